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
        Pixels = new byte[width * height * 4];
        Id = Interlocked.Increment(ref s_nextId);
    }

    /// <summary>Takes <paramref name="rgba"/> as its pixels, without a copy (a decoded download is handed over whole).</summary>
    internal Texture(int width, int height, byte[] rgba, string name)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size and its pixels");
        Width = width; Height = height; Name = name;
        Pixels = rgba;
        Id = Interlocked.Increment(ref s_nextId);
    }

    public int Id { get; }
    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>RGBA bytes, 4 per pixel, rows from the top.</summary>
    public byte[] Pixels { get; }
    public int Version { get; private set; }
    /// <summary>Smooth (bilinear) filtering when drawn scaled; pixel art turns it off.</summary>
    public bool Smooth { get; set; } = true;
    /// <summary>Repeat the picture when uvs go past 1 (facades, water).</summary>
    public bool Repeat { get; set; }

    public void MarkChanged() => Version++;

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
