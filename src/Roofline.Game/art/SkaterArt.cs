/*
 * Builds the six rider figures from primitive shapes and returns each as a small tree of model
 * nodes. Build checks the 1-based rider number, picks that rider's row of colours and proportions,
 * and takes the body and leg meshes from a shared cache that MakeMeshes fills on first use.
 * MakeMeshes works up from the deck: legs and shoes go in one mesh, torso, arms and head in the
 * other, with TopDetails and HeadDetails adding clothes and headgear. The board is a separate
 * node, so another deck can be used without rebuilding the figure.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Roofline.Platform;

namespace Roofline.Game.Art;

/// <summary>
/// The six riders. Each model's origin is the rider origin: the board's wheels touch y = -0.12 (the
/// bottom of the character capsule), the shoes stand on the deck at about y = 0.03, the head tops out
/// between 1.55 (Milo) and 1.95 (Dex). The rider faces +z in a skater's stance: front foot forward,
/// hips turned towards +x, shoulders and head turned back to look ahead.
/// </summary>
public static class SkaterArt
{
    public const int Count = 6;

    /// <summary>Where the board node sits (the wheels' contact) in rider space.</summary>
    public const float GroundY = -0.12f;

    /// <summary>
    /// In the same order as s_looks, since Build uses one index for both; Count must match the
    /// length of the two. The lower-cased name also names the root node, as in "skater_kai".
    /// </summary>
    public static readonly IReadOnlyList<string> Names = new[] { "Kai", "Bruno", "Zoe", "Milo", "Rin", "Dex" };

    private enum Top { Hoodie, Jacket, Tank, Tee, Varsity }
    private enum Bottoms { Jeans, Shorts, Leggings, Cargo }
    private enum Headwear { Beanie, CapBackwards, Ponytail, Helmet, BobHeadphones, Mohawk }

    /// <summary>
    /// H stretches heights above the deck and W scales widths and limb thickness, with 1.0 as the
    /// drawn figure. HeadR is a plain radius that neither of them changes, so rider 4 is the
    /// shortest (H 0.86) yet has the largest head (0.166).
    /// </summary>
    private sealed record Look(
        float H, float W, float HeadR, Color Skin,
        Top Top, Color TopColor, Color TopAccent, Color Shirt,
        Bottoms Bottoms, Color Pants, Color Shoes, Color ShoeAccent,
        Headwear Head, Color HeadColor, Color HeadAccent,
        Color Wheels, int Board);

    /// <summary>
    /// Row 0 is rider 1. The arguments are positional and many neighbours are of type Color, so
    /// swapping two still compiles and just paints the wrong part.
    /// </summary>
    private static readonly Look[] s_looks =
    {
        new(1.00f, 0.92f, 0.150f, ArtKit.Hex("#E8B48A"), Top.Hoodie, ArtKit.Hex("#FF7A30"), ArtKit.Hex("#FFF3E0"), ArtKit.Hex("#FF7A30"),
            Bottoms.Jeans, ArtKit.Hex("#2F4A7A"), ArtKit.Hex("#F4F4F4"), ArtKit.Hex("#E63946"), Headwear.Beanie, ArtKit.Hex("#1FB5A8"), ArtKit.Hex("#F4F4F4"), ArtKit.Hex("#FFD23F"), 0),
        new(0.96f, 1.22f, 0.152f, ArtKit.Hex("#8D5A3B"), Top.Jacket, ArtKit.Hex("#2E8B57"), ArtKit.Hex("#F5C542"), ArtKit.Hex("#F1F1F1"),
            Bottoms.Cargo, ArtKit.Hex("#C8A66B"), ArtKit.Hex("#26262E"), ArtKit.Hex("#F4F4F4"), Headwear.CapBackwards, ArtKit.Hex("#E63946"), ArtKit.Hex("#F4F4F4"), ArtKit.Hex("#F4F4F4"), 1),
        new(1.09f, 0.92f, 0.145f, ArtKit.Hex("#F2C9A5"), Top.Tank, ArtKit.Hex("#FFD23F"), ArtKit.Hex("#FF4FA3"), ArtKit.Hex("#FFD23F"),
            Bottoms.Leggings, ArtKit.Hex("#6C3FC4"), ArtKit.Hex("#FF6FB5"), ArtKit.Hex("#F4F4F4"), Headwear.Ponytail, ArtKit.Hex("#C2447A"), ArtKit.Hex("#FFD23F"), ArtKit.Hex("#2BE7FF"), 4),
        new(0.86f, 1.04f, 0.166f, ArtKit.Hex("#C98B5E"), Top.Tee, ArtKit.Hex("#3A86FF"), ArtKit.Hex("#FFFFFF"), ArtKit.Hex("#3A86FF"),
            Bottoms.Shorts, ArtKit.Hex("#7A8B3A"), ArtKit.Hex("#E63946"), ArtKit.Hex("#F4F4F4"), Headwear.Helmet, ArtKit.Hex("#E63946"), ArtKit.Hex("#F4F4F4"), ArtKit.Hex("#FF9F1C"), 3),
        new(1.04f, 0.88f, 0.147f, ArtKit.Hex("#F5D0B0"), Top.Varsity, ArtKit.Hex("#5B3CC4"), ArtKit.Hex("#F4F4F4"), ArtKit.Hex("#22222C"),
            Bottoms.Jeans, ArtKit.Hex("#1E1E28"), ArtKit.Hex("#F4F4F4"), ArtKit.Hex("#5B3CC4"), Headwear.BobHeadphones, ArtKit.Hex("#1A1A22"), ArtKit.Hex("#00C2D1"), ArtKit.Hex("#9B5DE5"), 6),
        new(1.07f, 1.16f, 0.151f, ArtKit.Hex("#5C3A24"), Top.Tank, ArtKit.Hex("#E63946"), ArtKit.Hex("#F4F4F4"), ArtKit.Hex("#E63946"),
            Bottoms.Cargo, ArtKit.Hex("#3D4450"), ArtKit.Hex("#FFC300"), ArtKit.Hex("#26262E"), Headwear.Mohawk, ArtKit.Hex("#39D353"), ArtKit.Hex("#39D353"), ArtKit.Hex("#39D353"), 8),
    };

    /// <summary>
    /// Keyed by the zero-based rider index. Models of the same rider share these meshes, so
    /// changing one in place would show in all of them. Two threads asking at the same moment may
    /// both run MakeMeshes, but one result is kept and given to both.
    /// </summary>
    private static readonly ConcurrentDictionary<int, (Mesh Body, Mesh Legs)> s_meshes = new();

    /// <summary>The board each rider comes with (index into <see cref="BoardArt"/>).</summary>
    public static int DefaultBoard(int character) => s_looks[Index(character)].Board;

    /// <summary>
    /// A fresh model of rider <paramref name="character"/> (1..6). Its direct children are "body" (torso,
    /// head, arms), "legs" (hips, legs, shoes) and "board" (the deck, with the trucks and wheels as its
    /// child "wheels"). Pass <paramref name="board"/> (0..9) to ride another deck than the rider's own.
    /// </summary>
    public static ModelNode Build(int character, int board = -1)
    {
        int i = Index(character);
        var look = s_looks[i];
        var (body, legs) = s_meshes.GetOrAdd(i, _ => MakeMeshes(look));
        var root = new ModelNode("skater_" + Names[i].ToLowerInvariant());
        root.Add("body", body, ArtKit.Painted("skater_body"));
        root.Add("legs", legs, ArtKit.Painted("skater_legs"));
        // Any negative board means the rider's own deck, which leaves 0 free as a real choice. The
        // wheel colour comes from the rider in both cases.
        var b = root.Add(BoardArt.Build(board >= 0 ? board : look.Board, look.Wheels));
        b.Position = new Vector3(0, GroundY, 0);
        return root;
    }

    /// <summary>
    /// Turns the rider number into an array index, 1 to 0 and 6 to 5. Both public methods go
    /// through it, so 0 or 7 throws here before any array is read or mesh built.
    /// </summary>
    private static int Index(int character)
    {
        if (character < 1 || character > Count) throw new ArgumentOutOfRangeException(nameof(character), $"riders are numbered 1 to {Count}");
        return character - 1;
    }

    // ---- making the figure ---------------------------------------------------------------------

    private const float Feet = GroundY + BoardArt.DeckTop;          // top of the deck in rider space
    /// <summary>
    /// Degrees about the vertical axis: 0 faces +z and positive angles turn towards +x. The twist
    /// eases off from hips (55) to chest (22) to head (0), which makes the sideways stance.
    /// </summary>
    private const float PelvisYaw = 55f, TorsoYaw = 22f;

    private static Vector3 Dir(float yawDeg) => new(MathF.Sin(yawDeg * MathF.PI / 180f), 0, MathF.Cos(yawDeg * MathF.PI / 180f));
    /// <summary>
    /// Dir turned a quarter turn to the rider's left. At the pelvis heading of 55 it is about
    /// (-0.57, 0, 0.82), so the left hip comes out ahead of the right, over the front foot.
    /// </summary>
    private static Vector3 LeftOf(float yawDeg) => new(-MathF.Cos(yawDeg * MathF.PI / 180f), 0, MathF.Sin(yawDeg * MathF.PI / 180f));

    private static (Mesh, Mesh) MakeMeshes(Look k)
    {
        // Stretching about Feet keeps the soles on the deck whatever H is, since Y(Feet) is Feet.
        // A point drawn 1.0 above the deck ends up 0.86 above it for rider 4 and 1.09 for rider 3.
        float Y(float y) => Feet + (y - Feet) * k.H;   // heights are drawn for a 1.0 figure and stretched
        float w = k.W;

        // ---- legs
        var legs = new ArtParts();
        var pelvis = new Vector3(0, Y(0.84f), -0.01f);
        var left = LeftOf(PelvisYaw); var fwd = Dir(PelvisYaw);
        var hipL = pelvis + left * 0.085f * w; var hipR = pelvis - left * 0.085f * w;
        // Ankles ignore H and W, so all riders stand on the same two spots of the deck; the joints
        // above them take up the difference.
        var ankleL = new Vector3(0.02f, Feet + 0.085f, 0.2f); var ankleR = new Vector3(-0.01f, Feet + 0.085f, -0.19f);
        legs.Add(Primitives.Capsule(0.115f * w, 0.34f * w, 2, 10), pelvis, Quaternion.CreateFromAxisAngle(Vector3.UnitY, PelvisYaw * MathF.PI / 180f) * ArtKit.Roll(90), new Vector3(1, 1, 0.85f), k.Pants);
        legs.Box(pelvis + new Vector3(0, 0.085f * k.H, 0), new Vector3(0.25f * w, 0.035f, 0.2f * w), ArtKit.Yaw(PelvisYaw), ArtKit.Shade(k.Pants, 0.7f));
        foreach (var (hip, ankle, footYaw) in new[] { (hipL, ankleL, 62f), (hipR, ankleR, 82f) })
        {
            // Halfway from hip to ankle, then pushed 0.1 along the pelvis heading so the legs
            // bend. The push also keeps the thigh off the vertical, which the Cargo case relies
            // on.
            var knee = (hip + ankle) * 0.5f + fwd * 0.1f + new Vector3(0, 0.02f, 0);
            float thighR = (k.Bottoms == Bottoms.Leggings ? 0.074f : 0.086f) * w, shinR = (k.Bottoms == Bottoms.Leggings ? 0.06f : 0.07f) * w;
            switch (k.Bottoms)
            {
                case Bottoms.Shorts:
                    // The cloth ends at 80% of the thigh and the skin below starts at 70%, inside
                    // the wider trouser leg, so no gap shows.
                    legs.Limb(hip, Vector3.Lerp(hip, knee, 0.8f), thighR * 1.12f, k.Pants);
                    legs.Limb(Vector3.Lerp(hip, knee, 0.7f), knee, thighR * 0.8f, k.Skin);
                    legs.Limb(knee, ankle, shinR * 0.8f, k.Skin);
                    legs.Limb(Vector3.Lerp(knee, ankle, 0.55f), ankle, shinR * 0.92f, ArtKit.Hex("#F4F4F4"));
                    break;
                case Bottoms.Cargo:
                    legs.Limb(hip, knee, thighR, k.Pants);
                    legs.Limb(knee, ankle, shinR * 1.05f, k.Pants);
                    // Up crossed with the thigh gives a horizontal direction to the thigh's right,
                    // where the pocket goes. For a vertical thigh the product would be zero and
                    // normalising it would give NaN.
                    var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, knee - hip));
                    legs.Box(Vector3.Lerp(hip, knee, 0.6f) + side * thighR * 0.9f, new Vector3(0.05f, 0.1f, 0.09f), ArtKit.Yaw(PelvisYaw), ArtKit.Shade(k.Pants, 0.85f));
                    break;
                default:
                    legs.Limb(hip, knee, thighR, k.Pants);
                    legs.Limb(knee, ankle, shinR, k.Pants);
                    if (k.Bottoms == Bottoms.Jeans) legs.Add(Primitives.Cylinder(shinR * 1.25f, 0.05f, 10), ankle + new Vector3(0, 0.03f, 0), ArtKit.Shade(k.Pants, 1.2f));
                    break;
            }
            Shoe(legs, ankle, footYaw, k);
        }

        // ---- body: torso, arms, head
        var body = new ArtParts();
        var torsoBase = new Vector3(0, Y(0.86f), -0.01f);
        var tq = ArtKit.Yaw(TorsoYaw) * ArtKit.Pitch(9);
        // Maps a point drawn on an upright, unturned figure to rider space: x and z scale with W,
        // height is measured from the 0.86 waist and scaled with H, and the result is turned about
        // the waist. T(0, 0.86, 0) is torsoBase itself; negative x is the rider's left.
        Vector3 T(float x, float y, float z) => torsoBase + Vector3.Transform(new Vector3(x * w, (y - 0.86f) * k.H, z * w), tq);
        var chest = T(0, 1.13f, 0);
        // The mesh is scaled by w in y as well, so the length is divided by w first to leave the
        // height to H. For rider 2, 0.54 * 0.96 / 1.22 is 0.425, and the y scale of 1.22 brings it
        // back to 0.518.
        body.Add(Primitives.Capsule(0.175f, 0.54f * k.H / w, 3, 10), chest, tq, new Vector3(1.15f * w, 1f * w, 0.76f * w), k.TopColor);
        var shoulderL = T(-0.21f, 1.34f, 0); var shoulderR = T(0.21f, 1.34f, 0);
        var elbowL = T(-0.31f, 1.13f, 0.1f); var handL = T(-0.36f, 0.93f, 0.25f);
        var elbowR = T(0.31f, 1.12f, -0.09f); var handR = T(0.37f, 0.92f, -0.22f);
        bool longSleeves = k.Top is Top.Hoodie or Top.Jacket or Top.Varsity;
        var sleeve = k.Top == Top.Varsity ? k.TopAccent : k.TopColor;
        float armR = 0.058f * w;
        foreach (var (sh, el, ha) in new[] { (shoulderL, elbowL, handL), (shoulderR, elbowR, handR) })
        {
            if (k.Top == Top.Tank)
            {
                body.Limb(sh, el, armR * 0.95f, k.Skin);
                body.Limb(el, ha, armR * 0.85f, k.Skin);
            }
            else if (k.Top == Top.Tee)
            {
                body.Limb(sh, Vector3.Lerp(sh, el, 0.6f), armR * 1.3f, sleeve);
                body.Limb(Vector3.Lerp(sh, el, 0.5f), el, armR * 0.9f, k.Skin);
                body.Limb(el, ha, armR * 0.82f, k.Skin);
            }
            else
            {
                body.Limb(sh, el, armR * 1.12f, sleeve);
                body.Limb(el, ha, armR, sleeve);
                body.Rod(Vector3.Lerp(el, ha, 0.82f), Vector3.Lerp(el, ha, 0.98f), armR * 1.15f, k.Top == Top.Varsity ? k.TopColor : ArtKit.Shade(sleeve, 0.8f), 8);
            }
            body.Add(Primitives.Sphere(0.056f * w, 5, 8), ha + Vector3.Normalize(ha - el) * 0.03f, k.Skin);
        }
        TopDetails(body, k, T, tq);

        // neck and head (the head looks straight ahead)
        var neckBase = T(0, 1.38f, 0.01f);
        // The head does not go through T, so it stays level and faces +z above the turned torso.
        // Halving the neck's x brings it back towards the centre line, and Y makes it follow H.
        var head = new Vector3(neckBase.X * 0.5f, Y(1.56f), neckBase.Z + 0.035f);
        body.Rod(neckBase - new Vector3(0, 0.04f, 0), head - new Vector3(0, 0.08f, 0), 0.05f * w, k.Skin, 8);
        float r = k.HeadR;
        body.Add(Primitives.Sphere(r, 7, 12), head, Quaternion.Identity, new Vector3(0.95f, 1.05f, 1f), k.Skin);
        var eyeMesh = Primitives.Sphere(r * 0.13f, 4, 6);
        // HeadColor is the hair colour for these two, so the brows follow it. The other styles,
        // Mohawk included, get one fixed colour.
        var brows = k.Head is Headwear.Ponytail or Headwear.BobHeadphones ? ArtKit.Shade(k.HeadColor, 0.8f) : ArtKit.Hex("#3B2A20");
        // s mirrors the features left and right. Offsets are multiples of r, so they fit any head
        // size: the eye's (0.36, 0.08, 0.9) is about 0.97 r long, just at the skin.
        foreach (float s in new[] { -1f, 1f })
        {
            body.Add(eyeMesh, head + new Vector3(s * r * 0.36f, r * 0.08f, r * 0.9f), Quaternion.Identity, new Vector3(1, 1.3f, 0.6f), ArtKit.Hex("#1B1B24"));
            body.Box(head + new Vector3(s * r * 0.37f, r * 0.36f, r * 0.88f), new Vector3(r * 0.34f, r * 0.08f, r * 0.1f), ArtKit.Roll(s * -8), brows);
            body.Add(Primitives.Sphere(r * 0.22f, 4, 6), head + new Vector3(s * r * 0.95f, 0, -r * 0.05f), ArtKit.Shade(k.Skin, 0.92f));
        }
        body.Add(Primitives.Sphere(r * 0.14f, 4, 6), head + new Vector3(0, -r * 0.12f, r * 0.98f), ArtKit.Shade(k.Skin, 0.9f));
        body.Box(head + new Vector3(0, -r * 0.45f, r * 0.86f), new Vector3(r * 0.34f, r * 0.06f, r * 0.1f), ArtKit.Hex("#8A3B3B"));
        HeadDetails(body, k, head, r);

        return (body.Build("skater_body"), legs.Build("skater_legs"));
    }

    /// <summary>
    /// Takes just x and z from the ankle and stands the shoe on Feet: the 0.024 thick sole is
    /// centred 0.012 up, so its underside meets the deck exactly. Shoe sizes do not scale with W.
    /// </summary>
    private static void Shoe(ArtParts p, Vector3 ankle, float yaw, Look k)
    {
        var q = ArtKit.Yaw(yaw); var d = Dir(yaw);
        var c = new Vector3(ankle.X, Feet, ankle.Z) + d * 0.045f;
        p.Box(c + new Vector3(0, 0.012f, 0), new Vector3(0.115f, 0.024f, 0.285f), q, ArtKit.Hex("#F4F4F4"));
        p.Add(Primitives.Capsule(0.058f, 0.28f, 2, 8), c + new Vector3(0, 0.062f, 0) - d * 0.005f, q * ArtKit.Pitch(90), new Vector3(0.98f, 1, 0.85f), k.Shoes);
        p.Add(Primitives.Capsule(0.03f, 0.1f, 2, 6), c + new Vector3(0, 0.1f, 0) + d * 0.03f, q * ArtKit.Pitch(90), new Vector3(1.4f, 1, 0.5f), k.ShoeAccent);
    }

    /// <summary>
    /// Adds the parts that mark each kind of top, using the caller's T and tq so they lean and turn
    /// with the torso. The chest reaches about 0.175 * 0.76 = 0.133 forward before W, and T scales
    /// z by W too, so parts drawn at z 0.134 to 0.138 straddle its surface on wide and narrow
    /// riders alike.
    /// </summary>
    private static void TopDetails(ArtParts body, Look k, Func<float, float, float, Vector3> T, Quaternion tq)
    {
        float w = k.W;
        switch (k.Top)
        {
            case Top.Hoodie:
                body.Add(Primitives.Torus(0.1f, 0.045f, 14, 8), T(0, 1.37f, -0.03f), tq * ArtKit.Pitch(-15), new Vector3(1.1f * w, 1, 1.05f * w), ArtKit.Shade(k.TopColor, 0.88f));
                body.Box(T(0, 1.0f, 0.13f), new Vector3(0.22f * w, 0.1f, 0.03f), tq, ArtKit.Shade(k.TopColor, 0.85f));
                body.Rod(T(-0.04f, 1.32f, 0.138f), T(-0.045f, 1.2f, 0.138f), 0.008f, k.TopAccent, 5);
                body.Rod(T(0.04f, 1.32f, 0.138f), T(0.045f, 1.2f, 0.138f), 0.008f, k.TopAccent, 5);
                body.Add(Primitives.Cylinder(0.155f, 0.05f, 12), T(0, 0.88f, 0), tq, new Vector3(1.12f * w, 1, 0.74f * w), ArtKit.Shade(k.TopColor, 0.85f));
                break;
            case Top.Jacket:
                body.Box(T(0, 1.12f, 0.134f), new Vector3(0.1f, 0.44f * k.H, 0.03f), tq, k.Shirt);
                body.Box(T(-0.075f, 1.34f, 0.09f), new Vector3(0.09f, 0.05f, 0.1f), tq * ArtKit.Roll(-25), ArtKit.Shade(k.TopColor, 0.8f));
                body.Box(T(0.075f, 1.34f, 0.09f), new Vector3(0.09f, 0.05f, 0.1f), tq * ArtKit.Roll(25), ArtKit.Shade(k.TopColor, 0.8f));
                body.Add(Primitives.Cylinder(0.16f, 0.05f, 12), T(0, 0.88f, 0), tq, new Vector3(1.12f * w, 1, 0.74f * w), k.TopAccent);
                break;
            case Top.Varsity:
                body.Box(T(0, 1.12f, 0.134f), new Vector3(0.035f, 0.44f * k.H, 0.03f), tq, k.TopAccent);
                body.Add(Primitives.Torus(0.075f, 0.022f, 12, 6), T(0, 1.38f, 0), tq, new Vector3(w, 1, w), k.TopAccent);
                body.Add(Primitives.Cylinder(0.16f, 0.045f, 12), T(0, 0.88f, 0), tq, new Vector3(1.12f * w, 1, 0.74f * w), k.TopAccent);
                // Negating y turns the star outline over from top to bottom before it is extruded,
                // which also reverses the direction its points run in.
                body.Add(Primitives.Prism(ArtCanvas.StarPoints(0, 0, 0.05f, 0.022f).Select(p => new Vector2(p.X, -p.Y)).ToList(), 0.01f), T(-0.08f, 1.21f, 0.136f), tq, k.TopAccent);
                break;
            case Top.Tank:
                body.Add(Primitives.Cylinder(0.155f, 0.05f, 12), T(0, 1.02f, 0), tq, new Vector3(1.16f * w, 1, 0.77f * w), k.TopAccent);
                body.Add(Primitives.Sphere(0.075f * w, 5, 8), T(0, 1.37f, 0.04f), tq, new Vector3(1.4f, 0.5f, 1f), k.Skin);
                break;
            case Top.Tee:
                body.Add(Primitives.Prism(ArtCanvas.StarPoints(0, 0, 0.08f, 0.035f).Select(p => new Vector2(p.X, -p.Y)).ToList(), 0.012f), T(0, 1.18f, 0.136f), tq, k.TopAccent);
                body.Add(Primitives.Torus(0.07f, 0.018f, 12, 6), T(0, 1.38f, 0), tq, new Vector3(w, 1, w), ArtKit.Shade(k.TopColor, 0.8f));
                break;
        }
    }

    /// <summary>
    /// Adds hair or headgear around the head's centre. Sizes and offsets are multiples of r, so a
    /// style fits any HeadR, and the shells have a radius a little over r to clear the skull. The
    /// head has no rotation, so +z is the face and -z the back.
    /// </summary>
    private static void HeadDetails(ArtParts b, Look k, Vector3 head, float r)
    {
        var hc = k.HeadColor;
        switch (k.Head)
        {
            case Headwear.Beanie:
                b.Add(Primitives.Hemisphere(r * 1.07f, 5, 12), head + new Vector3(0, r * 0.12f, -r * 0.02f), ArtKit.Pitch(-12), new Vector3(1, 1.22f, 1.02f), hc);
                b.Add(Primitives.Torus(r * 1.02f, r * 0.18f, 16, 6), head + new Vector3(0, r * 0.22f, -r * 0.04f), ArtKit.Pitch(-12), new Vector3(0.98f, 1, 1), ArtKit.Shade(hc, 0.82f));
                b.Add(Primitives.Sphere(r * 0.3f, 5, 8), head + new Vector3(0, r * 1.35f, -r * 0.3f), k.HeadAccent);
                break;
            case Headwear.CapBackwards:
                b.Add(Primitives.Hemisphere(r * 1.06f, 5, 12), head + new Vector3(0, r * 0.15f, 0), ArtKit.Pitch(-6), new Vector3(1, 0.95f, 1.02f), hc);
                // The peak is a flat disc centred 1.15 r behind the head; its near edge disappears
                // inside the cap and the rest juts out.
                b.Add(Primitives.Cylinder(r * 0.75f, r * 0.1f, 12), head + new Vector3(0, r * 0.12f, -r * 1.15f), ArtKit.Pitch(-8), new Vector3(1, 1, 0.9f), hc);
                b.Box(head + new Vector3(0, r * 0.35f, -r * 0.95f), new Vector3(r * 0.6f, r * 0.25f, r * 0.08f), ArtKit.Pitch(20), k.HeadAccent);
                b.Add(Primitives.Sphere(r * 0.12f, 4, 6), head + new Vector3(0, r * 1.14f, -r * 0.05f), k.HeadAccent);
                break;
            case Headwear.Helmet:
                b.Add(Primitives.Hemisphere(r * 1.16f, 5, 14), head + new Vector3(0, r * 0.05f, -r * 0.03f), Quaternion.Identity, new Vector3(1, 1.02f, 1.08f), hc);
                b.Add(Primitives.Torus(r * 1.14f, r * 0.08f, 16, 5), head + new Vector3(0, r * 0.07f, -r * 0.03f), Quaternion.Identity, new Vector3(1, 1, 1.08f), ArtKit.Shade(hc, 0.7f));
                b.Box(head + new Vector3(0, r * 1.16f, -r * 0.05f), new Vector3(r * 0.35f, r * 0.1f, r * 1.6f), ArtKit.Pitch(5), k.HeadAccent);
                b.Rod(head + new Vector3(-r * 0.8f, -r * 0.1f, r * 0.1f), head + new Vector3(-r * 0.5f, -r * 0.85f, r * 0.35f), r * 0.05f, ArtKit.Hex("#26262E"), 4);
                b.Rod(head + new Vector3(r * 0.8f, -r * 0.1f, r * 0.1f), head + new Vector3(r * 0.5f, -r * 0.85f, r * 0.35f), r * 0.05f, ArtKit.Hex("#26262E"), 4);
                break;
            case Headwear.Ponytail:
                b.Add(Primitives.Hemisphere(r * 1.06f, 5, 12), head + new Vector3(0, r * 0.05f, -r * 0.06f), ArtKit.Pitch(-22), new Vector3(1.02f, 1.05f, 1.05f), hc);
                // Knot, band, tail and tip sit 0.85, 1.05, 1.35 and 1.55 r behind the centre,
                // overlapping to read as one ponytail.
                b.Add(Primitives.Sphere(r * 0.3f, 5, 8), head + new Vector3(0, r * 0.75f, -r * 0.85f), hc);
                b.Add(Primitives.Torus(r * 0.2f, r * 0.07f, 8, 5), head + new Vector3(0, r * 0.72f, -r * 1.05f), ArtKit.Pitch(60), k.HeadAccent);
                b.Add(Primitives.Capsule(r * 0.3f, r * 1.5f, 2, 8), head + new Vector3(0, r * 0.1f, -r * 1.35f), ArtKit.Pitch(-25), hc);
                b.Add(Primitives.Sphere(r * 0.22f, 4, 8), head + new Vector3(0, -r * 0.6f, -r * 1.55f), hc);
                break;
            case Headwear.BobHeadphones:
                b.Add(Primitives.Hemisphere(r * 1.1f, 5, 12), head + new Vector3(0, r * 0.02f, -r * 0.08f), ArtKit.Pitch(-18), new Vector3(1.04f, 1.08f, 1.06f), hc);
                foreach (float s in new[] { -1f, 1f })
                    b.Add(Primitives.Capsule(r * 0.42f, r * 1.35f, 2, 8), head + new Vector3(s * r * 0.78f, -r * 0.25f, -r * 0.3f), ArtKit.Roll(s * 8), new Vector3(0.75f, 1, 1.2f), hc);
                b.Box(head + new Vector3(0, r * 0.62f, r * 0.78f), new Vector3(r * 1.5f, r * 0.3f, r * 0.35f), ArtKit.Pitch(-25), hc);
                b.Add(Primitives.Torus(r * 1.18f, r * 0.08f, 14, 5, 180), head + new Vector3(0, r * 0.1f, 0), ArtKit.Pitch(-90), k.HeadAccent);
                // At 1.12 r the cups stand outside the head, whose half-width is 0.95 r.
                foreach (float s in new[] { -1f, 1f })
                    b.Add(Primitives.Cylinder(r * 0.4f, r * 0.32f, 10), head + new Vector3(s * r * 1.12f, 0, 0), ArtKit.Roll(90), k.HeadAccent);
                break;
            case Headwear.Mohawk:
                for (int i = 0; i < 5; i++)
                {
                    // Angles from straight up, negative towards the back: -50, -22, 6, 34 and 62
                    // degrees.
                    float a = (-50 + i * 28) * MathF.PI / 180f;
                    var at = head + new Vector3(0, MathF.Cos(a) * r * 1.02f, MathF.Sin(a) * r * 1.02f);
                    // Tallest in the middle: 0.79 r for i = 2, 0.67 r beside it and 0.55 r at both
                    // ends.
                    float h = r * (0.55f + 0.12f * (2 - MathF.Abs(i - 2)));
                    // The shift and the pitch use the same angle, so each spike points straight
                    // away from the head's centre.
                    b.Add(Primitives.Cone(r * 0.2f, h, 6), at + new Vector3(0, MathF.Cos(a), MathF.Sin(a)) * h * 0.4f, ArtKit.Pitch(a * 180f / MathF.PI), new Vector3(0.6f, 1, 1.5f), hc);
                }
                b.Add(Primitives.Hemisphere(r * 1.01f, 4, 12), head + new Vector3(0, r * 0.2f, -r * 0.03f), ArtKit.Pitch(-15), new Vector3(1, 0.8f, 1), ArtKit.Shade(k.Skin, 0.78f));
                break;
        }
    }
}
