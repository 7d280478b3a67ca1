/*
 * Checks the HUD pictures and the stroke font by looking at their pixels. HudArt.Get hands out a
 * named picture and Countdown one by number; the tests then count solid, clear or coloured pixels
 * in the texture. Most limits are loose on purpose, so the drawing can be restyled as long as it
 * stays legible. The font is drawn onto a small canvas of its own, apart from the HUD pictures.
 */
using Roofline.Game.Art;
using Roofline.Platform;

namespace Roofline.Tests.Art;

public class HudArtTests
{
    /// <summary>
    /// Takes the rows from HudArt.Names, so a newly listed picture is tested without any change
    /// here.
    /// </summary>
    public static IEnumerable<object[]> AllNames => HudArt.Names.Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Every_picture_has_both_ink_and_clear_background(string name)
    {
        var s = HudArt.Get(name);
        Assert.Equal(name, s.Name);
        var t = s.Texture;
        Assert.Equal(t.Width, s.Width);
        int opaque = 0, clear = 0, n = t.Width * t.Height;
        // Half-transparent edge pixels count for neither side. A picture of 100 by 100 needs more
        // than 200 solid pixels and more than 50 clear ones.
        for (int i = 0; i < n; i++)
        {
            byte a = t.Pixels[4 * i + 3];
            if (a >= 250) opaque++;
            else if (a <= 5) clear++;
        }
        Assert.True(opaque > n / 50, $"{name}: only {opaque} solid pixels");
        Assert.True(clear > n / 200, $"{name}: no clear background");
        // A second call must return the same object, so pictures are made once and shared.
        Assert.Same(s, HudArt.Get(name));
    }

    [Fact]
    public void The_help_cards_jump_column_shows_the_space_bar_beside_the_up_key()
    {
        // jump is bound to Space too; the card's first column (x 30 to 258) has the keys on the row at y 358
        var t = HudArt.Get("help").Texture;
        // The window scanned is 48 by 24, or 1152 pixels, and has to hold both the green label and
        // the white key face. Moving the card's layout means moving these coordinates.
        int green = 0, white = 0;
        for (int y = 346; y < 370; y++)
            for (int x = 172; x < 220; x++)
            {
                var c = t.GetPixel(x, y);
                if (c.G > 0.7f && c.R < 0.45f && c.B < 0.6f) green++;
                if (c.R > 0.97f && c.G > 0.97f && c.B > 0.97f) white++;
            }
        Assert.True(green > 40, $"no SPACE label right of the up key ({green} green pixels)");
        Assert.True(white > 200, $"no key face right of the up key ({white} white pixels)");
    }

    [Fact]
    public void Countdown_pictures_differ_and_go_is_wider()
    {
        // Entries 0 to 2 are the digits 3, 2 and 1, and entry 3 is the go picture. The loops stop
        // before it because it is wider, and ShareOfDifferentPixels fails on textures of unequal
        // size.
        var pics = new[] { 3, 2, 1, 0 }.Select(k => HudArt.Countdown(k).Texture).ToList();
        for (int a = 0; a < 3; a++)
            for (int b = a + 1; b < 3; b++)
                Assert.True(CharacterArtTests.ShareOfDifferentPixels(pics[a], pics[b]) > 0.1f);
        Assert.True(pics[3].Width > pics[0].Width);
        Assert.Throws<ArgumentOutOfRangeException>(() => HudArt.Countdown(4));
        Assert.Throws<ArgumentException>(() => HudArt.Get("nope"));
    }

    [Theory]
    [InlineData("panel", HudArt.PanelBorder)]
    [InlineData("button", HudArt.ButtonBorder)]
    [InlineData("progress_frame", HudArt.ProgressBorder)]
    [InlineData("progress_fill", HudArt.ProgressBorder)]
    public void Nine_slice_pictures_are_plain_between_their_borders(string name, int border)
    {
        // stretching the middle must not smear anything: every column between the borders is the same
        var t = HudArt.Get(name).Texture;
        // The two borders must leave a middle to stretch; otherwise the loop below would have
        // nothing to compare and would pass.
        Assert.True(2 * border < t.Width);
        // The first column after the left border is the reference, and the others may differ from
        // it by at most 2 per channel.
        for (int x = border + 1; x < t.Width - border; x++)
            for (int y = 0; y < t.Height; y++)
                for (int k = 0; k < 4; k++)
                    Assert.True(Math.Abs(t.Pixels[(y * t.Width + x) * 4 + k] - t.Pixels[(y * t.Width + border) * 4 + k]) <= 2,
                        $"{name}: column {x} differs at row {y}");
        Assert.True(t.Pixels[3] <= 5, $"{name}: its corner should be clear");
    }

    [Fact]
    public void Stroke_font_draws_every_letter_and_digit_distinctly_and_centred()
    {
        const string chars = "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789!?+-%";
        var style = new GlyphStyle { Fill = ArtCanvas.Solid(Color.White) };
        var shapes = new List<(char Ch, bool[] Ink)>();
        foreach (char ch in chars)
        {
            Assert.True(StrokeFont.Has(ch));
            // Each character is drawn at size 30 around the middle of a 48 by 48 canvas, and
            // pixels with alpha above 128 become its ink mask.
            var c = new ArtCanvas(48, 48);
            StrokeFont.Draw(c, ch.ToString(), 24, 24, 30, style);
            var t = c.ToTexture("g");
            var ink = new bool[48 * 48];
            double sx = 0, sy = 0; int count = 0;
            // Index i is column i % 48 and row i / 48; their sums give the ink's centre of
            // gravity. The count is checked before the division, so a blank glyph fails with its
            // own message.
            for (int i = 0; i < ink.Length; i++)
                if (t.Pixels[4 * i + 3] > 128) { ink[i] = true; sx += i % 48; sy += i / 48; count++; }
            Assert.True(count > 30, $"'{ch}' drew almost nothing");
            Assert.InRange(sx / count, 14, 34);   // roughly centred on the point asked for
            Assert.InRange(sy / count, 12, 36);
            shapes.Add((ch, ink));
        }
        // Every pair is compared once, including near twins such as O and 0, which must differ in
        // more than 25 of 2304 pixels.
        for (int a = 0; a < shapes.Count; a++)
            for (int b = a + 1; b < shapes.Count; b++)
            {
                int diff = 0;
                for (int i = 0; i < shapes[a].Ink.Length; i++) if (shapes[a].Ink[i] != shapes[b].Ink[i]) diff++;
                Assert.True(diff > 25, $"'{shapes[a].Ch}' and '{shapes[b].Ch}' look the same");
            }
    }

    [Fact]
    public void Text_width_grows_with_the_words_and_the_size()
    {
        var style = new GlyphStyle();
        float nice = StrokeFont.Measure("NICE!", 40, style), awesome = StrokeFont.Measure("AWESOME!", 40, style);
        Assert.True(awesome > nice * 1.4f);
        // Width must scale evenly with size, so doubling 40 to 80 doubles it to within two
        // decimals.
        Assert.Equal(2 * nice, StrokeFont.Measure("NICE!", 80, style), 2);
        Assert.False(StrokeFont.Has('@'));
    }
}
