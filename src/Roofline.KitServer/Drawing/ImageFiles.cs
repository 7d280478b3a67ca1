/*
 * Both encoders turn the canvas into dithered 8-bit RGB bytes, have StbImageWriteSharp write them
 * to a memory stream and return that stream's contents; the canvas has no alpha channel, hence the
 * three-component format.
 */
using StbImageWriteSharp;

namespace Roofline.KitServer.Drawing;

/// <summary>Encodes a finished <see cref="Canvas"/> as a JPEG or PNG file body.</summary>
public static class ImageFiles
{
    public const int JpegQuality = 92;

    public static byte[] Jpeg(Canvas canvas, int quality = JpegQuality)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(canvas.ToRgbBytes(), canvas.Width, canvas.Height, ColorComponents.RedGreenBlue, ms, quality);
        return ms.ToArray();
    }

    public static byte[] Png(Canvas canvas)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(canvas.ToRgbBytes(), canvas.Width, canvas.Height, ColorComponents.RedGreenBlue, ms);
        return ms.ToArray();
    }
}
