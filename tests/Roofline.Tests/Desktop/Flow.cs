using System.Globalization;
using StbImageSharp;

namespace Roofline.Tests.Desktop;

/// <summary>Driving the game's window from outside: shots by F12 with their notes, clicks and keys through xdotool.</summary>
internal static class Flow
{
    public sealed record Shot(string Scene, float TimeScale, ImageResult Image, string Png);

    public static bool Orange(byte r, byte g, byte b) => r > 180 && g > 80 && g < 200 && b < 90;

    public static double Share(Shot s, int x, int y, int w, int h, Func<byte, byte, byte, bool> pick)
    {
        var r = new Region(s.Image, x, y, w, h);
        int n = 0;
        for (int j = 0; j < h; j++)
            for (int i = 0; i < w; i++) { var (cr, cg, cb) = r.At(i, j); if (pick(cr, cg, cb)) n++; }
        return n / (double)(w * h);
    }

    /// <summary>A press and a release some frames apart, as a hand clicks, so the game sees both.</summary>
    public static void Click(int x, int y)
    {
        ScreenKit.Tool("xdotool", "mousemove", x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(80);
        ScreenKit.Tool("xdotool", "mousedown", "1");
        Thread.Sleep(120);
        ScreenKit.Tool("xdotool", "mouseup", "1");
        Thread.Sleep(150);
    }

    /// <summary>A key held for a few frames, so the game sees it go down.</summary>
    public static void Key(string key)
    {
        ScreenKit.Tool("xdotool", "keydown", key);
        Thread.Sleep(120);
        ScreenKit.Tool("xdotool", "keyup", key);
        Thread.Sleep(150);
    }

    /// <summary>
    /// A shot of the game itself: a test ad of the ad network over it (the splash's app-open ad, the
    /// menu's interstitial) is closed by its close button once that is there, as a player does.
    /// </summary>
    public static Shot Take(ScreenKit.Game game, string data, HashSet<string> seen)
    {
        for (int ads = 0; ; ads++)
        {
            var (shot, ad) = TakeAny(game, data, seen);
            if (ad is null or "none") return shot;
            Assert.True(ads < 4, $"ad after ad over the game ({ad}):\n{game.Output}");
            Thread.Sleep(2300);
            Click(1232, 48);
        }
    }

    /// <summary>F12 writes the next frame and a note with the scene and the time scale; the new note is the one not seen before (pressed again if a busy machine lost the key).</summary>
    private static (Shot Shot, string? Ad) TakeAny(ScreenKit.Game game, string data, HashSet<string> seen)
    {
        var dir = Path.Combine(data, "screenshots");
        string? note = null;
        for (int attempt = 0; attempt < 3 && note == null; attempt++)
        {
            Key("F12");
            note = ScreenKit.NewNote(dir, seen, TimeSpan.FromSeconds(4));
        }
        var png = ScreenKit.ShotPicture(note, game);
        // a late answer to a repeated press is a shot too: count every note there now as seen
        Thread.Sleep(100);
        foreach (var f in Directory.GetFiles(dir, "*.txt")) seen.Add(f);
        var values = ScreenKit.ReadNote(note);
        var img = ScreenKit.ReadPng(png);
        Assert.Equal((1280, 720), (img.Width, img.Height));
        return (new Shot(values["scene"], float.Parse(values["time_scale"], CultureInfo.InvariantCulture), img, png), values.GetValueOrDefault("ad_on_screen"));
    }
}
