using System.Numerics;
using Roofline.Platform;
using static System.FormattableString;

namespace Roofline.Game.Art;

/// <summary>The three cities: a sunny downtown, a harbour by the water, a neon skyline at night.</summary>
public enum CityTheme { Downtown, Harbour, Night }

/// <summary>Colours for the renderer's sky, fog and light in one city. <see cref="SunDirection"/> points
/// from the scene towards the light.</summary>
public readonly record struct SkyPalette(Color Top, Color Horizon, Color Fog, Color Ambient, Color Sun, Vector3 SunDirection);

/// <summary>
/// Rooftop city pieces. Unless a summary says otherwise a piece is centred in x and z, stands on y = 0
/// (the roof it sits on) and faces -z, the side the rider comes from (the rider runs towards +z).
/// Pieces made of several parts are vertex coloured; textured parts sit in their own child nodes.
/// </summary>
public static partial class CityArt
{
    /// <summary>How far below the roofs the street lies by default.</summary>
    public const float StreetDepth = 40f;

    public static SkyPalette SkyColors(CityTheme theme) => theme switch
    {
        CityTheme.Harbour => new SkyPalette(ArtKit.Hex("#4FB3E8"), ArtKit.Hex("#FFE2BF"), ArtKit.Hex("#F3DDC6"),
            ArtKit.Hex("#9FB7C9"), ArtKit.Hex("#FFF1D6"), Vector3.Normalize(new Vector3(-0.5f, 0.55f, 0.65f))),
        CityTheme.Night => new SkyPalette(ArtKit.Hex("#070B24"), ArtKit.Hex("#3D1F5E"), ArtKit.Hex("#1D1538"),
            ArtKit.Hex("#3A3A66"), ArtKit.Hex("#9FA8FF"), Vector3.Normalize(new Vector3(0.4f, 0.7f, 0.5f))),
        _ => new SkyPalette(ArtKit.Hex("#3E9CEB"), ArtKit.Hex("#D2ECFF"), ArtKit.Hex("#CFE5F6"),
            ArtKit.Hex("#A7B8CC"), ArtKit.Hex("#FFF8E8"), Vector3.Normalize(new Vector3(-0.45f, 0.8f, -0.4f))),
    };

    // ---- palette shared by the props -----------------------------------------------------------

    private sealed record Palette(Color Parapet, Color Trim, Color Metal, Color MetalDark, Color Accent, Color Glow);

    private static Palette P(CityTheme t) => t switch
    {
        CityTheme.Harbour => new(ArtKit.Hex("#F4EFE6"), ArtKit.Hex("#D8CFC0"), ArtKit.Hex("#8FA3AD"), ArtKit.Hex("#4E5D66"), ArtKit.Hex("#2F6DB5"), ArtKit.Hex("#FFB347")),
        CityTheme.Night => new(ArtKit.Hex("#3E4360"), ArtKit.Hex("#30344C"), ArtKit.Hex("#5B6384"), ArtKit.Hex("#2A2E44"), ArtKit.Hex("#FF3CAC"), ArtKit.Hex("#2BE7FF")),
        _ => new(ArtKit.Hex("#E8E2D4"), ArtKit.Hex("#BDB5A4"), ArtKit.Hex("#9AA6B6"), ArtKit.Hex("#566274"), ArtKit.Hex("#E4572E"), ArtKit.Hex("#FFB347")),
    };

    // ---- buildings -----------------------------------------------------------------------------

    /// <summary>
    /// A rooftop block: the roof's top surface is at y = 0 and the walls go down to
    /// y = -<paramref name="heightBelowRoof"/>. Children: "facade" (window texture), "roof" (roof texture),
    /// "trim" (cornice and side parapets, vertex coloured), and at night "lights" (lit windows, unlit)
    /// and sometimes "sign" (a neon sign on the front wall). Parapets run along the x edges only, inside
    /// the footprint (0.25 wide, 0.45 high), so the front and back stay open for jumping across.
    /// <paramref name="variant"/> picks the facade style and the lit windows.
    /// </summary>
    public static ModelNode Building(float width, float depth, float heightBelowRoof = StreetDepth, CityTheme theme = CityTheme.Downtown, int variant = 0)
    {
        int v = ((variant % 3) + 3) % 3;
        var root = new ModelNode($"building_{theme.ToString().ToLowerInvariant()}");
        string key = Invariant($"bld_{width:0.###}_{depth:0.###}_{heightBelowRoof:0.###}_{theme}_{v}");

        var facadeMesh = ArtKit.Cached(key + "_facade", () => FacadeMesh(width, depth, heightBelowRoof));
        root.Add("facade", facadeMesh, ArtKit.Textured("facade", CityTextures.FacadeTexture(theme, v)));

        var roofMesh = ArtKit.Cached(Invariant($"roof_{width:0.###}_{depth:0.###}"), () => Primitives.Plane(width, depth, width / 4f, depth / 4f));
        root.Add("roof", roofMesh, ArtKit.Textured("roof", CityTextures.RoofTexture(theme)));

        var trimMesh = ArtKit.Cached(key + "_trim", () =>
        {
            var pal = P(theme);
            var p = new ArtParts();
            const float ledge = 0.12f, band = 0.55f;
            p.Box(new Vector3(0, -0.02f - band / 2, 0), new Vector3(width + 2 * ledge, band, depth + 2 * ledge), pal.Trim);
            p.Box(new Vector3(0, -1.4f, 0), new Vector3(width + 0.08f, 0.18f, depth + 0.08f), ArtKit.Shade(pal.Trim, 0.92f));
            foreach (float s in new[] { -1f, 1f })
            {
                p.Box(new Vector3(s * (width / 2 - 0.125f), 0.225f, 0), new Vector3(0.25f, 0.45f, depth), pal.Parapet);
                p.Box(new Vector3(s * (width / 2 - 0.125f), 0.47f, 0), new Vector3(0.32f, 0.06f, depth + 0.02f), ArtKit.Shade(pal.Parapet, 0.85f));
            }
            return p.Build("building_trim");
        });
        root.Add("trim", trimMesh, ArtKit.Painted("building_trim"));

        if (theme == CityTheme.Night)
        {
            var lights = ArtKit.Cached(key + "_lights", () => LitWindows(width, depth, heightBelowRoof, CityTextures.StyleOf(theme, v), (uint)(v * 7919 + (int)(width * 13) + (int)(depth * 31))));
            // unlit but not emissive: each window keeps its own warm or cool light instead of a flat white
            root.Add("lights", lights, new Material("building_lights", Color.White) { Unlit = true });
            var neon = CityTextures.Neon(variant);
            var strip = ArtKit.Cached(Invariant($"neonstrip_{width:0.###}_{depth:0.###}"), () =>
            {
                var p = new ArtParts();
                foreach (float s in new[] { -1f, 1f }) p.Box(new Vector3(s * (width / 2 + 0.005f), -0.32f, 0), new Vector3(0.26f, 0.07f, depth + 0.25f), Color.White);
                return p.Build("neon_strip");
            });
            root.Add("neon", strip, ArtKit.Glow("neon_strip", neon));
            if ((variant & 1) == 0)
            {
                float sw = MathF.Min(width * 0.6f, 6f), sh = sw / 4f;
                var sign = ArtKit.Cached(Invariant($"sign_{sw:0.###}"), () => Primitives.Box(sw, sh, 0.12f));
                var signMat = ArtKit.Textured("sign", CityTextures.Sign(variant / 2));
                signMat.Unlit = true;
                root.Add("sign", sign, signMat, new Vector3(0, -1.7f - sh / 2, -depth / 2 - 0.2f));
            }
        }
        return root;
    }

    /// <summary>The four walls with uvs in whole bays, so windows never get cut at the corners.</summary>
    private static Mesh FacadeMesh(float width, float depth, float height)
    {
        var b = new Primitives.Builder();
        float hw = width / 2, hd = depth / 2, tilesV = height / (2 * CityTextures.Floor);
        // each wall: its outward normal, its left and right corner as seen from outside
        var walls = new[]
        {
            (-Vector3.UnitZ, new Vector3(-hw, 0, -hd), new Vector3(hw, 0, -hd)),
            (Vector3.UnitZ, new Vector3(hw, 0, hd), new Vector3(-hw, 0, hd)),
            (Vector3.UnitX, new Vector3(hw, 0, -hd), new Vector3(hw, 0, hd)),
            (-Vector3.UnitX, new Vector3(-hw, 0, hd), new Vector3(-hw, 0, -hd)),
        };
        foreach (var (n, l, r) in walls)
        {
            float len = Vector3.Distance(l, r);
            float tilesU = MathF.Max(1, MathF.Round(len / CityTextures.Bay)) / 2f;
            var down = new Vector3(0, -height, 0);
            b.Quad(b.Vertex(l, n, new(0, 0)), b.Vertex(r, n, new(tilesU, 0)), b.Vertex(r + down, n, new(tilesU, tilesV)), b.Vertex(l + down, n, new(0, tilesV)));
        }
        return b.ToMesh("facade");
    }

    /// <summary>Glowing quads over some of the windows of the top floors, matching the facade's layout.</summary>
    private static Mesh LitWindows(float width, float depth, float height, CityTextures.Facade style, uint seed)
    {
        var rng = new ArtRng(seed);
        var p = new ArtParts();
        var wr = CityTextures.WindowRect(style);
        var quad = Primitives.Plane(1, 1);
        var colors = new[] { ArtKit.Hex("#FFD98A"), ArtKit.Hex("#FFE7B0"), ArtKit.Hex("#A8E6FF"), ArtKit.Hex("#FF9AD8") };
        float hw = width / 2, hd = depth / 2;
        var walls = new[]
        {
            (-Vector3.UnitZ, new Vector3(-hw, 0, -hd), new Vector3(hw, 0, -hd)),
            (Vector3.UnitZ, new Vector3(hw, 0, hd), new Vector3(-hw, 0, hd)),
            (Vector3.UnitX, new Vector3(hw, 0, -hd), new Vector3(hw, 0, hd)),
            (-Vector3.UnitX, new Vector3(-hw, 0, hd), new Vector3(-hw, 0, -hd)),
        };
        int floors = Math.Min(6, (int)(height / CityTextures.Floor));
        foreach (var (n, l, r) in walls)
        {
            float len = Vector3.Distance(l, r);
            int bays = (int)MathF.Max(1, MathF.Round(len / CityTextures.Bay));
            float bayW = len / bays;
            var along = Vector3.Normalize(r - l);
            for (int f = 0; f < floors; f++)
                for (int bay = 0; bay < bays; bay++)
                {
                    if (!rng.Chance(0.42f)) continue;
                    float cu = (bay + (wr.X + wr.Z) / 2) * bayW, cv = (f + (wr.Y + wr.W) / 2) * CityTextures.Floor;
                    float sx = (wr.Z - wr.X) * bayW, sy = (wr.W - wr.Y) * CityTextures.Floor;
                    var center = l + along * cu - Vector3.UnitY * cv + n * 0.03f;
                    // the unit plane lies in xz; after turning y to the normal its x and z span the wall
                    var m = Matrix4x4.CreateScale(sx, 1, sy) * Matrix4x4.CreateFromQuaternion(AlignPlane(n, along)) * Matrix4x4.CreateTranslation(center);
                    p.Add(quad, m, colors[rng.Int(colors.Length)]);
                }
        }
        return p.Build("lit_windows");
    }

    /// <summary>Turns a y-facing plane so it faces <paramref name="normal"/> with its x axis along <paramref name="along"/>.</summary>
    private static Quaternion AlignPlane(Vector3 normal, Vector3 along)
    {
        var z = Vector3.Cross(along, normal);   // completes a frame (x = along, y = normal, z)
        var m = new Matrix4x4(along.X, along.Y, along.Z, 0, normal.X, normal.Y, normal.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    // ---- ground level --------------------------------------------------------------------------

    /// <summary>The street far below (place it at y = -<see cref="StreetDepth"/>): a textured plane along z
    /// with sidewalks and lane marks, plus a child "cars" of small parked and moving cars.</summary>
    public static ModelNode Street(float width, float depth, CityTheme theme = CityTheme.Downtown)
    {
        var root = new ModelNode("street");
        var plane = ArtKit.Cached(Invariant($"street_{width:0.###}_{depth:0.###}"), () => Primitives.Plane(width, depth, 1, depth / 16f, 1, Math.Max(1, (int)(depth / 40))));
        root.Add("road", plane, ArtKit.Textured("street", CityTextures.Street(theme)));
        var cars = ArtKit.Cached(Invariant($"cars_{width:0.###}_{depth:0.###}_{theme}"), () =>
        {
            var rng = new ArtRng((uint)(depth * 7 + width));
            var p = new ArtParts();
            var body = new[] { ArtKit.Hex("#E63946"), ArtKit.Hex("#F4D35E"), ArtKit.Hex("#3A86FF"), ArtKit.Hex("#F1F1F1"), ArtKit.Hex("#2A2D34"), ArtKit.Hex("#2EC4B6") };
            int count = Math.Min(36, (int)(depth / 9));
            for (int i = 0; i < count; i++)
            {
                float lane = (rng.Int(3) - 1) * width * 0.2f;
                float z = rng.Range(-depth / 2 + 3, depth / 2 - 3);
                var col = body[rng.Int(body.Length)];
                p.Box(new Vector3(lane, 0.45f, z), new Vector3(1.8f, 0.7f, 4.2f), col);
                p.Box(new Vector3(lane, 1.05f, z - 0.2f), new Vector3(1.6f, 0.55f, 2.2f), ArtKit.Shade(col, 0.75f));
            }
            return p.Build("cars");
        });
        root.Add("cars", cars, ArtKit.Painted("cars"));
        return root;
    }

    /// <summary>Water on y = 0: a plane with a repeating wave picture (one repeat per 8 m), cut in a grid
    /// so the renderer may ripple it.</summary>
    public static ModelNode Water(float width, float depth)
    {
        var mesh = ArtKit.Cached(Invariant($"water_{width:0.###}_{depth:0.###}"), () =>
            Primitives.Plane(width, depth, width / 8f, depth / 8f, Math.Clamp((int)(width / 8), 1, 24), Math.Clamp((int)(depth / 8), 1, 24)));
        return new ModelNode("water", mesh, ArtKit.Textured("water", CityTextures.Water()));
    }

    // ---- backdrop ------------------------------------------------------------------------------

    /// <summary>
    /// A ring of distant towers around the origin (radius about 280-380 m, bases well below the street)
    /// for the backdrop; keep it centred under the camera. One mesh (plus one for night's red antenna
    /// lights), drawn unlit: its colours are already hazed towards the horizon.
    /// </summary>
    public static ModelNode Skyline(CityTheme theme)
    {
        var root = new ModelNode("skyline");
        bool night = theme == CityTheme.Night;
        var mesh = ArtKit.Cached($"skyline_{theme}", () => SkylineMesh(theme));
        var mat = ArtKit.Textured("skyline", CityTextures.SkylineWindows(night));
        mat.Unlit = true;
        root.Add("towers", mesh, mat);
        if (night)
            root.Add("beacons", ArtKit.Cached("skyline_beacons", () => SkylineBeacons()), ArtKit.Glow("beacons", ArtKit.Hex("#FF3B3B")));
        return root;
    }

    private static Mesh SkylineMesh(CityTheme theme)
    {
        var sky = SkyColors(theme);
        var rng = new ArtRng((uint)theme + 11);
        var b = new Primitives.Builder();
        Color[] bases = theme switch
        {
            CityTheme.Harbour => new[] { ArtKit.Hex("#D98E6A"), ArtKit.Hex("#6FA8BF"), ArtKit.Hex("#E3C27F"), ArtKit.Hex("#A58FBF") },
            CityTheme.Night => new[] { ArtKit.Hex("#FFFFFF"), ArtKit.Hex("#E6E0FF"), ArtKit.Hex("#D8E4FF") },
            _ => new[] { ArtKit.Hex("#7E97B8"), ArtKit.Hex("#9DB0C9"), ArtKit.Hex("#6F86A8"), ArtKit.Hex("#A89E9A") },
        };
        float maxH = theme == CityTheme.Harbour ? 50 : theme == CityTheme.Night ? 140 : 105;
        for (int layer = 0; layer < 2; layer++)
        {
            float radius = layer == 0 ? 380 : 290;
            float haze = theme == CityTheme.Night ? (layer == 0 ? 0.45f : 0.15f) : (layer == 0 ? 0.62f : 0.4f);
            int count = layer == 0 ? 52 : 40;
            for (int i = 0; i < count; i++)
            {
                float ang = (i + rng.Range(-0.3f, 0.3f)) / count * MathF.PI * 2;
                float w = rng.Range(16, 38), d = rng.Range(14, 26);
                float h = rng.Range(0.25f, 1f) * maxH * (layer == 0 ? 1.1f : 0.8f);
                var baseCol = bases[rng.Int(bases.Length)];
                var col = theme == CityTheme.Night ? ArtKit.Shade(Color.Lerp(baseCol, sky.Horizon, haze), layer == 0 ? 0.7f : 1f) : Color.Lerp(baseCol, sky.Horizon, haze);
                var center = new Vector3(MathF.Sin(ang) * radius, 0, MathF.Cos(ang) * radius);
                var face = Quaternion.CreateFromAxisAngle(Vector3.UnitY, ang);
                Tower(b, center, face, w, d, -90, h, col);
                if (theme == CityTheme.Night && rng.Chance(0.35f))
                    Tower(b, center, face, w * 0.35f, d * 0.35f, h, h + rng.Range(10, 30), col);   // a spire block on top
                if (theme == CityTheme.Downtown && rng.Chance(0.25f))
                    Tower(b, center, face, w * 0.6f, d * 0.6f, h, h + rng.Range(6, 16), col);
                if (theme == CityTheme.Harbour && layer == 1 && i % 8 == 3)
                    Crane(b, center, face, col);
            }
        }
        return b.ToMesh("skyline");
    }

    /// <summary>A box tower from y0 to y1 with window uvs in 16 m tiles (no bottom face).</summary>
    private static void Tower(Primitives.Builder b, Vector3 c, Quaternion q, float w, float d, float y0, float y1, Color col)
    {
        float hw = w / 2, hd = d / 2;
        Vector3 P(float x, float y, float z) => c + Vector3.Transform(new Vector3(x, y, z), q);
        Vector3 N(float x, float z) => Vector3.Transform(new Vector3(x, 0, z), q);
        void Wall(Vector3 n, Vector3 l, Vector3 r, float len)
        {
            float tu = MathF.Max(1, MathF.Round(len / 16)), tv = (y1 - y0) / 16;
            b.Quad(b.Vertex(l + Vector3.UnitY * (y1 - l.Y), n, new(0, 0), col), b.Vertex(r + Vector3.UnitY * (y1 - r.Y), n, new(tu, 0), col),
                   b.Vertex(r, n, new(tu, tv), col), b.Vertex(l, n, new(0, tv), col));
        }
        Wall(N(0, -1), P(-hw, y0, -hd), P(hw, y0, -hd), w);
        Wall(N(0, 1), P(hw, y0, hd), P(-hw, y0, hd), w);
        Wall(N(1, 0), P(hw, y0, -hd), P(hw, y0, hd), d);
        Wall(N(-1, 0), P(-hw, y0, hd), P(-hw, y0, -hd), d);
        var up = Vector3.UnitY;
        var roofCol = ArtKit.Shade(col, 0.92f);
        b.Quad(b.Vertex(P(-hw, y1, hd), up, new(0, 0), roofCol), b.Vertex(P(hw, y1, hd), up, new(0, 0), roofCol),
               b.Vertex(P(hw, y1, -hd), up, new(0, 0), roofCol), b.Vertex(P(-hw, y1, -hd), up, new(0, 0), roofCol));
    }

    private static void Crane(Primitives.Builder b, Vector3 c, Quaternion q, Color col)
    {
        var dark = ArtKit.Shade(col, 0.85f);
        Tower(b, c + Vector3.Transform(new Vector3(30, 0, 0), q), q, 4, 4, -60, 48, dark);
        Tower(b, c + Vector3.Transform(new Vector3(18, 0, 0), q), q, 44, 3, 44, 48, dark);
        Tower(b, c + Vector3.Transform(new Vector3(0, 0, 0), q), q, 2, 2, 20, 44, dark);
    }

    private static Mesh SkylineBeacons()
    {
        var rng = new ArtRng(41);
        var p = new ArtParts();
        for (int i = 0; i < 18; i++)
        {
            float ang = rng.Range(0, MathF.PI * 2), r = rng.Range(285, 385);
            p.Box(new Vector3(MathF.Sin(ang) * r, rng.Range(60, 170), MathF.Cos(ang) * r), new Vector3(2.2f, 2.2f, 2.2f), Color.White);
        }
        return p.Build("beacons");
    }
}
