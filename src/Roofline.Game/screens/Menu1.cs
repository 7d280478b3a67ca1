using Roofline.Platform;

namespace Roofline.Game.Screens;

/// <summary>Debug menu: one button that opens the debug scene "Ingame".</summary>
public sealed class Menu1 : Component
{
    public GuiStyle? username_style;

    protected override void OnGui(Gui gui)
    {
        if (gui.Button(10, 70, 200, 100, "InGame")) Engine.LoadScene("Ingame");
    }
}
