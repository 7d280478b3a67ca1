/*
 * Gathers geometry in growing lists and copies them out as one mesh at the end. Both box methods
 * split their shape into quads and go through Quad, which settles the winding, while Mesh appends
 * a finished model straight to the same lists. Calls can be mixed in any order, because each
 * numbers its corners from the current vertex count. The lists have no lock, so one builder
 * belongs to one thread at a time.
 */
using System.Numerics;
using Roofline.Platform;

namespace Roofline.Game.Scenes;

/// <summary>
/// Builds one vertex-coloured mesh out of many boxes and quads (a whole track piece's buildings in one
/// draw). Faces are flat-shaded; every quad gets its own corners.
/// </summary>
public sealed class MeshBuilder
{
    /// <summary>
    /// Entry k of the positions, normals, texture coordinates and colours describes vertex k, so
    /// code that adds a position must add to the other three too.
    /// </summary>
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<Color> _c = new();
    private readonly List<int> _i = new();

    public int VertexCount => _v.Count;
    public int TriangleCount => _i.Count / 3;

    /// <summary>A quad over four corners in order round it, facing <paramref name="normal"/>.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Color color)
    {
        int s = _v.Count;
        _v.Add(a); _v.Add(b); _v.Add(c); _v.Add(d);
        for (int k = 0; k < 4; k++) { _n.Add(normal); _c.Add(color); }
        _uv.Add(new Vector2(0, 0)); _uv.Add(new Vector2(1, 0)); _uv.Add(new Vector2(1, 1)); _uv.Add(new Vector2(0, 1));
        // front faces wind clockwise: cross(b - a, c - a) points out of the front
        bool flip = Vector3.Dot(Vector3.Cross(b - a, c - a), normal) < 0;
        // The top of a unit box has b - a = (1,0,0) and c - a = (1,0,1), whose cross product is
        // (0,-1,0); against the up normal that gives -1, so the else branch swaps two corners of
        // each triangle.
        if (!flip) { _i.Add(s); _i.Add(s + 1); _i.Add(s + 2); _i.Add(s); _i.Add(s + 2); _i.Add(s + 3); }
        else { _i.Add(s); _i.Add(s + 2); _i.Add(s + 1); _i.Add(s); _i.Add(s + 3); _i.Add(s + 2); }
    }

    [Flags]
    public enum Faces { None = 0, Top = 1, Bottom = 2, Left = 4, Right = 8, Front = 16, Back = 32, Sides = Left | Right | Front | Back, NoBottom = Top | Sides, All = 63 }

    /// <summary>An axis-aligned box between two corners.</summary>
    public void Box(Vector3 min, Vector3 max, Color color, Faces faces = Faces.NoBottom)
    {
        // Digits pick min (0) or max (1) for X, Y and Z. No component of min may exceed its
        // partner in max: the normals are fixed, so the upward face would land at the lower
        // height.
        Vector3 p000 = min, p111 = max;
        var p100 = new Vector3(max.X, min.Y, min.Z); var p010 = new Vector3(min.X, max.Y, min.Z); var p001 = new Vector3(min.X, min.Y, max.Z);
        var p110 = new Vector3(max.X, max.Y, min.Z); var p101 = new Vector3(max.X, min.Y, max.Z); var p011 = new Vector3(min.X, max.Y, max.Z);
        if ((faces & Faces.Top) != 0) Quad(p010, p110, p111, p011, Vector3.UnitY, color);
        if ((faces & Faces.Bottom) != 0) Quad(p000, p001, p101, p100, -Vector3.UnitY, color);
        if ((faces & Faces.Left) != 0) Quad(p000, p010, p011, p001, -Vector3.UnitX, Shade(color, 0.86f));
        if ((faces & Faces.Right) != 0) Quad(p100, p101, p111, p110, Vector3.UnitX, Shade(color, 0.86f));
        if ((faces & Faces.Front) != 0) Quad(p001, p011, p111, p101, Vector3.UnitZ, Shade(color, 0.93f));
        if ((faces & Faces.Back) != 0) Quad(p000, p100, p110, p010, -Vector3.UnitZ, Shade(color, 0.93f));
    }

    /// <summary>A box of <paramref name="size"/> centred on <paramref name="center"/>, turned by <paramref name="rotation"/>.</summary>
    public void Box(Vector3 center, Vector3 size, Quaternion rotation, Color color)
    {
        var h = size * 0.5f;
        // Takes signs, not distances: with size (2,4,6), P(1,1,-1) lies (1,2,-3) from the centre
        // before turning.
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), rotation);
        Vector3 N(Vector3 n) => Vector3.Transform(n, rotation);
        Quad(P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1), N(Vector3.UnitY), color);
        Quad(P(-1, -1, -1), P(-1, -1, 1), P(1, -1, 1), P(1, -1, -1), N(-Vector3.UnitY), color);
        Quad(P(-1, -1, -1), P(-1, 1, -1), P(-1, 1, 1), P(-1, -1, 1), N(-Vector3.UnitX), Shade(color, 0.86f));
        Quad(P(1, -1, -1), P(1, -1, 1), P(1, 1, 1), P(1, 1, -1), N(Vector3.UnitX), Shade(color, 0.86f));
        Quad(P(-1, -1, 1), P(-1, 1, 1), P(1, 1, 1), P(1, -1, 1), N(Vector3.UnitZ), Shade(color, 0.93f));
        Quad(P(-1, -1, -1), P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1), N(-Vector3.UnitZ), Shade(color, 0.93f));
    }

    /// <summary>Appends a mesh moved by <paramref name="m"/> and tinted (its own vertex colours multiplied in).</summary>
    public void Mesh(Mesh mesh, Matrix4x4 m, Color tint)
    {
        int s = _v.Count;
        var nm = m; nm.Translation = Vector3.Zero;
        for (int k = 0; k < mesh.Vertices.Length; k++)
        {
            _v.Add(Vector3.Transform(mesh.Vertices[k], m));
            var n = mesh.Normals != null ? Vector3.TransformNormal(mesh.Normals[k], nm) : Vector3.UnitY;
            // Scale in the matrix changes a normal's length, so it is brought back to 1; one near
            // zero has no usable direction and points up instead.
            _n.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
            _uv.Add(mesh.Uvs != null ? mesh.Uvs[k] : Vector2.Zero);
            var c = mesh.Colors != null ? mesh.Colors[k] : Color.White;
            _c.Add(new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A));
        }
        // A negative determinant means the matrix mirrors, which reverses the winding. Swapping
        // two indices restores it: with s = 100, triangle 0, 1, 2 becomes 100, 102, 101.
        bool flip = m.GetDeterminant() < 0;
        for (int k = 0; k + 2 < mesh.Indices.Length; k += 3)
        {
            _i.Add(s + mesh.Indices[k]);
            _i.Add(s + mesh.Indices[k + (flip ? 2 : 1)]);
            _i.Add(s + mesh.Indices[k + (flip ? 1 : 2)]);
        }
    }

    /// <summary>
    /// Copies the lists without clearing them, so later additions leave this mesh alone and a
    /// second call returns everything gathered so far.
    /// </summary>
    public Mesh ToMesh(string name) => new(name)
    {
        Vertices = _v.ToArray(), Normals = _n.ToArray(), Uvs = _uv.ToArray(), Colors = _c.ToArray(), Indices = _i.ToArray(),
    };

    public static Color Shade(Color c, float k) => new(Math.Clamp(c.R * k, 0, 1), Math.Clamp(c.G * k, 0, 1), Math.Clamp(c.B * k, 0, 1), c.A);
}
