namespace Roofline.Tests.Kit;

/// <summary>Small pictures made here: uncompressed BMPs, which the engine's decoder reads like any JPEG.</summary>
public static class Pictures
{
    /// <summary>A 24-bit BMP of <paramref name="w"/> × <paramref name="h"/> whose pixel (x, y) is <paramref name="colour"/>(x, y).</summary>
    public static byte[] Bmp(int w, int h, Func<int, int, (byte R, byte G, byte B)> colour)
    {
        int row = (w * 3 + 3) & ~3;
        var bytes = new byte[54 + row * h];
        Header(bytes, w, h, row * h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var (r, g, b) = colour(x, y);
                int at = 54 + (h - 1 - y) * row + x * 3;   // rows are stored bottom-up
                bytes[at] = b; bytes[at + 1] = g; bytes[at + 2] = r;
            }
        return bytes;
    }

    /// <summary>Only a BMP header that claims <paramref name="w"/> × <paramref name="h"/>, with a few bytes of pixels after it.</summary>
    public static byte[] ClaimedBmp(int w, int h)
    {
        var bytes = new byte[54 + 64];
        Header(bytes, w, h, 64);
        return bytes;
    }

    private static void Header(byte[] b, int w, int h, int imageSize)
    {
        b[0] = (byte)'B'; b[1] = (byte)'M';
        BitConverter.GetBytes(b.Length).CopyTo(b, 2);
        BitConverter.GetBytes(54).CopyTo(b, 10);
        BitConverter.GetBytes(40).CopyTo(b, 14);
        BitConverter.GetBytes(w).CopyTo(b, 18);
        BitConverter.GetBytes(h).CopyTo(b, 22);
        BitConverter.GetBytes((short)1).CopyTo(b, 26);
        BitConverter.GetBytes((short)24).CopyTo(b, 28);
        BitConverter.GetBytes(imageSize).CopyTo(b, 34);
    }
}
