/*
 * Moves recorded draw commands between processes, using the recording side's GPU ids as keys in
 * the file. A MeshCapture must be listening before the renderer uploads its meshes; Save then
 * walks the commands, gathers the meshes, textures and fonts they name, and writes those tables
 * ahead of the commands. Load rebuilds each table first, so it can swap old ids for new handles as
 * it reads each command. The file has no field names, so Save and Load must keep the same fields
 * in the same order. The Loaded result owns what was created and is disposed while the graphics
 * context is still open.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using Roofline.Desktop;

namespace Roofline.Bench;

/// <summary>
/// A recorded <see cref="DrawList"/> with everything it draws, written to a file so another process can
/// draw the same frames: each mesh's arrays (kept as the renderer uploads them), each texture's pixels
/// (read back from the GPU) and each font's size and glyphs. <see cref="Load"/> uploads them all with
/// plain Raylib calls, lets the CPU copies go as the game does, and gives the list with its handles
/// swapped for the new ones.
/// </summary>
internal static unsafe class DrawListFile
{
    /// <summary>A mesh's arrays as they went to the GPU.</summary>
    internal sealed class MeshData
    {
        /// <summary>
        /// Array lengths follow from these counts: three floats a vertex for positions and normals,
        /// two for texture coordinates, four colour bytes, and three indices a triangle. A mesh
        /// without indices has an empty Indices.
        /// </summary>
        public int VertexCount, TriangleCount;
        public bool Dynamic;
        public float[] Vertices = [], Normals = [], TexCoords = [];
        public byte[] Colors = [];
        public ushort[] Indices = [];
    }

    /// <summary>Keeps a copy of every mesh the renderer uploads, by its vertex buffer, until <see cref="Stop"/>.</summary>
    internal sealed class MeshCapture
    {
        public readonly Dictionary<uint, MeshData> Meshes = new();

        /// <summary>
        /// Replaces whatever handler was set, so one capture listens at a time. A mesh uploaded
        /// before this point is unknown to Save, which throws if that mesh is drawn.
        /// </summary>
        public MeshCapture() { GpuCache.Uploaded = Take; }

        /// <summary>
        /// Delegates made from the same method and object compare equal, so the hook is cleared
        /// only while it still points at this capture; one set later keeps listening.
        /// </summary>
        public void Stop() { if (GpuCache.Uploaded == Take) GpuCache.Uploaded = null; }

        private void Take(Mesh m, bool dynamic)
        {
            int vc = m.VertexCount, ic = m.TriangleCount * 3;
            var d = new MeshData { VertexCount = vc, TriangleCount = m.TriangleCount, Dynamic = dynamic };
            d.Vertices = new ReadOnlySpan<float>(m.Vertices, vc * 3).ToArray();
            // An absent normal, coordinate or colour array is stored as zeros at full length: 4
            // vertices give 12 floats, 8 floats and 16 bytes. Absent indices stay empty instead,
            // because that is how Load knows the mesh is not indexed.
            d.Normals = m.Normals == null ? new float[vc * 3] : new ReadOnlySpan<float>(m.Normals, vc * 3).ToArray();
            d.TexCoords = m.TexCoords == null ? new float[vc * 2] : new ReadOnlySpan<float>(m.TexCoords, vc * 2).ToArray();
            d.Colors = m.Colors == null ? new byte[vc * 4] : new ReadOnlySpan<byte>(m.Colors, vc * 4).ToArray();
            d.Indices = m.Indices == null ? [] : new ReadOnlySpan<ushort>(m.Indices, ic).ToArray();
            // The driver may give a deleted buffer's id to a new one; the latest upload then
            // replaces the older entry.
            Meshes[m.VboId[0]] = d;
        }
    }

    /// <summary>
    /// BinaryWriter puts the low byte first, so the file opens with 46 52 44 4C. Nothing else marks
    /// the layout, so a change to the fields needs a new value here for Load to refuse older files.
    /// </summary>
    private const int Magic = 0x4C445246;   // "FRDL"

    /// <summary>
    /// Runs in the recording process with its graphics context open, since texture pixels are read
    /// back. The memory behind each UploadBuffer command must still be valid too.
    /// </summary>
    public static void Save(string path, DrawList list, MeshCapture capture, string fontPath)
    {
        var cmds = list.Commands;
        var meshes = new HashSet<uint>();
        var textures = new Dictionary<uint, Texture2D>();
        var fonts = new Dictionary<uint, Font>();
        // Every process has its own built-in texture and font, so just their ids are stored; Load
        // maps those ids to its own built-ins.
        uint defaultTexture = Rlgl.GetTextureIdDefault();
        uint defaultFont = Raylib.GetFontDefault().Texture.Id;
        foreach (ref readonly var c in cmds)
        {
            if (c.Op is DrawOp.Mesh or DrawOp.UploadBuffer) meshes.Add(c.Mesh.VboId[0]);
            if (c.Op is DrawOp.Mesh or DrawOp.Texture && c.Texture.Id != defaultTexture) textures.TryAdd(c.Texture.Id, c.Texture);
            if (c.Op == DrawOp.Text && c.Font.Texture.Id != defaultFont) fonts.TryAdd(c.Font.Texture.Id, c.Font);
        }
        // LoadFontEx builds the atlas again from the glyph list, so a font's texture needs no
        // stored pixels.
        foreach (var id in fonts.Keys) textures.Remove(id);

        using var w = new BinaryWriter(File.Create(path));
        w.Write(Magic);
        w.Write(fontPath);
        w.Write(defaultTexture); w.Write(defaultFont);
        w.Write(meshes.Count);
        foreach (var id in meshes)
        {
            if (!capture.Meshes.TryGetValue(id, out var d)) throw new InvalidOperationException($"mesh buffer {id} was drawn but never seen uploaded");
            w.Write(id); w.Write(d.VertexCount); w.Write(d.TriangleCount); w.Write(d.Dynamic);
            Put(w, d.Vertices); Put(w, d.Normals); Put(w, d.TexCoords); Put(w, d.Colors); Put(w, d.Indices);
        }
        w.Write(textures.Count);
        foreach (var (id, t) in textures)
        {
            var img = Raylib.LoadImageFromTexture(t);
            int bytes = img.Width * img.Height * 4;
            w.Write(id); w.Write(img.Width); w.Write(img.Height); w.Write(t.Mipmaps); w.Write((int)img.Format);
            // Pixels are written for RGBA8 images alone; other formats add no bytes. Load makes
            // the same test on the stored format, and if the two tests differed, everything after
            // this texture would be read from the wrong place.
            w.Write(new ReadOnlySpan<byte>(img.Data, img.Format == PixelFormat.UncompressedR8G8B8A8 ? bytes : 0));
            Raylib.UnloadImage(img);
        }
        w.Write(fonts.Count);
        foreach (var (id, f) in fonts)
        {
            w.Write(id); w.Write(f.BaseSize); w.Write(f.GlyphCount);
            // Code points are enough because Load rasterises the glyphs again at BaseSize. The
            // single fontPath therefore serves all the stored fonts and must be readable by the
            // loading process.
            for (int g = 0; g < f.GlyphCount; g++) w.Write(f.Glyphs[g].Value);
        }
        w.Write(list.UniformCount);
        Put(w, list.Uniforms.AsSpan(0, list.UniformCount));
        w.Write(list.TextUsed);
        w.Write(list.TextBytes.AsSpan(0, list.TextUsed));
        w.Write(cmds.Length);
        foreach (ref readonly var c in cmds)
        {
            w.Write((byte)c.Op); w.Write(c.On);
            // Other operations store 0, which Load does not find in its mesh table, so their Mesh
            // stays empty.
            w.Write(c.Op is DrawOp.Mesh or DrawOp.UploadBuffer ? c.Mesh.VboId[0] : 0u);
            // These counts are the command's own and may differ from those at upload, so a draw of
            // part of a buffer replays as that part.
            w.Write(c.Mesh.VertexCount); w.Write(c.Mesh.TriangleCount);
            Put(w, c.M); Put(w, c.M2); Put(w, c.Color); Put(w, c.Color2);
            w.Write(c.Texture.Id); w.Write(c.Font.Texture.Id);
            Put(w, c.A); Put(w, c.B); Put(w, c.Emissive);
            w.Write(c.Unlit); w.Write(c.Size); w.Write(c.Spacing); Put(w, c.UvScale);
            w.Write(c.Int); w.Write(c.TextAt);
            // For this operation Size is a length in bytes, and the data follows its command
            // directly. Load has to read Size before it can take these bytes.
            if (c.Op == DrawOp.UploadBuffer) w.Write(new ReadOnlySpan<byte>(c.Data, (int)c.Size));
        }
    }

    /// <summary>What a loaded file holds on the GPU and in memory, to free after the replay.</summary>
    internal sealed class Loaded : IDisposable
    {
        public DrawList List = null!;
        public readonly List<Mesh> Meshes = new();
        public readonly List<Texture2D> Textures = new();
        public readonly List<Font> Fonts = new();
        /// <summary>
        /// Handles that keep the UploadBuffer bytes at a fixed address while the list's commands
        /// point at them.
        /// </summary>
        public readonly List<GCHandle> Pinned = new();
        /// <summary>
        /// Summed over the Mesh commands of the whole recording, not of one frame.
        /// </summary>
        public int Triangles;

        /// <summary>
        /// The built-in texture and font are not in these lists, so they survive. UnloadMesh also
        /// frees the index array that Load left in place.
        /// </summary>
        public void Dispose()
        {
            foreach (var m in Meshes) Raylib.UnloadMesh(m);
            foreach (var t in Textures) Raylib.UnloadTexture(t);
            foreach (var f in Fonts) Raylib.UnloadFont(f);
            foreach (var h in Pinned) h.Free();
            List.Dispose();
        }
    }

    /// <summary>
    /// Needs an open window, because meshes, textures and fonts go to the GPU as they are read.
    /// </summary>
    public static Loaded Load(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        if (r.ReadInt32() != Magic) throw new InvalidDataException(path + " is not a recorded draw list");
        var result = new Loaded();
        string fontPath = r.ReadString();
        uint defaultTexture = r.ReadUInt32(), defaultFont = r.ReadUInt32();
        var meshes = new Dictionary<uint, Mesh>();
        int n = r.ReadInt32();
        for (int i = 0; i < n; i++)
        {
            uint id = r.ReadUInt32();
            int vc = r.ReadInt32(), tc = r.ReadInt32();
            bool dynamic = r.ReadBoolean();
            var m = new Mesh { VertexCount = vc, TriangleCount = tc };
            m.Vertices = (float*)Copy(r, out _);
            m.Normals = (float*)Copy(r, out _);
            m.TexCoords = (float*)Copy(r, out _);
            m.Colors = (byte*)Copy(r, out _);
            m.Indices = (ushort*)Copy(r, out int ib);
            // Copy returns a real pointer even for an empty array, and a non-null Indices would
            // make Raylib draw by index, so it is freed and cleared before the upload.
            if (ib == 0) { Raylib.MemFree(m.Indices); m.Indices = null; }
            Raylib.UploadMesh(&m, dynamic);
            // as the game does: the GPU has it; the index pointer stays (it picks indexed drawing)
            Raylib.MemFree(m.Vertices); m.Vertices = null;
            Raylib.MemFree(m.Normals); m.Normals = null;
            Raylib.MemFree(m.TexCoords); m.TexCoords = null;
            Raylib.MemFree(m.Colors); m.Colors = null;
            meshes[id] = m;
            result.Meshes.Add(m);
        }
        var textures = new Dictionary<uint, Texture2D>
        {
            [defaultTexture] = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        n = r.ReadInt32();
        for (int i = 0; i < n; i++)
        {
            uint id = r.ReadUInt32();
            int width = r.ReadInt32(), height = r.ReadInt32(), mips = r.ReadInt32();
            var format = (PixelFormat)r.ReadInt32();
            // An image stored without pixels becomes a transparent black one of the same size,
            // which keeps the replay's texture binds.
            var pixels = format == PixelFormat.UncompressedR8G8B8A8 ? r.ReadBytes(width * height * 4) : new byte[width * height * 4];
            int levels = 1;
            // The file holds the base level alone, so a texture that had mipmaps gets its chain
            // computed again here.
            if (mips > 1) pixels = GpuCache.WithMipLevels(pixels, width, height, out levels);
            Texture2D tex;
            fixed (byte* p = pixels)
                tex = Raylib.LoadTextureFromImage(new Image { Data = p, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 });
            textures[id] = tex;
            result.Textures.Add(tex);
        }
        var fonts = new Dictionary<uint, Font> { [defaultFont] = Raylib.GetFontDefault() };
        n = r.ReadInt32();
        // Raylib expects a C string, hence the closing zero byte.
        var fontPathBytes = System.Text.Encoding.UTF8.GetBytes(fontPath + "\0");
        for (int i = 0; i < n; i++)
        {
            uint id = r.ReadUInt32();
            int size = r.ReadInt32(), glyphs = r.ReadInt32();
            var cps = new int[glyphs];
            for (int g = 0; g < glyphs; g++) cps[g] = r.ReadInt32();
            Font f;
            fixed (byte* p = fontPathBytes)
            fixed (int* c = cps)
                f = Raylib.LoadFontEx((sbyte*)p, size, c, glyphs);
            fonts[id] = f;
            result.Fonts.Add(f);
        }
        var u = new FrameUniforms[r.ReadInt32()];
        // The count is followed by a length in bytes; a mismatch means FrameUniforms has another
        // size here than in the program that saved the file.
        if (r.ReadInt32() != u.Length * sizeof(FrameUniforms)) throw new InvalidDataException(path + ": the frames' uniforms do not fit");
        r.Read(MemoryMarshal.AsBytes(u.AsSpan()));
        var text = r.ReadBytes(r.ReadInt32());
        int count = r.ReadInt32();
        var list = new DrawList(capacity: count + 1, textBytes: 1);
        list.SetText(text);
        foreach (var x in u) list.AppendUniforms(x);
        for (int i = 0; i < count; i++)
        {
            var c = new DrawCommand { Op = (DrawOp)r.ReadByte(), On = r.ReadBoolean() };
            uint mesh = r.ReadUInt32();
            int vc = r.ReadInt32(), tc = r.ReadInt32();
            // Mesh is a struct, so setting the counts changes this command's copy and not the
            // table entry that later commands use.
            if (meshes.TryGetValue(mesh, out var m)) { c.Mesh = m; c.Mesh.VertexCount = vc; c.Mesh.TriangleCount = tc; }
            c.M = Get<System.Numerics.Matrix4x4>(r); c.M2 = Get<System.Numerics.Matrix4x4>(r);
            c.Color = Get<Color>(r); c.Color2 = Get<Color>(r);
            uint tex = r.ReadUInt32(), font = r.ReadUInt32();
            if (textures.TryGetValue(tex, out var t)) c.Texture = t;
            if (fonts.TryGetValue(font, out var f)) c.Font = f;
            c.A = Get<System.Numerics.Vector4>(r); c.B = Get<System.Numerics.Vector4>(r); c.Emissive = Get<System.Numerics.Vector3>(r);
            c.Unlit = r.ReadSingle(); c.Size = r.ReadSingle(); c.Spacing = r.ReadSingle(); c.UvScale = Get<System.Numerics.Vector2>(r);
            c.Int = r.ReadInt32(); c.TextAt = r.ReadInt32();
            if (c.Op == DrawOp.Mesh) result.Triangles += c.Mesh.TriangleCount;
            if (c.Op == DrawOp.UploadBuffer)
            {
                var bytes = r.ReadBytes((int)c.Size);
                // The command keeps a raw pointer, so the array is pinned until Loaded is
                // disposed; otherwise the garbage collector could move it.
                var h = GCHandle.Alloc(bytes, GCHandleType.Pinned);
                result.Pinned.Add(h);
                c.Data = (void*)h.AddrOfPinnedObject();
            }
            list.Append(c);
        }
        result.List = list;
        return result;
    }

    /// <summary>
    /// Writes the value's bytes as they lie in memory, with no length, so Get must be called with
    /// the same type at the same place.
    /// </summary>
    private static void Put<T>(BinaryWriter w, T value) where T : unmanaged => w.Write(new ReadOnlySpan<byte>(&value, sizeof(T)));

    /// <summary>
    /// The prefix counts bytes, not elements: 12 floats are written as 48 and then the data.
    /// </summary>
    private static void Put<T>(BinaryWriter w, ReadOnlySpan<T> values) where T : unmanaged
    {
        var bytes = MemoryMarshal.AsBytes(values);
        w.Write(bytes.Length);
        w.Write(bytes);
    }

    private static void Put<T>(BinaryWriter w, T[] values) where T : unmanaged => Put(w, (ReadOnlySpan<T>)values);

    private static T Get<T>(BinaryReader r) where T : unmanaged
    {
        T v = default;
        r.Read(new Span<byte>(&v, sizeof(T)));
        return v;
    }

    /// <summary>An array written by <see cref="Put{T}(BinaryWriter, ReadOnlySpan{T})"/>, into Raylib's own memory.</summary>
    private static void* Copy(BinaryReader r, out int bytes)
    {
        var data = r.ReadBytes(r.ReadInt32());
        bytes = data.Length;
        // Asks for at least one byte, so an empty array still gives a pointer. The caller owns the
        // memory and releases it with Raylib.MemFree, or leaves it to UnloadMesh.
        void* p = Raylib.MemAlloc((uint)Math.Max(1, bytes));
        data.AsSpan().CopyTo(new Span<byte>(p, bytes));
        return p;
    }
}
