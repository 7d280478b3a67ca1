/*
 * Checks how the saved character and board choices become a visible model. One half loads a level
 * with charactersinlevel, which shows the chosen rider, gives it the chosen deck and starts its
 * run; the other loads a menu with InGamePlayer, which puts a texture on the chosen model. Model
 * builds the test figures for both, and the choices are class-wide, 1-based numbers that must be
 * set before the scene loads.
 */
using Roofline.Game.Runner;
using Roofline.Game.Screens;
using Roofline.Platform;

namespace Roofline.Tests.Runner;

public sealed class PresentationTests
{
    /// <summary>
    /// The tests tell the decks apart by name, so the names must stay distinct; deck1 and deck3
    /// share a colour.
    /// </summary>
    private static readonly Material[] Decks = { new("deck1", Color.White), new("deck2", Color.Black), new("deck3", Color.White) };

    /// <summary>
    /// Builds two "board" children directly below the model and a third below "legs", all sharing
    /// one material. The nested one shows whether a search goes too deep, and the sharing shows
    /// whether a change leaks from one board to another.
    /// </summary>
    private static SceneObject Model(Engine e, string name, bool rider)
    {
        var o = e.CreateObject(name);
        o.Tag = "Player";
        if (rider) o.AddComponent<Player>();
        var own = new Material(name + "-own", Color.White);
        e.CreateObject("board", o).AddComponent<MeshRenderer>().Material = own;
        e.CreateObject("board", o).AddComponent<MeshRenderer>().Material = own;
        var legs = e.CreateObject("legs", o);
        e.CreateObject("board", legs).AddComponent<MeshRenderer>().Material = own;
        return o;
    }

    /// <summary>
    /// Four riders and three decks make 1 to 4 and 1 to 3 the valid choices. The scene delegate
    /// runs during Load, after both numbers are set.
    /// </summary>
    private static HeadlessHost Level(int character, int board)
    {
        var scenes = new SceneRegistry().Add("level", e =>
        {
            var show = e.CreateObject("presentation").AddComponent<charactersinlevel>();
            for (int i = 1; i <= 4; i++) show.players.Add(Model(e, "rider" + i, rider: true));
            show.boardmaterial.AddRange(Decks);
        });
        // a new engine starts from fresh class-wide values, so the choice is made after it exists
        var host = new HeadlessHost(scenes);
        CharacterSelection.player = character;
        BoardSelection.board = board;
        return host.Load("level");
    }

    [Fact]
    public void Only_the_chosen_rider_is_shown_with_the_chosen_board_and_started()
    {
        var host = Level(character: 3, board: 2);
        Assert.True(host.Log.Has("Playerselected:3"));
        Assert.True(host.Log.Has("Boardselected:2"));
        for (int i = 1; i <= 4; i++)
        {
            var rider = host.Find("rider" + i);
            Assert.Equal(i == 3, rider.ActiveSelf);
            // The swipe field serves as the sign of a started run: "check" on the chosen rider,
            // null on the hidden ones.
            Assert.Equal(i == 3 ? "check" : null, rider.GetComponent<Player>()!.swipe);
        }
        var chosen = host.Find("rider3");
        var boards = chosen.Transform.Children.Where(c => c.Object.Name == "board").Select(c => c.Object.GetComponent<MeshRenderer>()!.Material!.Name);
        Assert.Equal(new[] { "deck2", "deck2" }, boards);
        // only direct children count
        Assert.Equal("rider3-own", chosen.FindChild("legs")!.FindChild("board")!.GetComponent<MeshRenderer>()!.Material!.Name);
    }

    /// <summary>
    /// The cases cover a character below the list, one past its four riders, and a valid character
    /// with a board past the three decks. The last shows that a bad board alone is enough to stop
    /// the start.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(5, 1)]
    [InlineData(1, 4)]
    public void A_choice_outside_the_lists_logs_an_error_and_starts_no_run(int character, int board)
    {
        var host = Level(character, board);
        Assert.Contains(host.Log.Captured, l => l.Level == LogLevel.Error);
        for (int i = 1; i <= 4; i++) Assert.Null(host.Find("rider" + i).GetComponent<Player>()!.swipe);
    }

    [Fact]
    public void In_game_player_shows_the_chosen_model_with_its_own_textured_board()
    {
        var textures = new[] { new Texture(1, 1, "wood"), new Texture(1, 1, "flames"), new Texture(1, 1, "stars") };
        var scenes = new SceneRegistry().Add("menu", e =>
        {
            var show = e.CreateObject("display").AddComponent<InGamePlayer>();
            for (int i = 1; i <= 3; i++)
            {
                var m = Model(e, "model" + i, rider: false);
                // The first model is visible from the start although model 2 is chosen. This shows
                // that InGamePlayer switches the chosen model on without switching the others off.
                m.SetActive(i == 1);
                show.player.Add(m);
            }
            show.boards.AddRange(textures);
        });
        var host = new HeadlessHost(scenes);
        CharacterSelection.player = 2;
        BoardSelection.board = 3;
        host.Load("menu");
        host.Frames(1);
        Assert.True(host.Find("model1").ActiveSelf, "the others keep their state");
        Assert.True(host.Find("model2").ActiveSelf);
        Assert.False(host.Find("model3").ActiveSelf);
        var decks = host.Find("model2").Transform.Children.Where(c => c.Object.Name == "board").Select(c => c.Object.GetComponent<MeshRenderer>()!.Material!).ToList();
        // Board 3 means index 2. The direct boards must carry that very texture object, not an
        // equal one.
        Assert.All(decks, m => Assert.Same(textures[2], m.MainTexture));
        // the shared material itself is untouched
        Assert.Null(host.Find("model2").FindChild("legs")!.FindChild("board")!.GetComponent<MeshRenderer>()!.Material!.MainTexture);
    }
}
