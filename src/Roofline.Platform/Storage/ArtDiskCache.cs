using System.Buffers.Binary;
using System.IO.Hashing;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Roofline.Platform;

/// <summary>
/// Pictures and sounds made in code, kept on disk between launches: a start reads them back instead of
/// painting them again, which is most of what a start does besides opening the window. There is one
/// folder per build of the code that paints (<c>build</c>); a new build paints afresh and the folders of
/// other builds are removed. Every file carries its sizes and a checksum of its contents; one that does
/// not check out (cut short, damaged, of another format) is logged, painted again and written anew.
/// Reading and writing are safe from any thread; a file is written under a temporary name and renamed,
/// so a reader never sees half of one.
/// </summary>
public sealed class ArtDiskCache
{
    public const string FolderName = "art-cache";

    private const uint Magic = 0x43414C52;          // "RLAC"
    private const ushort FormatVersion = 1;
    private const ushort KindTexture = 1, KindSamples = 2, KindMesh = 3;
    private const int MeshNormals = 1, MeshUvs = 2, MeshColors = 4;
    private const int MaxMeshVertices = 1 << 22;     // far above the largest piece of track
    private const int HeaderBytes = 32;
    private const int MaxSide = 8192;               // no picture of the game is larger; a bigger header is damage
    private const int MaxSamples = 44100 * 60 * 10; // ten minutes of sound
    private const int MaxNameBytes = 256;

    private static ArtDiskCache? s_shared;

    private readonly Log _log;
    private int _writeFailed;
    private int _read, _painted;

    /// <param name="root">The folder the cache lives in (one folder per build is made inside).</param>
    /// <param name="build">Names the build of the painting code; files of any other build are not read.</param>
    public ArtDiskCache(string root, string build, Log log)
    {
        _log = log;
        Build = Sanitise(build);
        Root = root;
        Folder = Path.Combine(root, Build);
    }

    /// <summary>The cache the game's art uses, or null while none is set (then everything is painted).</summary>
    public static ArtDiskCache? Shared => Volatile.Read(ref s_shared);

    /// <summary>Sets the cache the game's art uses for the rest of the process (the program does, at start).</summary>
    public static void UseShared(ArtDiskCache? cache) => Volatile.Write(ref s_shared, cache);

    /// <summary>The picture from <see cref="Shared"/> if there is one, else <paramref name="paint"/>ed.</summary>
    public static Texture SharedTexture(string key, Func<Texture> paint) => Shared is { } c ? c.Texture(key, paint) : paint();

    /// <summary>
    /// A name for the build of <paramref name="assemblies"/> (the code that paints): it changes whenever any
    /// of them is compiled from other sources, and stays when the same sources are built again.
    /// </summary>
    public static string BuildOf(params System.Reflection.Assembly[] assemblies)
    {
        var hash = new XxHash3();
        Span<byte> id = stackalloc byte[16];
        foreach (var a in assemblies)
        {
            a.ManifestModule.ModuleVersionId.TryWriteBytes(id);
            hash.Append(id);
        }
        return hash.GetCurrentHashAsUInt64().ToString("x16", System.Globalization.CultureInfo.InvariantCulture);
    }

    public string Root { get; }
    public string Build { get; }
    public string Folder { get; }
    /// <summary>Pictures and sounds read back from disk so far.</summary>
    public int ReadCount => Volatile.Read(ref _read);
    /// <summary>Pictures and sounds painted (not found, or found damaged) so far.</summary>
    public int PaintedCount => Volatile.Read(ref _painted);

    /// <summary>The file <paramref name="key"/> is kept in.</summary>
    public string PathOf(string key) => Path.Combine(Folder, Sanitise(key) + ".art");

    /// <summary>
    /// The picture kept as <paramref name="key"/>, with its name, filtering and wrapping as painted; if there
    /// is none (or it is damaged), <paramref name="paint"/> makes it and it is kept for the next launch.
    /// </summary>
    public Texture Texture(string key, Func<Texture> paint)
    {
        var path = PathOf(key);
        // only the header and name now: the pixels stay in the file until the picture is first drawn (or
        // read), so pictures painted ahead for scenes not yet open hold no memory
        if (ReadHeader(path, KindTexture, out var header, out var name))
        {
            Interlocked.Increment(ref _read);
            var kept = Platform.Texture.Deferred(header.A, header.B, name!, FromFile(path, key, header.A, header.B, paint));
            kept.Repeat = (header.Flags & 1) != 0;
            kept.Smooth = (header.Flags & 2) != 0;
            return kept;
        }
        var t = paint();
        Interlocked.Increment(ref _painted);
        // kept, its pixels wait in the file like those of a picture found
        if (Keep(path, t)) t.KeepInFile(FromFile(path, key, t.Width, t.Height, paint));
        return t;
    }

    private bool Keep(string path, Texture t)
    {
        int flags = (t.Repeat ? 1 : 0) | (t.Smooth ? 2 : 0);
        return Write(path, KindTexture, t.Width, t.Height, flags, t.Name, t.Pixels.AsSpan(0, t.Width * t.Height * 4));
    }

    private Func<Texture, byte[]?> FromFile(string path, string key, int w, int h, Func<Texture> paint) => _ => Pixels(path, key, w, h, paint);

    /// <summary>The pixels of a kept picture, read when first needed; a file damaged or changed since is painted again.</summary>
    private byte[]? Pixels(string path, string key, int w, int h, Func<Texture> paint)
    {
        if (Read(path, KindTexture, out var header, out _, out byte[]? payload) && header.A == w && header.B == h) return payload;
        var t = paint();
        Interlocked.Increment(ref _painted);
        if (t.Width != w || t.Height != h)
        {
            _log.Warning($"art cache: {key} is now painted {t.Width}x{t.Height}, not {w}x{h} as kept");
            return null;
        }
        Keep(path, t);
        return t.Pixels;
    }

    /// <summary>
    /// Lets a picture made while playing (a download) wait in the cache until it is first drawn or read:
    /// its pixels are written under a name made from their contents, and one found there already is not
    /// written again. The write is the slow part, so call it off the frame thread (any thread will do). Gives
    /// what reads the pixels back, for <see cref="Platform.Texture.ReleasePixels"/>, or null when they could
    /// not be written (then the caller keeps them). Pass the texture's pixel array as read on the frame thread.
    /// </summary>
    public Func<Texture, byte[]?>? Park(int width, int height, byte[] rgba)
    {
        var path = KeepByContent("parked", $"{width}x{height}", KindTexture, width, height, 0, rgba.AsSpan(0, width * height * 4));
        if (path == null) return null;
        // damaged since, the file fails its checksum at this read and the picture is left blank
        return parked => Read(path, KindTexture, out var kept, out _, out byte[]? payload) && kept.A == width && kept.B == height ? payload : null;
    }

    /// <summary>
    /// <see cref="Park"/> on a worker; once the file is written, <paramref name="texture"/> lets its pixels go
    /// on the frame thread (through <paramref name="engine"/>'s queue), unless it was drawn or changed
    /// meanwhile, and the host is told memory was let go. Call it on the frame thread, where the pixels are read.
    /// </summary>
    public void ParkLater(Texture texture, Engine engine)
    {
        // already on the GPU or in a file: nothing to let go
        if (!texture.HasCpuPixels) return;
        var pixels = texture.Pixels;
        int version = texture.Version, w = texture.Width, h = texture.Height;
        _ = Task.Run(() => Park(w, h, pixels)).ContinueWith(written =>
        {
            if (written.Exception is { } e) _log.Warning($"art cache: {texture.Name} could not be parked ({e.GetBaseException().Message}); it keeps its pixels");
            if (!written.IsCompletedSuccessfully || written.Result is not { } back) return;
            engine.Post(() =>
            {
                if (!texture.HasCpuPixels || !ReferenceEquals(texture.Pixels, pixels) || texture.Version != version) return;
                texture.KeepInFile(back);
                engine.App.MemoryLetGo();
            }, "parking " + texture.Name);
        }, TaskScheduler.Default);
    }

    /// <summary>
    /// Keeps a copy of a mesh's arrays in the cache, under a name made from their contents (a copy already
    /// there is not written again), and makes it the mesh's backing: the renderer may then let the arrays
    /// go once it has merged them. Any thread, while the mesh is not yet shared; false when it could not be written.
    /// </summary>
    public bool KeepMesh(Mesh mesh)
    {
        var (v, n, uv, col, idx) = (mesh.Vertices, mesh.Normals, mesh.Uvs, mesh.Colors, mesh.Indices);
        // one entry per vertex or none: anything else is not kept, it stays as it is
        if ((n != null && n.Length != v.Length) || (uv != null && uv.Length != v.Length) || (col != null && col.Length != v.Length)) return false;
        int flags = (n != null ? MeshNormals : 0) | (uv != null ? MeshUvs : 0) | (col != null ? MeshColors : 0);
        int vc = v.Length, ic = idx.Length;
        var path = KeepByContent("mesh", $"{vc}_{ic}_{flags}", KindMesh, vc, ic, flags, Pack(v, n, uv, col, idx, flags));
        if (path == null) return false;
        mesh.SetBacking(m => Read(path, KindMesh, out var kept, out _, out byte[]? bytes) && kept.A == vc && kept.B == ic && kept.Flags == flags ? Unpack(bytes!, vc, ic, flags) : null);
        return true;
    }

    /// <summary>
    /// Writes a payload made while playing under a name made from its contents and sizes, unless a file of that
    /// name and those sizes is there already; the file's path, or null when it could not be written.
    /// </summary>
    private string? KeepByContent(string prefix, string sizes, ushort kind, int a, int b, int flags, ReadOnlySpan<byte> payload)
    {
        var key = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{prefix}_{XxHash3.HashToUInt64(payload):x16}_{sizes}");
        var path = PathOf(key);
        bool there = File.Exists(path) && ReadHeader(path, kind, out var header, out _) && header.A == a && header.B == b && header.Flags == flags;
        return there || Write(path, kind, a, b, flags, key, payload) ? path : null;
    }

    /// <summary>The arrays one after the other (made apart, so the backing's closure does not hold this copy).</summary>
    private static byte[] Pack(System.Numerics.Vector3[] v, System.Numerics.Vector3[]? n, System.Numerics.Vector2[]? uv, Color[]? col, int[] idx, int flags)
    {
        var payload = new byte[PayloadBytes(KindMesh, new Header(KindMesh, v.Length, idx.Length, flags, 0, 0))];
        int at = 0;
        void Put<T>(T[]? a) where T : unmanaged
        {
            if (a == null) return;
            var bytes = MemoryMarshal.AsBytes(a.AsSpan());
            bytes.CopyTo(payload.AsSpan(at));
            at += bytes.Length;
        }
        Put(v); Put(n); Put(uv); Put(col); Put(idx);
        return payload;
    }

    private static Mesh.MeshArrays Unpack(byte[] payload, int vc, int ic, int flags)
    {
        int at = 0;
        T[] Take<T>(int count) where T : unmanaged
        {
            var a = new T[count];
            var bytes = MemoryMarshal.AsBytes(a.AsSpan());
            payload.AsSpan(at, bytes.Length).CopyTo(bytes);
            at += bytes.Length;
            return a;
        }
        var v = Take<System.Numerics.Vector3>(vc);
        var n = (flags & MeshNormals) != 0 ? Take<System.Numerics.Vector3>(vc) : null;
        var uv = (flags & MeshUvs) != 0 ? Take<System.Numerics.Vector2>(vc) : null;
        var col = (flags & MeshColors) != 0 ? Take<Color>(vc) : null;
        return new Mesh.MeshArrays(v, n, uv, col, Take<int>(ic));
    }

    /// <summary>The samples kept as <paramref name="key"/>; if there are none (or they are damaged), <paramref name="make"/> makes them and they are kept.</summary>
    public float[] Samples(string key, Func<float[]> make) => SamplesLater(key, make).Read();

    /// <summary>
    /// Like <see cref="Samples"/>, but the samples stay in their file: the count now, and what reads them when
    /// first needed. Kept samples found are not read now; samples made now are written and let go. A file
    /// damaged or removed by then is logged and the samples made again.
    /// </summary>
    public (int Count, Func<float[]> Read) SamplesLater(string key, Func<float[]> make)
    {
        var path = PathOf(key);
        if (ReadHeader(path, KindSamples, out var header, out _))
        {
            Interlocked.Increment(ref _read);
            return (header.A, () => SamplesFromFile(path, key, make));
        }
        var made = MakeAndKeep(path, key, make, out bool kept);
        return kept ? (made.Length, () => SamplesFromFile(path, key, make)) : (made.Length, Held(made));
    }

    // apart, so a reader from the file does not hold the samples made here through a shared closure
    private static Func<float[]> Held(float[] samples) => () => samples;

    private float[] SamplesFromFile(string path, string key, Func<float[]> make)
    {
        return Read(path, KindSamples, out _, out _, out float[]? samples) ? samples! : MakeAndKeep(path, key, make, out _);
    }

    private float[] MakeAndKeep(string path, string key, Func<float[]> make, out bool kept)
    {
        var made = make();
        Interlocked.Increment(ref _painted);
        kept = Write(path, KindSamples, made.Length, 0, 0, key, MemoryMarshal.AsBytes(made.AsSpan()));
        return made;
    }

    /// <summary><see cref="SamplesLater"/> of <see cref="Shared"/> if there is one, else made now and held.</summary>
    public static (int Count, Func<float[]> Read) SharedSamplesLater(string key, Func<float[]> make)
    {
        if (Shared is { } c) return c.SamplesLater(key, make);
        var made = make();
        return (made.Length, Held(made));
    }

    /// <summary>Removes the folders of other builds (they are never read again); a failure only logs.</summary>
    public void RemoveOtherBuilds()
    {
        try
        {
            if (!Directory.Exists(Root)) return;
            foreach (var dir in Directory.EnumerateDirectories(Root))
            {
                if (string.Equals(Path.GetFileName(dir), Build, StringComparison.Ordinal)) continue;
                try { Directory.Delete(dir, true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _log.Warning($"art cache: cannot remove the old folder {dir} ({e.Message})"); }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _log.Warning($"art cache: cannot look through {Root} ({e.Message})"); }
    }

    private readonly record struct Header(ushort Kind, int A, int B, int Flags, int NameBytes, ulong Checksum);

    /// <summary>Checks a kept file's header and reads its name, not its payload.</summary>
    private bool ReadHeader(string path, ushort kind, out Header header, out string? name)
    {
        header = default; name = null;
        if (!Open(path, out var handle)) return false;
        using (handle)
        {
            try
            {
                if (!ReadHead(path, handle!, kind, out header, out var nameBytes)) return false;
                name = Encoding.UTF8.GetString(nameBytes!);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Damaged(path, e.Message); }
        }
    }

    /// <summary>Reads a kept file; its payload goes straight into an array of <typeparamref name="T"/>, with no copy.</summary>
    private bool Read<T>(string path, ushort kind, out Header header, out string? name, out T[]? payload) where T : unmanaged
    {
        header = default; name = null; payload = null;
        if (!Open(path, out var handle)) return false;
        using (handle)
        {
            try
            {
                if (!ReadHead(path, handle!, kind, out header, out var nameBytes)) return false;
                payload = GC.AllocateUninitializedArray<T>((int)(PayloadBytes(kind, header) / Unsafe.SizeOf<T>()));
                var bytes = MemoryMarshal.AsBytes(payload.AsSpan());
                if (!ReadFully(handle!, bytes, HeaderBytes + header.NameBytes)) { payload = null; return Damaged(path, "it ended while being read"); }
                if (Checksum(nameBytes, bytes) != header.Checksum) { payload = null; return Damaged(path, "its checksum does not match"); }
                name = Encoding.UTF8.GetString(nameBytes!);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { payload = null; return Damaged(path, e.Message); }
        }
    }

    private bool Open(string path, out Microsoft.Win32.SafeHandles.SafeFileHandle? handle)
    {
        handle = null;
        try { handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete); return true; }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return false; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Damaged(path, e.Message); }
    }

    /// <summary>The header and name of an open kept file, checked against its length.</summary>
    private bool ReadHead(string path, Microsoft.Win32.SafeHandles.SafeFileHandle handle, ushort kind, out Header header, out byte[] nameBytes)
    {
        header = default; nameBytes = Array.Empty<byte>();
        long length = RandomAccess.GetLength(handle);
        Span<byte> h = stackalloc byte[HeaderBytes];
        if (length < HeaderBytes || !ReadFully(handle, h, 0)) return Damaged(path, $"{length} bytes, shorter than its header");
        header = new Header(
            BinaryPrimitives.ReadUInt16LittleEndian(h[6..]), BinaryPrimitives.ReadInt32LittleEndian(h[8..]),
            BinaryPrimitives.ReadInt32LittleEndian(h[12..]), BinaryPrimitives.ReadInt32LittleEndian(h[16..]),
            BinaryPrimitives.ReadInt32LittleEndian(h[20..]), BinaryPrimitives.ReadUInt64LittleEndian(h[24..]));
        if (BinaryPrimitives.ReadUInt32LittleEndian(h) != Magic || BinaryPrimitives.ReadUInt16LittleEndian(h[4..]) != FormatVersion)
            return Damaged(path, "not a file of this format");
        long expected = PayloadBytes(kind, header);
        if (header.Kind != kind || expected < 0 || header.NameBytes is < 0 or > MaxNameBytes)
            return Damaged(path, "its header does not describe a picture or sound of this game");
        if (length != HeaderBytes + header.NameBytes + expected)
            return Damaged(path, $"{length} bytes where its header promises {HeaderBytes + header.NameBytes + expected}");
        nameBytes = new byte[header.NameBytes];
        if (!ReadFully(handle, nameBytes, HeaderBytes)) return Damaged(path, "it ended while being read");
        return true;
    }

    private static long PayloadBytes(ushort kind, Header h) => kind switch
    {
        KindTexture when h.A is > 0 and <= MaxSide && h.B is > 0 and <= MaxSide => (long)h.A * h.B * 4,
        KindSamples when h.A is >= 0 and <= MaxSamples && h.B == 0 => (long)h.A * 4,
        KindMesh when h.A is >= 0 and <= MaxMeshVertices && h.B is >= 0 and <= 3 * MaxMeshVertices && (h.Flags & ~7) == 0 =>
            (long)h.A * (12 + ((h.Flags & MeshNormals) != 0 ? 12 : 0) + ((h.Flags & MeshUvs) != 0 ? 8 : 0) + ((h.Flags & MeshColors) != 0 ? 16 : 0)) + (long)h.B * 4,
        _ => -1,
    };

    private bool Damaged(string path, string why)
    {
        _log.Warning($"art cache: {Path.GetFileName(path)} is damaged ({why}); painted again");
        return false;
    }

    private static bool ReadFully(Microsoft.Win32.SafeHandles.SafeFileHandle handle, Span<byte> into, long offset)
    {
        while (into.Length > 0)
        {
            int n = RandomAccess.Read(handle, into, offset);
            if (n <= 0) return false;
            into = into[n..];
            offset += n;
        }
        return true;
    }

    private static ulong Checksum(ReadOnlySpan<byte> name, ReadOnlySpan<byte> payload)
    {
        var hash = new XxHash3();
        hash.Append(name);
        hash.Append(payload);
        return hash.GetCurrentHashAsUInt64();
    }

    /// <summary>Writes a kept file; false when it could not be.</summary>
    private bool Write(string path, ushort kind, int a, int b, int flags, string name, ReadOnlySpan<byte> payload)
    {
        if (Volatile.Read(ref _writeFailed) != 0) return false;
        var nameBytes = Encoding.UTF8.GetBytes(name);
        if (nameBytes.Length > MaxNameBytes) nameBytes = nameBytes[..MaxNameBytes];
        Span<byte> h = stackalloc byte[HeaderBytes];
        BinaryPrimitives.WriteUInt32LittleEndian(h, Magic);
        BinaryPrimitives.WriteUInt16LittleEndian(h[4..], FormatVersion);
        BinaryPrimitives.WriteUInt16LittleEndian(h[6..], kind);
        BinaryPrimitives.WriteInt32LittleEndian(h[8..], a);
        BinaryPrimitives.WriteInt32LittleEndian(h[12..], b);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], flags);
        BinaryPrimitives.WriteInt32LittleEndian(h[20..], nameBytes.Length);
        BinaryPrimitives.WriteUInt64LittleEndian(h[24..], Checksum(nameBytes, payload));
        // a name of its own per writer: two threads (or two copies of the game) painting the same key do not mix their bytes
        var temp = $"{path}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None))
            {
                f.Write(h);
                f.Write(nameBytes);
                f.Write(payload);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            // once is enough: the game plays on, painting what it cannot keep
            if (Interlocked.Exchange(ref _writeFailed, 1) == 0)
                _log.Warning($"art cache: cannot write to {Folder} ({e.Message}); pictures are painted at every start");
            return false;
        }
    }

    /// <summary>Keys and builds become file names: letters, digits, '-', '_' and '.', anything else '_'.</summary>
    private static string Sanitise(string s)
    {
        if (s.Length == 0) return "_";
        var sb = new StringBuilder(s.Length);
        foreach (char ch in s) sb.Append(char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_' || (ch == '.' && sb.Length > 0) ? ch : '_');
        return sb.ToString();
    }
}
