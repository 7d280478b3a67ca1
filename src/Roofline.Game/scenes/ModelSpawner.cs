using System.Numerics;
using Roofline.Game.Art;
using Roofline.Platform;

namespace Roofline.Game.Scenes;

/// <summary>
/// Turns art <see cref="ModelNode"/> trees into scene objects: one object per node with the node's
/// placement, and a <see cref="MeshRenderer"/> on every node that has a mesh.
/// </summary>
public static class ModelSpawner
{
    /// <summary>Makes an object for <paramref name="node"/> (and its whole tree) under <paramref name="parent"/>.</summary>
    public static SceneObject Spawn(Engine engine, ModelNode node, SceneObject? parent, bool isStatic = false)
    {
        var o = engine.CreateObject(node.Name, parent);
        Fill(engine, o, node, isStatic, template: false);
        return o;
    }

    /// <summary>Like <see cref="Spawn"/>, but the objects are template objects (outside every scene, only copied).</summary>
    public static SceneObject SpawnTemplate(Engine engine, ModelNode node, SceneObject? parent)
    {
        var o = engine.CreateTemplate(node.Name, parent);
        Fill(engine, o, node, isStatic: false, template: true);
        return o;
    }

    /// <summary>Makes objects for the children of <paramref name="node"/> directly under <paramref name="parent"/>,
    /// so a child named "board" in the tree becomes a direct child of <paramref name="parent"/>.</summary>
    public static void SpawnChildren(Engine engine, ModelNode node, SceneObject parent, bool isStatic = false, bool template = false)
    {
        foreach (var c in node.Children)
        {
            var o = template ? engine.CreateTemplate(c.Name, parent) : engine.CreateObject(c.Name, parent);
            Fill(engine, o, c, isStatic, template);
        }
        AddRenderer(parent, node, isStatic);
    }

    private static void Fill(Engine engine, SceneObject o, ModelNode node, bool isStatic, bool template)
    {
        o.Transform.LocalPosition = node.Position;
        o.Transform.LocalRotation = node.Rotation;
        o.Transform.LocalScale = node.Scale;
        AddRenderer(o, node, isStatic);
        foreach (var c in node.Children)
        {
            var child = template ? engine.CreateTemplate(c.Name, o) : engine.CreateObject(c.Name, o);
            Fill(engine, child, c, isStatic, template);
        }
    }

    private static void AddRenderer(SceneObject o, ModelNode node, bool isStatic)
    {
        if (node.Mesh == null) return;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = node.Mesh;
        r.Material = node.Material;
        r.Static = isStatic;
    }
}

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
