using System.Numerics;
using Raylib_cs;
using PMesh = Roofline.Platform.Mesh;
using RColor = Raylib_cs.Color;

namespace Roofline.Desktop;

internal enum DrawOp : byte
{
    Frame, Clear, Begin3D, Mesh, DepthMask, Backface, Flush, End3D, PushMatrix, PopMatrix,
    Rect, RectGradientV, Circle, Texture, Text, RoundedRect, RoundedLines, UploadBuffer,
    /// <summary>A label drawn into its own texture: the target, cleared to a colour, with the label's blend.</summary>
    BeginLabel, EndLabel,
}

/// <summary>One Raylib call the renderer made, with everything needed to make it again.</summary>
internal struct DrawCommand
{
    public DrawOp Op;
    public bool On;
    public Raylib_cs.Mesh Mesh;
    public Matrix4x4 M;
    public Matrix4x4 M2;
    public RColor Color, Color2;
    public Texture2D Texture;
    public Font Font;
    public Vector4 A, B;
    public Vector3 Emissive;
    public float Unlit, Size, Spacing;
    public Vector2 UvScale;
    public int Int, TextAt;
    public RenderTexture2D Target;
    /// <summary>The engine mesh behind a mesh draw (only its first piece), for counting what reaches the view.</summary>
    public PMesh? Source;
    public unsafe void* Data;
}

/// <summary>The scene shader's per-frame uniforms.</summary>
internal struct FrameUniforms
{
    public Vector3 LightDir, LightColor, Ambient, Sky, Fog, CamPos;
    public Vector2 FogRange;
}

/// <summary>
/// A recording of every Raylib call the renderer makes, frame by frame, so the draw benchmark can make
/// the same calls again with no engine in between. While a recording is attached, GPU resources the
/// renderer lets go are kept until <see cref="Clear"/>, so every recorded call stays valid to replay.
/// </summary>
internal sealed unsafe class DrawList : IDisposable
{
    /// <summary>The recording the renderer and its painters write to, if any.</summary>
    public static DrawList? Active;

    private DrawCommand[] _cmds;
    private byte[] _text;
    private readonly List<Raylib_cs.Mesh> _heldMeshes = new(256);
    private readonly List<Texture2D> _heldTextures = new(256);
    private readonly List<Font> _heldFonts = new(16);
    private readonly List<RenderTexture2D> _heldTargets = new(64);

    public DrawList(int capacity = 1 << 16, int textBytes = 1 << 20)
    {
        _cmds = new DrawCommand[capacity];
        _text = new byte[textBytes];
        // fresh arrays come as untouched pages: touched now, the first recorded frames do not pay their faults
        _cmds.AsSpan().Clear();
        _text.AsSpan().Clear();
    }

    public int Count { get; private set; }
    public int TextUsed { get; private set; }
    public int Frames { get; private set; }
    public bool Overflowed { get; private set; }
    public FrameUniforms[] Uniforms { get; private set; } = new FrameUniforms[4096];
    public int UniformCount { get; private set; }
    public ReadOnlySpan<DrawCommand> Commands => _cmds.AsSpan(0, Count);
    public byte[] TextBytes => _text;

    private ref DrawCommand Next(DrawOp op)
    {
        if (Count == _cmds.Length) { Overflowed = true; Count--; }
        ref var c = ref _cmds[Count++];
        c = default;
        c.Op = op;
        return ref c;
    }

    public void Frame(RColor clear) { Frames++; Next(DrawOp.Frame); Next(DrawOp.Clear).Color = clear; }

    public void Begin3D(Matrix4x4 view, Matrix4x4 proj, in FrameUniforms u)
    {
        ref var c = ref Next(DrawOp.Begin3D);
        c.M = view; c.M2 = proj;
        if (UniformCount == Uniforms.Length) { Overflowed = true; UniformCount--; }
        c.Int = UniformCount;
        Uniforms[UniformCount++] = u;
    }

    public void Mesh(Raylib_cs.Mesh mesh, Matrix4x4 transposed, RColor color, Texture2D tex, Vector3 emissive, float unlit, Vector2 uv, PMesh? source)
    {
        ref var c = ref Next(DrawOp.Mesh);
        c.Mesh = mesh; c.M = transposed; c.Color = color; c.Texture = tex; c.Emissive = emissive; c.Unlit = unlit; c.UvScale = uv; c.Source = source;
    }

    /// <summary>Adds a command as it stands (a recording read back from a file).</summary>
    public void Append(in DrawCommand c)
    {
        if (c.Op == DrawOp.Frame) Frames++;
        Next(c.Op) = c;
    }

    /// <summary>Adds a frame's uniforms as they stand; their index.</summary>
    public int AppendUniforms(in FrameUniforms u)
    {
        if (UniformCount == Uniforms.Length) { Overflowed = true; UniformCount--; }
        Uniforms[UniformCount] = u;
        return UniformCount++;
    }

    /// <summary>Takes the text bytes of a recording read back from a file.</summary>
    public void SetText(byte[] bytes)
    {
        _text = bytes;
        TextUsed = bytes.Length;
    }

    public void Op(DrawOp op, bool on = false) => Next(op).On = on;

    public void BeginLabel(RenderTexture2D target, RColor clear) { ref var c = ref Next(DrawOp.BeginLabel); c.Target = target; c.Color = clear; }

    public void PushMatrix(Matrix4x4 transposed) => Next(DrawOp.PushMatrix).M = transposed;

    public void Rect(Vector4 r, RColor col) { ref var c = ref Next(DrawOp.Rect); c.A = r; c.Color = col; }

    public void RectGradientV(Vector4 r, RColor top, RColor bottom) { ref var c = ref Next(DrawOp.RectGradientV); c.A = r; c.Color = top; c.Color2 = bottom; }

    public void Circle(Vector2 at, float radius, RColor col) { ref var c = ref Next(DrawOp.Circle); c.A = new Vector4(at, 0, 0); c.Size = radius; c.Color = col; }

    public void Texture(Texture2D tex, Vector4 src, Vector4 dst, RColor col) { ref var c = ref Next(DrawOp.Texture); c.Texture = tex; c.A = src; c.B = dst; c.Color = col; }

    public void Rounded(DrawOp op, Vector4 r, float round, int segments, float thick, RColor col)
    {
        ref var c = ref Next(op);
        c.A = r; c.Size = round; c.Int = segments; c.Spacing = thick; c.Color = col;
    }

    /// <summary>A text line: its nul-terminated bytes are copied, since the source buffer is reused.</summary>
    public void Text(Font font, byte* text, Vector2 at, float px, float spacing, RColor col)
    {
        int n = 0;
        while (text[n] != 0) n++;
        if (TextUsed + n + 1 > _text.Length) { Overflowed = true; return; }
        ref var c = ref Next(DrawOp.Text);
        c.Font = font; c.A = new Vector4(at, 0, 0); c.Size = px; c.Spacing = spacing; c.Color = col; c.TextAt = TextUsed;
        new ReadOnlySpan<byte>(text, n + 1).CopyTo(_text.AsSpan(TextUsed));
        TextUsed += n + 1;
    }

    public void Upload(Raylib_cs.Mesh mesh, int buffer, void* data, int bytes)
    {
        ref var c = ref Next(DrawOp.UploadBuffer);
        c.Mesh = mesh; c.Int = buffer; c.Data = data; c.Size = bytes;
    }

    public static bool HoldMesh(Raylib_cs.Mesh m) { if (Active == null) return false; Active._heldMeshes.Add(m); return true; }
    public static bool HoldTexture(Texture2D t) { if (Active == null) return false; Active._heldTextures.Add(t); return true; }
    public static bool HoldFont(Font f) { if (Active == null) return false; Active._heldFonts.Add(f); return true; }
    public static bool HoldRenderTexture(RenderTexture2D t) { if (Active == null) return false; Active._heldTargets.Add(t); return true; }

    /// <summary>Forgets the recorded frames and frees what was held for them.</summary>
    public void Clear()
    {
        Count = 0; TextUsed = 0; Frames = 0; UniformCount = 0;
        foreach (var m in _heldMeshes) Raylib.UnloadMesh(m);
        foreach (var t in _heldTextures) Raylib.UnloadTexture(t);
        foreach (var f in _heldFonts) Raylib.UnloadFont(f);
        foreach (var t in _heldTargets) Raylib.UnloadRenderTexture(t);
        _heldMeshes.Clear(); _heldTextures.Clear(); _heldFonts.Clear(); _heldTargets.Clear();
    }

    public void Dispose()
    {
        if (Active == this) Active = null;
        Clear();
    }
}

/// <summary>The 2D Raylib calls the painters make, each noted in the active <see cref="DrawList"/>.</summary>
internal static unsafe class Paint
{
    private static Vector4 V(Rectangle r) => new(r.X, r.Y, r.Width, r.Height);

    public static void Rect(Rectangle r, RColor col)
    {
        Raylib.DrawRectangleRec(r, col);
        DrawList.Active?.Rect(V(r), col);
    }

    public static void RectGradientV(int x, int y, int w, int h, RColor top, RColor bottom)
    {
        Raylib.DrawRectangleGradientV(x, y, w, h, top, bottom);
        DrawList.Active?.RectGradientV(new Vector4(x, y, w, h), top, bottom);
    }

    public static void Circle(Vector2 at, float radius, RColor col)
    {
        Raylib.DrawCircleV(at, radius, col);
        DrawList.Active?.Circle(at, radius, col);
    }

    public static void Texture(Texture2D tex, Rectangle src, Rectangle dst, RColor col)
    {
        Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0f, col);
        DrawList.Active?.Texture(tex, V(src), V(dst), col);
    }

    public static void Text(Font font, sbyte* text, Vector2 at, float px, float spacing, RColor col)
    {
        Raylib.DrawTextEx(font, text, at, px, spacing, col);
        DrawList.Active?.Text(font, (byte*)text, at, px, spacing, col);
    }

    public static void RoundedRect(Rectangle r, float round, int segments, RColor col)
    {
        Raylib.DrawRectangleRounded(r, round, segments, col);
        DrawList.Active?.Rounded(DrawOp.RoundedRect, V(r), round, segments, 0, col);
    }

    public static void RoundedLines(Rectangle r, float round, int segments, float thick, RColor col)
    {
        Raylib.DrawRectangleRoundedLinesEx(r, round, segments, thick, col);
        DrawList.Active?.Rounded(DrawOp.RoundedLines, V(r), round, segments, thick, col);
    }

    /// <summary>
    /// Starts drawing a label into <paramref name="target"/>: cleared to <paramref name="clear"/> (see-through), its
    /// coverage adding up as it would on screen while colour blends as usual.
    /// </summary>
    public static void BeginLabel(RenderTexture2D target, RColor clear)
    {
        LabelTarget(target, clear);
        DrawList.Active?.BeginLabel(target, clear);
    }

    public static void EndLabel()
    {
        EndLabelTarget();
        DrawList.Active?.Op(DrawOp.EndLabel);
    }

    /// <summary>The Raylib calls of <see cref="BeginLabel"/> alone, unrecorded (a replay makes them again).</summary>
    public static void LabelTarget(RenderTexture2D target, RColor clear)
    {
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(clear);
        // coverage adds up as it would on screen; colour blends as usual
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>The Raylib calls of <see cref="EndLabel"/> alone, unrecorded.</summary>
    public static void EndLabelTarget()
    {
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
    }

    public static void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        DrawList.Active?.Op(DrawOp.Flush);
    }

    public static void DepthMask(bool on)
    {
        if (on) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
        DrawList.Active?.Op(DrawOp.DepthMask, on);
    }

    public static void Backface(bool on)
    {
        if (on) Rlgl.EnableBackfaceCulling(); else Rlgl.DisableBackfaceCulling();
        DrawList.Active?.Op(DrawOp.Backface, on);
    }

    public static void PushMatrix(Matrix4x4 transposed)
    {
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(transposed);
        DrawList.Active?.PushMatrix(transposed);
    }

    public static void PopMatrix()
    {
        Rlgl.PopMatrix();
        DrawList.Active?.Op(DrawOp.PopMatrix);
    }
}
