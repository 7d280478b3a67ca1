namespace Roofline.Platform;

/// <summary>How a surface is drawn: a base colour, an optional texture (multiplied), and an emissive
/// colour that ignores the light (neon signs, lit windows).</summary>
public sealed class Material
{
    public Material(string name, Color color) { Name = name; Color = color; }

    public string Name { get; set; }
    public Color Color { get; set; }
    public Texture? MainTexture { get; set; }
    public Color Emissive { get; set; } = Color.Black;
    /// <summary>Texture repeats per world unit along u and v (1 = once over the mesh's uvs).</summary>
    public float TextureScale { get; set; } = 1f;
    /// <summary>Drawn without light or fog (sky, glowing signs).</summary>
    public bool Unlit { get; set; }

    public Material Copy() => new(Name, Color) { MainTexture = MainTexture, Emissive = Emissive, TextureScale = TextureScale, Unlit = Unlit };
}
