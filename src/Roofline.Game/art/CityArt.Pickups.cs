using System.Numerics;
using Roofline.Platform;

namespace Roofline.Game.Art;

public static partial class CityArt
{
    public const float CoinRadius = 0.38f;

    /// <summary>A gold coin with a raised rim and an embossed star on both faces, standing upright
    /// (faces along ±z) and centred, so it can spin about y.</summary>
    public static ModelNode Coin()
    {
        var mesh = ArtKit.Cached("coin", () =>
        {
            const float t = 0.1f;
            var p = new ArtParts();
            p.Add(Primitives.Coin(CoinRadius, t, 20, 0.06f, 0.022f), Matrix4x4.Identity, ArtKit.Hex("#FFC22E"));
            var star = StarOutline(0.19f, 0.085f);
            float face = t / 2 - 0.022f;
            p.Add(Primitives.Prism(star, 0.03f), new Vector3(0, 0, -face), ArtKit.Hex("#FFE17A"));
            p.Add(Primitives.Prism(star, 0.03f), new Vector3(0, 0, face), ArtKit.Hex("#FFE17A"));
            return p.Build("coin");
        });
        return new ModelNode("coin", mesh, new Material("coin", Color.White) { Emissive = new Color(0.16f, 0.11f, 0.0f) });
    }

    /// <summary>The coin as it reads from far off, where it is a few pixels wide: a plain 8-sided gold
    /// disc of the same size, its colour between the coin's face and its star.</summary>
    public static Mesh CoinFar() => ArtKit.Cached("coin_far", () =>
    {
        var p = new ArtParts();
        p.Add(Primitives.Cylinder(CoinRadius, 0.1f, 8), Matrix4x4.CreateRotationX(MathF.PI / 2), ArtKit.Hex("#FFC83C"));
        return p.Build("coin_far");
    });

    /// <summary>A red horseshoe magnet with silver poles pointing up, upright facing ±z, centred (about 0.75 across).</summary>
    public static ModelNode MagnetPickup()
    {
        var mesh = ArtKit.Cached("magnet", () =>
        {
            const float r = 0.24f, tube = 0.1f;
            var red = ArtKit.Hex("#E5383B"); var silver = ArtKit.Hex("#DDE3EA");
            var p = new ArtParts();
            // the U's bend below, its arms rising either side
            p.Add(Primitives.Torus(r, tube, 14, 10, 180), new Vector3(0, -0.05f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2), red);
            foreach (float s in new[] { -1f, 1f })
            {
                p.Add(Primitives.Cylinder(tube, 0.2f, 10), new Vector3(s * r, 0.05f, 0), red);
                p.Add(Primitives.Cylinder(tube * 1.02f, 0.14f, 10), new Vector3(s * r, 0.22f, 0), silver);
                p.Add(Primitives.Cylinder(tube * 0.7f, 0.02f, 10), new Vector3(s * r, 0.295f, 0), ArtKit.Shade(silver, 0.85f));
            }
            p.Add(Primitives.Torus(r, tube * 0.35f, 14, 5, 180), new Vector3(0, -0.05f, -tube * 0.8f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2), ArtKit.Hex("#FF8A8C"));
            return p.Build("magnet");
        });
        return new ModelNode("magnet", mesh, new Material("magnet", Color.White) { Emissive = new Color(0.06f, 0.04f, 0.04f) });
    }

    /// <summary>The double-coins token: a purple disc with a gold rim and a bold "2X" on both faces
    /// (child "faces", textured), upright facing ±z, centred.</summary>
    public static ModelNode Coin2xPickup()
    {
        const float r = 0.42f, t = 0.12f, rim = 0.07f, depth = 0.02f;
        var body = ArtKit.Cached("token", () =>
        {
            var p = new ArtParts();
            p.Add(Primitives.Coin(r, t, 20, rim, depth), Matrix4x4.Identity, ArtKit.Hex("#FFC22E"));
            return p.Build("token_rim");
        });
        var faces = ArtKit.Cached("token_faces", () =>
        {
            var disc = Primitives.Disc(r - rim + 0.005f, 20);
            float z = t / 2 - depth + 0.004f;
            // the -z face reads upright from the camera behind the rider; the +z face is turned so it reads from the front too
            var back = Matrix4x4.CreateRotationX(-MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0, -z);
            var front = Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateRotationZ(MathF.PI) * Matrix4x4.CreateTranslation(0, 0, z);
            return Primitives.Merge(new[] { (disc, back, Color.White), (disc, front, Color.White) }, "token_faces");
        });
        var root = new ModelNode("coin2x", body, new Material("token", Color.White) { Emissive = new Color(0.14f, 0.1f, 0) });
        root.Add("faces", faces, new Material("token_face", Color.White) { MainTexture = CityTextures.TwoX(), Emissive = new Color(0.1f, 0.06f, 0.14f) });
        return root;
    }

    /// <summary>
    /// A glowing hoop round a power-up (radius 0.62, upright facing ±z like the pickup), cyan for the
    /// magnet and pink for double coins: a power-up differs from a coin in shape and in light, not
    /// only in colour, in every city.
    /// </summary>
    public static ModelNode PickupHalo(bool magnet)
    {
        var ring = ArtKit.Cached("pickup_halo", () => Primitives.Torus(0.62f, 0.04f, 28, 6));
        var turned = ArtKit.Cached("pickup_halo_upright", () => Primitives.Transform(ring, Matrix4x4.CreateRotationX(MathF.PI / 2)));
        return new ModelNode("halo", turned, ArtKit.Glow(magnet ? "magnet_halo" : "double_halo", ArtKit.Hex(magnet ? "#3DF0FF" : "#FF5CD6")));
    }

    /// <summary>A small burst of eight sparkles (children "spark0".."spark7", unlit) on a ring of radius 0.35
    /// in the xy plane, plus a faint ring (child "ring"). Grow it and fade it out when a coin is taken.</summary>
    public static ModelNode CoinEffect()
    {
        var spark = ArtKit.Cached("spark", () => Primitives.Prism(StarOutline(0.1f, 0.03f, 4), 0.02f));
        var ring = ArtKit.Cached("spark_ring", () => Primitives.Transform(Primitives.Torus(0.3f, 0.02f, 20, 4), Matrix4x4.CreateRotationX(MathF.PI / 2)));
        var root = new ModelNode("coin_effect");
        var gold = ArtKit.Glow("spark", ArtKit.Hex("#FFE37A"));
        var white = ArtKit.Glow("spark_white", ArtKit.Hex("#FFFFFF"));
        for (int i = 0; i < 8; i++)
        {
            float a = i / 8f * MathF.PI * 2;
            var n = root.Add($"spark{i}", spark, (i & 1) == 0 ? gold : white, new Vector3(MathF.Cos(a) * 0.35f, MathF.Sin(a) * 0.35f, 0));
            n.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a);
            n.Scale = new Vector3((i & 1) == 0 ? 1f : 0.7f);
        }
        root.Add("ring", ring, ArtKit.Glow("spark_ring", ArtKit.Hex("#FFF1B0")));
        return root;
    }

    /// <summary>
    /// A low-poly bird facing +z, centred on its body (about 0.5 long). The wings are children "wingL" and
    /// "wingR" hinged at the shoulders: turn them about z to flap. Gulls at the harbour, pigeons
    /// downtown, crows at night.
    /// </summary>
    public static ModelNode Bird(CityTheme theme = CityTheme.Downtown)
    {
        var (bodyC, wingC, tipC) = theme switch
        {
            CityTheme.Harbour => (ArtKit.Hex("#F7F7F5"), ArtKit.Hex("#B9C2CC"), ArtKit.Hex("#2B2D33")),
            CityTheme.Night => (ArtKit.Hex("#2A2C3A"), ArtKit.Hex("#1E2030"), ArtKit.Hex("#14151E")),
            _ => (ArtKit.Hex("#8E98A8"), ArtKit.Hex("#737D8E"), ArtKit.Hex("#3F4552")),
        };
        var body = ArtKit.Cached($"bird_{theme}", () =>
        {
            var p = new ArtParts();
            p.Add(Primitives.Sphere(0.1f, 5, 8), new Vector3(0, 0, 0), Quaternion.Identity, new Vector3(1, 0.9f, 2.1f), bodyC);
            p.Add(Primitives.Sphere(0.075f, 5, 8), new Vector3(0, 0.07f, 0.2f), bodyC);
            if (theme == CityTheme.Downtown) p.Add(Primitives.Torus(0.06f, 0.02f, 10, 4), new Vector3(0, 0.04f, 0.16f), ArtKit.Pitch(-60), ArtKit.Hex("#4FA384"));
            p.Add(Primitives.Cone(0.028f, 0.09f, 6), new Vector3(0, 0.06f, 0.3f), ArtKit.Pitch(90), theme == CityTheme.Night ? ArtKit.Hex("#3A3A40") : ArtKit.Hex("#FFB02E"));
            foreach (float s in new[] { -1f, 1f })
                p.Add(Primitives.Sphere(0.014f, 3, 5), new Vector3(s * 0.05f, 0.095f, 0.25f), theme == CityTheme.Night ? ArtKit.Hex("#FFD23F") : ArtKit.Hex("#15151A"));
            var tail = new[] { new Vector2(-0.07f, 0), new Vector2(0.07f, 0), new Vector2(0.1f, -0.17f), new Vector2(-0.1f, -0.17f) };
            p.Add(Primitives.Prism(tail, 0.02f), new Vector3(0, 0.01f, -0.18f), ArtKit.Pitch(90), wingC);
            return p.Build("bird_body");
        });
        var wing = ArtKit.Cached($"bird_wing_{theme}", () =>
        {
            var p = new ArtParts();
            var inner = new[] { new Vector2(0, 0.07f), new Vector2(0.26f, 0.05f), new Vector2(0.28f, -0.07f), new Vector2(0, -0.09f) };
            var outer = new[] { new Vector2(0.26f, 0.05f), new Vector2(0.46f, -0.02f), new Vector2(0.28f, -0.07f) };
            // outlines drawn in x (out along the wing) and y (forward), then laid flat
            p.Add(Primitives.Prism(inner, 0.02f), Vector3.Zero, ArtKit.Pitch(90), wingC);
            p.Add(Primitives.Prism(outer, 0.018f), Vector3.Zero, ArtKit.Pitch(90), tipC);
            return p.Build("bird_wing");
        });
        var root = new ModelNode("bird", body, ArtKit.Painted("bird"));
        var mirrored = ArtKit.Cached($"bird_wingL_{theme}", () => Primitives.Transform(wing, Matrix4x4.CreateScale(-1, 1, 1)));
        root.Add("wingL", mirrored, ArtKit.Painted("bird_wing"), new Vector3(-0.06f, 0.04f, 0.02f));
        root.Add("wingR", wing, ArtKit.Painted("bird_wing"), new Vector3(0.06f, 0.04f, 0.02f));
        return root;
    }

    /// <summary>A small motor boat facing +z, origin at the waterline (hull about 5.6 long, 2.2 wide, cabin
    /// up to 2.3); the child "flag" is on the mast.</summary>
    public static ModelNode Boat()
    {
        var mesh = ArtKit.Cached("boat", () =>
        {
            var p = new ArtParts();
            Vector2[] Plan(float s) => new[]
            {
                new Vector2(0, 2.8f * s + 0.2f), new Vector2(0.75f * s, 1.9f * s), new Vector2(1.1f * s, 0.8f), new Vector2(1.1f * s, -1.6f),
                new Vector2(0.95f * s, -2.6f), new Vector2(-0.95f * s, -2.6f), new Vector2(-1.1f * s, -1.6f), new Vector2(-1.1f * s, 0.8f), new Vector2(-0.75f * s, 1.9f * s),
            };
            var deck = Plan(1f); var water = Plan(0.92f); var keel = Plan(0.55f);
            p.Add(Loft(deck, 0.75f, water, 0.1f), Matrix4x4.Identity, ArtKit.Hex("#F7F7F2"));
            p.Add(Loft(water, 0.1f, keel, -0.55f), Matrix4x4.Identity, ArtKit.Hex("#1D3557"));
            p.Add(Loft(Plan(1.01f), 0.32f, Plan(0.985f), 0.2f), Matrix4x4.Identity, ArtKit.Hex("#E63946"));
            p.Add(Loft(Plan(0.9f), 0.8f, Plan(0.9f), 0.74f), Matrix4x4.Identity, ArtKit.Hex("#C89B6D"));
            // cabin with a band of windows and a roof
            p.Box(new Vector3(0, 1.25f, -0.6f), new Vector3(1.5f, 0.95f, 1.9f), ArtKit.Hex("#F7F7F2"));
            p.Box(new Vector3(0, 1.38f, -0.6f), new Vector3(1.52f, 0.32f, 1.6f), ArtKit.Hex("#2A3B55"));
            p.Box(new Vector3(0, 1.38f, 0.36f), new Vector3(1.3f, 0.32f, 0.02f), ArtKit.Hex("#2A3B55"));
            p.Box(new Vector3(0, 1.78f, -0.55f), new Vector3(1.75f, 0.1f, 2.2f), ArtKit.Hex("#1D3557"));
            p.Rod(new Vector3(0, 1.83f, -1.0f), new Vector3(0, 3.0f, -1.0f), 0.04f, ArtKit.Hex("#B8C0CC"), 6);
            p.Add(Primitives.Torus(0.28f, 0.07f, 14, 6), new Vector3(0.76f, 1.2f, -0.6f), ArtKit.Roll(90), ArtKit.Hex("#FF7F11"));
            for (int i = 0; i < 4; i++)
            {
                float a = i * MathF.PI / 2 + MathF.PI / 4;
                p.Box(new Vector3(0.8f, 1.2f + MathF.Sin(a) * 0.28f, -0.6f + MathF.Cos(a) * 0.28f), new Vector3(0.04f, 0.1f, 0.16f), ArtKit.Pitch(-a * 180f / MathF.PI), Color.White);
            }
            p.Box(new Vector3(0, 0.95f, -2.45f), new Vector3(0.5f, 0.5f, 0.4f), ArtKit.Hex("#3E4450"));
            return p.Build("boat");
        });
        var root = new ModelNode("boat", mesh, ArtKit.Painted("boat"));
        var flag = ArtKit.Cached("boat_flag", () => Primitives.Prism(new[] { new Vector2(0, 0), new Vector2(0, 0.4f), new Vector2(0.6f, 0.2f) }, 0.02f));
        var f = root.Add("flag", flag, new Material("flag", ArtKit.Hex("#FFD23F")), new Vector3(0, 2.55f, -1.0f));
        f.Rotation = ArtKit.Yaw(90);
        return root;
    }

    /// <summary>A solid between two convex outlines in xz (same count of points) at heights
    /// <paramref name="yTop"/> and <paramref name="yBottom"/>, flat shaded, capped top and bottom.</summary>
    private static Mesh Loft(Vector2[] top, float yTop, Vector2[] bottom, float yBottom)
    {
        var b = new Primitives.Builder();
        int n = top.Length;
        var center = new Vector3(0, (yTop + yBottom) / 2, 0);
        foreach (var p in top) center += new Vector3(p.X, 0, p.Y) / n;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            var a = new Vector3(top[i].X, yTop, top[i].Y); var bb = new Vector3(top[j].X, yTop, top[j].Y);
            var c = new Vector3(bottom[j].X, yBottom, bottom[j].Y); var d = new Vector3(bottom[i].X, yBottom, bottom[i].Y);
            var fn = Vector3.Cross(bb - a, d - a);
            if (fn.LengthSquared() < 1e-12f) fn = Vector3.Cross(c - d, a - d);
            fn = Vector3.Normalize(fn);
            if (Vector3.Dot(fn, (a + bb + c + d) / 4 - center) < 0) fn = -fn;
            b.Quad(b.Vertex(a, fn, new(0, 0)), b.Vertex(bb, fn, new(1, 0)), b.Vertex(c, fn, new(1, 1)), b.Vertex(d, fn, new(0, 1)));
        }
        foreach (var (pts, y, nrm) in new[] { (top, yTop, Vector3.UnitY), (bottom, yBottom, -Vector3.UnitY) })
        {
            int s = b.VertexCount;
            foreach (var q in pts) b.Vertex(new Vector3(q.X, y, q.Y), nrm, new Vector2(0.5f, 0.5f));
            for (int i = 1; i + 1 < n; i++) b.Triangle(s, s + i, s + i + 1);
        }
        return b.ToMesh("loft");
    }

    /// <summary>A star outline in the xy plane with its first tip pointing up.</summary>
    private static Vector2[] StarOutline(float outer, float inner, int points = 5)
    {
        var pts = new Vector2[points * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            float a = MathF.PI / 2 + i * MathF.PI / points;
            float r = (i & 1) == 0 ? outer : inner;
            pts[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        return pts;
    }
}
