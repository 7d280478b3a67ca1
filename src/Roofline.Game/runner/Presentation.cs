#pragma warning disable CS8981 // the game's own lower-case class names
using Roofline.Platform;

namespace Roofline.Game.Runner;

/// <summary>Shows the chosen rider with the chosen board material in a level and starts its run.</summary>
public sealed class charactersinlevel : Component
{
    public List<SceneObject> players = new();
    public List<Material> boardmaterial = new();

    public void CheckPlayer() { }
    public void CheckBoard() { }
}

/// <summary>Shows the chosen character with the chosen board texture, without starting a run.</summary>
public sealed class InGamePlayer : Component
{
    public List<SceneObject> player = new();
    public List<Texture> boards = new();

    public void CheckPlayerSelected() { }
    public void BoardSelected() { }
}
