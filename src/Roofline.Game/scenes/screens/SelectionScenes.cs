using System.Numerics;
using Roofline.Game.Art;
using Roofline.Game.Screens;
using Roofline.Platform;

namespace Roofline.Game.Scenes;

/// <summary>
/// The character and board screens: the model on show in the middle of the rooftop stage, big arrows
/// either side, its name, and under it either Play or the price with Buy; Back and the balance at the top.
/// </summary>
internal static class SelectionScenes
{
    public static void Characters(Engine e)
    {
        var (canvas, screen) = Stage<CharacterSelection>(e, new Vector3(0, 1.45f, -4.6f), new Vector3(0, 1.0f, 0f), 46f, 0.9f, "character canvas");
        screen.swipesound = LevelSounds.Get("swipe");

        var riders = e.CreateObject("players");
        screen.players = new SceneObject[SkaterArt.Count];
        screen.labels = new SceneObject[SkaterArt.Count];
        for (int k = 1; k <= SkaterArt.Count; k++)
        {
            var model = ModelSpawner.Spawn(e, SkaterArt.Build(k), riders);
            model.Name = "player" + k;
            model.Transform.Position = new Vector3(0, 0.12f, 0);
            model.Transform.Rotation = Transform.FromEuler(0, 200, 0);
            screen.players[k - 1] = model;
            screen.labels[k - 1] = NameLabel(e, canvas, "name" + k, SkaterArt.Names[k - 1], k, model);
        }

        Controls(e, canvas, "CHOOSE YOUR RIDER", screen.ButtonBack, screen.ButtonLeft, screen.ButtonRight, screen.PlayOrBuy,
            out screen.coinstext, out screen.playButton, out screen.buyButton, out screen.costGrp, out screen.textPrice);
    }

    public static void Boards(Engine e)
    {
        var (canvas, screen) = Stage<BoardSelection>(e, new Vector3(0, 1.45f, -3.9f), new Vector3(0, 1.05f, 0f), 40f, 0.55f, "board canvas");
        screen.swipesound = LevelSounds.Get("swipe");

        // the stand turns; the boards sit on it nose up, leaning back so the deck faces the camera
        var stand = e.CreateObject("dboard");
        stand.Transform.Position = new Vector3(0, 0.02f, 0);
        screen.dboard = stand;
        var post = e.CreateObject("stand post", stand);
        var pr = post.AddComponent<MeshRenderer>();
        pr.Mesh = ArtKit.Cached("board_stand", StandMesh);
        pr.Material = ArtKit.Painted("board_stand");
        screen.Boards = new SceneObject[BoardArt.Count];
        screen.names = new SceneObject[BoardArt.Count];
        for (int k = 1; k <= BoardArt.Count; k++)
        {
            var holder = e.CreateObject("board" + k, stand);
            holder.Transform.LocalPosition = new Vector3(0, 0.98f, 0);
            holder.Transform.LocalRotation = Transform.FromEuler(68, 0, 0);
            holder.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
            ModelSpawner.Spawn(e, BoardArt.Build(k - 1), holder);
            screen.Boards[k - 1] = holder;
            screen.names[k - 1] = NameLabel(e, canvas, "boardname" + k, BoardArt.Names[k - 1], k, holder);
        }

        Controls(e, canvas, "CHOOSE YOUR BOARD", screen.ButtonBack, screen.ButtonPreBoard, screen.ButtonNextBoard, screen.PlayButton,
            out screen.coinstext, out screen.playButton, out screen.buyButton, out screen.costGrp, out screen.textPrice);
        screen.play = screen.playButton;
        screen.buy = screen.buyButton;
    }

    /// <summary>The rooftop set seen from <paramref name="camera"/>, a plinth in the middle for the model on show, and the screen's canvas.</summary>
    private static (SceneObject Canvas, T Screen) Stage<T>(Engine e, Vector3 camera, Vector3 lookAt, float fieldOfView, float plinthRadius, string canvasName)
        where T : Component, new()
    {
        ScreenStage.Build(e, camera, lookAt, fieldOfView);
        ScreenStage.Plinth(e, "plinth", new Vector3(0, 0.005f, 0), plinthRadius);
        return ScreenUi.Screen<T>(e, canvasName);
    }

    /// <summary>A post with a round cradle at its top: the board leans in it.</summary>
    private static Mesh StandMesh()
    {
        var p = new ArtParts();
        var metal = ArtKit.Hex("#C9D2E6");
        p.Add(Primitives.Cylinder(0.05f, 0.9f, 12), new Vector3(0, 0.45f, 0), metal);
        p.Add(Primitives.Frustum(0.28f, 0.12f, 0.1f, 24), new Vector3(0, 0.05f, 0), ArtKit.Hex("#3A4680"));
        p.Add(Primitives.Torus(0.11f, 0.025f, 20, 6), new Vector3(0, 0.9f, 0), metal);
        return p.Build("board_stand");
    }

    /// <summary>The name of item <paramref name="k"/> under the model on show; the screen opens on item 1, so the others and their names start hidden.</summary>
    private static SceneObject NameLabel(Engine e, SceneObject canvas, string name, string text, int k, SceneObject model)
    {
        var label = Ui.Text(e, canvas, name, new Vector2(0.5f, 0), new Vector2(0, 112), new Vector2(400, 60), text.ToUpperInvariant(), 44, TextAlign.Center, Ui.Gold).Object;
        if (k > 1) { model.SetActive(false); label.SetActive(false); }
        return label;
    }

    private static void Controls(Engine e, SceneObject canvas, string title, Action back, Action left, Action right, Action playOrBuy,
        out UiText coins, out SceneObject playButton, out SceneObject buyButton, out SceneObject costGrp, out UiText textPrice)
    {
        ScreenUi.Title(e, canvas, title);
        ScreenUi.BackButton(e, canvas, back, "BACK", ScreenArt.Back);
        coins = ScreenUi.Balance(e, canvas);

        // browsing plays the swipe from the screen itself
        var l = ScreenUi.IconButton(e, canvas, "left", new Vector2(0, 0.5f), new Vector2(150, -10), 124, left, ScreenArt.ArrowLeft, ScreenUi.Dark, clickSound: false);
        var r = ScreenUi.IconButton(e, canvas, "right", new Vector2(1, 0.5f), new Vector2(-150, -10), 124, right, ScreenArt.ArrowRight, ScreenUi.Dark, clickSound: false);
        ScreenUi.Keys(l, Key.LeftArrow, Key.A);
        ScreenUi.Keys(r, Key.RightArrow, Key.D);

        var play = ScreenUi.WideButton(e, canvas, "playButton", new Vector2(0.5f, 1), new Vector2(0, -56), new Vector2(400, 112), playOrBuy, "SELECT", ScreenUi.Orange, HudArt.Play, 48);
        ScreenUi.Keys(play, Key.Enter, Key.Space);
        playButton = play.Object;
        var buy = ScreenUi.WideButton(e, canvas, "buyButton", new Vector2(0.5f, 1), new Vector2(190, -56), new Vector2(340, 112), playOrBuy, "BUY", ScreenUi.Green, HudArt.Coin, 48);
        ScreenUi.Keys(buy, Key.Enter, Key.Space);
        buyButton = buy.Object;
        var (group, price) = ScreenUi.PriceGroup(e, canvas, new Vector2(0.5f, 1), new Vector2(-170, -72));
        costGrp = group;
        textPrice = price;
        ScreenUi.KeyHint(e, canvas, "LEFT / RIGHT  BROWSE      ENTER  SELECT OR BUY      ESC  BACK");
    }
}
