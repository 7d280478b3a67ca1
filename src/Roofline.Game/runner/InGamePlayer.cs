using Roofline.Game.Screens;
using Roofline.Platform;

namespace Roofline.Game.Runner;

/// <summary>Shows the chosen character with the chosen board texture, without starting a run.</summary>
public sealed class InGamePlayer : Component
{
    public List<SceneObject> player = new();
    public List<Texture> boards = new();

    protected override void Start()
    {
        Log.Info("Boardselected:" + BoardSelection.board);
        CheckPlayerSelected();
        BoardSelected();
    }

    public void CheckPlayerSelected() => ChosenRider.In(player).SetActive(true);

    public void BoardSelected()
    {
        var chosen = ChosenRider.In(player);
        var texture = boards[BoardSelection.board - 1];
        foreach (var renderer in ChosenRider.Boards(chosen))
        {
            // the board's own copy, so the other models sharing the material keep their look
            var own = renderer.Material?.Copy() ?? new Material("board", Color.White);
            own.MainTexture = texture;
            renderer.Material = own;
        }
    }
}
