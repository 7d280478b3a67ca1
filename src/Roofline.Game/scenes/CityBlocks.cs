using System.Numerics;
using Roofline.Game.Art;
using Roofline.Platform;

namespace Roofline.Game.Scenes;

/// <summary>
/// The looks of a track piece: the art's buildings under the roofs of the track, rows of buildings
/// along both sides with rooftop clutter, taller blocks further out, and at the harbour piers,
/// container stacks and cranes. Everything goes into one <see cref="StaticBatch"/> (baked per kind of
/// material) plus one vertex-coloured mesh for the odd parts drawn here. No colliders.
/// </summary>
internal sealed class CityBlocks
{
    private readonly LevelStyle _s;
    private readonly CityTheme _theme;
    private readonly Random _rnd;
    public readonly StaticBatch Art = new();
    public readonly MeshBuilder Paint = new();

    public CityBlocks(LevelStyle style, int seed)
    {
        _s = style;
        _theme = style.Theme;
        _rnd = new Random(seed);
    }

    private float R(float a, float b) => a + (float)_rnd.NextDouble() * (b - a);
    private static float Snap(float v, float step) => MathF.Max(step, MathF.Round(v / step) * step);

    /// <summary>A building whose flat roof at y = 0 carries the track.</summary>
    public void TrackBuilding(Roof r)
    {
        float below = -_s.GroundY;
        Art.Add(CityArt.Building(2 * r.HalfWidth, r.Length, below, _theme, r.Style), new Vector3(0, 0, (r.Z0 + r.Z1) / 2f));
        if (_s.Harbour) HarbourPiles(r);
    }

    private void HarbourPiles(Roof r)
    {
        // dark piles where the pier meets the water, and a fender line
        var pile = new Color(0.20f, 0.17f, 0.14f);
        for (float z = r.Z0 + 3f; z < r.Z1 - 1f; z += 9f)
        {
            Paint.Box(new Vector3(-r.HalfWidth - 0.6f, Looks.WaterY - 1f, z - 0.4f), new Vector3(-r.HalfWidth + 0.2f, -5.5f, z + 0.4f), pile);
            Paint.Box(new Vector3(r.HalfWidth - 0.2f, Looks.WaterY - 1f, z - 0.4f), new Vector3(r.HalfWidth + 0.6f, -5.5f, z + 0.4f), pile);
        }
        Paint.Box(new Vector3(-r.HalfWidth - 0.3f, -6.2f, r.Z0), new Vector3(r.HalfWidth + 0.3f, -5.5f, r.Z1), new Color(0.85f, 0.72f, 0.20f), MeshBuilder.Faces.Sides | MeshBuilder.Faces.Top);
    }

    /// <summary>Buildings along one side of the track (side −1 left, +1 right) from z0 to z1.</summary>
    public void SideRow(float z0, float z1, int side, float nearX)
    {
        float z = z0;
        while (z < z1)
        {
            float len = Snap(MathF.Min(R(22f, 50f), z1 - z), 1f);
            if (len < 8f) break;
            float width = Snap(R(14f, 24f), 1f);
            float cx = side * (nearX + width / 2f), cz = z + len / 2f;
            if (_s.Harbour && _rnd.NextDouble() < 0.45)
                Containers(new Vector3(cx - width / 2f, 0, z + 0.8f), new Vector3(cx + width / 2f, 0, z + len - 0.8f));
            else
            {
                // mostly below the track's roofs, so the rider rides high over the city; now and then a tower
                float top = Snap(_s.Harbour ? R(-5f, 2f) : R(-18f, -3f), 1f);
                if (!_s.Harbour && _rnd.NextDouble() < 0.22) top = Snap(R(6f, 36f), 1f);
                Block(cx, cz, width, len - 1.6f, top);
            }
            z += len + Snap(R(0f, 6f), 1f);
        }
    }

    /// <summary>Tall blocks further out on both sides.</summary>
    public void FarRow(float z0, float z1, int side)
    {
        float z = z0;
        while (z < z1)
        {
            float len = Snap(MathF.Min(R(30f, 56f), z1 - z), 2f);
            if (len < 12f) break;
            float width = Snap(R(20f, 32f), 2f);
            float cx = side * (R(64f, 74f) + width / 2f);
            if (_s.Harbour && _rnd.NextDouble() < 0.4) Crane(new Vector3(cx, _s.GroundY, z + len / 2f), side);
            else Block(cx, z + len / 2f, width, len, Snap(_s.Harbour ? R(6f, 26f) : R(22f, 80f), 2f));
            z += len + Snap(R(6f, 16f), 2f);
        }
    }

    private void Block(float cx, float cz, float width, float depth, float top)
    {
        Art.Add(CityArt.Building(width, depth, top - _s.GroundY, _theme, _rnd.Next(0, 6)), new Vector3(cx, top, cz));
        // rooftop clutter
        int props = _rnd.Next(0, 3);
        for (int i = 0; i < props; i++)
        {
            var at = new Vector3(cx + R(-width / 2 + 2.5f, width / 2 - 2.5f), top, cz + R(-depth / 2 + 2.5f, depth / 2 - 2.5f));
            var prop = _rnd.Next(0, 4) switch
            {
                0 => CityArt.WaterTank(_theme),
                1 => CityArt.AcUnit(_theme),
                2 => CityArt.Antenna(_theme),
                _ => CityArt.Chimney(_theme),
            };
            Art.Add(prop, Matrix4x4.CreateRotationY(_rnd.Next(0, 4) * MathF.PI / 2f) * Matrix4x4.CreateTranslation(at));
        }
    }

    private void Containers(Vector3 min, Vector3 max)
    {
        // stacks of shipping containers on a quay
        Paint.Box(new Vector3(min.X, Looks.WaterY - 1f, min.Z), new Vector3(max.X, -6f, max.Z), new Color(0.42f, 0.42f, 0.40f));
        var colors = new Color[] { new(0.75f, 0.2f, 0.15f), new(0.15f, 0.4f, 0.7f), new(0.9f, 0.6f, 0.1f), new(0.2f, 0.55f, 0.3f), new(0.85f, 0.85f, 0.8f) };
        for (float x = min.X + 0.3f; x + 2.5f < max.X; x += 2.6f)
            for (float z = min.Z + 0.3f; z + 6.1f < max.Z; z += 6.3f)
            {
                int h = _rnd.Next(1, 5);
                for (int k = 0; k < h; k++)
                {
                    float y = -6f + k * 2.6f;
                    var c = colors[_rnd.Next(colors.Length)];
                    Paint.Box(new Vector3(x, y, z), new Vector3(x + 2.4f, y + 2.5f, z + 6.0f), c);
                    // ribs along the sides
                    for (float rz = z + 0.6f; rz < z + 5.6f; rz += 1.2f)
                        Paint.Box(new Vector3(x - 0.03f, y + 0.15f, rz), new Vector3(x + 2.43f, y + 2.35f, rz + 0.12f), MeshBuilder.Shade(c, 0.8f), MeshBuilder.Faces.Left | MeshBuilder.Faces.Right);
                }
            }
    }

    private void Crane(Vector3 foot, int side)
    {
        var c = new Color(0.9f, 0.55f, 0.12f);
        float h = R(30f, 42f);
        for (int k = 0; k < 4; k++)
        {
            float dx = (k & 1) == 0 ? -3f : 3f, dz = (k & 2) == 0 ? -3f : 3f;
            Paint.Box(new Vector3(foot.X + dx - 0.4f, foot.Y, foot.Z + dz - 0.4f), new Vector3(foot.X + dx + 0.4f, foot.Y + h, foot.Z + dz + 0.4f), c);
        }
        for (float y = foot.Y + 6f; y < foot.Y + h; y += 6f)
            Paint.Box(new Vector3(foot.X - 3.4f, y, foot.Z - 3.4f), new Vector3(foot.X + 3.4f, y + 0.4f, foot.Z + 3.4f), MeshBuilder.Shade(c, 0.85f), MeshBuilder.Faces.Sides);
        Paint.Box(new Vector3(foot.X - 4f, foot.Y + h, foot.Z - 4f), new Vector3(foot.X + 4f, foot.Y + h + 4f, foot.Z + 4f), c);
        float armFrom = foot.X - side * 34f, armTo = foot.X + side * 10f;
        Paint.Box(new Vector3(MathF.Min(armFrom, armTo), foot.Y + h + 4f, foot.Z - 1f), new Vector3(MathF.Max(armFrom, armTo), foot.Y + h + 6f, foot.Z + 1f), c);
        Paint.Box(new Vector3(foot.X - 1.6f, foot.Y + h + 4f, foot.Z - 1.6f), new Vector3(foot.X + 1.6f, foot.Y + h + 8f, foot.Z + 1.6f), new Color(0.95f, 0.95f, 0.9f));
    }
}
