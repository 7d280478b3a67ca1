#pragma warning disable CS8981 // the game's own lower-case class names
using Roofline.Game.Screens;
using Roofline.Platform;

namespace Roofline.Game.Runner;

/// <summary>
/// Shows the chosen rider alone with the chosen board material in a level and starts its run.
/// Runs when its object is created, before any component of the scene starts.
/// </summary>
public sealed class charactersinlevel : Component
{
    public List<SceneObject> players = new();
    public List<Material> boardmaterial = new();

    protected override void OnCreate()
    {
        Log.Info("Playerselected:" + CharacterSelection.player);
        Log.Info("Boardselected:" + BoardSelection.board);
        CheckPlayer();
        CheckBoard();
    }

    public void CheckPlayer()
    {
        var chosen = ChosenRider.In(players);
        for (int i = 0; i < players.Count; i++)
            if (players[i] != chosen) players[i].SetActive(false);
        chosen.SetActive(true);
    }

    public void CheckBoard()
    {
        var chosen = ChosenRider.In(players);
        var material = boardmaterial[BoardSelection.board - 1];
        foreach (var renderer in ChosenRider.Boards(chosen)) renderer.Material = material;
        chosen.CallOperation("StartGame");
    }
}
