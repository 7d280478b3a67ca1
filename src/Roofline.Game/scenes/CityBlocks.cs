using System.Numerics;
using Roofline.Platform;

namespace Roofline.Game.Scenes;

/// <summary>
/// The buildings of a track piece, drawn in code into a few vertex-coloured meshes: the buildings
/// whose roofs carry the track, rows of buildings along both sides, and taller towers further out.
/// Everything here is looks only; colliders are made by <see cref="TrackBuilder"/>.
/// </summary>
internal sealed class CityBlocks
{
    private const float CellW = 3.2f, CellH = 3.4f;

    private readonly LevelStyle _s;
    private readonly Random _rnd;
    public readonly MeshBuilder Paint = new();
    /// <summary>Glowing parts by colour: index 0 is the lit windows, 1.. the neon colours.</summary>
    public readonly MeshBuilder[] Glow;

    public CityBlocks(LevelStyle style, int seed)
    {
        _s = style;
        _rnd = new Random(seed);
        Glow = new MeshBuilder[1 + style.Neon.Length];
        for (int i = 0; i < Glow.Length; i++) Glow[i] = new MeshBuilder();
    }

    private float R(float a, float b) => a + (float)_rnd.NextDouble() * (b - a);
    private Color Pick(Color[] list) => list[_rnd.Next(list.Length)];
    private static Color Vary(Color c, float k) => MeshBuilder.Shade(c, k);

    /// <summary>A building under a roof of the track: flat roof at y = 0 with a curb, windows down its sides.</summary>
    public void TrackBuilding(Roof r, bool seamBefore, bool seamAfter)
    {
        var facade = _s.Facades[r.Style % _s.Facades.Length];
        float hw = r.HalfWidth, bottom = _s.GroundY;
        var min = new Vector3(-hw, bottom, r.Z0);
        var max = new Vector3(hw, -0.02f, r.Z1);
        var faces = MeshBuilder.Faces.Left | MeshBuilder.Faces.Right;
        if (!seamBefore) faces |= MeshBuilder.Faces.Back;
        if (!seamAfter) faces |= MeshBuilder.Faces.Front;
        Paint.Box(min, max, facade, faces);
        // the roof deck with a lighter band along the running line
        Paint.Quad(new Vector3(-hw, 0, r.Z0), new Vector3(hw, 0, r.Z0), new Vector3(hw, 0, r.Z1), new Vector3(-hw, 0, r.Z1), Vector3.UnitY, _s.RoofTop);
        Paint.Quad(new Vector3(-1.2f, 0.01f, r.Z0), new Vector3(1.2f, 0.01f, r.Z0), new Vector3(1.2f, 0.01f, r.Z1), new Vector3(-1.2f, 0.01f, r.Z1), Vector3.UnitY, Vary(_s.RoofTop, 1.12f));
        // curbs along the edges (looks only: the rider may ride off)
        Paint.Box(new Vector3(-hw - 0.1f, -0.02f, r.Z0), new Vector3(-hw + 0.35f, 0.28f, r.Z1), _s.RoofEdge);
        Paint.Box(new Vector3(hw - 0.35f, -0.02f, r.Z0), new Vector3(hw + 0.1f, 0.28f, r.Z1), _s.RoofEdge);
        if (!seamBefore) Paint.Box(new Vector3(-hw - 0.1f, -0.6f, r.Z0 - 0.1f), new Vector3(hw + 0.1f, 0.02f, r.Z0 + 0.3f), _s.RoofEdge);
        if (!seamAfter) Paint.Box(new Vector3(-hw - 0.1f, -0.6f, r.Z1 - 0.3f), new Vector3(hw + 0.1f, 0.02f, r.Z1 + 0.1f), _s.RoofEdge);

        float windowsBottom = MathF.Max(bottom + 1f, -30f);
        Windows(new Vector3(-hw, 0, r.Z1), -Vector3.UnitZ, r.Length, windowsBottom, -2f, -Vector3.UnitX);
        Windows(new Vector3(hw, 0, r.Z0), Vector3.UnitZ, r.Length, windowsBottom, -2f, Vector3.UnitX);
        if (!seamAfter) Windows(new Vector3(hw, 0, r.Z1), -Vector3.UnitX, 2 * hw, windowsBottom, -2f, Vector3.UnitZ);
        if (!seamBefore) Windows(new Vector3(-hw, 0, r.Z0), Vector3.UnitX, 2 * hw, windowsBottom, -2f, -Vector3.UnitZ);
        if (_s.Harbour) HarbourPiles(r);
    }

    private void HarbourPiles(Roof r)
    {
        // dark piles where the pier meets the water, and a fender line
        var pile = new Color(0.20f, 0.17f, 0.14f);
        for (float z = r.Z0 + 3f; z < r.Z1 - 1f; z += 9f)
        {
            Paint.Box(new Vector3(-r.HalfWidth - 0.6f, _s.GroundY, z - 0.4f), new Vector3(-r.HalfWidth + 0.2f, -5.5f, z + 0.4f), pile);
            Paint.Box(new Vector3(r.HalfWidth - 0.2f, _s.GroundY, z - 0.4f), new Vector3(r.HalfWidth + 0.6f, -5.5f, z + 0.4f), pile);
        }
        Paint.Box(new Vector3(-r.HalfWidth - 0.3f, -6.2f, r.Z0), new Vector3(r.HalfWidth + 0.3f, -5.5f, r.Z1), new Color(0.85f, 0.72f, 0.20f), MeshBuilder.Faces.Sides | MeshBuilder.Faces.Top);
    }

    /// <summary>Buildings along one side of the track (side −1 left, +1 right) from z0 to z1.</summary>
    public void SideRow(float z0, float z1, int side, float nearX)
    {
        float z = z0;
        while (z < z1)
        {
            float len = MathF.Min(R(22f, 55f), z1 - z);
            if (len < 6f) break;
            float width = R(14f, 26f);
            float top = _s.Harbour ? R(-6f, 4f) : R(-14f, 22f);
            if (_rnd.NextDouble() < 0.2) top = R(24f, 46f);
            float xa = side * nearX, xb = side * (nearX + width);
            var min = new Vector3(MathF.Min(xa, xb), _s.GroundY, z + 0.8f);
            var max = new Vector3(MathF.Max(xa, xb), top, z + len - 0.8f);
            if (_s.Harbour && _rnd.NextDouble() < 0.45) Containers(min, max);
            else Building(min, max, side);
            z += len + R(0f, 6f);
        }
    }

    /// <summary>Tall towers far out on both sides.</summary>
    public void FarRow(float z0, float z1, int side)
    {
        float z = z0;
        while (z < z1)
        {
            float len = MathF.Min(R(30f, 60f), z1 - z);
            if (len < 10f) break;
            float x0 = side * R(68f, 80f), x1 = x0 + side * R(20f, 34f);
            float top = _s.Harbour ? R(8f, 30f) : R(25f, 85f);
            var min = new Vector3(MathF.Min(x0, x1), _s.GroundY, z);
            var max = new Vector3(MathF.Max(x0, x1), top, z + len);
            if (_s.Harbour && _rnd.NextDouble() < 0.4) Crane(new Vector3((min.X + max.X) / 2f, _s.GroundY, z + len / 2f), side);
            else Building(min, max, side);
            z += len + R(6f, 18f);
        }
    }

    private void Building(Vector3 min, Vector3 max, int side)
    {
        var c = Vary(Pick(_s.Facades), R(0.85f, 1.1f));
        Paint.Box(min, max, c, MeshBuilder.Faces.NoBottom);
        float inner = side < 0 ? max.X : min.X;
        var innerN = side < 0 ? Vector3.UnitX : -Vector3.UnitX;
        float wb = MathF.Max(min.Y + 1f, -24f);
        // the faces the rider can see: towards the track and towards the rider's back (−z is behind; +z faces away)
        if (side < 0) Windows(new Vector3(inner, 0, min.Z), Vector3.UnitZ, max.Z - min.Z, wb, max.Y - 1.5f, innerN);
        else Windows(new Vector3(inner, 0, max.Z), -Vector3.UnitZ, max.Z - min.Z, wb, max.Y - 1.5f, innerN);
        Windows(new Vector3(min.X, 0, min.Z), Vector3.UnitX, max.X - min.X, wb, max.Y - 1.5f, -Vector3.UnitZ);
        // roof clutter
        var roofC = Vary(_s.RoofTop, 0.9f);
        Paint.Box(new Vector3(min.X + 0.5f, max.Y, min.Z + 0.5f), new Vector3(max.X - 0.5f, max.Y + 0.6f, max.Z - 0.5f), roofC, MeshBuilder.Faces.NoBottom);
        if (_rnd.NextDouble() < 0.5)
        {
            float cx = R(min.X + 3, max.X - 3), cz = R(min.Z + 3, max.Z - 3);
            Paint.Box(new Vector3(cx - 1.4f, max.Y + 0.6f, cz - 1.4f), new Vector3(cx + 1.4f, max.Y + 3.4f, cz + 1.4f), new Color(0.45f, 0.34f, 0.26f));
            Paint.Box(new Vector3(cx - 1.6f, max.Y + 3.4f, cz - 1.6f), new Vector3(cx + 1.6f, max.Y + 4.0f, cz + 1.6f), new Color(0.35f, 0.26f, 0.2f));
        }
        if (_rnd.NextDouble() < 0.35)
        {
            float ax = R(min.X + 1, max.X - 1), az = R(min.Z + 1, max.Z - 1);
            Paint.Box(new Vector3(ax - 0.12f, max.Y + 0.6f, az - 0.12f), new Vector3(ax + 0.12f, max.Y + 9f, az + 0.12f), new Color(0.6f, 0.6f, 0.62f));
            if (_s.Night) Glow[Glow.Length > 1 ? 1 : 0].Box(new Vector3(ax - 0.3f, max.Y + 9f, az - 0.3f), new Vector3(ax + 0.3f, max.Y + 9.6f, az + 0.3f), Color.White);
        }
        if (_s.Neon.Length > 0 && _rnd.NextDouble() < 0.45)
        {
            // a neon sign on the face towards the track
            int ci = 1 + _rnd.Next(_s.Neon.Length);
            float sz = R(min.Z + 4, MathF.Max(min.Z + 5, max.Z - 10));
            float sy = R(MathF.Max(min.Y, -10f), MathF.Max(-8f, max.Y - 6f));
            float off = side < 0 ? 0.3f : -0.3f;
            float x = inner + off;
            if (_rnd.NextDouble() < 0.5)
                Glow[ci].Box(new Vector3(MathF.Min(x, inner), sy, sz), new Vector3(MathF.Max(x, inner), sy + 0.7f, sz + R(5f, 9f)), Color.White);
            else
                Glow[ci].Box(new Vector3(MathF.Min(x, inner), sy, sz), new Vector3(MathF.Max(x, inner), sy + R(4f, 8f), sz + 0.8f), Color.White);
        }
    }

    private void Containers(Vector3 min, Vector3 max)
    {
        // stacks of shipping containers on a quay
        Paint.Box(new Vector3(min.X, _s.GroundY, min.Z), new Vector3(max.X, -6f, max.Z), new Color(0.42f, 0.42f, 0.40f));
        var colors = new Color[] { new(0.75f, 0.2f, 0.15f), new(0.15f, 0.4f, 0.7f), new(0.9f, 0.6f, 0.1f), new(0.2f, 0.55f, 0.3f), new(0.85f, 0.85f, 0.8f) };
        for (float x = min.X + 0.3f; x + 2.5f < max.X; x += 2.6f)
            for (float z = min.Z + 0.3f; z + 6.1f < max.Z; z += 6.3f)
            {
                int h = _rnd.Next(1, 5);
                for (int k = 0; k < h; k++)
                {
                    float y = -6f + k * 2.6f;
                    Paint.Box(new Vector3(x, y, z), new Vector3(x + 2.4f, y + 2.5f, z + 6.0f), colors[_rnd.Next(colors.Length)]);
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
        Paint.Box(new Vector3(foot.X - 4f, foot.Y + h, foot.Z - 4f), new Vector3(foot.X + 4f, foot.Y + h + 4f, foot.Z + 4f), c);
        float armFrom = foot.X - side * 34f, armTo = foot.X + side * 10f;
        Paint.Box(new Vector3(MathF.Min(armFrom, armTo), foot.Y + h + 4f, foot.Z - 1f), new Vector3(MathF.Max(armFrom, armTo), foot.Y + h + 6f, foot.Z + 1f), c);
        Paint.Box(new Vector3(foot.X - 1.6f, foot.Y + h + 4f, foot.Z - 1.6f), new Vector3(foot.X + 1.6f, foot.Y + h + 8f, foot.Z + 1.6f), new Color(0.95f, 0.95f, 0.9f));
    }

    /// <summary>Windows on a face: <paramref name="origin"/> at the face's corner at y = 0, running along <paramref name="along"/>.</summary>
    private void Windows(Vector3 origin, Vector3 along, float width, float yBottom, float yTop, Vector3 normal)
    {
        if (width < CellW || yTop - yBottom < CellH) return;
        int cols = (int)(width / CellW);
        float margin = (width - cols * CellW) * 0.5f;
        var off = normal * 0.04f;
        bool harbour = _s.Harbour;
        for (float y = yTop - CellH; y >= yBottom; y -= CellH)
        {
            if (harbour && _rnd.NextDouble() < 0.6) continue; // warehouses: few windows
            for (int i = 0; i < cols; i++)
            {
                float u0 = margin + i * CellW + 0.55f, u1 = u0 + CellW - 1.1f;
                float v0 = y + 0.6f, v1 = y + CellH - 0.5f;
                var a = origin + along * u0 + new Vector3(0, v0, 0) + off;
                var b = origin + along * u1 + new Vector3(0, v0, 0) + off;
                var c = origin + along * u1 + new Vector3(0, v1, 0) + off;
                var d = origin + along * u0 + new Vector3(0, v1, 0) + off;
                if (_s.Night && _rnd.NextDouble() < _s.LitWindows)
                    Glow[0].Quad(a, b, c, d, normal, Color.White);
                else
                    Paint.Quad(a, b, c, d, normal, Vary(_s.Glass, R(0.8f, 1.25f)));
            }
        }
    }
}
