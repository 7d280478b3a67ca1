using System.Numerics;
using Raylib_cs;
using Roofline.Platform;
using PColor = Roofline.Platform.Color;
using RColor = Raylib_cs.Color;
using PMesh = Roofline.Platform.Mesh;
using PMaterial = Roofline.Platform.Material;

namespace Roofline.Desktop;

/// <summary>
/// Draws the engine's scene into the window: sky, every mesh through <see cref="SceneShader"/>, blob
/// shadows, 3D texts, then the canvases and immediate-mode buttons. Per frame it allocates nothing:
/// meshes and textures are uploaded once, static parts are merged per root, texts are cached as bytes.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer, IDisposable
{
    private readonly SceneWalker _walker = new();
    private readonly GpuCache _gpu = new();
    private readonly UiPainter _ui;
    private readonly Log _log;
    private readonly Shader _shader;
    private Raylib_cs.Material _material;
    private readonly Texture2D _white;
    private readonly Texture2D _blob;
    private readonly PMesh _shadowQuad = Primitives.Plane(1, 1);
    private readonly List<(MeshRenderer R, Matrix4x4 M)> _transparent = new();
    private readonly List<(Raylib_cs.Mesh[] Pieces, PMaterial Mat, Matrix4x4 M)> _transparentMerged = new();
    private readonly Dictionary<SceneObject, Matrix4x4> _poses = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<MeshRenderer, float> _groundMemory = new(ReferenceEqualityComparer.Instance);
    private readonly int _locEmissive, _locUnlit, _locUvScale, _locLightDir, _locLightColor, _locAmbient, _locSky, _locFog, _locFogRange, _locCamPos;
    private Vector3 _lastEmissive = new(-1);
    private float _lastUnlit = -1;
    private Vector2 _lastUv = new(-1);
    private Frustum _frustum;
    private Matrix4x4 _viewProjection;
    private string? _capturePath;
    private Action<string, Matrix4x4>? _captureDone;
    private RenderTexture2D _captureTarget;
    private long _frame;

    public RaylibRenderer(Log log, string? fontPath)
    {
        _log = log;
        _shader = Raylib.LoadShaderFromMemory(SceneShader.Vertex, SceneShader.Fragment);
        if (!Raylib.IsShaderValid(_shader)) _log.Error("the scene shader did not compile; meshes are drawn with the default shader");
        _material = Raylib.LoadMaterialDefault();
        if (Raylib.IsShaderValid(_shader)) _material.Shader = _shader;
        _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _locEmissive = Raylib.GetShaderLocation(_shader, "emissive");
        _locUnlit = Raylib.GetShaderLocation(_shader, "unlit");
        _locUvScale = Raylib.GetShaderLocation(_shader, "uvScale");
        _locLightDir = Raylib.GetShaderLocation(_shader, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(_shader, "lightColor");
        _locAmbient = Raylib.GetShaderLocation(_shader, "ambient");
        _locSky = Raylib.GetShaderLocation(_shader, "skyColor");
        _locFog = Raylib.GetShaderLocation(_shader, "fogColor");
        _locFogRange = Raylib.GetShaderLocation(_shader, "fogRange");
        _locCamPos = Raylib.GetShaderLocation(_shader, "camPos");
        _blob = MakeBlobTexture();
        _ui = new UiPainter(log, fontPath);
    }

    /// <summary>Draw calls and triangles of the last frame (the draw benchmark reads them).</summary>
    public int DrawCalls { get; private set; }
    public int Triangles { get; private set; }
    public int DrawnObjects { get; private set; }
    public int CulledObjects { get; private set; }
    public SceneWalker Walker => _walker;
    /// <summary>World to clip of the last frame (screenshots note where things were).</summary>
    public Matrix4x4 ViewProjection => _viewProjection;

    /// <summary>Writes the next frame drawn as a PNG; <paramref name="done"/> gets the path and the frame's view-projection.</summary>
    public void CaptureNextFrame(string path, Action<string, Matrix4x4>? done = null)
    {
        _capturePath = path;
        _captureDone = done;
    }

    /// <summary>Bytes the last <see cref="Render"/> allocated on its thread (the draw benchmark reads it; steady state is 0).</summary>
    public long LastFrameAllocations { get; private set; }

    public void Render(Engine engine)
    {
        long allocStart = GC.GetAllocatedBytesForCurrentThread();
        _frame++;
        _gpu.NextFrame();
        int w = Math.Max(1, Raylib.GetScreenWidth()), h = Math.Max(1, Raylib.GetScreenHeight());
        bool capture = _capturePath != null;
        if (capture)
        {
            if (_captureTarget.Id == 0 || _captureTarget.Texture.Width != w || _captureTarget.Texture.Height != h)
            {
                if (_captureTarget.Id != 0) Raylib.UnloadRenderTexture(_captureTarget);
                _captureTarget = Raylib.LoadRenderTexture(w, h);
            }
            Raylib.BeginTextureMode(_captureTarget);
        }

        _walker.Walk(engine);
        foreach (var m in _walker.RetiredMeshes) _gpu.Forget(m);
        DrawCalls = 0; Triangles = 0; DrawnObjects = 0; CulledObjects = 0;
        var rs = engine.RenderSettings;
        Raylib.ClearBackground(ToRl(rs.FogColor));

        var camObj = engine.FindWithTag("MainCamera");
        var cam = camObj?.GetComponent<Camera>();
        if (cam != null && camObj != null)
        {
            var pos = camObj.Transform.Position;
            var rot = camObj.Transform.Rotation;
            var view = CameraMath.View(pos, rot);
            var proj = CameraMath.Projection(cam.FieldOfView, w / (float)h, cam.Near, Math.Min(cam.Far, Math.Max(rs.FogEnd * 1.05f, cam.Near + 1)));
            _viewProjection = view * proj;
            _frustum = Frustum.FromViewProjection(_viewProjection);
            var light = FindLight(engine);
            SkyPainter.Draw(rs, pos, rot, _viewProjection, w, h, (float)engine.Time.UnscaledTime, light?.Transform.Forward);
            Draw3D(engine, pos, view, proj);
        }
        else SkyPainter.Draw(rs, Vector3.Zero, Quaternion.Identity, Matrix4x4.Identity, w, h, (float)engine.Time.UnscaledTime);

        _ui.Draw(engine, _walker.Canvases);

        if (capture)
        {
            Raylib.EndTextureMode();
            var src = new Rectangle(0, 0, w, -h);
            Raylib.DrawTextureRec(_captureTarget.Texture, src, Vector2.Zero, RColor.White);
            SaveCapture();
        }
        if (_frame % 300 == 0) _gpu.Sweep(600);
        LastFrameAllocations = GC.GetAllocatedBytesForCurrentThread() - allocStart;
    }

    private void SaveCapture()
    {
        var path = _capturePath!;
        var done = _captureDone;
        _capturePath = null; _captureDone = null;
        var img = Raylib.LoadImageFromTexture(_captureTarget.Texture);
        Raylib.ImageFlipVertical(ref img);
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (!Raylib.ExportImage(img, path)) _log.Error($"could not write the screenshot {path}");
            else done?.Invoke(path, _viewProjection);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"could not write the screenshot {path}: {e.Message}");
        }
        finally { Raylib.UnloadImage(img); }
    }

    private void Draw3D(Engine engine, Vector3 camPos, Matrix4x4 view, Matrix4x4 proj)
    {
        var rs = engine.RenderSettings;
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(proj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        // engine triangles wind clockwise on screen seen from the front
        Rlgl.SetCullFace(0);

        SetFrameUniforms(engine, rs, camPos);
        BuildPoses(engine);

        // merged static parts
        var groups = _walker.Groups;
        for (int i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            var rootM = g.Root.Transform.LocalToWorld;
            float scale = MaxScale(rootM);
            for (int p = 0; p < g.Parts.Count; p++)
            {
                var part = g.Parts[p];
                // uploaded even when out of sight, so it happens in the frame the merge was made
                var gm = _gpu.Get(part.Mesh);
                var c = Vector3.Transform(part.LocalCenter, rootM);
                if (!_frustum.Sees(c, part.LocalRadius * scale)) { CulledObjects++; continue; }
                if (part.Transparent) { _transparentMerged.Add((gm.Pieces, part.Material, rootM)); continue; }
                DrawPieces(gm, part.Material, rootM);
                DrawnObjects++;
            }
        }

        // everything else, one by one
        float time = (float)engine.Time.Time;
        var dyn = _walker.Dynamic;
        for (int i = 0; i < dyn.Count; i++)
        {
            var r = dyn[i];
            var gm = _gpu.Get(r.Mesh!);
            var m = DrawMatrix(r, time);
            var c = Vector3.Transform(gm.Center, m);
            if (!_frustum.Sees(c, gm.Radius * MaxScale(m))) { CulledObjects++; continue; }
            var mat = r.Material;
            if (mat != null && mat.Color.A < 0.995f) { _transparent.Add((r, m)); continue; }
            DrawPieces(gm, mat, m);
            DrawnObjects++;
        }

        DrawShadows(engine);

        if (_transparent.Count > 0 || _transparentMerged.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (var (pieces, mat, m) in _transparentMerged) DrawPieces(pieces, mat, m, 0);
            foreach (var (r, m) in _transparent) { DrawPieces(_gpu.Get(r.Mesh!), r.Material, m); DrawnObjects++; }
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            _transparent.Clear();
            _transparentMerged.Clear();
        }

        if (_walker.Texts.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableBackfaceCulling();
            foreach (var t in _walker.Texts) _ui.DrawText3D(t);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
    }

    private void SetFrameUniforms(Engine engine, RenderSettings rs, Vector3 camPos)
    {
        var light = FindLight(engine);
        Vector3 dir = new(0.3f, -0.8f, 0.5f);
        Vector3 lc = new(0.9f, 0.88f, 0.82f);
        if (light != null)
        {
            dir = light.Transform.Forward;
            lc = new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity;
        }
        dir = dir.LengthSquared() > 1e-8f ? Vector3.Normalize(dir) : -Vector3.UnitY;
        SetVec3(_locLightDir, dir);
        SetVec3(_locLightColor, lc);
        SetVec3(_locAmbient, V3(rs.Ambient));
        SetVec3(_locSky, V3(rs.SkyTop));
        SetVec3(_locFog, V3(rs.FogColor));
        var range = new Vector2(rs.FogStart, Math.Max(rs.FogEnd, rs.FogStart + 0.01f));
        Raylib.SetShaderValue(_shader, _locFogRange, &range, ShaderUniformDataType.Vec2);
        SetVec3(_locCamPos, camPos);
        _lastEmissive = new(-1); _lastUnlit = -1; _lastUv = new(-1);
    }

    private static DirectionalLight? FindLight(Engine engine)
    {
        var objects = engine.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.ActiveInHierarchy) continue;
            var l = o.GetComponent<DirectionalLight>();
            if (l != null && l.Enabled) return l;
        }
        return null;
    }

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(_shader, loc, &v, ShaderUniformDataType.Vec3);

    private static Vector3 V3(PColor c) => new(c.R, c.G, c.B);

    private static float MaxScale(Matrix4x4 m)
    {
        float sx = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float sy = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float sz = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
    }

    /// <summary>The matrix a renderer is drawn with: its transform, plus spin, bob and the rider's pose.</summary>
    private Matrix4x4 DrawMatrix(MeshRenderer r, float time)
    {
        var t = r.Object.Transform;
        var m = t.LocalToWorld;
        if (r.VisualSpin != 0)
            m = Matrix4x4.CreateRotationY(Roofline.Platform.Transform.Wrap360(r.VisualSpin * time) * MathF.PI / 180f) * m;
        if (r.VisualBob != 0)
        {
            var p = t.Position;
            float phase = (p.X * 0.37f + p.Z * 0.21f);
            m *= Matrix4x4.CreateTranslation(0, r.VisualBob * MathF.Sin(time * 3.2f + phase), 0);
        }
        if (_poses.Count > 0)
        {
            for (var a = t; a != null; a = a.Parent)
                if (_poses.TryGetValue(a.Object, out var correction)) { m *= correction; break; }
        }
        return m;
    }

    private void BuildPoses(Engine engine)
    {
        _poses.Clear();
        foreach (var anim in _walker.Animators)
        {
            var rider = anim.Object;
            string? trig = anim.LastTrigger;
            if (trig == null) continue;
            float since = anim.SecondsSinceTrigger;
            var w = rider.Transform.LocalToWorld;
            if (!Matrix4x4.Invert(w, out var inv)) continue;
            AddPose(rider, "body", trig, since, w, inv);
            AddPose(rider, "legs", trig, since, w, inv);
            AddPose(rider, "board", trig, since, w, inv);
        }
    }

    private void AddPose(SceneObject rider, string part, string trig, float since, Matrix4x4 w, Matrix4x4 inv)
    {
        // by index: walking the children through their list interface would allocate an enumerator
        SceneObject? child = null;
        var kids = rider.Transform.Children;
        for (int i = 0; i < kids.Count; i++) if (kids[i].Object.Name == part) { child = kids[i].Object; break; }
        if (child == null) return;
        if (RiderPose.TryGet(trig, since, part, 1.8f, out var pose)) _poses[child] = inv * pose * w;
    }

    private void DrawPieces(GpuMesh gm, PMaterial? mat, Matrix4x4 m)
    {
        DrawPieces(gm.Pieces, mat, m, gm.Triangles);
    }

    private void DrawPieces(Raylib_cs.Mesh[] pieces, PMaterial? mat, Matrix4x4 m, int triangles)
    {
        if (pieces.Length == 0) return;
        ApplyMaterial(mat);
        var rm = Matrix4x4.Transpose(m);
        for (int i = 0; i < pieces.Length; i++)
        {
            Raylib.DrawMesh(pieces[i], _material, rm);
            DrawCalls++;
            Triangles += pieces[i].TriangleCount;
        }
    }

    private void ApplyMaterial(PMaterial? mat)
    {
        var color = mat?.Color ?? PColor.White;
        _material.Maps[0].Color = ToRl(color);
        _material.Maps[0].Texture = mat?.MainTexture != null ? _gpu.Texture(mat.MainTexture) : _white;
        var e = mat != null ? V3(mat.Emissive) : Vector3.Zero;
        float unlit = mat != null && mat.Unlit ? 1f : 0f;
        float s = mat?.TextureScale ?? 1f;
        var uv = new Vector2(s, s);
        if (e != _lastEmissive) { SetVec3(_locEmissive, e); _lastEmissive = e; }
        if (unlit != _lastUnlit) { Raylib.SetShaderValue(_shader, _locUnlit, &unlit, ShaderUniformDataType.Float); _lastUnlit = unlit; }
        if (uv != _lastUv) { Raylib.SetShaderValue(_shader, _locUvScale, &uv, ShaderUniformDataType.Vec2); _lastUv = uv; }
    }

    private void DrawShadows(Engine engine)
    {
        var list = _walker.Shadows;
        if (list.Count == 0) return;
        var quad = _gpu.Get(_shadowQuad);
        if (quad.Pieces.Length == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        float time = (float)engine.Time.Time;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var gm = _gpu.Get(r.Mesh!);
            var m = DrawMatrix(r, time);
            var center = Vector3.Transform(gm.Center, m);
            float radius = gm.Radius * MaxScale(m);
            float bottom = Vector3.Transform(new Vector3(gm.Center.X, gm.Min.Y, gm.Center.Z), m).Y;
            float ground;
            var origin = new Vector3(center.X, center.Y + 0.2f, center.Z);
            if (GroundBelow(engine, r.Object, origin, 60f, out var hit)) ground = hit.Point.Y;
            else ground = GroundGuess(r, bottom);
            float gap = bottom - ground;
            // a roof's drawn surface can sit a little above its collider: while resting, learn how much
            _restLift.TryGetValue(r, out float lift);
            if (gap >= -0.05f && gap < 0.3f) { lift += (Math.Clamp(gap, 0f, 0.3f) - lift) * 0.3f; _restLift[r] = lift; }
            float height = Math.Max(0f, gap - lift);
            float fade = Math.Clamp(1f - height / 9f, 0f, 1f);
            if (fade <= 0.01f) continue;
            var at = new Vector3(center.X, ground + lift + 0.03f, center.Z);
            if (!_frustum.Sees(at, radius)) continue;
            // an oval as wide and long as the caster, a bit larger, shrinking as it rises
            var ext = (gm.Max - gm.Min) * new Vector3(new Vector3(m.M11, m.M12, m.M13).Length(), 1, new Vector3(m.M31, m.M32, m.M33).Length());
            float grow = 0.7f + 0.3f * fade;
            float span = Math.Max(ext.X, ext.Z);
            float sx = (Math.Max(ext.X, span * 0.5f) * 1.25f + 0.4f) * grow, sz = (Math.Max(ext.Z, span * 0.5f) * 1.25f + 0.4f) * grow;
            var flatForward = new Vector3(m.M31, 0, m.M33);
            float yaw = flatForward.LengthSquared() > 1e-6f ? MathF.Atan2(flatForward.X, flatForward.Z) : 0f;
            var sm = Matrix4x4.CreateScale(sx, 1, sz) * Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(at);
            var mat = _shadowMaterial;
            mat.Color = new PColor(0, 0, 0, 0.55f * fade);
            _material.Maps[0].Texture = _blob;
            _material.Maps[0].Color = ToRl(mat.Color);
            float one = 1f;
            if (_lastUnlit != 1f) { Raylib.SetShaderValue(_shader, _locUnlit, &one, ShaderUniformDataType.Float); _lastUnlit = 1f; }
            if (_lastEmissive != Vector3.Zero) { SetVec3(_locEmissive, Vector3.Zero); _lastEmissive = Vector3.Zero; }
            if (_lastUv != Vector2.One) { var uv = Vector2.One; Raylib.SetShaderValue(_shader, _locUvScale, &uv, ShaderUniformDataType.Vec2); _lastUv = uv; }
            Raylib.DrawMesh(quad.Pieces[0], _material, Matrix4x4.Transpose(sm));
            DrawCalls++;
            Triangles += quad.Pieces[0].TriangleCount;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    /// <summary>The first solid thing under <paramref name="origin"/> that is not part of <paramref name="self"/>'s own object tree.</summary>
    public static bool GroundBelow(Engine engine, SceneObject self, Vector3 origin, float max, out RayHit hit)
    {
        var root = self.Transform;
        while (root.Parent != null) root = root.Parent;
        for (int i = 0; i < 4; i++)
        {
            if (!engine.Physics.Raycast(origin, -Vector3.UnitY, max, out hit)) return false;
            var t = hit.Object.Transform;
            while (t.Parent != null) t = t.Parent;
            if (t != root) return true;
            // our own collider: look on from just under it
            max -= origin.Y - hit.Point.Y + 0.01f;
            origin = new Vector3(origin.X, hit.Point.Y - 0.01f, origin.Z);
            if (max <= 0) return false;
        }
        hit = default;
        return false;
    }

    private readonly PMaterial _shadowMaterial = new("blob shadow", PColor.Black) { Unlit = true };

    /// <summary>Without a collider below, the ground is where the object last rested (a jump keeps it).</summary>
    private float GroundGuess(MeshRenderer r, float bottom)
    {
        if (!_groundMemory.TryGetValue(r, out float g) || bottom < g) g = bottom;
        else if (_lastBottom.TryGetValue(r, out float prev) && MathF.Abs(bottom - prev) < 0.002f) g = bottom;
        _groundMemory[r] = g;
        _lastBottom[r] = bottom;
        if (_groundMemory.Count > 4096) { _groundMemory.Clear(); _lastBottom.Clear(); _restLift.Clear(); }
        return g;
    }

    private readonly Dictionary<MeshRenderer, float> _lastBottom = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<MeshRenderer, float> _restLift = new(ReferenceEqualityComparer.Instance);

    private static Texture2D MakeBlobTexture()
    {
        const int n = 64;
        var img = Raylib.GenImageColor(n, n, new RColor(0, 0, 0, 0));
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // dark across most of the middle, soft at the rim
                float a = Math.Clamp((1f - d) * 1.5f, 0f, 1f);
                a = a * a * (3 - 2 * a);
                Raylib.ImageDrawPixel(ref img, x, y, new RColor(255, 255, 255, (int)(a * 255)));
            }
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    internal static RColor ToRl(PColor c) => new(c.Rb, c.Gb, c.Bb, c.Ab);

    public void Dispose()
    {
        _ui.Dispose();
        _gpu.Dispose();
        if (_captureTarget.Id != 0) Raylib.UnloadRenderTexture(_captureTarget);
        Raylib.UnloadTexture(_blob);
        if (Raylib.IsShaderValid(_shader)) Raylib.UnloadShader(_shader);
    }
}
