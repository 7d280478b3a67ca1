/*
 * Builds skateboards from a painted deck picture, a generated deck mesh and a merged mesh of
 * trucks and wheels. Build ties them together: it picks a material, whose first use creates the
 * whole set of textures, and hangs the wheels below the deck node. Textures, materials and the
 * deck mesh are lazy and shared by all boards, and truck meshes are cached by wheel colour. The
 * deck's faces and rim both take their outline and height from DeckHalfWidth and Kick, which keeps
 * their edges together.
 */
using System.Numerics;
using Roofline.Platform;

namespace Roofline.Game.Art;

/// <summary>
/// Skateboards: ten deck looks (texture + material) and the board model. A deck texture's top row is
/// the nose (+z) and its width runs across the deck, so it maps flat onto <see cref="DeckMesh"/>.
/// The board stands with its wheels on y = 0 of its own node; the skater puts it at the rider's feet.
/// </summary>
public static class BoardArt
{
    /// <summary>
    /// Must agree with Names and with the switch in MakeTexture: a higher count would index past
    /// the names, and any index without its own case is painted as Candy.
    /// </summary>
    public const int Count = 10;
    public const float DeckLength = 0.94f;
    public const float DeckWidth = 0.27f;
    public const float DeckThickness = 0.03f;
    public const float WheelRadius = 0.05f;
    /// <summary>Height of the deck's top (where the shoes stand) above the wheels' contact.</summary>
    public const float DeckTop = 0.12f + 0.03f;

    /// <summary>
    /// Nearly the deck's own proportions (about 474 pixels per unit across and 477 along), so
    /// circles in the pictures stay round on the board.
    /// </summary>
    private const int TexW = 128, TexH = 448;

    /// <summary>
    /// The order is the board index. Lowercased, the names also label the materials and textures.
    /// </summary>
    public static readonly IReadOnlyList<string> Names = new[]
    {
        "Racer", "Inferno", "Checkers", "Starry", "Sunset", "Camo", "Neon", "Surf", "Bolt", "Candy",
    };

    private static readonly Lazy<Texture[]> s_textures = new(() =>
    {
        var t = new Texture[Count];
        // Each index writes only its own slot, so the parallel painting needs no lock, and the
        // painters must not share changing state. The key holds just the index, so an edited
        // picture is still asked for under the same key.
        Parallel.For(0, Count, i => t[i] = ArtDiskCache.SharedTexture("board_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), () => MakeTexture(i)));
        return t;
    });

    private static readonly Lazy<Material[]> s_materials = new(() =>
    {
        var m = new Material[Count];
        // Reading the texture set here means that the first request for any material prepares all
        // ten pictures.
        for (int i = 0; i < Count; i++) m[i] = new Material("board_" + Names[i].ToLowerInvariant(), Color.White) { MainTexture = s_textures.Value[i] };
        return m;
    });

    private static readonly Lazy<Mesh> s_deck = new(MakeDeck);

    /// <summary>The ten deck pictures, in the order of <see cref="Names"/>.</summary>
    public static IReadOnlyList<Texture> Textures => s_textures.Value;

    /// <summary>The ten deck materials (white colour, the deck picture as main texture).</summary>
    public static IReadOnlyList<Material> Materials => s_materials.Value;

    /// <summary>The deck: a rounded board with kicked-up nose and tail, uvs mapped flat from above.
    /// Its bottom sits at y = 0 in the middle.</summary>
    public static Mesh DeckMesh => s_deck.Value;

    /// <summary>The board model: node "board" holding the deck (material from <see cref="Materials"/>) and
    /// a child "wheels" (trucks and wheels, vertex coloured). Wheels touch y = 0, the nose points +z.</summary>
    public static ModelNode Build(int board, Color? wheelColor = null)
    {
        var wc = wheelColor ?? Color.White;
        // Wraps any index into range, negatives included: 12 gives 2 and -1 gives 9.
        var node = new ModelNode("board", DeckMesh, Materials[((board % Count) + Count) % Count]);
        // The wheel material is new for each board, while the deck's mesh and material are shared,
        // so changing those would show on every board using them.
        node.Add("wheels", TruckMesh(wc), ArtKit.Painted("board_wheels"), Vector3.Zero);
        return node;
    }

    /// <summary>Trucks and wheels for one wheel colour, in board space (the deck bottom at y = 0.12).</summary>
    internal static Mesh TruckMesh(Color wheel)
    {
        // The colour's text is the key, so colours that print alike share one mesh.
        return ArtKit.Cached($"trucks_{wheel}", () =>
        {
            var p = new ArtParts();
            var metal = ArtKit.Hex("#B8C0CC"); var dark = ArtKit.Hex("#4A5060");
            // The 0.12 is repeated in DeckTop and MakeDeck, and all three must change together.
            // Placing the axle one wheel radius up makes the wheels touch y = 0.
            float deckBottom = 0.12f, axleY = WheelRadius;
            var wheelMesh = Primitives.Cylinder(WheelRadius, 0.045f, 10);
            // Slightly longer than the wheel (0.05 against 0.045), so the hub stands 0.0025 proud
            // on each side instead of being hidden inside it.
            var hubMesh = Primitives.Cylinder(WheelRadius * 0.45f, 0.05f, 6);
            // Cylinders stand along Y; a quarter turn about Z lays them along the axle.
            var side = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
            foreach (float z in new[] { -0.3f, 0.3f })
            {
                // Centred half its height below the deck, so its top is flush with the deck's
                // bottom.
                p.Box(new Vector3(0, deckBottom - 0.008f, z), new Vector3(0.075f, 0.016f, 0.1f), dark);
                // Spans y 0.055 to 0.115, overlapping the plate above and the crossbar below so
                // that no gap shows.
                p.Box(new Vector3(0, (deckBottom + axleY) / 2, z), new Vector3(0.05f, deckBottom - axleY - 0.01f, 0.035f), metal);
                p.Box(new Vector3(0, axleY + 0.008f, z), new Vector3(0.17f, 0.03f, 0.04f), metal);
                // The ends at 0.14 line up with the outer faces of the hubs, 0.115 plus half of
                // 0.05.
                p.Rod(new Vector3(-0.14f, axleY, z), new Vector3(0.14f, axleY, z), 0.009f, dark, 6);
                foreach (float x in new[] { -0.115f, 0.115f })
                {
                    p.Add(wheelMesh, new Vector3(x, axleY, z), side, wheel);
                    p.Add(hubMesh, new Vector3(x, axleY, z), side, ArtKit.Shade(wheel, 0.75f));
                }
            }
            return p.Build("board_trucks");
        });
    }

    /// <summary>
    /// Half the width at z for an outline with straight sides and half-circle ends. The sides are
    /// straight up to 0.335; at z = 0.4 the result is about 0.118, and at the tips it is 0. The Max
    /// stops rounding from putting a negative number under the root.
    /// </summary>
    private static float DeckHalfWidth(float z)
    {
        float r = DeckWidth / 2, straight = DeckLength / 2 - r, az = MathF.Abs(z);
        if (az <= straight) return r;
        float d = az - straight;
        return MathF.Sqrt(MathF.Max(0, r * r - d * d));
    }

    /// <summary>
    /// Lift of the nose and tail: none up to 0.3 from the middle, then growing with the square to
    /// about 0.055 at the tips. Squaring makes the curve leave the flat part without a crease.
    /// </summary>
    private static float Kick(float z)
    {
        const float tail = 0.17f;
        float d = MathF.Abs(z) - (DeckLength / 2 - tail);
        return d > 0 ? d * d * 1.9f : 0f;
    }

    /// <summary>
    /// The derivative of Kick, used for the normals, so its tail length and 1.9 must match there.
    /// The sign is needed because height falls with rising z on the tail side.
    /// </summary>
    private static float KickSlope(float z)
    {
        const float tail = 0.17f;
        float d = MathF.Abs(z) - (DeckLength / 2 - tail);
        return d > 0 ? 2 * d * 1.9f * MathF.Sign(z) : 0f;
    }

    private static Mesh MakeDeck()
    {
        var b = new Primitives.Builder();
        const int rows = 22;
        float y0 = 0.12f;
        var zs = new float[rows + 1];
        for (int i = 0; i <= rows; i++)
        {
            // more rows near the rounded ends where the outline bends fastest
            float t = i / (float)rows * 2 - 1;
            // Runs from -0.47 to 0.47 in rising order, with steps shrinking from about 0.059 in
            // the middle to 0.016 at the ends.
            zs[i] = MathF.Sign(t) * (1 - MathF.Pow(1 - MathF.Abs(t), 1.4f)) * DeckLength / 2;
        }
        // The left edge maps to u = 0 and the nose to v = 0, the picture's top row.
        Vector2 Uv(float x, float z) => new(x / DeckWidth + 0.5f, 0.5f - z / DeckLength);

        for (int layer = 0; layer < 2; layer++)
        {
            bool top = layer == 0;
            int start = b.VertexCount;
            foreach (float z in zs)
            {
                float hw = DeckHalfWidth(z), y = y0 + Kick(z) + (top ? DeckThickness : 0);
                // For a height that depends only on z, the upward normal is (0, 1, -slope); the
                // underside uses its opposite.
                var n = Vector3.Normalize(new Vector3(0, 1, -KickSlope(z))) * (top ? 1 : -1);
                // At the tips the half width is 0, so both vertices of that row meet in one point.
                b.Vertex(new Vector3(-hw, y, z), n, Uv(-hw, z));
                b.Vertex(new Vector3(hw, y, z), n, Uv(hw, z));
            }
            // Each row adds a left and a right vertex, so row i starts at start + 2 * i and a quad
            // joins it to the next row.
            for (int i = 0; i < rows; i++) b.Quad(start + 2 * i, start + 2 * i + 1, start + 2 * i + 3, start + 2 * i + 2);
        }
        // the rim: one strip down each side, outward normals from the outline
        for (int s = -1; s <= 1; s += 2)
        {
            // The rim gets its own vertices although the positions match the faces, because its
            // normals point sideways and the edge must stay sharp.
            int start = b.VertexCount;
            for (int i = 0; i <= rows; i++)
            {
                float z = zs[i], hw = DeckHalfWidth(z);
                // The last row has no successor, so it looks back one row instead.
                float dz = i < rows ? zs[i + 1] - zs[i] : zs[i] - zs[i - 1];
                float dhw = (i < rows ? DeckHalfWidth(zs[i + 1]) - hw : hw - DeckHalfWidth(zs[i - 1]));
                // Perpendicular to the outline and pointing outwards: where the deck narrows
                // towards the nose, dhw is negative and the normal leans to +z.
                var n = Vector3.Normalize(new Vector3(s * dz, 0, -dhw * MathF.Sign(dz)));
                // Both side strips end at the same tip, so they are given one shared direction
                // there; the small tolerance absorbs rounding.
                if (MathF.Abs(z) >= DeckLength / 2 - 1e-4f) n = new Vector3(0, 0, MathF.Sign(z));
                float y = y0 + Kick(z);
                // Pulls the lookup 3% towards the middle, so on the straight sides the rim samples
                // u = 0.015 or 0.985 rather than the picture's very edge.
                b.Vertex(new Vector3(s * hw, y, z), n, Uv(s * hw * 0.97f, z));
                b.Vertex(new Vector3(s * hw, y + DeckThickness, z), n, Uv(s * hw * 0.97f, z));
            }
            for (int i = 0; i < rows; i++) b.Quad(start + 2 * i, start + 2 * i + 1, start + 2 * i + 3, start + 2 * i + 2);
        }
        return b.ToMesh("board_deck");
    }

    // ---- deck pictures -------------------------------------------------------------------------

    private static Texture MakeTexture(int i)
    {
        // The look is painted first and the two outlines last, so they lie on top of every
        // picture.
        var c = new ArtCanvas(TexW, TexH);
        switch (i)
        {
            case 0: Racer(c); break;
            case 1: Inferno(c); break;
            case 2: Checkers(c); break;
            case 3: Starry(c); break;
            case 4: Sunset(c); break;
            case 5: Camo(c); break;
            case 6: Neon(c); break;
            case 7: Surf(c); break;
            case 8: Bolt(c); break;
            default: Candy(c); break;
        }
        // a painted rim following the deck's outline, with a thin light line inside it
        c.RoundRectStroke(3, 3, TexW - 6, TexH - 6, TexW / 2f - 3, 7, ArtKit.Hex("#15171F"));
        // The radius is half the box's width, as for the dark rim, which gives the same
        // half-circle ends as the deck.
        c.RoundRectStroke(10, 10, TexW - 20, TexH - 20, TexW / 2f - 10, 2, Color.White.WithAlpha(0.5f));
        return c.ToTexture("board_" + Names[i].ToLowerInvariant());
    }

    private static void Racer(ArtCanvas c)
    {
        // Paint order matters: the disc covers the stripes, the smaller disc leaves a 7-pixel
        // white ring, and the numeral comes last.
        c.Clear(ArtKit.Hex("#E63946"));
        c.Rect(34, 0, 18, TexH, Color.White);
        c.Rect(76, 0, 18, TexH, Color.White);
        c.Rect(56, 0, 16, TexH, ArtKit.Hex("#1D3557"));
        c.Circle(64, TexH / 2f, 34, Color.White);
        c.Circle(64, TexH / 2f, 27, ArtKit.Hex("#1D3557"));
        StrokeFont.Draw(c, "7", 64, TexH / 2f, 34, new GlyphStyle { Thickness = 0.26f, Fill = ArtCanvas.Solid(Color.White) });
    }

    private static void Inferno(ArtCanvas c)
    {
        c.Clear(ArtKit.Hex("#17161C"));
        // flames licking up from the tail (the bottom of the picture)
        var layers = new[] { (ArtKit.Hex("#E63A1E"), 1.0f), (ArtKit.Hex("#FF8C1A"), 0.78f), (ArtKit.Hex("#FFD23F"), 0.52f) };
        // Drawn from tallest to shortest, so each brighter layer sits inside the one before. The
        // shape starts and ends 4 pixels outside the canvas, which hides its base and sides.
        foreach (var (col, k) in layers)
        {
            var pts = new List<Vector2> { new(-4, TexH + 4) };
            const int tongues = 5;
            for (int t = 0; t <= tongues * 2; t++)
            {
                float x = -4 + (TexW + 8) * t / (tongues * 2f);
                bool tip = (t & 1) == 1;
                // Odd points are tips and even ones valleys. In the first layer t = 1 reaches
                // about 279 pixels and valleys 60; k scales both down for the inner layers.
                float h = tip ? (210 + 70 * MathF.Sin(t * 1.7f)) * k : 60 * k;
                pts.Add(new Vector2(x + (tip ? 6 : 0), TexH - h));
            }
            pts.Add(new Vector2(TexW + 4, TexH + 4));
            c.Polygon(pts, col, 1.5f);
        }
    }

    private static void Checkers(ArtCanvas c)
    {
        // Divides both sides of the canvas evenly, into 4 columns and 14 rows, so no square is
        // cut.
        const int s = 32;
        for (int y = 0; y < TexH; y += s)
            for (int x = 0; x < TexW; x += s)
                c.Rect(x, y, s, s, ((x / s + y / s) & 1) == 0 ? ArtKit.Hex("#F2F2F2") : ArtKit.Hex("#1B1B22"));
        c.Rect(0, TexH / 2f - 26, TexW, 52, ArtKit.Hex("#E63946"));
        c.Rect(0, TexH / 2f - 30, TexW, 4, ArtKit.Hex("#FFD23F"));
        c.Rect(0, TexH / 2f + 26, TexW, 4, ArtKit.Hex("#FFD23F"));
    }

    private static void Starry(ArtCanvas c)
    {
        c.RoundRect(0, 0, TexW, TexH, 0, ArtCanvas.VGrad(0, ArtKit.Hex("#1B2A6B"), TexH, ArtKit.Hex("#3A1C71")));
        var rng = new ArtRng(33);
        for (int i = 0; i < 26; i++)
        {
            // The fixed seed gives the same sky each time. Every star takes its draws in this
            // order, so adding or moving one changes all the stars after it.
            float x = rng.Range(14, TexW - 14), y = rng.Range(14, TexH - 14), r = rng.Range(4, 10);
            c.Polygon(ArtCanvas.StarPoints(x, y, r, r * 0.45f, 5, rng.Range(0, 70)), Color.White.WithAlpha(rng.Range(0.6f, 1f)));
        }
        c.Polygon(ArtCanvas.StarPoints(64, TexH / 2f, 46, 20), ArtKit.Hex("#FFD23F"));
        c.Polygon(ArtCanvas.StarPoints(64, TexH / 2f, 30, 13), ArtKit.Hex("#FFF1A8"));
    }

    private static void Sunset(ArtCanvas c)
    {
        // colours read once, not once a pixel
        Color a = ArtKit.Hex("#FFB000"), b = ArtKit.Hex("#FF4F7B"), d = ArtKit.Hex("#5A189A");
        c.RoundRect(0, 0, TexW, TexH, 0, (x, y) =>
        {
            // Two blends joined at mid-height, where both give the pink; a quarter of the way down
            // is an even mix of yellow and pink.
            float t = y / TexH;
            return t < 0.5f ? Color.Lerp(a, b, t * 2) : Color.Lerp(b, d, (t - 0.5f) * 2);
        });
        float cy = TexH * 0.42f;
        c.Circle(64, cy, 44, ArtCanvas.VGrad(cy - 44, ArtKit.Hex("#FFF3B0"), cy + 44, ArtKit.Hex("#FF8E3C")));
        // Bars start 6 pixels below the sun's centre and thicken from 2 to 6 pixels. They cross
        // the full width, not just the sun.
        for (int k = 0; k < 5; k++) c.Rect(0, cy + 6 + k * 9, TexW, 2 + k, ArtKit.Hex("#FF6A5C"));
        // hills along the bottom half
        var hill = new List<Vector2> { new(-2, TexH) };
        // The step of 8 divides the width, so the last point lands exactly on the right edge.
        for (int x = 0; x <= TexW; x += 8) hill.Add(new Vector2(x, TexH * 0.72f + 18 * MathF.Sin(x * 0.06f)));
        hill.Add(new Vector2(TexW + 2, TexH));
        c.Polygon(hill, ArtKit.Hex("#2B1055"));
    }

    private static void Camo(ArtCanvas c)
    {
        var cols = new[] { ArtKit.Hex("#4B5D2A"), ArtKit.Hex("#7A8B45"), ArtKit.Hex("#2F3A1E"), ArtKit.Hex("#A39063") };
        c.Apply((x, y, _) =>
        {
            // Period 0 switches wrapping off. Separate seeds and cell sizes keep the two patterns
            // from lining up.
            float n1 = ArtNoise.Fractal(x / 22f, y / 22f, 0, 5, 2), n2 = ArtNoise.Fractal(x / 30f + 7, y / 30f, 0, 9, 2);
            // The first match wins: n1 = 0.3 with n2 = 0.7 gives colour 3, although n1 alone would
            // give 1.
            int k = n1 > 0.58f ? 2 : n2 > 0.6f ? 3 : n1 < 0.4f ? 1 : 0;
            return cols[k];
        });
    }

    private static void Neon(ArtCanvas c)
    {
        c.Clear(ArtKit.Hex("#160B2E"));
        var pink = ArtKit.Hex("#FF3CAC"); var cyan = ArtKit.Hex("#2BE7FF");
        for (int y = 24; y < TexH; y += 34)
        {
            // The glow is a wide faint line under a thin solid one; the zigzag below is done the
            // same way.
            c.Line(0, y, TexW, y, 6, pink.WithAlpha(0.25f));
            c.Line(0, y, TexW, y, 2, pink);
        }
        var zig = new List<Vector2>();
        // Fifteen points swing between x 30 and 98, spaced evenly from 10 pixels below the top to
        // 10 above the bottom.
        for (int k = 0; k <= 14; k++) zig.Add(new Vector2(k % 2 == 0 ? 30 : 98, 10 + k * (TexH - 20) / 14f));
        c.Polyline(zig, 12, cyan.WithAlpha(0.3f));
        c.Polyline(zig, 5, cyan);
    }

    private static void Surf(ArtCanvas c)
    {
        c.RoundRect(0, 0, TexW, TexH, 0, ArtCanvas.VGrad(0, ArtKit.Hex("#00B4D8"), TexH, ArtKit.Hex("#0077B6")));
        for (int k = 0; k < 9; k++)
        {
            float y0 = 30 + k * 48;
            var pts = new List<Vector2>();
            // Runs 4 pixels past both sides so the line's ends stay off the canvas. Adding k
            // shifts each wave's phase so the rows differ.
            for (int x = -4; x <= TexW + 4; x += 4) pts.Add(new Vector2(x, y0 + 9 * MathF.Sin(x * 0.09f + k)));
            c.Polyline(pts, 7, Color.White.WithAlpha(0.85f));
        }
        c.Circle(64, TexH / 2f, 30, ArtKit.Hex("#FFD166"));
    }

    private static void Bolt(ArtCanvas c)
    {
        c.Clear(ArtKit.Hex("#FFC300"));
        // Bands climb 60 pixels from left to right, so the loop goes on below the canvas to fill
        // the lower right corner.
        for (int y = -TexW; y < TexH + TexW; y += 40)
            c.Polygon(new[] { new Vector2(0, y), new Vector2(TexW, y - 60), new Vector2(TexW, y - 44), new Vector2(0, y + 16) }, ArtKit.Hex("#FFD84D"));
        var bolt = new[]
        {
            new Vector2(80, 40), new Vector2(30, 230), new Vector2(66, 230), new Vector2(44, 410),
            new Vector2(100, 196), new Vector2(64, 196), new Vector2(96, 40),
        };
        // The shadow goes down first, offset right and down, so the bolt covers all but its edge.
        c.Polygon(bolt.Select(p => p + new Vector2(4, 6)).ToArray(), new Color(0, 0, 0, 0.25f), 3);
        c.Polygon(bolt, ArtKit.Hex("#1B1B22"));
    }

    private static void Candy(ArtCanvas c)
    {
        c.Clear(ArtKit.Hex("#FF8FC7"));
        // These stripes fall to the right, so they must start above the canvas to fill the upper
        // right corner.
        for (int y = -TexW; y < TexH + TexW; y += 44)
            c.Polygon(new[] { new Vector2(0, y), new Vector2(TexW, y + 70), new Vector2(TexW, y + 88), new Vector2(0, y + 18) }, Color.White);
        var rng = new ArtRng(71);
        var dots = new[] { ArtKit.Hex("#7B2FF7"), ArtKit.Hex("#2EC4B6"), ArtKit.Hex("#FFD23F") };
        // The remainder cycles through the three colours, while the fixed seed settles places and
        // sizes.
        for (int i = 0; i < 20; i++) c.Circle(rng.Range(16, TexW - 16), rng.Range(20, TexH - 20), rng.Range(5, 9), dots[i % 3]);
    }
}
