using System.Numerics;
using Roofline.Platform;

namespace Roofline.Game.Art;

/// <summary>
/// One piece of a model made in code: an optional mesh and material, a local placement and children.
/// Pure data; the scene builders turn a tree of these into scene objects. Meshes may be shared between
/// trees, so change a mesh only if you made it.
/// </summary>
public sealed class ModelNode
{
    public string Name;
    public Mesh? Mesh;
    public Material? Material;
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 Scale = Vector3.One;
    public List<ModelNode> Children = new();

    public ModelNode(string name = "node") { Name = name; }

    public ModelNode(string name, Mesh? mesh, Material? material, Vector3 position = default)
    {
        Name = name; Mesh = mesh; Material = material; Position = position;
    }

    /// <summary>Scale, then rotation, then position (row vectors, as System.Numerics multiplies).</summary>
    public Matrix4x4 LocalMatrix => Matrix4x4.CreateScale(Scale) * Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);

    /// <summary>Adds <paramref name="child"/> and returns it.</summary>
    public ModelNode Add(ModelNode child) { Children.Add(child); return child; }

    /// <summary>Adds a new child with a mesh and returns it.</summary>
    public ModelNode Add(string name, Mesh? mesh, Material? material, Vector3 position = default)
        => Add(new ModelNode(name, mesh, material, position));

    /// <summary>The direct child with this name, or null.</summary>
    public ModelNode? Child(string name)
    {
        foreach (var c in Children) if (c.Name == name) return c;
        return null;
    }

    /// <summary>The first node with this name in the tree (this one included), depth first, or null.</summary>
    public ModelNode? Find(string name)
    {
        if (Name == name) return this;
        foreach (var c in Children)
        {
            var f = c.Find(name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Every node of the tree, this one first, depth first.</summary>
    public IEnumerable<ModelNode> Walk()
    {
        yield return this;
        foreach (var c in Children)
            foreach (var d in c.Walk()) yield return d;
    }

    /// <summary>Every node with its matrix relative to this node's parent space (this node's own placement included).</summary>
    public IEnumerable<(ModelNode Node, Matrix4x4 Matrix)> WalkWithMatrices() => WalkWithMatrices(Matrix4x4.Identity);

    private IEnumerable<(ModelNode, Matrix4x4)> WalkWithMatrices(Matrix4x4 parent)
    {
        var m = LocalMatrix * parent;
        yield return (this, m);
        foreach (var c in Children)
            foreach (var d in c.WalkWithMatrices(m)) yield return d;
    }

    /// <summary>Bounds of all meshes in the tree in this node's parent space (zero size when there are none).</summary>
    public (Vector3 Min, Vector3 Max) Bounds()
    {
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        bool any = false;
        foreach (var (node, m) in WalkWithMatrices())
        {
            if (node.Mesh == null) continue;
            foreach (var v in node.Mesh.Vertices)
            {
                var w = Vector3.Transform(v, m);
                min = Vector3.Min(min, w); max = Vector3.Max(max, w);
                any = true;
            }
        }
        return any ? (min, max) : (Vector3.Zero, Vector3.Zero);
    }

    /// <summary>Triangles in the whole tree.</summary>
    public int TriangleCount()
    {
        int n = 0;
        foreach (var node in Walk()) n += node.Mesh?.TriangleCount ?? 0;
        return n;
    }

    /// <summary>A copy of the tree sharing meshes and materials (placements are copied).</summary>
    public ModelNode Clone()
    {
        var c = new ModelNode(Name, Mesh, Material, Position) { Rotation = Rotation, Scale = Scale };
        foreach (var ch in Children) c.Children.Add(ch.Clone());
        return c;
    }

    public override string ToString() => $"{Name} ({Children.Count} children)";
}
