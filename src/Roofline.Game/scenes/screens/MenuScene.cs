/*
 * Assembles the main menu: Build sets the stage and the rider, then creates the canvas with its
 * Menu component, the main layer, and the settings and quit layers. Menu must be added before any
 * button, since the buttons take its methods as handlers and the objects it works with are stored
 * in its fields as they are made. Settings and QuitDialog each hand back a layer that is already
 * hidden, and Build needs both for the final key binding.
 */
using System.Numerics;
using Roofline.Game.Art;
using Roofline.Game.Screens;
using Roofline.Platform;

namespace Roofline.Game.Scenes;

/// <summary>
/// The main menu: the rider last chosen on the rooftop at golden hour, the logo, Play, More games and
/// Quit, the balance and best result, a settings panel (sound, the kit's rewarded offers) and the
/// quit dialog. The menu plays its own click for its buttons.
/// </summary>
internal static class MenuScene
{
    public static void Build(Engine e)
    {
        ScreenStage.Build(e, new Vector3(0.2f, 1.35f, -4.4f), new Vector3(0.55f, 1.1f, 0f));
        // Both stored choices count from 1 and are clamped, so a value out of range still gives a
        // model. The board is then lowered by one for SkaterArt.Build: a stored 0 becomes 1 and
        // then index 0, and a value above BoardArt.Count ends as the last index.
        int rider = Math.Clamp(CharacterSelection.player, 1, SkaterArt.Count);
        var model = ModelSpawner.Spawn(e, SkaterArt.Build(rider, Math.Clamp(BoardSelection.board, 1, BoardArt.Count) - 1), null);
        model.Transform.Position = new Vector3(1.7f, 0.12f, 0.3f);
        model.Transform.Rotation = Transform.FromEuler(0, 212, 0);
        // Shares x 1.7 and z 0.3 with the rider, so move the two together; its top sits at 0.005,
        // just clear of the roof at 0.
        ScreenStage.Plinth(e, "plinth", new Vector3(1.7f, 0.005f, 0.3f), 0.8f);
        // a kicker behind the rider
        var ramp = ModelSpawner.Spawn(e, CityArt.Ramp(2.6f, 2.2f, 0.9f), null);
        ramp.Transform.Position = new Vector3(3.4f, 0, 3.2f);
        ramp.Transform.Rotation = Transform.FromEuler(0, -35, 0);

        var canvas = Ui.Canvas(e, "menu canvas");
        var menu = canvas.AddComponent<Menu>();
        canvas.AddComponent<AudioSource>();
        menu.playsound = LevelSounds.Get("click");

        var main = Ui.Fill(e, canvas, "menu");
        menu.menu = main;
        Ui.Image(e, main, "logo", Vector2.Zero, new Vector2(28, 24), new Vector2(620, 182), ScreenArt.Logo);
        Ui.Text(e, main, "tagline", Vector2.Zero, new Vector2(70, 196), new Vector2(540, 34), "SKATE THE CITY ROOFTOPS", 24, TextAlign.Center, Ui.Soft);
        // The three buttons share a centre line at x 304: 84 plus half of 440 here, 104 plus half
        // of 400 for the two below. Changing a width means shifting x by half the difference.
        var play = ScreenUi.WideButton(e, main, "play", Vector2.Zero, new Vector2(84, 262), new Vector2(440, 118), menu.ButtonPlay, "PLAY", ScreenUi.Orange, HudArt.Play, 56, clickSound: false);
        ScreenUi.WideButton(e, main, "more games", Vector2.Zero, new Vector2(104, 398), new Vector2(400, 92), menu.ButtonMoreGames, "MORE GAMES", ScreenUi.Blue, ScreenArt.Grid, 36, clickSound: false);
        ScreenUi.WideButton(e, main, "quit", Vector2.Zero, new Vector2(104, 506), new Vector2(400, 92), menu.ButtonQuit, "QUIT", ScreenUi.Dark, ScreenArt.Power, 36, clickSound: false);

        ScreenUi.IconButton(e, main, "settings", new Vector2(1, 0), new Vector2(-20, 20), 84, menu.ButtonSettings, ScreenArt.Gear, clickSound: false);
        // The gear button takes up 20 to 104 units from the right edge, so -118 leaves 14 between
        // it and the balance. The best-result plate uses the same offset to line up below.
        menu.balanceText = ScreenUi.Balance(e, main, "balance", new Vector2(-118, 24));
        var best = ScreenUi.Plate(e, main, "best", new Vector2(1, 0), new Vector2(-118, 108), new Vector2(250, 68));
        Ui.Image(e, best, "star icon", new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(48, 48), ScreenArt.Star);
        Ui.Text(e, best, "best label", new Vector2(0, 0.5f), new Vector2(68, 0), new Vector2(70, 40), "BEST", 22, TextAlign.Left, Ui.Soft);
        menu.bestText = Ui.Text(e, best, "best value", new Vector2(1, 0.5f), new Vector2(-22, 0), new Vector2(120, 48), "0", 34, TextAlign.Right);
        ScreenUi.KeyHint(e, main, "ENTER  PLAY      ESC  QUIT");

        var settings = Settings(e, canvas, menu);
        var quit = QuitDialog(e, canvas, menu);
        // Enter is bound three times on this screen: to PLAY here, to DONE in the settings and to
        // YES in the quit dialog. This call also takes both layers, so it has to come after they
        // are built.
        ScreenUi.Keys(play, Key.Enter, Key.Space, settings, quit);
    }

    private static SceneObject Settings(Engine e, SceneObject canvas, Menu menu)
    {
        // The overlay gets the same handler as the DONE button, so both ways out of the panel run
        // the same closing code.
        var layer = ScreenUi.Overlay(e, canvas, "settingsobj", menu.ButtonSettingsClose);
        menu.settingsobj = layer;
        var panel = ScreenUi.Panel(e, layer, "settings panel", new Vector2(660, 600));
        Ui.Text(e, panel, "title", new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(600, 64), "SETTINGS", 50, TextAlign.Center, Ui.Gold);

        Ui.Text(e, panel, "sound label", new Vector2(0, 0), new Vector2(50, 112), new Vector2(260, 60), "SOUND", 36, TextAlign.Left);
        // the sound-on button mutes (its handler stores "OFF"); the sound-off button turns sound back on
        menu.soundOnObj = ScreenUi.WideButton(e, panel, "sound on", new Vector2(1, 0), new Vector2(-46, 104), new Vector2(240, 76), menu.ButtonSoundOn, "ON", ScreenUi.Green, HudArt.SoundOn, 34).Object;
        menu.soundOffObj = ScreenUi.WideButton(e, panel, "sound off", new Vector2(1, 0), new Vector2(-46, 104), new Vector2(240, 76), menu.ButtonSoundOff, "OFF", ScreenUi.Dark, HudArt.SoundOff, 34).Object;
        // The ON and OFF buttons fill the same rectangle, so only one may be active at a time. The
        // panel starts with ON showing, and Menu holds both objects so they can be swapped.
        menu.soundOffObj.SetActive(false);

        Ui.Text(e, panel, "rewards label", new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(580, 40), "FREE COINS", 30, TextAlign.Center, Ui.Soft);
        (menu.shareGroupOffer, menu.shareGroupText) = Offer(e, panel, "share group", 246, menu.ButtonShareGroup, Menu.ShareGroupOffer, HudArt.Share);
        (menu.shareFriendOffer, menu.shareFriendText) = Offer(e, panel, "share friend", 334, menu.ButtonShareFriend, Menu.ShareFriendOffer, HudArt.Share);
        (menu.subscribeOffer, menu.subscribeText) = Offer(e, panel, "subscribe", 422, menu.ButtonSubscribe, Menu.SubscribeOffer, ScreenArt.Channel);

        var done = ScreenUi.WideButton(e, panel, "done", new Vector2(0.5f, 1), new Vector2(0, -22), new Vector2(300, 84), menu.ButtonSettingsClose, "DONE", ScreenUi.Orange, ScreenArt.Check, 36, clickSound: false);
        ScreenUi.Keys(done, Key.Enter);
        layer.SetActive(false);
        return layer;
    }

    /// <summary>
    /// Makes one reward row and returns its button and caption, so that Menu can reach both later.
    /// Rows are 80 high and the callers step y by 88 (246, 334, 422), which leaves 8 between them.
    /// </summary>
    private static (UiButton, UiText) Offer(Engine e, SceneObject panel, string name, float y, Action onClick, string text, Sprite icon)
    {
        var b = ScreenUi.WideButton(e, panel, name, new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(560, 80), onClick, text, ScreenUi.Blue, icon, 28, clickSound: false);
        // Depends on WideButton naming its text child "label"; if that name changes, the lookup
        // gives null and building the menu throws.
        return (b, b.Object.FindChild("label")!.GetComponent<UiText>()!);
    }

    private static SceneObject QuitDialog(Engine e, SceneObject canvas, Menu menu)
    {
        var layer = ScreenUi.Overlay(e, canvas, "quit dialog", menu.ButtonQuitNo);
        menu.quitDialog = layer;
        var panel = ScreenUi.Panel(e, layer, "quit panel", new Vector2(600, 320));
        Ui.Text(e, panel, "question", new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(540, 70), "QUIT ROOFLINE?", 50, TextAlign.Center, Color.White);
        Ui.Text(e, panel, "note", new Vector2(0.5f, 0), new Vector2(0, 112), new Vector2(540, 40), "YOUR COINS AND UNLOCKS ARE SAVED", 24, TextAlign.Center, Ui.Soft);
        // The pair is 240 wide at -135 and 135, which leaves 30 between them. YES is kept in a
        // variable because it takes the Enter key below; NO shares its handler with the overlay.
        var yes = ScreenUi.WideButton(e, panel, "yes", new Vector2(0.5f, 1), new Vector2(-135, -36), new Vector2(240, 90), menu.ButtonQuitYes, "YES", ScreenUi.Red, null, 40, clickSound: false);
        ScreenUi.WideButton(e, panel, "no", new Vector2(0.5f, 1), new Vector2(135, -36), new Vector2(240, 90), menu.ButtonQuitNo, "NO", ScreenUi.Green, null, 40, clickSound: false);
        ScreenUi.Keys(yes, Key.Enter);
        layer.SetActive(false);
        return layer;
    }
}
