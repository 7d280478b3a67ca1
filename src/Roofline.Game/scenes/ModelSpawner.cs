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
