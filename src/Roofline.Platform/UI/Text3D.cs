namespace Roofline.Platform;

/// <summary>A text drawn in the 3D world, facing along the object's forward axis.</summary>
public sealed class Text3D : Component
{
    public string Text { get; set; } = "";
    public Color Color { get; set; } = Color.White;
    /// <summary>Height of a line in world units.</summary>
    public float CharacterSize { get; set; } = 1f;
}
