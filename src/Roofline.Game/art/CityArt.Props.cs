using System.Numerics;
using Roofline.Platform;
using static System.FormattableString;

namespace Roofline.Game.Art;

public static partial class CityArt
{
    /// <summary>Height of <see cref="JumpObstacle"/>: jump over it.</summary>
    public const float JumpObstacleHeight = 1.0f;
    /// <summary>Gap under <see cref="SlideBarrier"/>'s bar: slide under it.</summary>
    public const float SlideBarrierClearance = 1.4f;
    /// <summary>Top of <see cref="SlideBarrier"/>'s bar.</summary>
    public const float SlideBarrierBarTop = 1.76f;
    /// <summary>Height of <see cref="SideObstacle"/>: too tall to jump, steer round it.</summary>
    public const float SideObstacleHeight = 3.2f;

    // ---- roof decorations ----------------------------------------------------------------------

    /// <summary>A brick chimney with a cap and two pots (0.8 x 1.6 x 0.8).</summary>
    public static ModelNode Chimney(CityTheme theme = CityTheme.Downtown)
    {
        var mesh = ArtKit.Cached($"chimney_{theme}", () =>
        {
            var brick = theme switch { CityTheme.Harbour => ArtKit.Hex("#E9E1D2"), CityTheme.Night => ArtKit.Hex("#4A3A52"), _ => ArtKit.Hex("#B5533C") };
            var p = new ArtParts();
            p.Box(new Vector3(0, 0.6f, 0), new Vector3(0.8f, 1.2f, 0.8f), brick);
            for (int i = 0; i < 4; i++) p.Box(new Vector3(0, 0.15f + i * 0.3f, 0), new Vector3(0.82f, 0.03f, 0.82f), ArtKit.Shade(brick, 0.82f));
            p.Box(new Vector3(0, 1.27f, 0), new Vector3(0.98f, 0.14f, 0.98f), ArtKit.Shade(brick, 0.75f));
            var pot = Primitives.Frustum(0.13f, 0.1f, 0.32f, 8);
            p.Add(pot, new Vector3(-0.18f, 1.5f, 0), ArtKit.Hex("#C9693F"));
            p.Add(pot, new Vector3(0.2f, 1.46f, 0.05f), ArtKit.Hex("#C9693F"));
            p.Add(Primitives.Cylinder(0.08f, 0.02f, 8), new Vector3(-0.18f, 1.66f, 0), ArtKit.Hex("#222228"));
            p.Add(Primitives.Cylinder(0.08f, 0.02f, 8), new Vector3(0.2f, 1.62f, 0.05f), ArtKit.Hex("#222228"));
            return p.Build("chimney");
        });
        return new ModelNode("chimney", mesh, ArtKit.Painted("chimney"));
    }

    /// <summary>A rooftop air conditioner (1.3 x 1.0 x 1.0) with a fan on top; the child "fan" may spin about y.</summary>
    public static ModelNode AcUnit(CityTheme theme = CityTheme.Downtown)
    {
        var pal = P(theme);
        var body = ArtKit.Cached($"ac_{theme}", () =>
        {
            var shell = theme == CityTheme.Night ? ArtKit.Hex("#6C7393") : ArtKit.Hex("#D3D8DF");
            var p = new ArtParts();
            p.Box(new Vector3(0, 0.06f, 0), new Vector3(1.2f, 0.12f, 0.95f), pal.MetalDark);
            p.Box(new Vector3(0, 0.52f, 0), new Vector3(1.3f, 0.8f, 1.0f), shell);
            p.Box(new Vector3(0, 0.93f, 0), new Vector3(1.34f, 0.05f, 1.04f), ArtKit.Shade(shell, 0.85f));
            for (int i = 0; i < 6; i++)
                foreach (float s in new[] { -1f, 1f })
                    p.Box(new Vector3(-0.45f + i * 0.18f, 0.5f, s * 0.505f), new Vector3(0.06f, 0.55f, 0.02f), ArtKit.Shade(shell, 0.7f));
            p.Add(Primitives.Cylinder(0.38f, 0.08f, 16), new Vector3(0.1f, 0.98f, 0), ArtKit.Hex("#3A3F4A"));
            p.Add(Primitives.Torus(0.38f, 0.035f, 16, 5), new Vector3(0.1f, 1.02f, 0), ArtKit.Shade(shell, 0.9f));
            return p.Build("ac_body");
        });
        var fan = ArtKit.Cached("ac_fan", () =>
        {
            var p = new ArtParts();
            for (int i = 0; i < 3; i++)
                p.Box(new Vector3(0, 0, 0), new Vector3(0.6f, 0.02f, 0.1f), ArtKit.Yaw(i * 60) * ArtKit.Roll(8), ArtKit.Hex("#9AA3B0"));
            p.Add(Primitives.Cylinder(0.07f, 0.05f, 8), Vector3.Zero, ArtKit.Hex("#5A616E"));
            return p.Build("ac_fan");
        });
        var root = new ModelNode("ac_unit", body, ArtKit.Painted("ac_unit"));
        root.Add("fan", fan, ArtKit.Painted("ac_fan"), new Vector3(0.1f, 1.04f, 0));
        return root;
    }

    private static readonly float[] s_tankHoopHeights = { 2.65f, 3.45f, 4.25f };

    /// <summary>A wooden water tank on a steel stand (about 2.4 wide, 5.4 high).</summary>
    public static ModelNode WaterTank(CityTheme theme = CityTheme.Downtown)
    {
        var mesh = ArtKit.Cached($"tank_{theme}", () =>
        {
            var wood = theme == CityTheme.Night ? ArtKit.Hex("#5C4A5E") : ArtKit.Hex("#A0714A");
            var steel = theme == CityTheme.Night ? ArtKit.Hex("#2A2E44") : ArtKit.Hex("#3E4450");
            var p = new ArtParts();
            foreach (float x in new[] { -0.8f, 0.8f })
                foreach (float z in new[] { -0.8f, 0.8f })
                    p.Box(new Vector3(x, 1.1f, z), new Vector3(0.12f, 2.2f, 0.12f), steel);
            foreach (float s in new[] { -1f, 1f })
            {
                p.Box(new Vector3(0, 1.1f, s * 0.8f), new Vector3(1.6f, 0.06f, 0.06f), ArtKit.Roll(50), steel);
                p.Box(new Vector3(s * 0.8f, 1.1f, 0), new Vector3(0.06f, 0.06f, 1.6f), ArtKit.Pitch(50), steel);
            }
            p.Box(new Vector3(0, 2.25f, 0), new Vector3(2.0f, 0.1f, 2.0f), steel);
            p.Add(Primitives.Cylinder(1.1f, 2.3f, 16), new Vector3(0, 3.45f, 0), wood);
            for (int i = 0; i < 16; i++)
            {
                float a = i / 16f * MathF.PI * 2;
                p.Box(new Vector3(MathF.Cos(a) * 1.1f, 3.45f, MathF.Sin(a) * 1.1f), new Vector3(0.03f, 2.3f, 0.03f), ArtKit.Shade(wood, 0.8f));
            }
            foreach (float y in s_tankHoopHeights)
                p.Add(Primitives.Torus(1.12f, 0.04f, 20, 4), new Vector3(0, y, 0), steel);
            p.Add(Primitives.Cone(1.25f, 0.8f, 16), new Vector3(0, 5.0f, 0), ArtKit.Shade(wood, 0.7f));
            p.Add(Primitives.Sphere(0.09f, 4, 6), new Vector3(0, 5.45f, 0), steel);
            return p.Build("water_tank");
        });
        return new ModelNode("water_tank", mesh, ArtKit.Painted("water_tank"));
    }

    /// <summary>A radio mast (about 4.2 high) with cross bars and a dish; the child "light" is a red beacon.</summary>
    public static ModelNode Antenna(CityTheme theme = CityTheme.Downtown)
    {
        var pal = P(theme);
        var mesh = ArtKit.Cached($"antenna_{theme}", () =>
        {
            var p = new ArtParts();
            p.Box(new Vector3(0, 0.1f, 0), new Vector3(0.6f, 0.2f, 0.6f), pal.MetalDark);
            p.Rod(new Vector3(0, 0.2f, 0), new Vector3(0, 4.1f, 0), 0.05f, pal.Metal, 8);
            for (int i = 0; i < 3; i++)
                p.Box(new Vector3(0, 2.4f + i * 0.55f, 0), new Vector3(1.2f - i * 0.3f, 0.05f, 0.05f), pal.Metal);
            p.Add(Primitives.Hemisphere(0.38f, 3, 12), new Vector3(0.12f, 1.6f, 0), ArtKit.Roll(-90) * Quaternion.Identity, new Vector3(1, 0.35f, 1), ArtKit.Hex("#E8ECF2"));
            p.Rod(new Vector3(0.05f, 1.6f, 0), new Vector3(0.3f, 1.6f, 0), 0.02f, pal.MetalDark, 5);
            return p.Build("antenna");
        });
        var root = new ModelNode("antenna", mesh, ArtKit.Painted("antenna"));
        root.Add("light", ArtKit.Cached("beacon", () => Primitives.Sphere(0.09f, 5, 8)), ArtKit.Glow("beacon", ArtKit.Hex("#FF3B3B")), new Vector3(0, 4.18f, 0));
        return root;
    }

    // ---- obstacles -----------------------------------------------------------------------------

    /// <summary>
    /// A low vent crate to jump over: <see cref="JumpObstacleHeight"/> high, 0.9 deep, <paramref name="width"/>
    /// wide, with a yellow and black warning band on its front and back (child "stripes") and vent slats on top.
    /// </summary>
    public static ModelNode JumpObstacle(CityTheme theme = CityTheme.Downtown, float width = 1.8f)
    {
        var body = ArtKit.Cached(Invariant($"jump_{theme}_{width:0.###}"), () =>
        {
            var shell = theme switch { CityTheme.Harbour => ArtKit.Hex("#4F7FA8"), CityTheme.Night => ArtKit.Hex("#8C93C8"), _ => ArtKit.Hex("#5E7189") };
            var p = new ArtParts();
            p.Box(new Vector3(0, 0.43f, 0), new Vector3(width, 0.86f, 0.9f), shell);
            p.Box(new Vector3(0, 0.93f, 0), new Vector3(width + 0.08f, 0.14f, 0.98f), ArtKit.Shade(shell, 1.18f));
            for (int i = 0; i < 6; i++)
                p.Box(new Vector3(-width * 0.36f + i * width * 0.144f, 1.005f, 0), new Vector3(width * 0.08f, 0.02f, 0.7f), ArtKit.Shade(shell, 0.55f));
            foreach (float x in new[] { -1f, 1f })
                p.Box(new Vector3(x * (width / 2 - 0.04f), 0.43f, 0), new Vector3(0.1f, 0.86f, 0.94f), ArtKit.Shade(shell, 0.8f));
            return p.Build("jump_obstacle");
        });
        var root = new ModelNode("jump_obstacle", body, ArtKit.Painted("jump_obstacle"));
        var band = ArtKit.Cached(Invariant($"jump_band_{width:0.###}"), () => BandBox(width - 0.2f, 0.3f, 0.92f, width / 1.2f));
        root.Add("stripes", band, ArtKit.Textured("hazard", CityTextures.Hazard(false)), new Vector3(0, 0.5f, 0));
        root.Add("lamps", ArtKit.Cached($"jump_lamps_{width:0.###}", () => LampRow(width - 0.3f, 0.8f, 0.47f)), ArtKit.Glow("jump_lamp", ArtKit.Hex("#FFB020")));
        return root;
    }

    /// <summary>Small lamps along an obstacle's front and back faces at <paramref name="y"/>, so it shows against a dark roof.</summary>
    private static Mesh LampRow(float span, float y, float halfDepth)
    {
        var p = new ArtParts();
        int n = Math.Max(2, (int)MathF.Round(span / 0.7f));
        foreach (float s in new[] { -1f, 1f })
            for (int i = 0; i < n; i++)
                p.Box(new Vector3(-span / 2 + span * (i + 0.5f) / n, y, s * halfDepth), new Vector3(0.22f, 0.07f, 0.04f), Color.White);
        return p.Build("lamp_row");
    }

    /// <summary>
    /// A bar on two posts to slide under: the bar's underside is <see cref="SlideBarrierClearance"/> above
    /// the roof and its top at <see cref="SlideBarrierBarTop"/>; the bar is red and white (child
    /// "stripes") and the posts carry two amber lamps (child "lamps").
    /// </summary>
    public static ModelNode SlideBarrier(CityTheme theme = CityTheme.Downtown, float width = 2.2f)
    {
        var pal = P(theme);
        float postX = width / 2 - 0.1f;
        var body = ArtKit.Cached(Invariant($"slide_{theme}_{width:0.###}"), () =>
        {
            var p = new ArtParts();
            foreach (float s in new[] { -1f, 1f })
            {
                p.Box(new Vector3(s * postX, 0.04f, 0), new Vector3(0.4f, 0.08f, 0.5f), pal.MetalDark);
                p.Add(Primitives.Cylinder(0.1f, 1.9f, 10), new Vector3(s * postX, 1.0f, 0), pal.Metal);
                p.Add(Primitives.Cylinder(0.1f, 0.08f, 10), new Vector3(s * postX, 1.96f, 0), pal.MetalDark);
                p.Box(new Vector3(s * postX, SlideBarrierClearance + 0.18f, 0), new Vector3(0.22f, 0.44f, 0.24f), pal.MetalDark);
            }
            return p.Build("slide_barrier");
        });
        var root = new ModelNode("slide_barrier", body, ArtKit.Painted("slide_barrier"));
        float barH = SlideBarrierBarTop - SlideBarrierClearance;
        var bar = ArtKit.Cached(Invariant($"slide_bar_{width:0.###}"), () => BandBox(width - 0.2f, barH, 0.16f, (width - 0.2f) / 1.0f));
        root.Add("stripes", bar, ArtKit.Textured("hazard_red", CityTextures.Hazard(true)), new Vector3(0, SlideBarrierClearance + barH / 2, 0));
        var lamps = ArtKit.Cached(Invariant($"slide_lamps_{width:0.###}"), () =>
        {
            var p = new ArtParts();
            var lamp = Primitives.Sphere(0.1f, 5, 8);
            foreach (float s in new[] { -1f, 1f }) p.Add(lamp, new Vector3(s * postX, 2.07f, 0), Color.White);
            return p.Build("lamps");
        });
        root.Add("lamps", lamps, ArtKit.Glow("lamp", ArtKit.Hex("#FFA630")));
        // above the bar, a board of chevrons pointing down: go under, it says, in every light
        float boardH = HeaderTop - SlideBarrierBarTop - 0.02f, boardW = width - 0.2f;
        var header = ArtKit.Cached($"slide_header_{width:0.###}", () => DownChevronBoard(boardW, boardH, 0.1f, boardW / boardH / 2f));
        root.Add("header", header, ArtKit.Textured("chevrons_down", CityTextures.Chevrons()), new Vector3(0, SlideBarrierBarTop + 0.02f + boardH / 2, 0));
        // a glowing line along the bar's underside marks the clearance
        var edge = ArtKit.Cached($"slide_edge_{width:0.###}", () => Primitives.Box(width - 0.2f, 0.05f, 0.2f));
        root.Add("edge", edge, ArtKit.Glow("slide_edge", ArtKit.Hex("#FFE14D")), new Vector3(0, SlideBarrierClearance + 0.025f, 0));
        return root;
    }

    /// <summary>Top of the board above a slide barrier's bar.</summary>
    public const float HeaderTop = 2.28f;

    /// <summary>A board whose front and back faces show <paramref name="repeats"/> chevrons across, each pointing down.</summary>
    private static Mesh DownChevronBoard(float width, float height, float depth, float repeats)
    {
        var m = Primitives.Box(width, height, depth);
        var uv = m.Uvs!;
        var v = m.Vertices;
        for (int i = 0; i < uv.Length; i++)
        {
            var n = m.Normals![i];
            // the picture's chevrons point to its top (smaller v): turn that way down the board; the
            // picture holds two chevrons, so its lower half (v 0.5 to 1) fills the board with one
            float across = (v[i].X / width + 0.5f) * repeats;
            float down = 0.5f - (v[i].Y / height + 0.5f) * 0.5f;
            uv[i] = MathF.Abs(n.Z) > 0.5f ? new Vector2(across, 1f - down) : new Vector2(0.02f, 0.02f);
        }
        return m;
    }

    /// <summary>
    /// A tall block to steer round (<see cref="SideObstacleHeight"/> high, 1.2 deep): an electric
    /// cabinet downtown, a shipping container end at the harbour, a neon-edged pillar at night (its
    /// glowing edges in child "neon"). A yellow warning sign on the front and back.
    /// </summary>
    public static ModelNode SideObstacle(CityTheme theme = CityTheme.Downtown, float width = 1.8f)
    {
        const float h = SideObstacleHeight, d = 1.2f;
        var body = ArtKit.Cached(Invariant($"side_{theme}_{width:0.###}"), () =>
        {
            var p = new ArtParts();
            var main = theme switch { CityTheme.Harbour => ArtKit.Hex("#2F6DB5"), CityTheme.Night => ArtKit.Hex("#7B5FC4"), _ => ArtKit.Hex("#D9553F") };
            p.Box(new Vector3(0, 0.12f, 0), new Vector3(width + 0.1f, 0.24f, d + 0.1f), ArtKit.Shade(main, 0.55f));
            p.Box(new Vector3(0, 0.24f + (h - 0.44f) / 2, 0), new Vector3(width, h - 0.44f, d), main);
            p.Box(new Vector3(0, h - 0.1f, 0), new Vector3(width + 0.16f, 0.2f, d + 0.16f), ArtKit.Shade(main, 0.75f));
            switch (theme)
            {
                case CityTheme.Harbour:
                    for (int i = 0; i < 9; i++)
                        foreach (float s in new[] { -1f, 1f })
                            p.Box(new Vector3(-width / 2 + 0.12f + i * (width - 0.24f) / 8, h / 2, s * (d / 2 + 0.02f)), new Vector3(0.06f, h - 0.7f, 0.04f), ArtKit.Shade(main, 0.8f));
                    foreach (float x in new[] { -1f, 1f })
                        p.Box(new Vector3(x * (width / 2 - 0.06f), h / 2, 0), new Vector3(0.14f, h - 0.3f, d + 0.06f), ArtKit.Shade(main, 0.65f));
                    break;
                case CityTheme.Night:
                    break;
                default:
                    foreach (float s in new[] { -1f, 1f })
                    {
                        p.Box(new Vector3(0, h / 2, s * (d / 2 + 0.01f)), new Vector3(0.03f, h - 0.8f, 0.03f), ArtKit.Shade(main, 0.7f));
                        for (int i = 0; i < 5; i++)
                            p.Box(new Vector3(-width * 0.25f, 0.6f + i * 0.12f, s * (d / 2 + 0.01f)), new Vector3(width * 0.3f, 0.04f, 0.03f), ArtKit.Shade(main, 0.6f));
                        p.Box(new Vector3(width * 0.08f, h * 0.5f, s * (d / 2 + 0.02f)), new Vector3(0.05f, 0.25f, 0.05f), ArtKit.Hex("#C9CED6"));
                    }
                    break;
            }
            // the warning sign: a yellow triangle with a black bolt, front and back
            foreach (float s in new[] { -1f, 1f })
            {
                var rot = s < 0 ? Quaternion.Identity : ArtKit.Yaw(180);
                var at = new Vector3(0, h * 0.68f, s * (d / 2 + 0.04f));
                var tri = new[] { new Vector2(0, 0.4f), new Vector2(0.42f, -0.3f), new Vector2(-0.42f, -0.3f) };
                p.Add(Primitives.Prism(tri, 0.03f), at, rot, ArtKit.Hex("#FFC629"));
                var bolt = new[] { new Vector2(0.04f, 0.2f), new Vector2(-0.08f, -0.04f), new Vector2(0.0f, -0.04f), new Vector2(-0.05f, -0.22f), new Vector2(0.09f, 0.02f), new Vector2(0.01f, 0.02f), new Vector2(0.07f, 0.2f) };
                p.Add(Primitives.Prism(bolt, 0.04f), at + new Vector3(0, 0, s * 0.01f), rot, ArtKit.Hex("#1E1E24"));
            }
            return p.Build("side_obstacle");
        });
        var root = new ModelNode("side_obstacle", body, ArtKit.Painted("side_obstacle"));
        if (theme == CityTheme.Night)
        {
            var neon = ArtKit.Cached(Invariant($"side_neon_{width:0.###}"), () =>
            {
                var p = new ArtParts();
                foreach (float x in new[] { -1f, 1f })
                    foreach (float z in new[] { -1f, 1f })
                        p.Box(new Vector3(x * width / 2, 0.24f + (h - 0.44f) / 2, z * d / 2), new Vector3(0.07f, h - 0.44f, 0.07f), Color.White);
                p.Box(new Vector3(0, h - 0.22f, -d / 2 - 0.09f), new Vector3(width + 0.1f, 0.05f, 0.02f), Color.White);
                p.Box(new Vector3(0, h - 0.22f, d / 2 + 0.09f), new Vector3(width + 0.1f, 0.05f, 0.02f), Color.White);
                return p.Build("side_neon");
            });
            root.Add("neon", neon, ArtKit.Glow("side_neon", ArtKit.Hex("#2BE7FF")));
        }
        // a lamp band across the front and back at eye height, so the block shows from far off in every city
        root.Add("lamps", ArtKit.Cached($"side_lamps_{width:0.###}", () => LampRow(width - 0.3f, h * 0.42f, d / 2 + 0.03f)), ArtKit.Glow("side_lamp", ArtKit.Hex("#FFB020")));
        return root;
    }

    /// <summary>A box whose front and back faces show <paramref name="repeats"/> repeats of a striped
    /// band picture; the other faces take the picture's edge colour.</summary>
    private static Mesh BandBox(float width, float height, float depth, float repeats)
    {
        var m = Primitives.Box(width, height, depth);
        var uv = m.Uvs!;
        for (int i = 0; i < uv.Length; i++)
        {
            var n = m.Normals![i];
            uv[i] = MathF.Abs(n.Z) > 0.5f ? new Vector2(uv[i].X * repeats, uv[i].Y) : new Vector2(uv[i].X * repeats, 0.02f);
        }
        return m;
    }

    /// <summary>
    /// A ramp: a wedge rising from y = 0 at z = -length/2 to <paramref name="height"/> at z = +length/2,
    /// with yellow chevrons up its slope (child "chevrons") and side rails.
    /// </summary>
    public static ModelNode Ramp(float length, float width, float height, CityTheme theme = CityTheme.Downtown)
    {
        var pal = P(theme);
        float slope = MathF.Sqrt(length * length + height * height), ang = MathF.Atan2(height, length);
        var body = ArtKit.Cached(Invariant($"ramp_{length:0.###}_{width:0.###}_{height:0.###}_{theme}"), () =>
        {
            var p = new ArtParts();
            var side = theme == CityTheme.Harbour ? ArtKit.Hex("#9C7350") : pal.MetalDark;
            p.Add(Primitives.Wedge(length, width, height), Matrix4x4.Identity, side);
            var railRot = ArtKit.Pitch(-ang * 180f / MathF.PI);
            var n = new Vector3(0, MathF.Cos(ang), -MathF.Sin(ang));
            foreach (float s in new[] { -1f, 1f })
                p.Box(new Vector3(s * (width / 2 - 0.04f), height / 2, 0) + n * 0.06f, new Vector3(0.1f, 0.12f, slope), railRot, pal.Metal);
            return p.Build("ramp");
        });
        var root = new ModelNode("ramp", body, ArtKit.Painted("ramp"));
        // its top edge lit, so the wedge reads as a ramp at night too
        var lip = ArtKit.Cached($"ramp_lip_{width:0.###}", () => Primitives.Box(width, 0.06f, 0.14f));
        root.Add("lip", lip, ArtKit.Glow("ramp_lip", ArtKit.Hex("#FFE14D")), new Vector3(0, height - 0.02f, length / 2 - 0.05f));
        float cw = width - 0.2f;
        var chevrons = ArtKit.Cached(Invariant($"ramp_chev_{length:0.###}_{width:0.###}_{height:0.###}"), () =>
        {
            var plane = Primitives.Plane(cw, slope, 1, MathF.Max(1, MathF.Round(slope / cw)));
            var normal = new Vector3(0, MathF.Cos(ang), -MathF.Sin(ang));
            return Primitives.Transform(plane, Matrix4x4.CreateRotationX(-ang) * Matrix4x4.CreateTranslation(new Vector3(0, height / 2, 0) + normal * 0.012f));
        });
        root.Add("chevrons", chevrons, ArtKit.Textured("chevrons", CityTextures.Chevrons()));
        return root;
    }
}
