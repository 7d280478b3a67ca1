using System.Numerics;
using Roofline.Game.Art;
using Roofline.Platform;

namespace Roofline.Game.Scenes;

/// <summary>
/// Collects static geometry (meshes with placements) and bakes it into one mesh per kind of material
/// (same texture, colour, glow and lighting), so a track piece is drawn in a handful of draw calls
/// however many art nodes went into it. Tints go into the vertex colours.
/// </summary>
public sealed class StaticBatch
{
    private readonly record struct Key(Texture? Texture, Color Color, Color Emissive, bool Unlit, float TextureScale);

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Key, Material> s_materials = new();

    private readonly List<Key> _order = new();
    private readonly Dictionary<Key, List<(Mesh, Matrix4x4, Color)>> _groups = new();

    public int PartCount { get; private set; }
    public int GroupCount => _order.Count;

    public StaticBatch Add(Mesh mesh, Matrix4x4 placement, Material material, Color tint)
    {
        var key = new Key(material.MainTexture, material.Color, material.Emissive, material.Unlit, material.TextureScale);
        if (!_groups.TryGetValue(key, out var list))
        {
            list = new List<(Mesh, Matrix4x4, Color)>();
            _groups[key] = list;
            _order.Add(key);
        }
        list.Add((mesh, placement, tint));
        PartCount++;
        return this;
    }

    public StaticBatch Add(Mesh mesh, Matrix4x4 placement, Material material) => Add(mesh, placement, material, Color.White);

    /// <summary>Adds every mesh of an art tree placed by <paramref name="placement"/>.</summary>
    public StaticBatch Add(ModelNode node, Matrix4x4 placement, Color? tint = null)
    {
        foreach (var (n, m) in node.WalkWithMatrices())
        {
            if (n.Mesh == null || n.Material == null) continue;
            Add(n.Mesh, m * placement, n.Material, tint ?? Color.White);
        }
        return this;
    }

    public StaticBatch Add(ModelNode node, Vector3 position) => Add(node, Matrix4x4.CreateTranslation(position));

    /// <summary>The baked meshes, one per kind of material in the order they were first used.</summary>
    public List<(Material Material, Mesh Mesh)> Bake(string name)
    {
        var result = new List<(Material, Mesh)>(_order.Count);
        foreach (var key in _order)
        {
            var mat = s_materials.GetOrAdd(key, k => new Material("batched", k.Color)
            {
                MainTexture = k.Texture, Emissive = k.Emissive, Unlit = k.Unlit, TextureScale = k.TextureScale,
            });
            result.Add((mat, Primitives.Merge(_groups[key], name)));
        }
        return result;
    }

    /// <summary>Places baked meshes as static renderers under <paramref name="parent"/>.</summary>
    public static void Emit(Engine engine, SceneObject parent, IReadOnlyList<(Material Material, Mesh Mesh)> baked)
    {
        foreach (var (mat, mesh) in baked)
        {
            var o = engine.CreateObject(mesh.Name, parent);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = mat;
            r.Static = true;
        }
    }
}
