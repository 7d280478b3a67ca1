namespace Roofline.Platform;

/// <summary>An interface picture: a sprite tinted by <see cref="Color"/>, optionally filled from the left up to <see cref="FillAmount"/>.</summary>
public sealed class UiImage : Component
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public float FillAmount { get; set; } = 1f;
    public bool FillHorizontal { get; set; }
    public bool PreserveAspect { get; set; }
}
