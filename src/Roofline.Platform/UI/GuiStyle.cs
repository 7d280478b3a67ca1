namespace Roofline.Platform;

/// <summary>How an immediate-mode button looks in one state: its background picture and label colour.</summary>
public sealed class GuiStyleState
{
    public Texture? Background { get; set; }
    public Color TextColor { get; set; } = Color.White;
}

/// <summary>The look of an immediate-mode button. A style without a background picture draws the plain plate.</summary>
public sealed class GuiStyle
{
    public GuiStyleState Normal { get; } = new();
}
