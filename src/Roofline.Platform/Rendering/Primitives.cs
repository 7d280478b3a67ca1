using System.Numerics;
using System.Runtime.CompilerServices;

namespace Roofline.Platform;

/// <summary>
/// Mesh shapes made in code, shared by the art and the renderer.
/// <para>
/// Winding: every triangle is clockwise seen from its front (outside) in engine axes (+x right, +y up,
/// +z forward), which is the same as saying <c>Vector3.Cross(b - a, c - a)</c> points out of the front.
/// All shapes carry one normal and one uv per vertex. Uv (0,0) is the top left of a picture.
/// </para>
/// <para>
/// Placement: shapes are centred on the origin unless their summary says otherwise (the wedge stands
/// on y = 0). Round shapes turn about the y axis, except the coin, which stands upright facing ±z.
/// </para>
/// </summary>
public static class Primitives
{
    /// <summary>A box centred on the origin. Each face has its own four corners and a 0..1 uv square
    /// that reads upright seen from outside (the top face reads with its top towards +z).</summary>
    public static Mesh Box(Vector3 size)
    {
        var b = new Builder();
        var h = size * 0.5f;
        // face normal, the uv "right" axis and the uv "down" axis (both as seen from outside)
        Face(b, h, Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitY);
        Face(b, h, -Vector3.UnitX, -Vector3.UnitZ, -Vector3.UnitY);
        Face(b, h, Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(b, h, -Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(b, h, Vector3.UnitZ, -Vector3.UnitX, -Vector3.UnitY);
        Face(b, h, -Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitY);
        return b.ToMesh("box");

        static void Face(Builder b, Vector3 h, Vector3 n, Vector3 right, Vector3 down)
        {
            Vector3 c = n * h, r = right * h, d = down * h;
            int i0 = b.Vertex(c - r - d, n, new Vector2(0, 0));
            int i1 = b.Vertex(c + r - d, n, new Vector2(1, 0));
            int i2 = b.Vertex(c + r + d, n, new Vector2(1, 1));
            int i3 = b.Vertex(c - r + d, n, new Vector2(0, 1));
            b.Quad(i0, i1, i2, i3);
        }
    }

    public static Mesh Box(float width, float height, float depth) => Box(new Vector3(width, height, depth));

    /// <summary>A flat rectangle on y = 0 facing +y, centred. The picture's top points to +z and its
    /// uvs run 0..tilesU across x and 0..tilesV along z (use a repeating texture to tile).</summary>
    public static Mesh Plane(float width, float depth, float tilesU = 1f, float tilesV = 1f, int segmentsX = 1, int segmentsZ = 1)
    {
        segmentsX = Math.Max(1, segmentsX); segmentsZ = Math.Max(1, segmentsZ);
        var b = new Builder();
        for (int j = 0; j <= segmentsZ; j++)
            for (int i = 0; i <= segmentsX; i++)
            {
                float fx = i / (float)segmentsX, fz = j / (float)segmentsZ;
                b.Vertex(new Vector3((fx - 0.5f) * width, 0, (0.5f - fz) * depth), Vector3.UnitY, new Vector2(fx * tilesU, fz * tilesV));
            }
        int row = segmentsX + 1;
        for (int j = 0; j < segmentsZ; j++)
            for (int i = 0; i < segmentsX; i++)
            {
                int a = j * row + i;
                b.Quad(a, a + 1, a + row + 1, a + row);
            }
        return b.ToMesh("plane");
    }

    /// <summary>A single flat quad: <see cref="Plane"/> with one segment and the same uv tiling both ways.</summary>
    public static Mesh Quad(float width, float depth, float uvTiling = 1f) => Plane(width, depth, uvTiling, uvTiling);

    /// <summary>A cylinder around the y axis, centred, from -height/2 to +height/2.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 16, bool caps = true)
        => Frustum(radius, radius, height, segments, caps);

    /// <summary>A cut cone around the y axis, centred, with different bottom and top radii.</summary>
    public static Mesh Frustum(float bottomRadius, float topRadius, float height, int segments = 16, bool caps = true)
    {
        float h = height * 0.5f;
        var p = new List<Vector2>(4);
        if (caps && bottomRadius > 0) p.Add(new Vector2(0, -h));
        p.Add(new Vector2(bottomRadius, -h));
        p.Add(new Vector2(topRadius, h));
        if (caps && topRadius > 0) p.Add(new Vector2(0, h));
        var m = Lathe(p, segments);
        m.Name = "frustum";
        return m;
    }

    /// <summary>A cone around the y axis, centred: base at -height/2, tip at +height/2.</summary>
    public static Mesh Cone(float radius, float height, int segments = 16)
    {
        var m = Frustum(radius, 0, height, segments);
        m.Name = "cone";
        return m;
    }

    /// <summary>A uv sphere centred on the origin with smooth normals.</summary>
    public static Mesh Sphere(float radius, int rings = 8, int segments = 12)
    {
        rings = Math.Max(2, rings); segments = Math.Max(3, segments);
        var b = new Builder();
        for (int r = 0; r <= rings; r++)
        {
            float v = r / (float)rings, lat = MathF.PI * v;
            for (int s = 0; s <= segments; s++)
            {
                float u = s / (float)segments, lon = 2 * MathF.PI * u;
                var n = new Vector3(MathF.Sin(lat) * MathF.Cos(lon), MathF.Cos(lat), MathF.Sin(lat) * MathF.Sin(lon));
                b.Vertex(n * radius, n, new Vector2(u, v));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s;
                b.Quad(a, a + 1, a + row + 1, a + row);
            }
        return b.ToMesh("sphere");
    }

    /// <summary>The top half of a sphere, its flat side on y = 0 (closed by a disc unless told not to).</summary>
    public static Mesh Hemisphere(float radius, int rings = 4, int segments = 12, bool closed = true)
    {
        rings = Math.Max(1, rings);
        var dome = new List<Vector2>(rings + 1);
        for (int r = 0; r <= rings; r++)
        {
            float a = MathF.PI * 0.5f * r / rings;
            dome.Add(new Vector2(MathF.Cos(a) * radius, MathF.Sin(a) * radius));
        }
        var parts = new List<Mesh> { Lathe(dome, segments, smooth: true) };
        if (closed) parts.Add(Lathe(new[] { new Vector2(0, 0), new Vector2(radius, 0) }, segments));
        var m = Combine(parts);
        m.Name = "hemisphere";
        return m;
    }

    /// <summary>A capsule along the y axis, centred; <paramref name="height"/> includes both round ends.</summary>
    public static Mesh Capsule(float radius, float height, int rings = 3, int segments = 12)
    {
        rings = Math.Max(1, rings);
        float half = MathF.Max(0, height * 0.5f - radius);
        var p = new List<Vector2>(rings * 2 + 2);
        for (int r = 0; r <= rings; r++)
        {
            float a = -MathF.PI * 0.5f + MathF.PI * 0.5f * r / rings;
            p.Add(new Vector2(MathF.Cos(a) * radius, -half + MathF.Sin(a) * radius));
        }
        for (int r = 0; r <= rings; r++)
        {
            float a = MathF.PI * 0.5f * r / rings;
            p.Add(new Vector2(MathF.Cos(a) * radius, half + MathF.Sin(a) * radius));
        }
        var m = Lathe(p, segments, smooth: true);
        m.Name = "capsule";
        return m;
    }

    /// <summary>A flat round disc on y = 0 facing +y, uvs mapped flat like <see cref="Plane"/>.</summary>
    public static Mesh Disc(float radius, int segments = 24)
    {
        segments = Math.Max(3, segments);
        var b = new Builder();
        int c = b.Vertex(Vector3.Zero, Vector3.UnitY, new Vector2(0.5f, 0.5f));
        for (int s = 0; s <= segments; s++)
        {
            float a = 2 * MathF.PI * s / segments;
            float x = MathF.Cos(a), z = MathF.Sin(a);
            b.Vertex(new Vector3(x * radius, 0, z * radius), Vector3.UnitY, new Vector2(0.5f + x * 0.5f, 0.5f - z * 0.5f));
        }
        for (int s = 0; s < segments; s++) b.Triangle(c, c + 1 + s, c + 2 + s);
        return b.ToMesh("disc");
    }

    /// <summary>
    /// A thick disc with a raised rim, standing upright: its faces look along ±z, centred on the origin.
    /// The flat middle of each face sits <paramref name="rimDepth"/> below the rim.
    /// </summary>
    public static Mesh Coin(float radius, float thickness, int segments = 24, float rimWidth = -1f, float rimDepth = -1f)
    {
        if (rimWidth < 0) rimWidth = radius * 0.14f;
        if (rimDepth < 0) rimDepth = thickness * 0.2f;
        float h = thickness * 0.5f, inner = MathF.Max(0.001f, radius - rimWidth), edge = radius * 0.97f;
        // profile drawn from the back face's centre out round the rim to the front face's centre
        var p = new[]
        {
            new Vector2(0, -h + rimDepth), new Vector2(inner, -h + rimDepth), new Vector2(inner, -h),
            new Vector2(edge, -h), new Vector2(radius, -h * 0.6f), new Vector2(radius, h * 0.6f), new Vector2(edge, h),
            new Vector2(inner, h), new Vector2(inner, h - rimDepth), new Vector2(0, h - rimDepth),
        };
        var m = Transform(Lathe(p, segments), Matrix4x4.CreateRotationX(MathF.PI * 0.5f));
        m.Name = "coin";
        return m;
    }

    /// <summary>
    /// A ramp: a wedge standing on y = 0, centred in x and z, whose slope rises from y = 0 at
    /// z = -length/2 to <paramref name="height"/> at z = +length/2. The slope's uvs run 0..1 across and
    /// 0 (top end) .. 1 (bottom end) along it, so a picture's top points up the ramp.
    /// </summary>
    public static Mesh Wedge(float length, float width, float height)
    {
        var b = new Builder();
        float x = width * 0.5f, z = length * 0.5f;
        var lb0 = new Vector3(-x, 0, -z); var rb0 = new Vector3(x, 0, -z);   // low front edge
        var lb1 = new Vector3(-x, 0, z); var rb1 = new Vector3(x, 0, z);     // back bottom
        var lt1 = new Vector3(-x, height, z); var rt1 = new Vector3(x, height, z);
        var slopeN = Vector3.Normalize(new Vector3(0, length, -height));
        b.Quad(b.Vertex(lt1, slopeN, new(0, 0)), b.Vertex(rt1, slopeN, new(1, 0)), b.Vertex(rb0, slopeN, new(1, 1)), b.Vertex(lb0, slopeN, new(0, 1)));
        var dn = -Vector3.UnitY;
        b.Quad(b.Vertex(lb0, dn, new(0, 0)), b.Vertex(rb0, dn, new(1, 0)), b.Vertex(rb1, dn, new(1, 1)), b.Vertex(lb1, dn, new(0, 1)));
        var bk = Vector3.UnitZ;
        b.Quad(b.Vertex(rt1, bk, new(0, 0)), b.Vertex(lt1, bk, new(1, 0)), b.Vertex(lb1, bk, new(1, 1)), b.Vertex(rb1, bk, new(0, 1)));
        float hv = height / MathF.Max(height, length);
        var rn = Vector3.UnitX;
        b.Triangle(b.Vertex(rb0, rn, new(0, 1)), b.Vertex(rt1, rn, new(1, 1 - hv)), b.Vertex(rb1, rn, new(1, 1)));
        var ln = -Vector3.UnitX;
        b.Triangle(b.Vertex(lb0, ln, new(1, 1)), b.Vertex(lb1, ln, new(0, 1)), b.Vertex(lt1, ln, new(0, 1 - hv)));
        return b.ToMesh("wedge");
    }

    /// <summary>
    /// A ring lying in the xz plane around the y axis. With <paramref name="arcDegrees"/> below 360 only
    /// part of it is made (from +x sweeping towards +z) and the two ends are capped; 180 gives a U.
    /// </summary>
    public static Mesh Torus(float majorRadius, float minorRadius, int majorSegments = 24, int minorSegments = 10, float arcDegrees = 360f)
    {
        majorSegments = Math.Max(3, majorSegments); minorSegments = Math.Max(3, minorSegments);
        float arc = Math.Clamp(arcDegrees, 1f, 360f) * MathF.PI / 180f;
        var b = new Builder();
        for (int i = 0; i <= majorSegments; i++)
        {
            float u = i / (float)majorSegments, phi = arc * u;
            var radial = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
            for (int j = 0; j <= minorSegments; j++)
            {
                float v = j / (float)minorSegments, th = 2 * MathF.PI * v;
                var n = radial * MathF.Cos(th) + Vector3.UnitY * MathF.Sin(th);
                b.Vertex(radial * majorRadius + n * minorRadius, n, new Vector2(u, v));
            }
        }
        int row = minorSegments + 1;
        for (int i = 0; i < majorSegments; i++)
            for (int j = 0; j < minorSegments; j++)
            {
                int a = i * row + j;
                b.Quad(a, a + 1, a + row + 1, a + row);
            }
        if (arcDegrees < 360f)
            for (int end = 0; end < 2; end++)
            {
                float phi = end == 0 ? 0 : arc;
                var radial = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
                var tangent = new Vector3(-MathF.Sin(phi), 0, MathF.Cos(phi)) * (end == 0 ? -1 : 1);
                int c = b.Vertex(radial * majorRadius, tangent, new Vector2(0.5f, 0.5f));
                for (int j = 0; j <= minorSegments; j++)
                {
                    float th = 2 * MathF.PI * j / minorSegments;
                    var n = radial * MathF.Cos(th) + Vector3.UnitY * MathF.Sin(th);
                    b.Vertex(radial * majorRadius + n * minorRadius, tangent, new Vector2(0.5f + MathF.Cos(th) * 0.5f, 0.5f - MathF.Sin(th) * 0.5f));
                }
                for (int j = 0; j < minorSegments; j++) b.Triangle(c, c + 1 + j, c + 2 + j);
            }
        return b.ToMesh("torus");
    }

    /// <summary>
    /// A flat outline in the xy plane pushed out along z, centred (from -depth/2 to +depth/2). The outline
    /// may be concave but must not cross itself; either winding works. The ±z faces take flat uvs over
    /// the outline's bounds, read upright from the -z side.
    /// </summary>
    public static Mesh Prism(IReadOnlyList<Vector2> outline, float depth)
    {
        if (outline.Count < 3) throw new ArgumentException("an outline needs at least three points", nameof(outline));
        var pts = new List<Vector2>(outline);
        if (SignedArea(pts) < 0) pts.Reverse();   // counter-clockwise in xy from here on
        var min = pts[0]; var max = pts[0];
        foreach (var p in pts) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        var size = Vector2.Max(max - min, new Vector2(1e-6f));
        var b = new Builder();
        float hz = depth * 0.5f;
        var tris = EarClip(pts);
        for (int side = 0; side < 2; side++)
        {
            float z = side == 0 ? -hz : hz;
            var n = side == 0 ? -Vector3.UnitZ : Vector3.UnitZ;
            int start = b.VertexCount;
            foreach (var p in pts)
                b.Vertex(new Vector3(p.X, p.Y, z), n, new Vector2((p.X - min.X) / size.X, (max.Y - p.Y) / size.Y));
            for (int t = 0; t < tris.Count; t += 3) b.Triangle(start + tris[t], start + tris[t + 1], start + tris[t + 2]);
        }
        float perimeter = 0;
        for (int i = 0; i < pts.Count; i++) perimeter += Vector2.Distance(pts[i], pts[(i + 1) % pts.Count]);
        float run = 0;
        for (int i = 0; i < pts.Count; i++)
        {
            var p0 = pts[i]; var p1 = pts[(i + 1) % pts.Count];
            var e = p1 - p0;
            if (e.LengthSquared() < 1e-12f) continue;
            var n = Vector3.Normalize(new Vector3(e.Y, -e.X, 0));   // outward for a counter-clockwise outline
            float u0 = run / perimeter; run += e.Length(); float u1 = run / perimeter;
            b.Quad(b.Vertex(new(p0.X, p0.Y, -hz), n, new(u0, 0)), b.Vertex(new(p1.X, p1.Y, -hz), n, new(u1, 0)),
                   b.Vertex(new(p1.X, p1.Y, hz), n, new(u1, 1)), b.Vertex(new(p0.X, p0.Y, hz), n, new(u0, 1)));
        }
        return b.ToMesh("prism");
    }

    /// <summary>
    /// Turns a profile of (radius, y) points about the y axis. Draw the profile with the solid on the left
    /// of the direction of travel (a cylinder is (0,-h) (r,-h) (r,h) (0,h)). Without
    /// <paramref name="smooth"/> each profile step gets its own crisp band; with it normals blend along it.
    /// </summary>
    public static Mesh Lathe(IReadOnlyList<Vector2> profile, int segments, bool smooth = false)
    {
        segments = Math.Max(3, segments);
        var b = new Builder();
        int n = profile.Count;
        if (n < 2) return b.ToMesh("lathe");
        var segN = new Vector2[n - 1];
        var vAt = new float[n];
        for (int i = 0; i < n - 1; i++)
        {
            var d = profile[i + 1] - profile[i];
            segN[i] = d.LengthSquared() > 1e-12f ? Vector2.Normalize(new Vector2(d.Y, -d.X)) : Vector2.UnitX;
            vAt[i + 1] = vAt[i] + d.Length();
        }
        float total = MathF.Max(vAt[n - 1], 1e-6f);

        void Ring(Vector2 p, Vector2 pn, float v)
        {
            for (int s = 0; s <= segments; s++)
            {
                float a = 2 * MathF.PI * s / segments;
                float c = MathF.Cos(a), sn = MathF.Sin(a);
                b.Vertex(new Vector3(p.X * c, p.Y, p.X * sn), Vector3.Normalize(new Vector3(pn.X * c, pn.Y, pn.X * sn)), new Vector2(s / (float)segments, v / total));
            }
        }
        void Band(int ringA, int ringB)
        {
            int row = segments + 1;
            for (int s = 0; s < segments; s++)
                b.Quad(ringA * row + s, ringA * row + s + 1, ringB * row + s + 1, ringB * row + s);
        }

        if (smooth)
        {
            for (int i = 0; i < n; i++)
            {
                var pn = i == 0 ? segN[0] : i == n - 1 ? segN[n - 2] : segN[i - 1] + segN[i];
                if (pn.LengthSquared() < 1e-12f) pn = segN[Math.Min(i, n - 2)];
                if (profile[i].X < 1e-6f) pn = new Vector2(0, pn.Y >= 0 ? 1 : -1);   // poles point along the axis
                Ring(profile[i], Vector2.Normalize(pn), vAt[i]);
            }
            for (int i = 0; i < n - 1; i++) Band(i, i + 1);
        }
        else
        {
            for (int i = 0; i < n - 1; i++)
            {
                Ring(profile[i], segN[i], vAt[i]);
                Ring(profile[i + 1], segN[i], vAt[i + 1]);
                Band(2 * i, 2 * i + 1);
            }
        }
        return b.ToMesh("lathe");
    }

    /// <summary>A copy of <paramref name="mesh"/> moved by <paramref name="m"/> (normals follow; a mirroring
    /// matrix keeps the winding right).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Mesh Transform(Mesh mesh, Matrix4x4 m)
    {
        var src = mesh.Normals ?? Normals(mesh);
        var v = new Vector3[mesh.Vertices.Length];
        var n = new Vector3[v.Length];
        var nm = NormalMatrix(m);
        for (int i = 0; i < v.Length; i++)
        {
            v[i] = Vector3.Transform(mesh.Vertices[i], m);
            n[i] = SafeNormal(Vector3.TransformNormal(src[i], nm));
        }
        return new Mesh(mesh.Name)
        {
            Vertices = v, Normals = n, Uvs = mesh.Uvs?.ToArray(), Colors = mesh.Colors?.ToArray(),
            Indices = m.GetDeterminant() < 0 ? Flipped(mesh.Indices) : mesh.Indices.ToArray(),
        };
    }

    /// <summary>
    /// Bakes several meshes into one, each moved by its matrix and painted with its colour (multiplied
    /// into any vertex colours it has). Used to batch static geometry into one draw.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Mesh Merge(IEnumerable<(Mesh mesh, Matrix4x4 transform, Color color)> parts, string name = "merged")
    {
        var list = parts as IReadOnlyCollection<(Mesh mesh, Matrix4x4 transform, Color color)> ?? parts.ToList();
        int vc = 0, ic = 0;
        foreach (var p in list) { vc += p.mesh.Vertices.Length; ic += p.mesh.Indices.Length; }
        var v = new Vector3[vc]; var n = new Vector3[vc]; var uv = new Vector2[vc]; var col = new Color[vc];
        var idx = new int[ic];
        int vo = 0, io = 0;
        foreach (var (mesh, m, color) in list)
        {
            var src = mesh.Normals ?? Normals(mesh);
            var nm = NormalMatrix(m);
            for (int i = 0; i < mesh.Vertices.Length; i++)
            {
                v[vo + i] = Vector3.Transform(mesh.Vertices[i], m);
                n[vo + i] = SafeNormal(Vector3.TransformNormal(src[i], nm));
                uv[vo + i] = mesh.Uvs != null ? mesh.Uvs[i] : Vector2.Zero;
                var c = mesh.Colors != null ? mesh.Colors[i] : Color.White;
                col[vo + i] = new Color(c.R * color.R, c.G * color.G, c.B * color.B, c.A * color.A);
            }
            bool flip = m.GetDeterminant() < 0;
            for (int i = 0; i < mesh.Indices.Length; i += 3)
            {
                idx[io + i] = mesh.Indices[i] + vo;
                idx[io + i + 1] = mesh.Indices[i + (flip ? 2 : 1)] + vo;
                idx[io + i + 2] = mesh.Indices[i + (flip ? 1 : 2)] + vo;
            }
            vo += mesh.Vertices.Length; io += mesh.Indices.Length;
        }
        return new Mesh(name) { Vertices = v, Normals = n, Uvs = uv, Colors = col, Indices = idx };
    }

    /// <summary>Joins meshes as they are (no colours added).</summary>
    private static Mesh Combine(List<Mesh> meshes)
    {
        var b = new Builder();
        foreach (var m in meshes)
        {
            int start = b.VertexCount;
            for (int i = 0; i < m.Vertices.Length; i++) b.Vertex(m.Vertices[i], m.Normals![i], m.Uvs![i]);
            for (int i = 0; i < m.Indices.Length; i += 3) b.RawTriangle(start + m.Indices[i], start + m.Indices[i + 1], start + m.Indices[i + 2]);
        }
        return b.ToMesh("combined");
    }

    private static Matrix4x4 NormalMatrix(Matrix4x4 m)
    {
        m.Translation = Vector3.Zero;
        return Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : m;
    }

    private static Vector3 SafeNormal(Vector3 n) => n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;

    private static Vector3[] Normals(Mesh mesh)
    {
        var copy = new Mesh { Vertices = mesh.Vertices, Indices = mesh.Indices };
        copy.ComputeNormals();
        return copy.Normals!;
    }

    private static int[] Flipped(int[] idx)
    {
        var r = new int[idx.Length];
        for (int i = 0; i + 2 < idx.Length; i += 3) { r[i] = idx[i]; r[i + 1] = idx[i + 2]; r[i + 2] = idx[i + 1]; }
        return r;
    }

    private static float SignedArea(List<Vector2> p)
    {
        float a = 0;
        for (int i = 0; i < p.Count; i++) { var q = p[(i + 1) % p.Count]; a += p[i].X * q.Y - q.X * p[i].Y; }
        return a * 0.5f;
    }

    /// <summary>Triangles (index triples) filling a counter-clockwise simple polygon.</summary>
    private static List<int> EarClip(List<Vector2> p)
    {
        var result = new List<int>((p.Count - 2) * 3);
        var idx = new List<int>(p.Count);
        for (int i = 0; i < p.Count; i++) idx.Add(i);
        int guard = p.Count * p.Count;
        while (idx.Count > 3 && guard-- > 0)
        {
            bool clipped = false;
            for (int k = 0; k < idx.Count; k++)
            {
                int ia = idx[(k + idx.Count - 1) % idx.Count], ib = idx[k], ic = idx[(k + 1) % idx.Count];
                Vector2 a = p[ia], b = p[ib], c = p[ic];
                if (Cross2(b - a, c - b) <= 1e-9f) continue;   // reflex corner
                bool inside = false;
                foreach (int o in idx)
                {
                    if (o == ia || o == ib || o == ic) continue;
                    if (InTriangle(p[o], a, b, c)) { inside = true; break; }
                }
                if (inside) continue;
                result.Add(ia); result.Add(ib); result.Add(ic);
                idx.RemoveAt(k);
                clipped = true;
                break;
            }
            if (!clipped) break;   // nearly degenerate leftovers: fan the rest
        }
        for (int k = 1; k + 1 < idx.Count; k++) { result.Add(idx[0]); result.Add(idx[k]); result.Add(idx[k + 1]); }
        return result;

        static float Cross2(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
        static bool InTriangle(Vector2 q, Vector2 a, Vector2 b, Vector2 c)
            => Cross2(b - a, q - a) >= 0 && Cross2(c - b, q - b) >= 0 && Cross2(a - c, q - c) >= 0;
    }

    /// <summary>
    /// Collects vertices and triangles for a mesh made in code. <see cref="Triangle"/> turns each triangle
    /// so its front agrees with its vertex normals (the file's winding rule) and drops slivers with no area,
    /// so shapes only need the right normals.
    /// </summary>
    public sealed class Builder
    {
        private readonly List<Vector3> _v = new();
        private readonly List<Vector3> _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<Color> _c = new();
        private readonly List<int> _i = new();
        private bool _hasColors;

        public int VertexCount => _v.Count;

        public int Vertex(Vector3 position, Vector3 normal, Vector2 uv)
        {
            _v.Add(position); _n.Add(normal); _uv.Add(uv); _c.Add(Color.White);
            return _v.Count - 1;
        }

        public int Vertex(Vector3 position, Vector3 normal, Vector2 uv, Color color)
        {
            _hasColors = true;
            _v.Add(position); _n.Add(normal); _uv.Add(uv); _c.Add(color);
            return _v.Count - 1;
        }

        public void Triangle(int a, int b, int c)
        {
            var f = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
            if (f.LengthSquared() < 1e-16f) return;
            if (Vector3.Dot(f, _n[a] + _n[b] + _n[c]) < 0) (b, c) = (c, b);
            _i.Add(a); _i.Add(b); _i.Add(c);
        }

        /// <summary>Adds the triangle exactly as given.</summary>
        public void RawTriangle(int a, int b, int c) { _i.Add(a); _i.Add(b); _i.Add(c); }

        /// <summary>Two triangles over four corners given in order around the quad.</summary>
        public void Quad(int a, int b, int c, int d) { Triangle(a, b, c); Triangle(a, c, d); }

        public Mesh ToMesh(string name) => new(name)
        {
            Vertices = _v.ToArray(), Normals = _n.ToArray(), Uvs = _uv.ToArray(),
            Colors = _hasColors ? _c.ToArray() : null, Indices = _i.ToArray(),
        };
    }
}
