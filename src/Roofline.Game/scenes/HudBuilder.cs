using System.Numerics;
using Roofline.Game.Art;
using Roofline.Game.Runner;
using Roofline.Game.Screens;
using Roofline.Platform;

namespace Roofline.Game.Scenes;

/// <summary>
/// The in-game interface of a level: the HUD component <see cref="InGameUi"/> with every field wired,
/// the pause menu, the countdown and help pictures, the appreciation pop-ups, the power-up timers,
/// the results page with <see cref="Results"/> and the black that covers a fall's reload. Made before
/// the riders so the HUD is there when a run starts.
/// Layout, in reference pixels (1280 × 720, scaled to fit any window): counters along the top, the
/// countdown under the distance, the help card on the left and the best and balance at the bottom,
/// so that none of them covers another or the rider; panels are painted at their own size so their
/// corners stay sharp at any scale.
/// </summary>
internal static class HudBuilder
{
    /// <summary>Behind the pause menu and the results: dark enough that the scene does not compete with the panel.</summary>
    private static readonly Color Shade = new(0.02f, 0.03f, 0.08f, 0.74f);
    private static readonly Color Cyan = new(0.6f, 0.9f, 1f);

    // where the pictures of the start sit: the countdown under the distance, the help card on the left
    // under the counters, clear of the rider in the middle and of the countdown's square pictures
    public const float CountdownTop = 124f, CountdownHeight = 170f;
    public static readonly Vector2 HelpSize = new(500f, 333f);
    public static readonly Vector2 HelpAt = new(24f, 186f);
    private static readonly Vector2 PopupSize = new(330f, 112f);

    public static (InGameUi Hud, Results Results) Build(Engine e, LevelStyle style)
    {
        var canvas = Ui.Canvas(e, "HUD");
        var hud = canvas.AddComponent<InGameUi>();

        // ---- counters: coins and points top left, distance top centre; the results page replaces them ----
        var counters = Ui.Fill(e, canvas, "counters");
        hud.counters = counters;
        var stats = Plate(e, counters, "stats", Vector2.Zero, new Vector2(16, 16), 330, 104, HudArt.PlateKind.Hud);
        Ui.Image(e, stats, "coin icon", Vector2.Zero, new Vector2(14, 12), new Vector2(50, 50), HudArt.Coin);
        hud.tcoins = Ui.Text(e, stats, "tcoins", Vector2.Zero, new Vector2(74, 10), new Vector2(150, 48), "0", 42, TextAlign.Left, Ui.Gold);
        hud.coinmultiplier = Ui.Text(e, stats, "coinmultiplier", new Vector2(1, 0), new Vector2(-16, 14), new Vector2(84, 46), "1 X", 30, TextAlign.Right, Cyan);
        hud.score = Ui.Text(e, stats, "score", Vector2.Zero, new Vector2(20, 62), new Vector2(200, 36), "0", 32, TextAlign.Left);
        Ui.Text(e, stats, "points label", new Vector2(1, 0), new Vector2(-16, 66), new Vector2(80, 32), "PTS", 22, TextAlign.Right, Ui.Soft);

        var distBox = Plate(e, counters, "distance box", new Vector2(0.5f, 0), new Vector2(0, 16), 250, 96, HudArt.PlateKind.Hud);
        hud.distance = Ui.Text(e, distBox, "distance", new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(230, 56), "0", 48);
        Ui.Text(e, distBox, "distance label", new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(200, 26), "METERS", 20, TextAlign.Center, Ui.Soft);

        // ---- power-up timers under the counters, each shown while its power-up runs ----
        (hud.magnetChip, hud.magnetTimer) = Timer(e, counters, "magnet timer", new Vector2(16, 128), HudArt.Magnet, new Color(1f, 0.36f, 0.4f));
        (hud.doubleChip, hud.doubleTimer) = Timer(e, counters, "double coins timer", new Vector2(186, 128), HudArt.Double, Ui.Gold);

        // ---- controls top right; hidden while paused ----
        var gameui = Ui.Fill(e, canvas, "gameui");
        hud.gameui = gameui;
        HudButton(e, gameui, "pause", -16, hud.PauseClick, HudArt.Pause);
        HudButton(e, gameui, "camera", -104, hud.CameraClick, HudArt.Camera);
        // the sound-on button mutes (its handler stores "OFF"); the sound-off button turns sound back on
        hud.soundOnObj = HudButton(e, gameui, "sound on", -192, hud.ButtonSoundOn, HudArt.SoundOn);
        hud.soundOffObj = HudButton(e, gameui, "sound off", -192, hud.ButtonSoundOff, HudArt.SoundOff);
        hud.soundOffObj.SetActive(false);

        // ---- pictures driven by the run ----
        hud.helpBg = Ui.Image(e, canvas, "help", Vector2.Zero, HelpAt, HelpSize, HudArt.Help);
        hud.start = Ui.Image(e, canvas, "countdown", new Vector2(0.5f, 0), new Vector2(0, CountdownTop), new Vector2(300, CountdownHeight), HudArt.Countdown(3));
        hud.start.Object.SetActive(false);
        hud.t1 = HudArt.Countdown(3);
        hud.t2 = HudArt.Countdown(2);
        hud.t3 = HudArt.Countdown(1);
        hud.go = HudArt.Countdown(0);
        hud.Apriz1 = Popup(e, canvas, "Apriz1", 0);
        hud.Apriz2 = Popup(e, canvas, "Apriz2", 1);
        hud.Apriz3 = Popup(e, canvas, "Apriz3", 2);

        // ---- before the run: the best to beat and the coins to spend, along the bottom ----
        var info = Plate(e, canvas, "start info", new Vector2(0.5f, 1), new Vector2(0, -16), 560, 54, HudArt.PlateKind.Hud);
        hud.startInfo = info;
        Ui.Text(e, info, "best label", new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(84, 40), "BEST", 22, TextAlign.Left, Ui.Soft);
        hud.startBest = Ui.Text(e, info, "best", new Vector2(0, 0.5f), new Vector2(116, 0), new Vector2(160, 44), "0", 32, TextAlign.Left);
        Ui.Image(e, info, "balance icon", new Vector2(0, 0.5f), new Vector2(292, 0), new Vector2(36, 36), HudArt.Coin);
        hud.startBalance = Ui.Text(e, info, "balance", new Vector2(0, 0.5f), new Vector2(338, 0), new Vector2(198, 44), "0", 32, TextAlign.Left, Ui.Gold);
        info.SetActive(false);

        // ---- pause menu ----
        var pause = Ui.Fill(e, canvas, "pausemenu", Shade);
        hud.pausemenu = pause;
        var pp = Panel(e, pause, "pause panel", 520, 470);
        Ui.Text(e, pp, "title", new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(460, 70), "PAUSED", 56);
        MenuButton(e, pp, "continue", 128, hud.ButtonContinuePause, "CONTINUE", Ui.ButtonTint);
        MenuButton(e, pp, "retry", 232, hud.ButtonRetryPaused, "RETRY", Ui.ButtonTint);
        MenuButton(e, pp, "home", 336, hud.ButtonHomePause, "HOME", Ui.ButtonDark);
        pause.SetActive(false);

        // ---- results page ----
        var resultsObj = e.CreateObject("Results", canvas);
        var results = resultsObj.AddComponent<Results>();
        var page = Ui.Fill(e, canvas, "resultPage", Shade);
        results.resultPage = page;
        var rp = Panel(e, page, "results panel", 720, 630);
        Ui.Text(e, rp, "title", new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(660, 64), "RUN OVER", 54, TextAlign.Center, Ui.Gold);
        results.points = Row(e, rp, 0, "POINTS", out _);
        results.levelscore = Row(e, rp, 1, "COINS", out _);
        results.dist = Row(e, rp, 2, "DISTANCE", out _);
        results.totalscore = Row(e, rp, 3, "BALANCE", out _);
        results.highscoretext = Row(e, rp, 4, "BEST", out var bestRow);
        var badge = Plate(e, bestRow, "new best", new Vector2(0.5f, 0.5f), Vector2.Zero, 150, 40, HudArt.PlateKind.Button);
        badge.GetComponent<UiImage>()!.Color = Ui.Gold;
        Ui.Text(e, badge, "label", new Vector2(0.5f, 0.5f), new Vector2(0, -2), new Vector2(140, 32), "NEW BEST!", 22, TextAlign.Center);
        badge.SetActive(false);
        results.newbest = badge;
        float bw = 146, gap = 14, x0 = -(bw * 4 + gap * 3) / 2f + bw / 2f;
        ResultButton(e, rp, "replay", x0, results.ButtonReplay, HudArt.Replay, "REPLAY", Ui.ButtonTint);
        ResultButton(e, rp, "home", x0 + (bw + gap), results.ButtonHome, HudArt.Home, "HOME", Ui.ButtonTint);
        ResultButton(e, rp, "share", x0 + 2 * (bw + gap), results.ButtonShare, HudArt.Share, "SHARE", Ui.ButtonDark);
        ResultButton(e, rp, "more games", x0 + 3 * (bw + gap), results.ButtonMoreGames, HudArt.Play, "MORE", Ui.ButtonDark);
        page.SetActive(false);

        // ---- the black over a fall's reload: last, so it covers everything ----
        var fade = Ui.Fill(e, canvas, "screen fade");
        var fx = fade.AddComponent<ScreenFade>();
        fx.cover = Ui.Fill(e, fade, "fade cover", Color.Black.WithAlpha(0f)).GetComponent<UiImage>();
        fx.cover!.Object.SetActive(false);

        results.bgsound = LevelSounds.Get(style.Music);
        results.lcsound = LevelSounds.Get("level_end");
        return (hud, results);
    }

    /// <summary>A plate painted at its own size: drawn at one scale both ways, so its rim stays even.</summary>
    private static SceneObject Plate(Engine e, SceneObject parent, string name, Vector2 anchor, Vector2 pos, int w, int h, HudArt.PlateKind kind)
    {
        var img = Ui.Image(e, parent, name, anchor, pos, new Vector2(w, h), HudArt.Plate(kind, w, h));
        img.PreserveAspect = false;
        return img.Object;
    }

    private static SceneObject Panel(Engine e, SceneObject parent, string name, int w, int h) =>
        Plate(e, parent, name, new Vector2(0.5f, 0.5f), Vector2.Zero, w, h, HudArt.PlateKind.Card);

    private static SceneObject HudButton(Engine e, SceneObject parent, string name, float x, Action onClick, Sprite icon)
    {
        var b = Ui.Button(e, parent, name, new Vector2(1, 0), new Vector2(x, 16), new Vector2(80, 80), onClick, icon);
        // the dark plate with the light rim of the counters, so the buttons stand out on dark roofs too
        var face = b.Object.GetComponent<UiImage>()!;
        face.Sprite = HudArt.Plate(HudArt.PlateKind.Hud, 80, 80);
        face.Color = Color.White;
        return b.Object;
    }

    private static void MenuButton(Engine e, SceneObject panel, string name, float y, Action onClick, string label, Color tint)
    {
        var b = Ui.Button(e, panel, name, new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(380, 84), onClick, label: label, tint: tint, fontSize: 34);
        b.Object.GetComponent<UiImage>()!.Sprite = HudArt.Plate(HudArt.PlateKind.Button, 380, 84);
    }

    private static void ResultButton(Engine e, SceneObject panel, string name, float x, Action onClick, Sprite icon, string label, Color tint)
    {
        var b = Ui.Button(e, panel, name, new Vector2(0.5f, 1), new Vector2(x, -24), new Vector2(146, 118), onClick, icon, label, tint);
        b.Object.GetComponent<UiImage>()!.Sprite = HudArt.Plate(HudArt.PlateKind.Button, 146, 118);
    }

    private static UiText Row(Engine e, SceneObject panel, int i, string label, out SceneObject band)
    {
        float y = 98 + i * 64;
        band = Plate(e, panel, label.ToLowerInvariant() + " row", new Vector2(0.5f, 0), new Vector2(0, y), 640, 54, HudArt.PlateKind.Band);
        Ui.Text(e, band, "label", new Vector2(0, 0.5f), new Vector2(22, 0), new Vector2(220, 46), label, 28, TextAlign.Left, Ui.Soft);
        return Ui.Text(e, band, "value", new Vector2(1, 0.5f), new Vector2(-22, 0), new Vector2(220, 46), "0", 36, TextAlign.Right);
    }

    /// <summary>A power-up's timer: its icon and a bar that empties as it runs out.</summary>
    private static (SceneObject Chip, UiImage Bar) Timer(Engine e, SceneObject parent, string name, Vector2 pos, Sprite icon, Color barColour)
    {
        var chip = Plate(e, parent, name, Vector2.Zero, pos, 160, 46, HudArt.PlateKind.Hud);
        Ui.Image(e, chip, "icon", new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(36, 36), icon);
        Ui.Image(e, chip, "track", new Vector2(0, 0.5f), new Vector2(52, 0), new Vector2(94, 12), null, new Color(0f, 0f, 0f, 0.45f));
        var bar = Ui.Image(e, chip, "bar", new Vector2(0, 0.5f), new Vector2(52, 0), new Vector2(94, 12), null, barColour);
        bar.FillHorizontal = true;
        chip.SetActive(false);
        return (chip, bar);
    }

    private static AnimationController Popup(Engine e, SceneObject canvas, string name, int praise)
    {
        // top right under the buttons, off the track ahead where the next obstacle comes into view;
        // it pops about its own middle
        var img = Ui.Image(e, canvas, name, new Vector2(1, 0), new Vector2(-20 - PopupSize.X / 2, 108 + PopupSize.Y / 2), PopupSize, HudArt.Popup(praise));
        img.Object.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 0.5f);
        img.Color = img.Color.WithAlpha(0f);
        var o = img.Object;
        var anim = o.AddComponent<AnimationController>();
        o.AddComponent<PopupPresenter>();
        return anim;
    }
}
