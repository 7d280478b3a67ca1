using System.Numerics;
using Roofline.Game.Art;
using Roofline.Game.Runner;
using Roofline.Game.Screens;
using Roofline.Platform;

namespace Roofline.Game.Scenes;

/// <summary>
/// The in-game interface of a level: the HUD component <see cref="InGameUi"/> with every field wired,
/// the pause menu, the countdown and help pictures, the appreciation pop-ups, and the results page
/// with <see cref="Results"/>. Made before the riders so the HUD is there when a run starts.
/// </summary>
internal static class HudBuilder
{
    public static (InGameUi Hud, Results Results) Build(Engine e, LevelStyle style)
    {
        var canvas = Ui.Canvas(e, "HUD");
        var hud = canvas.AddComponent<InGameUi>();

        // ---- counters: coins and points top left, distance top centre ----
        var stats = Ui.Image(e, canvas, "stats", Vector2.Zero, new Vector2(16, 16), new Vector2(310, 112), HudArt.Panel, Ui.PanelTint).Object;
        stats.GetComponent<UiImage>()!.PreserveAspect = false;
        Ui.Image(e, stats, "coin icon", Vector2.Zero, new Vector2(14, 12), new Vector2(50, 50), HudArt.Coin);
        hud.tcoins = Ui.Text(e, stats, "tcoins", Vector2.Zero, new Vector2(74, 10), new Vector2(140, 54), "0", 42, TextAlign.Left, Ui.Gold);
        hud.coinmultiplier = Ui.Text(e, stats, "coinmultiplier", new Vector2(1, 0), new Vector2(-14, 14), new Vector2(84, 46), "1 X", 30, TextAlign.Right, new Color(0.6f, 0.9f, 1f));
        hud.score = Ui.Text(e, stats, "score", Vector2.Zero, new Vector2(18, 64), new Vector2(200, 40), "0", 32, TextAlign.Left);
        Ui.Text(e, stats, "points label", new Vector2(1, 0), new Vector2(-14, 68), new Vector2(90, 34), "PTS", 22, TextAlign.Right, Ui.Soft);

        var distBox = Ui.Image(e, canvas, "distance box", new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(250, 96), HudArt.Panel, Ui.PanelTint).Object;
        distBox.GetComponent<UiImage>()!.PreserveAspect = false;
        hud.distance = Ui.Text(e, distBox, "distance", new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(230, 58), "0", 48);
        Ui.Text(e, distBox, "distance label", new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(200, 26), "METERS", 20, TextAlign.Center, Ui.Soft);

        // ---- controls top right; hidden while paused ----
        var gameui = Ui.Fill(e, canvas, "gameui");
        hud.gameui = gameui;
        Ui.Button(e, gameui, "pause", new Vector2(1, 0), new Vector2(-16, 16), new Vector2(80, 80), hud.PauseClick, HudArt.Pause, tint: Ui.ButtonDark);
        Ui.Button(e, gameui, "camera", new Vector2(1, 0), new Vector2(-104, 16), new Vector2(80, 80), hud.CameraClick, HudArt.Camera, tint: Ui.ButtonDark);
        // the sound-on button mutes (its handler stores "OFF"); the sound-off button turns sound back on
        hud.soundOnObj = Ui.Button(e, gameui, "sound on", new Vector2(1, 0), new Vector2(-192, 16), new Vector2(80, 80), hud.ButtonSoundOn, HudArt.SoundOn, tint: Ui.ButtonDark).Object;
        hud.soundOffObj = Ui.Button(e, gameui, "sound off", new Vector2(1, 0), new Vector2(-192, 16), new Vector2(80, 80), hud.ButtonSoundOff, HudArt.SoundOff, tint: Ui.ButtonDark).Object;
        hud.soundOffObj.SetActive(false);

        // ---- pictures driven by the run ----
        hud.helpBg = Ui.Image(e, canvas, "help", new Vector2(0.5f, 0.5f), new Vector2(0, 50), new Vector2(620, 390), HudArt.Help);
        hud.start = Ui.Image(e, canvas, "countdown", new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(280, 280), HudArt.Countdown(3));
        hud.start.Object.SetActive(false);
        hud.t1 = HudArt.Countdown(3);
        hud.t2 = HudArt.Countdown(2);
        hud.t3 = HudArt.Countdown(1);
        hud.go = HudArt.Countdown(0);
        hud.Apriz1 = Popup(e, canvas, "Apriz1", 0);
        hud.Apriz2 = Popup(e, canvas, "Apriz2", 1);
        hud.Apriz3 = Popup(e, canvas, "Apriz3", 2);

        // ---- pause menu ----
        var pause = Ui.Fill(e, canvas, "pausemenu", Ui.Dim);
        hud.pausemenu = pause;
        var pp = Panel(e, pause, "pause panel", new Vector2(520, 470));
        Ui.Text(e, pp, "title", new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(460, 70), "PAUSED", 56);
        Ui.Button(e, pp, "continue", new Vector2(0.5f, 0), new Vector2(0, 128), new Vector2(380, 84), hud.ButtonContinuePause, label: "CONTINUE", fontSize: 34);
        Ui.Button(e, pp, "retry", new Vector2(0.5f, 0), new Vector2(0, 232), new Vector2(380, 84), hud.ButtonRetryPaused, label: "RETRY", fontSize: 34);
        Ui.Button(e, pp, "home", new Vector2(0.5f, 0), new Vector2(0, 336), new Vector2(380, 84), hud.ButtonHomePause, label: "HOME", tint: Ui.ButtonDark, fontSize: 34);
        pause.SetActive(false);

        // ---- results page ----
        var resultsObj = e.CreateObject("Results", canvas);
        var results = resultsObj.AddComponent<Results>();
        var page = Ui.Fill(e, canvas, "resultPage", Ui.Dim);
        results.resultPage = page;
        var rp = Panel(e, page, "results panel", new Vector2(700, 540));
        Ui.Text(e, rp, "title", new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(640, 70), "RUN OVER", 58, TextAlign.Center, Ui.Gold);
        results.levelscore = Row(e, rp, 0, "COINS");
        results.dist = Row(e, rp, 1, "DISTANCE");
        results.totalscore = Row(e, rp, 2, "BALANCE");
        results.highscoretext = Row(e, rp, 3, "BEST");
        float bw = 146, gap = 14, x0 = -(bw * 4 + gap * 3) / 2f + bw / 2f;
        Ui.Button(e, rp, "replay", new Vector2(0.5f, 1), new Vector2(x0, -26), new Vector2(bw, 118), results.ButtonReplay, HudArt.Replay, "REPLAY");
        Ui.Button(e, rp, "home", new Vector2(0.5f, 1), new Vector2(x0 + (bw + gap), -26), new Vector2(bw, 118), results.ButtonHome, HudArt.Home, "HOME");
        Ui.Button(e, rp, "share", new Vector2(0.5f, 1), new Vector2(x0 + 2 * (bw + gap), -26), new Vector2(bw, 118), results.ButtonShare, HudArt.Share, "SHARE", Ui.ButtonDark);
        Ui.Button(e, rp, "more games", new Vector2(0.5f, 1), new Vector2(x0 + 3 * (bw + gap), -26), new Vector2(bw, 118), results.ButtonMoreGames, HudArt.Play, "MORE", Ui.ButtonDark);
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

    private static SceneObject Panel(Engine e, SceneObject parent, string name, Vector2 size)
    {
        var img = Ui.Image(e, parent, name, new Vector2(0.5f, 0.5f), Vector2.Zero, size, HudArt.Panel, Ui.PanelTint);
        img.PreserveAspect = false;
        return img.Object;
    }

    private static UiText Row(Engine e, SceneObject panel, int i, string label)
    {
        float y = 118 + i * 66;
        var band = Ui.Image(e, panel, label.ToLowerInvariant() + " row", new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(600, 58), HudArt.Panel, new Color(1, 1, 1, 0.08f));
        band.PreserveAspect = false;
        Ui.Text(e, band.Object, "label", new Vector2(0, 0.5f), new Vector2(22, 0), new Vector2(260, 50), label, 30, TextAlign.Left, Ui.Soft);
        return Ui.Text(e, band.Object, "value", new Vector2(1, 0.5f), new Vector2(-22, 0), new Vector2(300, 50), "0", 38, TextAlign.Right);
    }

    private static AnimationController Popup(Engine e, SceneObject canvas, string name, int praise)
    {
        var img = Ui.Image(e, canvas, name, new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(440, 150), HudArt.Popup(praise));
        img.Color = img.Color.WithAlpha(0f);
        var o = img.Object;
        var anim = o.AddComponent<AnimationController>();
        o.AddComponent<PopupPresenter>();
        return anim;
    }
}
