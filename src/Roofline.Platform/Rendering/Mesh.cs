using System.Numerics;

namespace Roofline.Platform;

/// <summary>
/// Triangle mesh data made in code. Positions are in the object's local space (engine axes: +x right,
/// +y up, +z forward). Normals, uvs and vertex colours are optional but, when present, have one entry
/// per vertex. Triangles wind clockwise seen from the front in engine axes; the renderer converts.
/// The renderer uploads a mesh once and again only when <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh
{
    private static int s_nextId;

    public Mesh(string name = "mesh") { Name = name; Id = Interlocked.Increment(ref s_nextId); }

    public int Id { get; }
    public string Name { get; set; }
    public Vector3[] Vertices { get; set; } = Array.Empty<Vector3>();
    public Vector3[]? Normals { get; set; }
    public Vector2[]? Uvs { get; set; }
    public Color[]? Colors { get; set; }
    public int[] Indices { get; set; } = Array.Empty<int>();
    public int Version { get; private set; }

    public int TriangleCount => Indices.Length / 3;

    /// <summary>Call after changing the arrays so the renderer uploads them again.</summary>
    public void MarkChanged() => Version++;

    /// <summary>
    /// The renderer that uploaded this mesh keeps its upload here, so a frame finds it without a look-up
    /// (hundreds of meshes a frame). Only that renderer reads or writes it.
    /// </summary>
    public object? RendererSlot { get; set; }

    /// <summary>Local bounds of the vertices.</summary>
    public (Vector3 Min, Vector3 Max) Bounds()
    {
        if (Vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
        var min = Vertices[0]; var max = Vertices[0];
        foreach (var v in Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        return (min, max);
    }

    /// <summary>Flat normals from the triangles, for meshes built without them.</summary>
    public void ComputeNormals()
    {
        var n = new Vector3[Vertices.Length];
        for (int i = 0; i + 2 < Indices.Length; i += 3)
        {
            var a = Vertices[Indices[i]]; var b = Vertices[Indices[i + 1]]; var c = Vertices[Indices[i + 2]];
            var f = Vector3.Cross(b - a, c - a);
            n[Indices[i]] += f; n[Indices[i + 1]] += f; n[Indices[i + 2]] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-12f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
        MarkChanged();
    }
}
