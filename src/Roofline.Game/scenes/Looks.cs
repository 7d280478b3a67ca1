using System.Numerics;
using Roofline.Game.Art;
using Roofline.Platform;

namespace Roofline.Game.Scenes;

/// <summary>Models the level scenes reshape for their own use.</summary>
internal static class Looks
{
    /// <summary>Height of the harbour water.</summary>
    public const float WaterY = -7.5f;

    private static readonly Material s_sparkMaterial = new("coin sparkle", Color.White) { Unlit = true };

    private static readonly Lazy<Mesh> s_sparkle = new(() =>
    {
        // the art's burst baked into one unlit mesh, each part keeping its colour
        var b = new MeshBuilder();
        foreach (var (node, m) in CityArt.CoinEffect().WalkWithMatrices())
            if (node.Mesh != null) b.Mesh(node.Mesh, m, node.Material?.Color ?? Color.White);
        return b.ToMesh("coin sparkle");
    });

    /// <summary>The sparkle left where a coin was taken: one mesh, so the copy made for every coin stays small.</summary>
    public static (Mesh Mesh, Material Material) CoinEffect() => (s_sparkle.Value, s_sparkMaterial);

    /// <summary>Every mesh renderer in an object's tree.</summary>
    public static List<MeshRenderer> Renderers(SceneObject root)
    {
        var list = new List<MeshRenderer>();
        root.GetComponentsInChildren(list);
        return list;
    }
}
