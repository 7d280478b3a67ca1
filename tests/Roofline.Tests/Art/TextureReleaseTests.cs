/*
 * Checks that a texture can drop its pixel bytes and fetch them again through a callback given at
 * release. Painted supplies a small picture with varied colours, so a wrong or blank answer shows.
 * One test covers a good answer, the other a missing or short one, which must leave a usable blank
 * picture and a warning.
 */
using Roofline.Platform;
using Roofline.Tests.Movers;

namespace Roofline.Tests.Art;

/// <summary>A texture's CPU pixels let go after upload come back, whole, from whoever holds them.</summary>
[Collection(RunStatics.Name)]
public sealed class TextureReleaseTests
{
    private static Texture Painted()
    {
        var t = new Texture(8, 4, "painted");
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 8; x++) t.SetPixel(x, y, new Color(x / 8f, y / 4f, 0.5f, 1f));
        return t;
    }

    [Fact]
    public void Released_pixels_are_read_back_once_and_kept()
    {
        var t = Painted();
        // A copy is needed here, because the texture's own bytes are about to be let go.
        var original = t.Pixels.ToArray();
        int calls = 0;
        t.ReleasePixels(_ => { calls++; return original.ToArray(); });
        Assert.False(t.HasCpuPixels);
        Assert.Equal(0, calls);
        // Reading Pixels is what triggers the callback; releasing alone must not call it.
        Assert.Equal(original, t.Pixels);
        Assert.True(t.HasCpuPixels);
        _ = t.Pixels;
        Assert.Equal(1, calls);
    }

    [Theory]
    [InlineData(false)]   // the holder is gone
    [InlineData(true)]    // it gave back too few bytes
    public void Pixels_that_cannot_come_back_leave_a_blank_picture_of_its_size_and_say_so(bool shortAnswer)
    {
        var t = Painted();
        t.ReleasePixels(_ => shortAnswer ? new byte[5] : null);
        Log.Shared.Capture = true;
        try
        {
            // 8 x 4 pixels at 4 bytes each make 128, so the 5-byte answer is too short to use.
            Assert.Equal(8 * 4 * 4, t.Pixels.Length);
            Assert.All(t.Pixels, b => Assert.Equal(0, b));
            t.SetPixel(1, 1, Color.White);   // still a working picture
            Assert.Equal(Color.White, t.GetPixel(1, 1));
            Assert.Contains(Log.Shared.Captured, l => l.Level == LogLevel.Warning && l.Text.Contains("texture painted", StringComparison.Ordinal));
        }
        finally
        {
            // The log is shared by other tests, so capture is switched off and emptied even when
            // an assertion fails.
            Log.Shared.Capture = false;
            Log.Shared.Captured.Clear();
        }
    }
}
