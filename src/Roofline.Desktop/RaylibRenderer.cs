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
    private readonly SkyPainter _sky = new();
    private readonly GpuCache _gpu = new();
    private readonly UiPainter _ui;
    private readonly Log _log;
    private readonly Shader _shader;
    private Raylib_cs.Material _material;
    private readonly Texture2D _white;
    private readonly Texture2D _blob;
    private readonly PMesh _shadowQuad = Primitives.Plane(1, 1);
    private readonly List<(MeshRenderer R, Matrix4x4 M)> _transparent = new();
    private readonly List<(Raylib_cs.Mesh[] Pieces, PMaterial Mat, Matrix4x4 M, PMesh Source, int Triangles)> _transparentMerged = new();
    private readonly Dictionary<SceneObject, Matrix4x4> _poses = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<MeshRenderer, float> _groundMemory = new(ReferenceEqualityComparer.Instance);
    private readonly SceneShader.Locations _loc;
    private Vector3 _lastEmissive = new(-1);
    private float _lastUnlit = -1;
    private Vector2 _lastUv = new(-1);
    private Frustum _frustum;
    // the radius a shape one unit from the camera needs to reach DetailPixels on screen
    private float _detailPerUnit;
    private Vector3 _eye;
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
        _loc = new SceneShader.Locations(_shader);
        _blob = MakeBlobTexture();
        _ui = new UiPainter(log, fontPath);
        _gpu.Software = GlInfo.IsSoftware(GlInfo.Renderer());
        if (_gpu.Software) _log.Info($"software renderer ({GlInfo.Renderer()}): cheaper texture filtering");
    }

    /// <summary>
    /// Shapes of merged geometry whose bounding radius would cover fewer pixels than this are left out
    /// of the draw (0 draws all): from far off, a window ledge or a vent on a roof is under a pixel.
    /// </summary>
    public float DetailPixels { get; set; } = 1f;

    /// <summary>Draw calls and triangles of the last frame (the draw benchmark reads them).</summary>
    public int DrawCalls { get; private set; }
    public int Triangles { get; private set; }
    public int DrawnObjects { get; private set; }
    public int CulledObjects { get; private set; }
    public SceneWalker Walker => _walker;
    /// <summary>Keeps the CPU copies of merged meshes after upload (for counting what is in view).</summary>
    public bool KeepMeshData { get => _gpu.KeepCpuCopies; set => _gpu.KeepCpuCopies = value; }
    /// <summary>Textures uploaded so far, scene and interface ones (a scene loaded again uploads none).</summary>
    internal int TextureUploads => _gpu.TextureUploads + _ui.TextureUploads;
    /// <summary>Every texture on the GPU, scene and interface ones.</summary>
    internal List<Roofline.Platform.Texture> UploadedTextures()
    {
        var all = new List<Roofline.Platform.Texture>(_gpu.TextureKeys);
        all.AddRange(_ui.TextureKeys);
        return all;
    }

    /// <summary>Meshes uploaded so far.</summary>
    internal int MeshUploads => _gpu.Uploads;

    /// <summary>What the GPU resources still hold on the CPU side, as a readable line (the memory benchmark prints it).</summary>
    internal string CpuCopies()
    {
        var (mb, mc, tb, tc) = _gpu.CpuCopies();
        var (ub, uc) = _ui.TextureCpuCopies();
        var idle = _walker.IdleMergeMeshes().ToList();
        var (gpuBytes, gpuMeshes, idleBytes) = _gpu.GpuMeshBytes(idle);
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"CPU copies kept after upload: {mc} meshes {mb / 1048576.0:0.0} MB, {tc} scene textures {tb / 1048576.0:0.0} MB, {uc} interface textures {ub / 1048576.0:0.0} MB; on the GPU: {gpuMeshes} meshes {gpuBytes / 1048576.0:0.0} MB, of them {idle.Count} of merges no root uses now {idleBytes / 1048576.0:0.0} MB ({_walker.MergeCount} merges)");
    }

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
        // the walk and the label textures first: redrawing a label switches render targets
        bool first = _frame == 1;
        if (first) StartTimes.Mark("first render: engine frame");
        _walker.Walk(engine);
        foreach (var m in _walker.RetiredMeshes) _gpu.Forget(m);
        if (first) StartTimes.Mark("first render: scene walk");
        var rs = engine.RenderSettings;
        // a recording's frame starts before the labels its drawing redraws into their textures
        DrawList.Active?.Frame(ToRl(rs.FogColor));
        _ui.Prepare(engine, _walker.Canvases);
        if (first) StartTimes.Mark("first render: labels");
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

        DrawCalls = 0; Triangles = 0; DrawnObjects = 0; CulledObjects = 0;
        Raylib.ClearBackground(ToRl(rs.FogColor));

        var camObj = _walker.MainCamera;
        var cam = camObj?.GetComponent<Camera>();
        if (cam != null && camObj != null)
        {
            var pos = camObj.Transform.Position;
            var rot = camObj.Transform.Rotation;
            var view = CameraMath.View(pos, rot);
            var proj = CameraMath.Projection(cam.FieldOfView, w / (float)h, cam.Near, Math.Min(cam.Far, Math.Max(rs.FogEnd * 1.05f, cam.Near + 1)));
            _viewProjection = view * proj;
            _frustum = Frustum.FromViewProjection(_viewProjection);
            float focal = h * 0.5f / MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 179f) * MathF.PI / 360f);
            _detailPerUnit = DetailPixels / focal;
            var light = _walker.Light;
            _sky.Draw(rs, pos, rot, _viewProjection, w, h, (float)engine.Time.UnscaledTime, light?.Transform.Forward);
            if (first) StartTimes.Mark("first render: sky");
            Draw3D(engine, pos, view, proj);
            if (first) StartTimes.Mark(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"first render: 3d (mesh uploads {System.Diagnostics.Stopwatch.GetElapsedTime(0, _gpu.MeshUploadTicks).TotalMilliseconds:0} ms, textures {System.Diagnostics.Stopwatch.GetElapsedTime(0, _gpu.TextureUploadTicks).TotalMilliseconds:0} ms)"));
        }
        else _sky.Draw(rs, Vector3.Zero, Quaternion.Identity, Matrix4x4.Identity, w, h, (float)engine.Time.UnscaledTime);

        _ui.Draw(engine, _walker.Canvases);
        if (first) StartTimes.Mark("first render: ui");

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
        _eye = camPos;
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

        var uniforms = SetFrameUniforms(rs, camPos);
        DrawList.Active?.Begin3D(view, proj, uniforms);
        BuildPoses();

        // merged static parts: a piece wholly out of view first, then its chunks one by one
        var groups = _walker.Groups;
        for (int i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            var rootM = g.Root.Transform.LocalToWorld;
            bool pieceSeen = g.Parts.Count < 2 || SeesBox(g.LocalCenter, g.LocalExtent, rootM);
            // shapes are measured in the root's space
            float detail = _detailPerUnit / MaxScale(rootM);
            for (int p = 0; p < g.Parts.Count; p++)
            {
                var part = g.Parts[p];
                int triangles = 0;
                if (pieceSeen && SeesBox(part.LocalCenter, part.LocalExtent, rootM, out float distance))
                    triangles = part.TrianglesFrom(distance * detail);
                if (triangles == 0)
                {
                    // uploaded even when out of sight, so it happens in the frame the merge was made
                    if (!part.Uploaded) { _gpu.Get(part.Mesh, release: true); part.Uploaded = true; }
                    CulledObjects++;
                    continue;
                }
                var gm = _gpu.Get(part.Mesh, release: true);
                part.Uploaded = true;
                if (part.Transparent) { _transparentMerged.Add((gm.Pieces, part.Material, rootM, part.Mesh, triangles)); continue; }
                DrawPieces(gm.Pieces, part.Material, rootM, part.Mesh, triangles);
                DrawnObjects++;
            }
        }

        // everything else, one by one
        float time = (float)engine.Time.Time;
        bool sceneStart = engine.Loads != _batchedLoad;
        _batchedLoad = engine.Loads;
        var dyn = _walker.Dynamic;
        for (int i = 0; i < dyn.Count; i++)
        {
            var r = dyn[i];
            int uploads = _gpu.Uploads;
            var gm = _gpu.Get(r.Mesh!);
            // a spinning mesh seen on a scene's first frame (a level's coins): its batches are made now, while the
            // level loads, not when the first one comes near during the run; one first seen later (a pickup) gets a
            // small batch when drawn, not a megabyte and a half in the middle of a run
            if (sceneStart && _gpu.Uploads != uploads && r.VisualSpin != 0 && r.VisualBob == 0) PrepareBatches(r);
            // most of these are coins out of view: a test on the plain transform, widened to hold every spin, bob
            // and pose, turns them away before their drawing matrix is made
            if (!MaySee(r, gm)) { CulledObjects++; continue; }
            var m = DrawMatrix(r, time);
            var c = Vector3.Transform(gm.Center, m);
            if (!_frustum.Sees(c, gm.Radius * MaxScale(m))) { CulledObjects++; continue; }
            var mat = r.Material;
            if (mat != null && mat.Color.A < 0.995f) { _transparent.Add((r, m)); continue; }
            var mesh = r.Mesh!;
            // far off, a cheaper look: a coin 60 units away is a few pixels wide
            if (r.FarMesh != null && Vector3.DistanceSquared(c, camPos) > r.FarDistance * r.FarDistance && r.FarMesh.Indices.Length > 0)
            {
                mesh = r.FarMesh;
                gm = _gpu.Get(mesh);
            }
            // spinning copies of one small mesh (coins) go into one draw
            if (r.VisualSpin != 0 && r.VisualBob == 0 && mesh.Vertices.Length <= MaxBatchVertices && BatchFor(mesh, mat, OnDemandCopies).Add(m)) { DrawnObjects++; continue; }
            DrawPieces(gm, mat, m, mesh);
            DrawnObjects++;
        }
        DrawBatches();

        DrawShadows(engine);

        if (_transparent.Count > 0 || _transparentMerged.Count > 0)
        {
            Paint.Flush();
            Paint.DepthMask(false);
            foreach (var (pieces, mat, m, src, triangles) in _transparentMerged) DrawPieces(pieces, mat, m, src, triangles);
            foreach (var (r, m) in _transparent) { DrawPieces(_gpu.Get(r.Mesh!), r.Material, m, r.Mesh); DrawnObjects++; }
            Paint.Flush();
            Paint.DepthMask(true);
            _transparent.Clear();
            _transparentMerged.Clear();
        }

        if (_walker.Texts.Count > 0)
        {
            Paint.Flush();
            Paint.Backface(false);
            foreach (var t in _walker.Texts) _ui.DrawText3D(t);
            Paint.Flush();
            Paint.Backface(true);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        DrawList.Active?.Op(DrawOp.End3D);
    }

    private const int MaxBatchVertices = 2048;
    private readonly List<InstanceBatch> _batches = new();

    // a batch is made small, for the copies a stretch of track shows at once (a level's near coins are
    // at most a dozen, its far ones some fifty), and made again twice the size on a frame that wanted
    // more; one first needed during play (the sparkle of a picked coin) smaller still: a few copies of an
    // effect are up at once. Copies that do not fit are drawn one by one that frame.
    private const int LoadCopies = 32;
    private const int OnDemandCopies = 8;
    private int _batchedLoad = -1;

    private InstanceBatch BatchFor(PMesh mesh, PMaterial? mat, int copies = LoadCopies)
    {
        for (int i = 0; i < _batches.Count; i++)
        {
            var b = _batches[i];
            if (b.Source != mesh || b.Material != mat) continue;
            if (b.SourceVersion == mesh.Version) { b.LastUsed = _frame; return b; }
            b.Dispose();
            _batches.RemoveAt(i);
            break;
        }
        var fresh = new InstanceBatch(mesh, mat, copies) { LastUsed = _frame };
        _batches.Add(fresh);
        return fresh;
    }

    private void PrepareBatches(MeshRenderer r)
    {
        if (r.Mesh!.Vertices.Length <= MaxBatchVertices) BatchFor(r.Mesh, r.Material);
        if (r.FarMesh is { } far && far.Indices.Length > 0 && far.Vertices.Length <= MaxBatchVertices) BatchFor(far, r.Material);
    }

    private void DrawBatches()
    {
        for (int i = _batches.Count - 1; i >= 0; i--)
        {
            var b = _batches[i];
            if (b.Count == 1) DrawPieces(_gpu.Get(b.Source), b.Material, b.At(0), b.Source);
            else if (b.Count > 1)
            {
                ApplyMaterial(b.Material);
                var mesh = b.Fill();
                Raylib.DrawMesh(mesh, _material, Matrix4x4.Identity);
                // its triangles are counted as in view: each copy passed the view test on its own
                DrawList.Active?.Mesh(mesh, Matrix4x4.Identity, _material.Maps[0].Color, _material.Maps[0].Texture, _lastEmissive, _lastUnlit, _lastUv, null);
                DrawCalls++;
                Triangles += mesh.TriangleCount;
            }
            if (b.Wanted > b.Capacity && b.Capacity < b.Largest)
            {
                _batches[i] = new InstanceBatch(b.Source, b.Material, Math.Max(b.Wanted, b.Capacity * 2)) { LastUsed = b.LastUsed };
                b.Dispose();
                continue;
            }
            b.Clear();
            if (_frame - b.LastUsed > 600) { b.Dispose(); _batches.RemoveAt(i); }
        }
    }

    private FrameUniforms SetFrameUniforms(RenderSettings rs, Vector3 camPos)
    {
        var light = _walker.Light;
        Vector3 dir = new(0.3f, -0.8f, 0.5f);
        Vector3 lc = new(0.9f, 0.88f, 0.82f);
        if (light != null)
        {
            dir = light.Transform.Forward;
            lc = new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity;
        }
        dir = dir.LengthSquared() > 1e-8f ? Vector3.Normalize(dir) : -Vector3.UnitY;
        SetVec3(_loc.LightDir, dir);
        SetVec3(_loc.LightColor, lc);
        SetVec3(_loc.Ambient, V3(rs.Ambient));
        SetVec3(_loc.Sky, V3(rs.SkyTop));
        SetVec3(_loc.Fog, V3(rs.FogColor));
        var range = new Vector2(rs.FogStart, Math.Max(rs.FogEnd, rs.FogStart + 0.01f));
        Raylib.SetShaderValue(_shader, _loc.FogRange, &range, ShaderUniformDataType.Vec2);
        SetVec3(_loc.CamPos, camPos);
        _lastEmissive = new(-1); _lastUnlit = -1; _lastUv = new(-1);
        return new FrameUniforms { LightDir = dir, LightColor = lc, Ambient = V3(rs.Ambient), Sky = V3(rs.SkyTop), Fog = V3(rs.FogColor), CamPos = camPos, FogRange = range };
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

    // the rider's height, as the poses are drawn for it
    private const float RiderHeight = 1.8f;
    // how far this frame's poses may move a part of a rider from where its transform puts it
    private float _poseReach;

    /// <summary>Whether a renderer may be in view, from its transform alone (see <see cref="PlainBound"/>).</summary>
    private bool MaySee(MeshRenderer r, GpuMesh gm)
    {
        var (c, radius) = PlainBound(r.Object.Transform.LocalToWorld, gm.Center, gm.Radius, r.VisualSpin != 0, r.VisualBob, _poseReach);
        return _frustum.Sees(c, radius);
    }

    /// <summary>
    /// A sphere in world space that holds a mesh's bounding sphere (<paramref name="center"/>, <paramref name="radius"/>,
    /// in its own space) however it is drawn from the transform <paramref name="t"/>: turned by any spin about
    /// its up axis, moved up or down by its bob, and moved by a pose by up to <paramref name="reach"/>.
    /// </summary>
    internal static (Vector3 Center, float Radius) PlainBound(Matrix4x4 t, Vector3 center, float radius, bool spins, float bob, float reach)
    {
        if (spins)
        {
            // a spin turns the bounds about the local up axis
            radius += MathF.Sqrt(center.X * center.X + center.Z * center.Z);
            center = new Vector3(0, center.Y, 0);
        }
        return (Vector3.Transform(center, t), radius * MaxScale(t) + MathF.Abs(bob) + reach);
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

    private void BuildPoses()
    {
        _poses.Clear();
        _poseReach = 0;
        var parts = _walker.PoseParts;
        foreach (var anim in _walker.Animators)
        {
            var rider = anim.Object;
            string? trig = anim.LastTrigger;
            if (trig == null) continue;
            float since = anim.SecondsSinceTrigger;
            var w = rider.Transform.LocalToWorld;
            if (!Matrix4x4.Invert(w, out var inv)) continue;
            var origin = w.Translation;
            // the walk listed the posable parts already: no child search per animator
            for (int i = 0; i < parts.Count; i++)
            {
                var (parent, part, child) = parts[i];
                if (parent != rider || _poses.ContainsKey(child) || !RiderPose.TryGet(trig, since, part, RiderHeight, out var pose)) continue;
                var correction = inv * pose * w;
                _poses[child] = correction;
                // a part stands within a height of the rider's origin: it moves by what the origin moves, and
                // by at most twice its distance from it for a turn (a squash only brings it closer)
                _poseReach = MathF.Max(_poseReach, Vector3.Distance(Vector3.Transform(origin, correction), origin) + 2 * RiderHeight);
            }
        }
    }

    /// <summary>Whether a box given in a root's space (centre, half size) touches the view: its world box is the centre moved and the half size through the matrix's absolute values.</summary>
    private bool SeesBox(Vector3 localCenter, Vector3 e, Matrix4x4 rootM) => SeesBox(localCenter, e, rootM, out _);

    /// <summary>As <see cref="SeesBox(Vector3, Vector3, Matrix4x4)"/>, also giving the distance from the camera to the nearest point of the world box.</summary>
    private bool SeesBox(Vector3 localCenter, Vector3 e, Matrix4x4 rootM, out float distance)
    {
        var c = Vector3.Transform(localCenter, rootM);
        var ext = new Vector3(
            MathF.Abs(rootM.M11) * e.X + MathF.Abs(rootM.M21) * e.Y + MathF.Abs(rootM.M31) * e.Z,
            MathF.Abs(rootM.M12) * e.X + MathF.Abs(rootM.M22) * e.Y + MathF.Abs(rootM.M32) * e.Z,
            MathF.Abs(rootM.M13) * e.X + MathF.Abs(rootM.M23) * e.Y + MathF.Abs(rootM.M33) * e.Z);
        distance = Vector3.Max(Vector3.Abs(_eye - c) - ext, Vector3.Zero).Length();
        return _frustum.SeesBox(c, ext);
    }

    private void DrawPieces(GpuMesh gm, PMaterial? mat, Matrix4x4 m, PMesh? source)
    {
        DrawPieces(gm.Pieces, mat, m, source);
    }

    /// <summary>Draws the pieces of a mesh; one of a single piece only up to its first <paramref name="triangles"/>.</summary>
    private void DrawPieces(Raylib_cs.Mesh[] pieces, PMaterial? mat, Matrix4x4 m, PMesh? source, int triangles = int.MaxValue)
    {
        if (pieces.Length == 0) return;
        ApplyMaterial(mat);
        var rm = Matrix4x4.Transpose(m);
        var rec = DrawList.Active;
        for (int i = 0; i < pieces.Length; i++)
        {
            var piece = pieces[i];
            // a mesh cut into pieces has its triangles spread over them: only a whole one is drawn in part
            if (pieces.Length == 1 && triangles < piece.TriangleCount) piece.TriangleCount = triangles;
            Raylib.DrawMesh(piece, _material, rm);
            rec?.Mesh(piece, rm, _material.Maps[0].Color, _material.Maps[0].Texture, _lastEmissive, _lastUnlit, _lastUv, i == 0 ? source : null);
            DrawCalls++;
            Triangles += piece.TriangleCount;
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
        if (e != _lastEmissive) { SetVec3(_loc.Emissive, e); _lastEmissive = e; }
        if (unlit != _lastUnlit) { Raylib.SetShaderValue(_shader, _loc.Unlit, &unlit, ShaderUniformDataType.Float); _lastUnlit = unlit; }
        if (uv != _lastUv) { Raylib.SetShaderValue(_shader, _loc.UvScale, &uv, ShaderUniformDataType.Vec2); _lastUv = uv; }
    }

    private void DrawShadows(Engine engine)
    {
        var list = _walker.Shadows;
        if (list.Count == 0) return;
        var quad = _gpu.Get(_shadowQuad);
        if (quad.Pieces.Length == 0) return;
        Paint.Flush();
        Paint.DepthMask(false);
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
            if (_lastUnlit != 1f) { Raylib.SetShaderValue(_shader, _loc.Unlit, &one, ShaderUniformDataType.Float); _lastUnlit = 1f; }
            if (_lastEmissive != Vector3.Zero) { SetVec3(_loc.Emissive, Vector3.Zero); _lastEmissive = Vector3.Zero; }
            if (_lastUv != Vector2.One) { var uv = Vector2.One; Raylib.SetShaderValue(_shader, _loc.UvScale, &uv, ShaderUniformDataType.Vec2); _lastUv = uv; }
            var rsm = Matrix4x4.Transpose(sm);
            Raylib.DrawMesh(quad.Pieces[0], _material, rsm);
            DrawList.Active?.Mesh(quad.Pieces[0], rsm, _material.Maps[0].Color, _blob, _lastEmissive, _lastUnlit, _lastUv, _shadowQuad);
            DrawCalls++;
            Triangles += quad.Pieces[0].TriangleCount;
        }
        Paint.Flush();
        Paint.DepthMask(true);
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
        foreach (var b in _batches) b.Dispose();
        _batches.Clear();
        _ui.Dispose();
        _sky.Dispose();
        _gpu.Dispose();
        if (_captureTarget.Id != 0) Raylib.UnloadRenderTexture(_captureTarget);
        Raylib.UnloadTexture(_blob);
        if (Raylib.IsShaderValid(_shader)) Raylib.UnloadShader(_shader);
    }
}

/// <summary>What OpenGL draws with, read from the driver once the window is open.</summary>
internal static class GlInfo
{
    private const uint GlRenderer = 0x1F01;

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glGetString")]
    private static extern IntPtr GlGetString(uint name);

    /// <summary>The driver's renderer name, or "" where it cannot be asked.</summary>
    public static string Renderer()
    {
        if (!OperatingSystem.IsLinux()) return "";
        try { return System.Runtime.InteropServices.Marshal.PtrToStringAnsi(GlGetString(GlRenderer)) ?? ""; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return ""; }
    }

    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase) || renderer.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase);
}
