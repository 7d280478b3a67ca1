/*
 * Asserts that a mesh is complete and wound consistently, and lists the transformed vertices of a
 * node tree. The WellFormed overload for a tree walks its nodes and hands the meshes to the
 * overload for one mesh. That one checks array lengths and index range first, because its later
 * loops index vertices and normals without looking again. Points asserts nothing and yields
 * positions lazily, so callers can run their own checks on them.
 */
using System.Numerics;
using Roofline.Game.Art;
using Roofline.Platform;

namespace Roofline.Tests.Art;

/// <summary>Checks every mesh the art makes must pass before the renderer sees it.</summary>
internal static class MeshChecks
{
    public static void WellFormed(Mesh m, string label)
    {
        Assert.True(m.Vertices.Length > 0, $"{label}: no vertices");
        Assert.True(m.Indices.Length > 0 && m.Indices.Length % 3 == 0, $"{label}: {m.Indices.Length} indices is not whole triangles");
        Assert.NotNull(m.Normals);
        Assert.Equal(m.Vertices.Length, m.Normals!.Length);
        if (m.Uvs != null) Assert.Equal(m.Vertices.Length, m.Uvs.Length);
        if (m.Colors != null) Assert.Equal(m.Vertices.Length, m.Colors.Length);
        // The casts turn a negative index into a huge number, so one comparison rejects both ends
        // of the range: -1 becomes 4294967295.
        foreach (int i in m.Indices) Assert.True((uint)i < (uint)m.Vertices.Length, $"{label}: index {i} out of range");
        for (int i = 0; i < m.Vertices.Length; i++)
        {
            Assert.True(Finite(m.Vertices[i]), $"{label}: vertex {i} is not finite");
            Assert.True(MathF.Abs(m.Normals[i].Length() - 1) < 1e-3f, $"{label}: normal {i} is not unit length");
            if (m.Uvs != null) Assert.True(float.IsFinite(m.Uvs[i].X) && float.IsFinite(m.Uvs[i].Y), $"{label}: uv {i}");
        }

        // the winding rule: Cross(b - a, c - a) points the way the vertex normals say is out
        int tris = m.Indices.Length / 3, agree = 0;
        for (int t = 0; t < tris; t++)
        {
            var (a, b, c) = (m.Indices[3 * t], m.Indices[3 * t + 1], m.Indices[3 * t + 2]);
            var f = Vector3.Cross(m.Vertices[b] - m.Vertices[a], m.Vertices[c] - m.Vertices[a]);
            var n = m.Normals[a] + m.Normals[b] + m.Normals[c];
            // The cross product is twice the triangle's area long, so this skips areas under about
            // 5e-8. Such slivers, as at a pole, have no dependable direction and count as
            // agreeing.
            if (f.LengthSquared() < 1e-14f) { agree++; continue; }
            // Normals that cancel out sum to almost nothing, and normalizing that could give NaN.
            // Left as it is, the sum makes d about 0, which passes the limit below.
            float d = Vector3.Dot(Vector3.Normalize(f), n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : n);
            Assert.True(d > -0.5f, $"{label}: triangle {t} faces the wrong way");
            if (d > 0) agree++;
        }
        // Of 100 triangles 99.5 must agree, so none may differ; of 300, one may.
        Assert.True(agree >= tris * 0.995f, $"{label}: only {agree} of {tris} triangles follow the winding rule");
    }

    public static void WellFormed(ModelNode root)
    {
        int meshes = 0;
        foreach (var node in root.Walk())
        {
            if (node.Mesh == null) continue;
            meshes++;
            WellFormed(node.Mesh, $"{root.Name}/{node.Name}");
            Assert.NotNull(node.Material);
        }
        // Without this a tree of bare grouping nodes would pass with nothing checked.
        Assert.True(meshes > 0, $"{root.Name}: no meshes");
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>World-space vertices of every mesh in the tree, with the node they belong to.</summary>
    public static IEnumerable<(ModelNode Node, Vector3 P)> Points(ModelNode root)
    {
        foreach (var (node, m) in root.WalkWithMatrices())
            if (node.Mesh != null)
                foreach (var v in node.Mesh.Vertices) yield return (node, Vector3.Transform(v, m));
    }
}
