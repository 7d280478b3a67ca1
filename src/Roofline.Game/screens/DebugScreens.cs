using Roofline.Platform;

namespace Roofline.Game.Screens;

/// <summary>Debug scene "Ingame": two buttons that jump to the level-end debug scenes.</summary>
public sealed class Ingame : Component
{
    protected override void OnGui(Gui gui)
    {
        if (gui.Button(50, 50, 100, 100, "LevelFail")) Engine.LoadScene("LevelFail");
        if (gui.Button(200, 50, 100, 100, "LevelComplete")) Engine.LoadScene("LevelComplete");
    }
}

/// <summary>Debug scene "LevelComplete": one button back to the dummy menu.</summary>
public sealed class LevelComplete : Component
{
    public SceneObject? promo;

    protected override void OnGui(Gui gui)
    {
        if (gui.Button(50, 50, 100, 100, "gotoMenu")) Engine.LoadScene("DummyMenu");
    }
}

/// <summary>Debug scene "LevelFail": one button back to the dummy menu.</summary>
public sealed class LevelFail : Component
{
    protected override void OnGui(Gui gui)
    {
        if (gui.Button(50, 50, 100, 100, "gotoMenu")) Engine.LoadScene("DummyMenu");
    }
}
