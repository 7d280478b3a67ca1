using System.Numerics;
using Raylib_cs;
using PMesh = Roofline.Platform.Mesh;
using PTexture = Roofline.Platform.Texture;
using PColor = Roofline.Platform.Color;
using PMaterial = Roofline.Platform.Material;

namespace Roofline.Desktop;

/// <summary>A mesh on the GPU: one or more pieces (a piece holds at most 65,535 vertices) and its bounds.</summary>
internal sealed class GpuMesh
{
    /// <summary>The cache it belongs to: a mesh's slot may hold the upload of another window's cache.</summary>
    public GpuCache? Owner;
    public Mesh[] Pieces = Array.Empty<Mesh>();
    /// <summary>A one-piece array kept for reuse when the mesh is uploaded again.</summary>
    public Mesh[] Spare = Array.Empty<Mesh>();
    public int Version;
    public Vector3 Center;
    public Vector3 Min, Max;
    public float Radius;
    public int Triangles;
    public long LastUsed;
    /// <summary>A merge the renderer holds: kept on the GPU until forgotten, never swept (its CPU copy is let go unless kept).</summary>
    public bool Pinned;
}

/// <summary>
/// Uploads meshes and textures once and again only when their version changes. Entries not used for a
/// while are freed, so a scene's meshes go when the scene does.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    private const int MaxPieceVertices = 65535;
    private readonly Dictionary<PMesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<PTexture, (Texture2D Tex, int Version)> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<PMesh> _drop = new();
    // entries of freed meshes, reused so meshes coming and going (track pieces re-merged) allocate nothing
    private readonly Stack<GpuMesh> _spare = new();
    private long _frame;

    /// <summary>Drawing is done on the CPU (Mesa's llvmpipe and the like): cheaper texture filtering.</summary>
    public bool Software { get; set; }

    public int MeshCount => _meshes.Count;
    public int Uploads { get; private set; }
    /// <summary>Time spent uploading meshes and textures (the start-up times report them).</summary>
    public long MeshUploadTicks, TextureUploadTicks;

    public void NextFrame() => _frame++;

    /// <summary>
    /// Told of every mesh just uploaded, while its vertex arrays are still there (the memory benchmark
    /// keeps a copy to draw the same meshes from a bare Raylib loop); the flag says a dynamic one.
    /// </summary>
    internal static Action<Mesh, bool>? Uploaded;

    /// <summary>
    /// Keep the CPU copies of meshes let go with <see cref="Get"/>'s <c>release</c> (the draw benchmark
    /// counts their triangles in view).
    /// </summary>
    public bool KeepCpuCopies { get; set; }

    /// <summary>
    /// The mesh on the GPU, uploaded now if needed. With <paramref name="release"/> (a merge only the
    /// renderer holds), its vertex arrays are let go once uploaded: it stays on the GPU until forgotten.
    /// </summary>
    public GpuMesh Get(PMesh mesh, bool release = false)
    {
        if ((mesh.RendererSlot is GpuMesh slot && slot.Owner == this ? slot : _meshes.GetValueOrDefault(mesh)) is { } g)
        {
            g.LastUsed = _frame;
            if (g.Version == mesh.Version || g.Pinned) return g;
            Unload(g);
        }
        else
        {
            g = _spare.Count > 0 ? _spare.Pop() : new GpuMesh();
            g.Owner = this;
            _meshes[mesh] = g;
        }
        mesh.RendererSlot = g;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Upload(mesh, g);
        MeshUploadTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        g.LastUsed = _frame;
        // a merge is forgotten by its owner, never swept, whether or not its CPU copy is kept
        g.Pinned = release && g.Pieces.Length > 0;
        if (g.Pinned && !KeepCpuCopies)
        {
            mesh.Vertices = Array.Empty<Vector3>();
            mesh.Normals = null; mesh.Uvs = null; mesh.Colors = null;
            mesh.Indices = Array.Empty<int>();
        }
        return g;
    }

    /// <summary>Bytes of CPU copies still held by the meshes and textures on the GPU (the memory benchmark prints them).</summary>
    public (long MeshBytes, int Meshes, long TextureBytes, int Textures) CpuCopies()
    {
        long mb = 0, tb = 0;
        foreach (var m in _meshes.Keys) mb += MeshBytes(m);
        foreach (var t in _textures.Keys) if (t.HasCpuPixels) tb += t.Pixels.Length;
        return (mb, _meshes.Count, tb, _textures.Count);
    }

    /// <summary>What the GPU copies of all meshes take, and of those among <paramref name="some"/> (the memory benchmark prints them).</summary>
    public (long Bytes, int Meshes, long SomeBytes) GpuMeshBytes(IEnumerable<PMesh> some)
    {
        long all = 0, part = 0;
        foreach (var g in _meshes.Values) all += PieceBytes(g);
        foreach (var m in some) if (_meshes.TryGetValue(m, out var g)) part += PieceBytes(g);
        return (all, _meshes.Count, part);
    }

    // positions, normals, texture coordinates and colours (36 bytes a vertex) and 16-bit indices
    private static long PieceBytes(GpuMesh g)
    {
        long b = 0;
        foreach (var p in g.Pieces) b += p.VertexCount * 36L + p.TriangleCount * 6L;
        return b;
    }

    internal static long MeshBytes(PMesh m) =>
        m.Vertices.Length * 12L + (m.Normals?.Length ?? 0) * 12L + (m.Uvs?.Length ?? 0) * 8L + (m.Colors?.Length ?? 0) * 16L + m.Indices.Length * 4L;

    public void Forget(PMesh mesh)
    {
        if (_meshes.Remove(mesh, out var g))
        {
            if (ReferenceEquals(mesh.RendererSlot, g)) mesh.RendererSlot = null;
            Unload(g);
            if (_spare.Count < 256) _spare.Push(g);
        }
    }

    /// <summary>Frees meshes unused for <paramref name="frames"/> frames.</summary>
    public void Sweep(long frames)
    {
        _drop.Clear();
        foreach (var pair in _meshes) if (!pair.Value.Pinned && _frame - pair.Value.LastUsed > frames) _drop.Add(pair.Key);
        foreach (var m in _drop) Forget(m);
    }

    private void Upload(PMesh src, GpuMesh g)
    {
        Uploads++;
        g.Version = src.Version;
        var (min, max) = src.Bounds();
        g.Center = (min + max) * 0.5f;
        g.Min = min; g.Max = max;
        g.Radius = Vector3.Distance(min, max) * 0.5f;
        g.Triangles = src.Indices.Length / 3;
        var v = src.Vertices;
        int vc = v.Length;
        if (vc == 0 || src.Indices.Length < 3) { g.Pieces = Array.Empty<Mesh>(); return; }
        if (vc <= MaxPieceVertices)
        {
            if (g.Spare.Length != 1) g.Spare = new Mesh[1];
            g.Spare[0] = Build(src, src.Indices, 0, src.Indices.Length / 3 * 3, null, vc);
            g.Pieces = g.Spare;
            return;
        }
        // too many vertices for 16-bit indices: cut the triangle list into pieces with their own vertices
        var pieces = new List<Mesh>();
        var remap = new int[vc];
        var order = new List<int>(MaxPieceVertices);
        var idx = src.Indices;
        int start = 0;
        while (start + 2 < idx.Length)
        {
            Array.Fill(remap, -1);
            order.Clear();
            int end = start;
            while (end + 2 < idx.Length)
            {
                int fresh = 0;
                for (int k = 0; k < 3; k++) if (remap[idx[end + k]] < 0) fresh++;
                if (order.Count + fresh > MaxPieceVertices) break;
                for (int k = 0; k < 3; k++)
                {
                    int i = idx[end + k];
                    if (remap[i] < 0) { remap[i] = order.Count; order.Add(i); }
                }
                end += 3;
            }
            pieces.Add(Build(src, idx, start, end - start, remap, order.Count, order));
            start = end;
        }
        g.Pieces = pieces.ToArray();
    }

    /// <summary>One piece from indices [first, first+count); with <paramref name="remap"/>, only the vertices in <paramref name="order"/>.</summary>
    private static Mesh Build(PMesh src, int[] indices, int first, int count, int[]? remap, int vertexCount, List<int>? order = null)
    {
        var m = new Mesh { VertexCount = vertexCount, TriangleCount = count / 3 };
        m.Vertices = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(vertexCount * 2 * sizeof(float)));
        m.Colors = (byte*)Raylib.MemAlloc((uint)(vertexCount * 4));
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(count * sizeof(ushort)));
        var n = src.Normals; var uv = src.Uvs; var col = src.Colors;
        for (int j = 0; j < vertexCount; j++)
        {
            int i = order == null ? j : order[j];
            var p = src.Vertices[i];
            m.Vertices[j * 3] = p.X; m.Vertices[j * 3 + 1] = p.Y; m.Vertices[j * 3 + 2] = p.Z;
            var nn = n != null && i < n.Length ? n[i] : Vector3.UnitY;
            m.Normals[j * 3] = nn.X; m.Normals[j * 3 + 1] = nn.Y; m.Normals[j * 3 + 2] = nn.Z;
            var t = uv != null && i < uv.Length ? uv[i] : Vector2.Zero;
            m.TexCoords[j * 2] = t.X; m.TexCoords[j * 2 + 1] = t.Y;
            var c = col != null && i < col.Length ? col[i] : PColor.White;
            m.Colors[j * 4] = c.Rb; m.Colors[j * 4 + 1] = c.Gb; m.Colors[j * 4 + 2] = c.Bb; m.Colors[j * 4 + 3] = c.Ab;
        }
        for (int k = 0; k < count; k++)
        {
            int i = indices[first + k];
            if ((uint)i >= (uint)src.Vertices.Length) i = 0;
            m.Indices[k] = (ushort)(remap == null ? i : remap[i]);
        }
        Raylib.UploadMesh(&m, false);
        Uploaded?.Invoke(m, false);
        // the GPU has the data now; the index pointer stays (drawing checks it to pick indexed drawing)
        Raylib.MemFree(m.Vertices); m.Vertices = null;
        Raylib.MemFree(m.Normals); m.Normals = null;
        Raylib.MemFree(m.TexCoords); m.TexCoords = null;
        Raylib.MemFree(m.Colors); m.Colors = null;
        return m;
    }

    private static void Unload(GpuMesh g)
    {
        foreach (var p in g.Pieces) if (!DrawList.HoldMesh(p)) Raylib.UnloadMesh(p);
        if (g.Pieces.Length == 1) g.Spare = g.Pieces;
        g.Pieces = Array.Empty<Mesh>();
    }

    public Texture2D Texture(PTexture t)
    {
        if (_textures.TryGetValue(t, out var e) && e.Version == t.Version) return e.Tex;
        if (e.Tex.Id != 0 && !DrawList.HoldTexture(e.Tex)) Raylib.UnloadTexture(e.Tex);
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Texture2D tex;
        // smooth pictures go up with their mip levels, made here: the driver's own mipmap pass costs a
        // software renderer a shader compile on first use (over 100 ms on the first frame of a level)
        int levels = 1;
        var pixels = t.Smooth ? WithMipLevels(t.Pixels, t.Width, t.Height, ref _mipScratch, out levels) : t.Pixels;
        fixed (byte* p = pixels)
        {
            var img = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        if (t.Smooth)
        {
            // a software renderer pays for blending two mip levels on every pixel; one reads the same at a glance
            Raylib.SetTextureFilter(tex, Software ? TextureFilter.Bilinear : TextureFilter.Trilinear);
        }
        else Raylib.SetTextureFilter(tex, TextureFilter.Point);
        Raylib.SetTextureWrap(tex, t.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        _textures[t] = (tex, t.Version);
        TextureUploads++;
        // the GPU holds the picture now; a reader gets it back from there
        if (!KeepCpuCopies) t.ReleasePixels(ReadBack);
        TextureUploadTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        return tex;
    }

    public int TextureUploads { get; private set; }
    public IEnumerable<PTexture> TextureKeys => _textures.Keys;

    private byte[]? ReadBack(PTexture t) => _textures.TryGetValue(t, out var e) ? ReadPixels(e.Tex, t.Width, t.Height) : null;

    /// <summary>The top level of an RGBA texture back from the GPU, rows from the top as uploaded; null if it does not match.</summary>
    internal static byte[]? ReadPixels(Texture2D tex, int width, int height)
    {
        if (tex.Id == 0 || tex.Width != width || tex.Height != height) return null;
        var img = Raylib.LoadImageFromTexture(tex);
        try
        {
            if (img.Data == null || img.Format != PixelFormat.UncompressedR8G8B8A8 || img.Width != width || img.Height != height) return null;
            return new ReadOnlySpan<byte>(img.Data, width * height * 4).ToArray();
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>
    /// Before the GPU copies go: pictures whose pixels were let go get them back, since the textures
    /// themselves live on (a scene's art is shared and outlasts a window).
    /// </summary>
    internal static void RestorePixels(IEnumerable<PTexture> textures)
    {
        foreach (var t in textures) if (!t.HasCpuPixels) _ = t.Pixels;
    }

    /// <summary>
    /// The RGBA picture followed by its mip levels down to 1x1, each level half the size of the one above
    /// (rounded down, at least 1), as OpenGL counts them. A level's texel is the bilinear sample of the level
    /// above at its centre, edges clamped: for even sizes the average of the 2x2 texels under it, which is
    /// what the driver's linear mipmap pass gives.
    /// </summary>
    internal static byte[] WithMipLevels(byte[] rgba, int width, int height, out int levels)
    {
        byte[] fresh = Array.Empty<byte>();
        return WithMipLevels(rgba, width, height, ref fresh, out levels, keep: 0);
    }

    // a picture first drawn during play (a sign coming into view) goes up without asking the collector
    // for its mip levels' memory: uploads share one buffer, kept up to this size
    private const int MipScratchKept = 2 << 20;
    private byte[] _mipScratch = Array.Empty<byte>();

    /// <summary>As above, into <paramref name="scratch"/> when it is big enough (only the start of the result is the picture); a bigger one replaces it while it stays under <paramref name="keep"/> bytes.</summary>
    internal static byte[] WithMipLevels(byte[] rgba, int width, int height, ref byte[] scratch, out int levels, int keep = MipScratchKept)
    {
        levels = 1;
        long total = (long)width * height * 4;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2); h = Math.Max(1, h / 2);
            total += (long)w * h * 4;
        }
        byte[] all;
        if (scratch.Length >= total) all = scratch;
        else
        {
            all = new byte[total];
            if (total <= keep) scratch = all;
        }
        Array.Copy(rgba, all, (long)width * height * 4);
        int src = 0, sw = width, sh = height;
        int dst = sw * sh * 4;
        for (int l = 1; l < levels; l++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            float kx = sw / (float)dw, ky = sh / (float)dh;
            for (int y = 0; y < dh; y++)
            {
                float v = (y + 0.5f) * ky - 0.5f;
                int y0 = (int)MathF.Floor(v); float fy = v - y0;
                int ya = Math.Clamp(y0, 0, sh - 1), yb = Math.Clamp(y0 + 1, 0, sh - 1);
                for (int x = 0; x < dw; x++)
                {
                    float u = (x + 0.5f) * kx - 0.5f;
                    int x0 = (int)MathF.Floor(u); float fx = u - x0;
                    int xa = Math.Clamp(x0, 0, sw - 1), xb = Math.Clamp(x0 + 1, 0, sw - 1);
                    int a = src + (ya * sw + xa) * 4, b = src + (ya * sw + xb) * 4, c = src + (yb * sw + xa) * 4, d = src + (yb * sw + xb) * 4;
                    int o = dst + (y * dw + x) * 4;
                    for (int ch = 0; ch < 4; ch++)
                    {
                        float top = all[a + ch] + (all[b + ch] - all[a + ch]) * fx;
                        float bottom = all[c + ch] + (all[d + ch] - all[c + ch]) * fx;
                        all[o + ch] = (byte)Math.Clamp((int)(top + (bottom - top) * fy + 0.5f), 0, 255);
                    }
                }
            }
            src = dst; dst += dw * dh * 4; sw = dw; sh = dh;
        }
        return all;
    }

    public void Dispose()
    {
        foreach (var (m, g) in _meshes)
        {
            if (ReferenceEquals(m.RendererSlot, g)) m.RendererSlot = null;
            Unload(g);
        }
        _meshes.Clear();
        RestorePixels(_textures.Keys);
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t.Tex);
        _textures.Clear();
    }
}

/// <summary>
/// Many copies of one small mesh (the coins of a stretch of track) drawn as one: each frame the copies'
/// vertices are placed on the CPU into one buffer and drawn with a single call. Colours, uvs and
/// indices never change, so only positions and normals are sent again.
/// </summary>
internal sealed unsafe class InstanceBatch : IDisposable
{
    private readonly Vector3[] _pos, _nrm;
    private readonly Vector3[] _srcPos, _srcNrm;
    private readonly int[] _srcIdx;
    private Mesh _gpu;
    private readonly Matrix4x4[] _at;

    /// <summary>A batch for up to <paramref name="maxCopies"/> copies (fewer when the mesh is big: one draw holds 65535 vertices).</summary>
    public InstanceBatch(PMesh source, PMaterial? material, int maxCopies)
    {
        Source = source;
        SourceVersion = source.Version;
        Material = material;
        _srcPos = source.Vertices;
        _srcNrm = source.Normals ?? new Vector3[_srcPos.Length];
        _srcIdx = source.Indices;
        int vc = _srcPos.Length, ic = _srcIdx.Length;
        Largest = Math.Max(1, Math.Min(MaxCopies, MaxVertices / Math.Max(1, vc)));
        Capacity = Math.Clamp(maxCopies, 1, Largest);
        _at = new Matrix4x4[Capacity];
        // pinned, so the arrays are handed to the GPU as they are
        _pos = GC.AllocateArray<Vector3>(Capacity * vc, pinned: true);
        _nrm = GC.AllocateArray<Vector3>(Capacity * vc, pinned: true);
        var m = new Mesh { VertexCount = Capacity * vc, TriangleCount = Capacity * ic / 3 };
        m.Vertices = (float*)Raylib.MemAlloc((uint)(Capacity * vc * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(Capacity * vc * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(Capacity * vc * 2 * sizeof(float)));
        m.Colors = (byte*)Raylib.MemAlloc((uint)(Capacity * vc * 4));
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(Capacity * ic * sizeof(ushort)));
        var uv = source.Uvs; var col = source.Colors;
        for (int k = 0; k < Capacity; k++)
        {
            for (int j = 0; j < vc; j++)
            {
                int o = k * vc + j;
                var t = uv != null && j < uv.Length ? uv[j] : Vector2.Zero;
                m.TexCoords[o * 2] = t.X; m.TexCoords[o * 2 + 1] = t.Y;
                var c = col != null && j < col.Length ? col[j] : PColor.White;
                m.Colors[o * 4] = c.Rb; m.Colors[o * 4 + 1] = c.Gb; m.Colors[o * 4 + 2] = c.Bb; m.Colors[o * 4 + 3] = c.Ab;
            }
            for (int j = 0; j < ic; j++)
            {
                int i = _srcIdx[j];
                m.Indices[k * ic + j] = (ushort)(k * vc + ((uint)i < (uint)vc ? i : 0));
            }
        }
        Raylib.UploadMesh(&m, true);
        GpuCache.Uploaded?.Invoke(m, true);
        Raylib.MemFree(m.Vertices); m.Vertices = null;
        Raylib.MemFree(m.Normals); m.Normals = null;
        Raylib.MemFree(m.TexCoords); m.TexCoords = null;
        Raylib.MemFree(m.Colors); m.Colors = null;
        _gpu = m;
    }

    private const int MaxVertices = 65535;
    private const int MaxCopies = 256;

    public PMesh Source { get; }
    public PMaterial? Material { get; }
    public int SourceVersion { get; }
    public int Capacity { get; }
    /// <summary>The most copies a batch of this mesh can hold.</summary>
    public int Largest { get; }
    public int Count { get; private set; }
    /// <summary>Copies asked for since the last <see cref="Clear"/>, those that did not fit included.</summary>
    public int Wanted { get; private set; }
    public long LastUsed;
    public int TrianglesPerCopy => _srcIdx.Length / 3;
    public Matrix4x4 At(int i) => _at[i];

    public void Clear() { Count = 0; Wanted = 0; }

    /// <summary>Adds a copy; false when full (draw it on its own).</summary>
    public bool Add(Matrix4x4 m)
    {
        Wanted++;
        if (Count == Capacity) return false;
        _at[Count++] = m;
        return true;
    }

    /// <summary>Places the copies and sends them; the mesh to draw, with only their triangles counted.</summary>
    public Mesh Fill()
    {
        int vc = _srcPos.Length;
        for (int k = 0; k < Count; k++)
        {
            var m = _at[k];
            int o = k * vc;
            for (int j = 0; j < vc; j++)
            {
                _pos[o + j] = Vector3.Transform(_srcPos[j], m);
                _nrm[o + j] = Vector3.TransformNormal(_srcNrm[j], m);
            }
        }
        int bytes = Count * vc * 3 * sizeof(float);
        fixed (Vector3* p = _pos) { Raylib.UpdateMeshBuffer(_gpu, 0, p, bytes, 0); DrawList.Active?.Upload(_gpu, 0, p, bytes); }
        fixed (Vector3* n = _nrm) { Raylib.UpdateMeshBuffer(_gpu, 2, n, bytes, 0); DrawList.Active?.Upload(_gpu, 2, n, bytes); }
        var draw = _gpu;
        draw.TriangleCount = Count * TrianglesPerCopy;
        draw.VertexCount = Count * vc;
        return draw;
    }

    public void Dispose()
    {
        if (!DrawList.HoldMesh(_gpu)) Raylib.UnloadMesh(_gpu);
    }
}
