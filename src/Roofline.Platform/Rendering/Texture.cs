namespace Roofline.Platform;

/// <summary>
/// A 32-bit RGBA picture held in memory (rows top to bottom). The renderer uploads it once, and again
/// when <see cref="Version"/> changes.
/// </summary>
public sealed class Texture
{
    private static int s_nextId;

    public Texture(int width, int height, string name = "texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        Width = width; Height = height; Name = name;
        _pixels = new byte[width * height * 4];
        Id = Interlocked.Increment(ref s_nextId);
    }

    /// <summary>Takes <paramref name="rgba"/> as its pixels, without a copy (a decoded download is handed over whole).</summary>
    internal Texture(int width, int height, byte[] rgba, string name)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size and its pixels");
        Width = width; Height = height; Name = name;
        _pixels = rgba;
        Id = Interlocked.Increment(ref s_nextId);
    }

    /// <summary>A picture whose pixels are kept elsewhere (a file) until first read: <paramref name="source"/> gives them then.</summary>
    internal static Texture Deferred(int width, int height, string name, Func<Texture, byte[]?> source) => new(width, height, name, source);

    private Texture(int width, int height, string name, Func<Texture, byte[]?> source)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        Width = width; Height = height; Name = name;
        _restore = source;
        _file = source;
        _inFile = true;
        Id = Interlocked.Increment(ref s_nextId);
    }

    public int Id { get; }
    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    private byte[]? _pixels;
    private Func<Texture, byte[]?>? _restore;
    // _restore reads a file, not the GPU: safe off the frame thread
    private bool _inFile;
    // the file its pixels can be read from again while they stay as written there
    private Func<Texture, byte[]?>? _file;

    /// <summary>
    /// RGBA bytes, 4 per pixel, rows from the top. Once the renderer has the picture on the GPU it may let
    /// this copy go (<see cref="ReleasePixels"/>); reading it then brings the pixels back from there. Read
    /// them on the frame thread only, where the renderer is.
    /// </summary>
    public byte[] Pixels => _pixels ?? Restore();

    /// <summary>False while the pixels live only on the GPU (after <see cref="ReleasePixels"/>) or in a file, until read.</summary>
    public bool HasCpuPixels => _pixels != null;

    /// <summary>True while the pixels wait in a file, not yet read (<see cref="ReadAhead"/> would read them).</summary>
    public bool WaitsInFile => _pixels == null && Volatile.Read(ref _inFile);

    /// <summary>
    /// Lets the CPU copy of the pixels go; <paramref name="restore"/> gives them back (from the GPU) when
    /// they are read again. The renderer calls it once the picture is uploaded.
    /// </summary>
    public void ReleasePixels(Func<Texture, byte[]?> restore) => LetGo(restore, inFile: false);

    /// <summary>Lets the CPU copy go to a file that <paramref name="source"/> reads back from any thread.</summary>
    internal void KeepInFile(Func<Texture, byte[]?> source) => LetGo(source, inFile: true);

    private void LetGo(Func<Texture, byte[]?> restore, bool inFile)
    {
        // under the lock, so a worker reading ahead never sees the GPU's reader with the file's flag
        lock (_restoring)
        {
            _restore = restore;
            _inFile = inFile;
            if (inFile) _file = restore;
            _pixels = null;
        }
    }

    /// <summary>
    /// Reads the pixels of a picture kept in a file now, on any thread, so that its first draw finds them
    /// in memory; whether it read them. A picture whose pixels only the GPU holds is left alone: reading
    /// those back is the frame thread's.
    /// </summary>
    public bool ReadAhead()
    {
        if (!WaitsInFile) return false;
        lock (_restoring)
        {
            // looked at again under the lock: the frame thread may have read and uploaded it meanwhile
            if (!WaitsInFile) return false;
            Restore();
            return true;
        }
    }

    /// <summary>
    /// Once only the GPU holds the pixels: lets them go back to the file they came from, so the renderer can
    /// free its copy of a picture it has not drawn for a while (the next draw reads the file again); true
    /// also when they wait in a file already. False, and nothing changes, when there is no such file, the
    /// picture changed since, or a CPU copy is held.
    /// </summary>
    public bool BackToFile()
    {
        lock (_restoring)
        {
            if (_pixels != null) return false;
            if (_inFile) return true;
            if (_file == null) return false;
            _restore = _file;
            _inFile = true;
            return true;
        }
    }

    private byte[] Restore()
    {
        // a picture kept in a file may be first read by two painting workers at once: one reads it
        lock (_restoring)
        {
            if (_pixels is { } got) return got;
            var back = _restore?.Invoke(this);
            int bytes = Width * Height * 4;
            if (back == null || back.Length < bytes)
            {
                Log.Shared.Warning($"texture {Name}: its pixels could not be read back; it is blank from now on");
                back = new byte[bytes];
            }
            _restore = null;
            _inFile = false;
            _pixels = back;
            return back;
        }
    }

    private readonly Lock _restoring = new();

    public int Version { get; private set; }
    /// <summary>Smooth (bilinear) filtering when drawn scaled; pixel art turns it off.</summary>
    public bool Smooth { get; set; } = true;
    /// <summary>Repeat the picture when uvs go past 1 (facades, water).</summary>
    public bool Repeat { get; set; }

    public void MarkChanged()
    {
        // what the file holds is the picture as it was
        lock (_restoring) _file = null;
        Version++;
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        Pixels[i] = c.Rb; Pixels[i + 1] = c.Gb; Pixels[i + 2] = c.Bb; Pixels[i + 3] = c.Ab;
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>A new texture holding a copy of 32-bit RGBA pixels.</summary>
    public static Texture FromPixels(int width, int height, ReadOnlySpan<byte> rgba, string name = "texture")
    {
        var t = new Texture(width, height, name);
        rgba[..(width * height * 4)].CopyTo(t.Pixels);
        return t;
    }
}

/// <summary>A picture for the interface: a whole texture or a rectangle of it (pixels, from the top left).</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, string? name = null)
        : this(texture, 0, 0, texture.Width, texture.Height, name) { }

    public Sprite(Texture texture, int x, int y, int width, int height, string? name = null)
    {
        Texture = texture; X = x; Y = y; Width = width; Height = height; Name = name ?? texture.Name;
    }

    public Texture Texture { get; }
    public string Name { get; }
    /// <summary>Pixels at each edge kept at their size when the sprite is drawn larger (nine-slice); 0 stretches the whole picture.</summary>
    public int Border { get; init; }
    public int X { get; }
    public int Y { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>The point the sprite turns and scales about, 0..1 of its size from the top left (the centre unless told).</summary>
    public System.Numerics.Vector2 Pivot { get; init; } = new(0.5f, 0.5f);
}
