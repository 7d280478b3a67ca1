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
        ScreenStage.Build(e, new Vector3(0, 1.45f, -4.6f), new Vector3(0, 1.0f, 0f), 46f);
        ScreenStage.Plinth(e, "plinth", new Vector3(0, 0.005f, 0), 0.9f);

        var canvas = Ui.Canvas(e, "character canvas");
        var screen = canvas.AddComponent<CharacterSelection>();
        canvas.AddComponent<AudioSource>();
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
            var label = Ui.Text(e, canvas, "name" + k, new Vector2(0.5f, 0), new Vector2(0, 112), new Vector2(400, 60), SkaterArt.Names[k - 1].ToUpperInvariant(), 44, TextAlign.Center, Ui.Gold);
            screen.labels[k - 1] = label.Object;
            if (k > 1) { model.SetActive(false); label.Object.SetActive(false); }
        }

        ScreenUi.Title(e, canvas, "CHOOSE YOUR RIDER");
        Controls(e, canvas, screen.ButtonBack, "BACK", ScreenArt.Back, screen.ButtonLeft, screen.ButtonRight, screen.PlayOrBuy, "SELECT",
            out screen.coinstext, out screen.playButton, out screen.buyButton, out screen.costGrp, out screen.textPrice);
    }

    public static void Boards(Engine e)
    {
        ScreenStage.Build(e, new Vector3(0, 1.45f, -3.9f), new Vector3(0, 1.05f, 0f), 40f);
        ScreenStage.Plinth(e, "plinth", new Vector3(0, 0.005f, 0), 0.55f);

        var canvas = Ui.Canvas(e, "board canvas");
        var screen = canvas.AddComponent<BoardSelection>();
        canvas.AddComponent<AudioSource>();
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
            var label = Ui.Text(e, canvas, "boardname" + k, new Vector2(0.5f, 0), new Vector2(0, 112), new Vector2(400, 60), BoardArt.Names[k - 1].ToUpperInvariant(), 44, TextAlign.Center, Ui.Gold);
            screen.names[k - 1] = label.Object;
            if (k > 1) { holder.SetActive(false); label.Object.SetActive(false); }
        }

        ScreenUi.Title(e, canvas, "CHOOSE YOUR BOARD");
        Controls(e, canvas, screen.ButtonBack, "BACK", ScreenArt.Back, screen.ButtonPreBoard, screen.ButtonNextBoard, screen.PlayButton, "SELECT",
            out screen.coinstext, out screen.playButton, out screen.buyButton, out screen.costGrp, out screen.textPrice);
        screen.play = screen.playButton;
        screen.buy = screen.buyButton;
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

    private static void Controls(Engine e, SceneObject canvas, Action back, string backLabel, Sprite backIcon, Action left, Action right, Action playOrBuy, string playLabel,
        out UiText coins, out SceneObject playButton, out SceneObject buyButton, out SceneObject costGrp, out UiText textPrice)
    {
        ScreenUi.BackButton(e, canvas, back, backLabel, backIcon);
        coins = ScreenUi.Balance(e, canvas);

        // browsing plays the swipe from the screen itself
        var l = ScreenUi.IconButton(e, canvas, "left", new Vector2(0, 0.5f), new Vector2(150, -10), 124, left, ScreenArt.ArrowLeft, ScreenUi.Dark, clickSound: false);
        var r = ScreenUi.IconButton(e, canvas, "right", new Vector2(1, 0.5f), new Vector2(-150, -10), 124, right, ScreenArt.ArrowRight, ScreenUi.Dark, clickSound: false);
        ScreenUi.Keys(l, Key.LeftArrow, Key.A);
        ScreenUi.Keys(r, Key.RightArrow, Key.D);

        var play = ScreenUi.WideButton(e, canvas, "playButton", new Vector2(0.5f, 1), new Vector2(0, -56), new Vector2(400, 112), playOrBuy, playLabel, ScreenUi.Orange, HudArt.Play, 48);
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
