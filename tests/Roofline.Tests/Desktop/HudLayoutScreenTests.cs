using System.Globalization;
using System.Numerics;
using Roofline.Game.Runner;
using Roofline.Game.Scenes;
using Roofline.Game.Screens;
using Roofline.Platform;
using Roofline.Tests.Movers;
using Xunit.Abstractions;

namespace Roofline.Tests.Desktop;

/// <summary>
/// The level's screens in real windows of four shapes, drawn and checked: at the start (help card,
/// countdown, best and balance), in the countdown, paused and on the results page. No two texts
/// overlap or spill out of their place, the countdown covers neither the help card's title nor the
/// rider, and the pause menu and the results stand alone on clean panels.
/// </summary>
[Trait("Category", "Screen")]
[Collection(RunStatics.Name)]
public sealed class HudLayoutScreenTests(ITestOutputHelper output)
{
    [DisplayTheory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(720, 1280)]
    [InlineData(800, 600)]
    public void The_level_screens_do_not_collide(int width, int height)
    {
        using var live = new LiveWindow(width, height).Load(SceneCatalog.Level1);
        var engine = live.Engine;
        var hud = InGameUi.instance!;
        var rider = engine.FindWithTag("Player")!;
        var player = rider.GetComponent<Player>()!;
        string size = $"{width}x{height}";

        // the start: the help card with the countdown's first picture, and the best and balance
        Assert.True(live.RunUntil(() => engine.Time.Time >= 0.5, 60));
        var start = live.Shot(size + "-start");
        Assert.True(hud.helpBg!.Object.ActiveInHierarchy && hud.start!.Object.ActiveInHierarchy && hud.startInfo!.ActiveInHierarchy);
        Check(engine, start, rider, "start");

        // the countdown after the help card
        Assert.True(live.RunUntil(() => engine.Time.Time >= 3.5, 120));
        var counting = live.Shot(size + "-countdown");
        Assert.True(hud.start.Object.ActiveInHierarchy && !hud.helpBg.Object.ActiveInHierarchy);
        Check(engine, counting, rider, "countdown");

        // paused: the menu alone on its panel
        engine.RequestBack();
        live.Draw(1);
        var paused = live.Shot(size + "-paused");
        Assert.True(hud.paused);
        Assert.False(hud.start.Object.ActiveInHierarchy, "the countdown shows through the pause menu");
        Check(engine, paused, rider, "paused");
        Clean(paused, engine.Find("pausemenu")!.Transform.Children[0].Object.GetComponent<UiRect>()!, 0.03f, 0.11f, "pause panel");
        engine.RequestBack();
        live.Draw(1);
        Assert.False(hud.paused);

        // the results
        Assert.True(live.RunUntil(() => player.starting, 120));
        Player.score = 1234;
        player.StartSequence(player.Die());
        Assert.True(live.RunUntil(() => Results.instance!.lc, 90));
        live.Draw(1);
        var results = live.Shot(size + "-results");
        Assert.False(hud.gameui!.ActiveInHierarchy, "the HUD's buttons show over the results");
        Check(engine, results, rider, "results");
        var panel = engine.Find("resultPage")!.Transform.Children[0].Object.GetComponent<UiRect>()!;
        Clean(results, panel, 0.015f, 0.045f, "results panel");
        Assert.True(Results.instance!.newbest!.ActiveInHierarchy, "a first run's points are a new best");
        output.WriteLine($"{size}: pictures in {live.Folder}");
    }

    /// <summary>Texts in their places, apart; the countdown clear of the help card's title and the rider.</summary>
    private static void Check(Engine engine, Picture pic, SceneObject rider, string state)
    {
        var texts = new List<(string Name, RectF Rect)>();
        foreach (var o in engine.Objects)
        {
            if (!o.ActiveInHierarchy) continue;
            var t = o.GetComponent<UiText>();
            var r = o.GetComponent<UiRect>();
            if (t == null || r == null || !t.Enabled || t.Color.A <= 0.01f || (!t.IsNumber && t.Text.Length == 0)) continue;
            var rect = r.ScreenRect;
            float k = r.Canvas?.ScaleFactor ?? 1f;
            string name = PathOf(o);
            Assert.True(t.FontSize * k <= rect.Height + 1f, $"{state}: {name} is {t.FontSize * k:0} px tall in a {rect.Height:0} px place");
            Assert.True(rect.X >= -0.5f && rect.Y >= -0.5f && rect.Right <= pic.Width + 0.5f && rect.Bottom <= pic.Height + 0.5f, $"{state}: {name} leaves the window at {rect}");
            texts.Add((name, rect));
        }
        Assert.NotEmpty(texts);
        for (int a = 0; a < texts.Count; a++)
            for (int b = a + 1; b < texts.Count; b++)
                Assert.False(Overlap(texts[a].Rect, texts[b].Rect), $"{state}: {texts[a].Name} {texts[a].Rect} overlaps {texts[b].Name} {texts[b].Rect}");

        var hud = InGameUi.instance!;
        if (!hud.start!.Object.ActiveInHierarchy) return;
        var countdown = Drawn(hud.start);
        foreach (var (name, rect) in texts)
            Assert.False(Overlap(countdown, rect), $"{state}: the countdown covers {name}");
        if (hud.helpBg!.Object.ActiveInHierarchy)
        {
            var help = Drawn(hud.helpBg);
            var title = new RectF(help.X, help.Y, help.Width, help.Height * 0.2f);
            Assert.False(Overlap(countdown, title), $"{state}: the countdown {countdown} covers the help card's title {title}");
        }
        var feet = pic.ToScreen(rider.Transform.Position);
        var head = pic.ToScreen(rider.Transform.Position + new Vector3(0, 1.9f, 0));
        Assert.True(feet != null && head != null, "the rider is behind the camera");
        var body = new RectF(MathF.Min(feet!.Value.X, head!.Value.X) - 10, head.Value.Y, MathF.Abs(feet.Value.X - head.Value.X) + 20, feet.Value.Y - head.Value.Y);
        Assert.False(Overlap(countdown, body), $"{state}: the countdown {countdown} covers the rider {body}");
    }

    /// <summary>The panel's margin beside its rows and buttons, from <paramref name="x0"/> to <paramref name="x1"/> of its width, is its own plain colour, not the scene or another picture.</summary>
    private static void Clean(Picture pic, UiRect panel, float x0, float x1, string what)
    {
        var r = panel.ScreenRect;
        var band = new Region(pic.Image, (int)(r.X + r.Width * x0), (int)(r.Y + r.Height * 0.2f), Math.Max(2, (int)(r.Width * (x1 - x0))), (int)(r.Height * 0.6f));
        int colours = band.DistinctColours();
        Assert.True(colours <= 12, $"{what}: {colours} colours in a margin that should be plain");
        var (cr, cg, cb) = band.At(band.W / 2, band.H / 2);
        Assert.True(cb > cr + 20, $"{what}: the margin is not the panel's blue ({cr}, {cg}, {cb})");
    }

    /// <summary>Where a picture is drawn in its rect (kept to its own shape when it preserves its aspect).</summary>
    private static RectF Drawn(UiImage img)
    {
        var r = img.Object.GetComponent<UiRect>()!.ScreenRect;
        var s = img.Sprite;
        if (!img.PreserveAspect || s == null || s.Width <= 0 || s.Height <= 0) return r;
        float k = MathF.Min(r.Width / s.Width, r.Height / s.Height);
        float w = s.Width * k, h = s.Height * k;
        return new RectF(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
    }

    private static bool Overlap(RectF a, RectF b) =>
        MathF.Min(a.Right, b.Right) - MathF.Max(a.X, b.X) > 1f && MathF.Min(a.Bottom, b.Bottom) - MathF.Max(a.Y, b.Y) > 1f;

    private static string PathOf(SceneObject o)
    {
        var names = new List<string>();
        for (var t = o.Transform; t != null; t = t.Parent) names.Add(t.Object.Name);
        names.Reverse();
        return string.Join('/', names);
    }
}
