using System.Numerics;
using Roofline.Game.Runner;

namespace Roofline.Game.Scenes;

/// <summary>What stands on a roof or over a gap of a track piece.</summary>
public enum TrackItemKind
{
    /// <summary>A straight row of coins along z at a lane.</summary>
    CoinRow,
    /// <summary>Coins along a jump's arc starting at <see cref="TrackItem.Z"/>.</summary>
    CoinArc,
    /// <summary>A low barrier across the roof: jump it.</summary>
    LowBarrier,
    /// <summary>A bar across the roof at head height: slide under it.</summary>
    SlideBar,
    /// <summary>A tall block on one side of the roof: steer round it (X is its centre).</summary>
    Chicane,
    /// <summary>A wedge tagged "ramps" rising along +z.</summary>
    Ramp,
    /// <summary>A flat pad tagged "jumping".</summary>
    JumpPad,
    Magnet,
    Multiplier,
    /// <summary>Appreciation volume "appritag" (after a gap).</summary>
    Appri,
    /// <summary>Appreciation volume "appritag1" (after an obstacle).</summary>
    Appri1,
    /// <summary>Appreciation volume "appritag2" (top of a ramp).</summary>
    Appri2,
}

/// <summary>One thing placed on a piece, in the piece's own coordinates (z from its start).</summary>
public readonly record struct TrackItem(TrackItemKind Kind, float Z, float X, int Count = 0)
{
    public bool IsObstacle => Kind is TrackItemKind.LowBarrier or TrackItemKind.SlideBar or TrackItemKind.Chicane;
}

/// <summary>A building whose flat roof (top at y = 0) carries the track from <see cref="Z0"/> to <see cref="Z1"/>.</summary>
public readonly record struct Roof(float Z0, float Z1, float HalfWidth, int Style)
{
    public float Length => Z1 - Z0;
    public bool Contains(float z) => z >= Z0 && z <= Z1;
}

/// <summary>The layout of one track piece: roofs along z with gaps between them, and the items on them.</summary>
public sealed class PiecePlan
{
    public List<Roof> Roofs { get; } = new();
    public List<TrackItem> Items { get; } = new();

    /// <summary>The gaps between roofs (near edge, far edge).</summary>
    public IEnumerable<(float Near, float Far)> Gaps()
    {
        for (int i = 1; i < Roofs.Count; i++)
            if (Roofs[i].Z0 > Roofs[i - 1].Z1 + 0.01f) yield return (Roofs[i - 1].Z1, Roofs[i].Z0);
    }

    public Roof? RoofAt(float z)
    {
        foreach (var r in Roofs) if (r.Contains(z)) return r;
        return null;
    }
}

/// <summary>
/// Lays out the track pieces of a level. Every piece is <see cref="PieceLength"/> long: the rider puts
/// the next piece 405 units beyond the "level" volume at a piece's start, so with one piece in use at
/// a time and themes alternating, the piece it moves is always one already behind it (or parked).
/// Spacing rules keep the track fair at speed level 8 (48 u/s on the ground, a jump carries ~32 units):
/// gaps are 11 to 15 units (a rider that does not jump drops more than its own rounded bottom and
/// falls; a jump clears twice that), hazards stand at least <see cref="HazardSpacing"/> apart, at least
/// <see cref="AfterGap"/> beyond a gap and <see cref="BeforeGap"/> before one.
/// </summary>
public static class TrackLayout
{
    public const float PieceLength = 405f;
    /// <summary>Where the "level" volume's box lies (its object sits at the piece's origin).</summary>
    public const float LevelVolumeZ = 4f;
    /// <summary>Where the "levelend" volume lies.</summary>
    public const float LevelEndZ = 396f;
    public const float MinGap = 11f, MaxGap = 15f;
    public const float HazardSpacing = 40f;
    /// <summary>
    /// Sign bars stand further apart than other hazards: a slide stands the rider up 1 s after it
    /// began even when a second slide has started since, so a second bar 32 to 48 units after the
    /// first would be met standing.
    /// </summary>
    public const float SlideBarSpacing = 70f;
    public const float AfterGap = 48f;
    public const float BeforeGap = 42f;
    /// <summary>Rider's distance covered by the end of the countdown (6 u/s for 2 s, 48 for 1, 24 for 2, 48 for 0.3) plus room.</summary>
    public const float CountdownRun = 150f;
    /// <summary>Where the start piece's roof begins (behind the rider's start at z = 0).</summary>
    public const float StartBack = -40f;

    public const float RampLength = 14f, RampHeight = 1.8f, RampWidth = 6f;
    /// <summary>Centre of a side block (6 wide): it covers the middle, so the rider has to steer to the other side.</summary>
    public const float ChicaneX = 2.4f, ChicaneWidth = 6f;
    /// <summary>
    /// Underside of a sign bar. A standing rider (capsule 2 tall, top 2.0 above the roof) hits it; a sliding
    /// one (1 tall, top 1.0) passes even while the mover lifts it by its 0.3 step on the way.
    /// </summary>
    public const float SlideBarBottom = Art.CityArt.SlideBarrierClearance + 0.02f, SlideBarTop = Art.CityArt.SlideBarrierBarTop;

    /// <summary>
    /// A piece's layout. <paramref name="seed"/> picks the variation; <paramref name="start"/> makes the
    /// first piece of a level: a long first roof with nothing in the countdown run.
    /// </summary>
    public static PiecePlan Plan(int seed, bool start, float hazardWeight = 1f)
    {
        var rnd = new Random(seed);
        var p = new PiecePlan();

        // roofs: from the start to exactly the end, so pieces join without a seam gap
        float z = start ? StartBack : 0f;
        bool first = true;
        while (true)
        {
            float len = first && start ? CountdownRun + 90f - StartBack : Snap(Range(rnd, 60f, 125f), 0.5f);
            float end = z + len;
            if (end > PieceLength - 60f) end = PieceLength;
            p.Roofs.Add(new Roof(z, end, HalfWidthFor(rnd), rnd.Next(0, 8)));
            first = false;
            if (end >= PieceLength) break;
            z = end + Snap(Range(rnd, MinGap, MaxGap), 0.5f);
        }

        // coins over every gap, and a "nice jump" volume beyond it
        foreach (var (near, far) in p.Gaps())
        {
            p.Items.Add(new TrackItem(TrackItemKind.CoinArc, near - 7f, 0f, 6));
            p.Items.Add(new TrackItem(TrackItemKind.Appri, far + 6f, 0f));
        }

        // hazard and feature slots along the piece
        float zs = start ? CountdownRun + 100f : 30f;
        float lastHazard = -1000f;
        float lastSlideBar = -1000f;
        int slot = 0;
        bool pickupDone = false;
        while (zs < PieceLength - 25f)
        {
            int roll = rnd.Next(0, 100);
            bool fits = FitsHazard(p, zs) && zs - lastHazard >= HazardSpacing;
            float lane = (rnd.Next(0, 3) - 1) * 4f;
            if (fits && roll < 62 * hazardWeight)
            {
                int kind = rnd.Next(0, 3);
                if (kind == 1 && zs - lastSlideBar < SlideBarSpacing) kind = 0;
                if (kind == 1) lastSlideBar = zs;
                switch (kind)
                {
                    case 0:
                        p.Items.Add(new TrackItem(TrackItemKind.LowBarrier, zs, 0f));
                        p.Items.Add(new TrackItem(TrackItemKind.CoinArc, zs - 8f, lane, 5));
                        break;
                    case 1:
                        p.Items.Add(new TrackItem(TrackItemKind.SlideBar, zs, 0f));
                        p.Items.Add(new TrackItem(TrackItemKind.CoinRow, zs - 6f, lane, 5));
                        break;
                    default:
                        float side = rnd.Next(0, 2) == 0 ? -1f : 1f;
                        p.Items.Add(new TrackItem(TrackItemKind.Chicane, zs, side * ChicaneX));
                        p.Items.Add(new TrackItem(TrackItemKind.CoinRow, zs - 9f, -side * 4.4f, 7));
                        break;
                }
                p.Items.Add(new TrackItem(TrackItemKind.Appri1, zs + 8f, 0f));
                lastHazard = zs;
            }
            else if (fits && roll < 80 && FitsFlat(p, zs, RampLength * 0.5f + 2f))
            {
                // a ramp: its top is an appreciation place
                p.Items.Add(new TrackItem(TrackItemKind.CoinRow, zs - 12f, 0f, 4));
                p.Items.Add(new TrackItem(TrackItemKind.Ramp, zs, 0f));
                p.Items.Add(new TrackItem(TrackItemKind.Appri2, zs + RampLength * 0.5f, 0f));
                p.Items.Add(new TrackItem(TrackItemKind.CoinArc, zs + RampLength * 0.5f - 2f, 0f, 5));
                lastHazard = zs;
            }
            else if (!pickupDone && FitsHazard(p, zs) && FitsFlat(p, zs, 4f) && (slot % 3 == 1))
            {
                p.Items.Add(new TrackItem((seed & 1) == 0 ? TrackItemKind.Magnet : TrackItemKind.Multiplier, zs, lane));
                p.Items.Add(new TrackItem(TrackItemKind.CoinRow, zs + 6f, lane, 6));
                pickupDone = true;
            }
            else if (FitsFlat(p, zs, 3f) && roll > 90)
            {
                p.Items.Add(new TrackItem(TrackItemKind.JumpPad, zs, lane));
                p.Items.Add(new TrackItem(TrackItemKind.CoinRow, zs + 4f, lane, 5));
            }
            else if (FitsFlat(p, zs, 10f))
            {
                p.Items.Add(new TrackItem(TrackItemKind.CoinRow, zs - 8f, lane, 6));
            }
            zs += Range(rnd, HazardSpacing + 2f, 58f);
            slot++;
        }
        return p;
    }

    /// <summary>True when a hazard at <paramref name="z"/> leaves room to land before it and to get grounded after it.</summary>
    public static bool FitsHazard(PiecePlan p, float z)
    {
        if (p.RoofAt(z) is not { } r) return false;
        foreach (var (near, far) in p.Gaps())
        {
            if (z > far && z - far < AfterGap) return false;
            if (z < near && near - z < BeforeGap) return false;
        }
        return z - r.Z0 >= 4f && r.Z1 - z >= 4f;
    }

    /// <summary>True when a flat feature of half length <paramref name="half"/> sits on one roof.</summary>
    public static bool FitsFlat(PiecePlan p, float z, float half)
    {
        foreach (var r in p.Roofs)
            if (z - half >= r.Z0 && z + half <= r.Z1) return true;
        return false;
    }

    private static float HalfWidthFor(Random rnd) => Snap(7.5f + (float)rnd.NextDouble() * 1.5f, 0.25f);

    private static float Snap(float v, float step) => MathF.Round(v / step) * step;

    private static float Range(Random rnd, float a, float b) => a + (float)rnd.NextDouble() * (b - a);

    /// <summary>Where a coin of an arc sits: the arc of the rider's jump at the cruising speed level, from 1 unit up.</summary>
    public static Vector3 ArcPoint(float z0, float x, int i, int count)
    {
        const float forward = RiderTuning.AirForwardPerLevel * RiderTuning.CruiseLevel;
        const float halfGravity = RiderTuning.Gravity * 0.5f;
        float t = 0.1f + 0.6f * i / Math.Max(1, count - 1);
        return new Vector3(x, 1f + RiderTuning.JumpSpeed * t - halfGravity * t * t, z0 + forward * t);
    }
}
