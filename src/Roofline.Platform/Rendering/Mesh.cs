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
    public Vector3[] Vertices { get => Arrays()._vertices; set => Change()._vertices = value; }
    public Vector3[]? Normals { get => Arrays()._normals; set => Change()._normals = value; }
    public Vector2[]? Uvs { get => Arrays()._uvs; set => Change()._uvs = value; }
    public Color[]? Colors { get => Arrays()._colors; set => Change()._colors = value; }
    public int[] Indices { get => Arrays()._indices; set => Change()._indices = value; }
    public int Version { get; private set; }

    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[]? _normals;
    private Vector2[]? _uvs;
    private Color[]? _colors;
    private int[] _indices = Array.Empty<int>();
    private Func<Mesh, MeshArrays?>? _backing;
    private bool _released;
    private int _releasedIndexCount;
    private readonly Lock _refilling = new();

    /// <summary>The arrays of a mesh as kept elsewhere (a file), to be put back.</summary>
    public readonly record struct MeshArrays(Vector3[] Vertices, Vector3[]? Normals, Vector2[]? Uvs, Color[]? Colors, int[] Indices);

    /// <summary>
    /// Where the arrays, as they are now, can be read back from (a copy in a file). With one, <see cref="ReleaseArrays"/>
    /// may let them go; changing any array afterwards drops it, since the copy no longer matches.
    /// </summary>
    public void SetBacking(Func<Mesh, MeshArrays?> backing)
    {
        lock (_refilling) _backing = backing;
    }

    /// <summary>False while the arrays wait in their backing, until one is read.</summary>
    public bool HasCpuArrays => !Volatile.Read(ref _released);

    /// <summary>
    /// Lets the arrays go when they can be read back (see <see cref="SetBacking"/>); any array read afterwards
    /// brings all of them back. The renderer calls it once it has merged a mesh that only merges read. True when let go.
    /// </summary>
    public bool ReleaseArrays()
    {
        lock (_refilling)
        {
            if (_backing == null || _released) return false;
            _releasedIndexCount = _indices.Length;
            _vertices = Array.Empty<Vector3>(); _normals = null; _uvs = null; _colors = null; _indices = Array.Empty<int>();
            Volatile.Write(ref _released, true);
            return true;
        }
    }

    private Mesh Arrays()
    {
        if (Volatile.Read(ref _released)) Refill();
        return this;
    }

    private Mesh Change()
    {
        // the other arrays come back first, and the copy elsewhere no longer holds this mesh
        if (Volatile.Read(ref _released)) Refill();
        lock (_refilling) _backing = null;
        return this;
    }

    private void Refill()
    {
        lock (_refilling)
        {
            if (!_released) return;
            if (_backing?.Invoke(this) is { } back)
                (_vertices, _normals, _uvs, _colors, _indices) = (back.Vertices, back.Normals, back.Uvs, back.Colors, back.Indices);
            else
            {
                // damaged or gone: an empty mesh draws nothing, which is better than drawing something wrong
                Log.Shared.Warning($"mesh {Name}: its arrays could not be read back; it is empty from now on");
                _backing = null;
            }
            Volatile.Write(ref _released, false);
        }
    }

    public int TriangleCount => IndexCount / 3;

    /// <summary>The length of <see cref="Indices"/>, read without bringing let-go arrays back (a frame asks it of every mesh).</summary>
    public int IndexCount => Volatile.Read(ref _released) ? _releasedIndexCount : _indices.Length;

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
