using System.Numerics;
using Raylib_cs;
using Roofline.Platform;
using PColor = Roofline.Platform.Color;
using RColor = Raylib_cs.Color;

namespace Roofline.Desktop;

/// <summary>
/// The sky behind the scene: a gradient from the sky's top colour down to the horizon, melting into
/// the fog colour right at the horizon so distant rooftops fade into it without a seam. At night it
/// adds twinkling stars and a moon. It follows the camera's pitch (the horizon line) and yaw (stars).
/// </summary>
internal static class SkyPainter
{
    private const int StarCount = 180;
    private static readonly Vector3[] s_stars = MakeStars();

    private static Vector3[] MakeStars()
    {
        var r = new Random(7);
        var s = new Vector3[StarCount];
        for (int i = 0; i < s.Length; i++) s[i] = new Vector3((float)r.NextDouble(), (float)r.NextDouble(), (float)r.NextDouble());
        return s;
    }

    /// <summary>The horizon's height on screen, in pixels from the top.</summary>
    public static float HorizonY(Vector3 camPos, Quaternion rot, Matrix4x4 vp, int w, int h)
    {
        var f = Vector3.Transform(Vector3.UnitZ, rot);
        var flat = new Vector3(f.X, 0, f.Z);
        if (flat.LengthSquared() < 1e-6f) return f.Y > 0 ? h * 2f : -h;
        flat = Vector3.Normalize(flat);
        if (!CameraMath.ToScreen(camPos + flat * 5000f, vp, w, h, out var s)) return f.Y > 0 ? h * 2f : -h;
        return s.Y;
    }

    public static void Draw(RenderSettings rs, Vector3 camPos, Quaternion rot, Matrix4x4 vp, int w, int h, float time, Vector3? sunTravel = null)
    {
        float hy = vp == Matrix4x4.Identity ? h * 0.62f : HorizonY(camPos, rot, vp, w, h);
        var top = RaylibRenderer.ToRl(rs.SkyTop);
        var hor = RaylibRenderer.ToRl(rs.SkyHorizon);
        var fog = RaylibRenderer.ToRl(rs.FogColor);
        // top -> horizon colour, then a broad melt into the haze across the horizon line, so distant
        // rooftops fade into it without a seam and an empty scene (a menu) shows no hard edge
        int y0 = (int)(hy - h * 1.05f), y1 = (int)(hy - h * 0.24f), y2 = (int)(hy + h * 0.1f), y3 = (int)(hy + h * 0.3f);
        var low = Shade(fog, 0.94f);
        if (y0 > 0) Raylib.DrawRectangle(0, 0, w, y0, top);
        if (y1 > y0) Raylib.DrawRectangleGradientV(0, y0, w, y1 - y0, top, hor);
        if (y2 > y1) Raylib.DrawRectangleGradientV(0, y1, w, y2 - y1, hor, fog);
        if (y3 > y2) Raylib.DrawRectangleGradientV(0, y2, w, y3 - y2, fog, low);
        if (y3 < h) Raylib.DrawRectangle(0, Math.Max(0, y3), w, h - Math.Max(0, y3), low);

        if (!rs.Night)
        {
            // a soft sun glow where the light comes from, when it is in view and above the horizon
            if (sunTravel is Vector3 d && d.LengthSquared() > 1e-6f && -d.Y > 0.02f
                && CameraMath.ToScreen(camPos - Vector3.Normalize(d) * 5000f, vp, w, h, out var sun) && sun.Y < hy)
            {
                float r = Math.Min(w, h) * 0.07f;
                for (int k = 6; k >= 1; k--)
                    Raylib.DrawCircleV(sun, r * (1f + k * 0.6f), new RColor((byte)255, (byte)246, (byte)214, (byte)(6 + (6 - k) * 3)));
                Raylib.DrawCircleV(sun, r * 0.55f, new RColor(255, 252, 236, 235));
            }
            return;
        }
        var f = Vector3.Transform(Vector3.UnitZ, rot);
        float yaw = MathF.Atan2(f.X, f.Z);
        float span = w * 1.6f;
        float shift = yaw / (2 * MathF.PI) * span * 4f;
        for (int i = 0; i < s_stars.Length; i++)
        {
            var s = s_stars[i];
            float x = s.X * span - shift;
            x -= MathF.Floor(x / span) * span;
            if (x > w) continue;
            float y = hy - h * 0.1f - s.Y * s.Y * h * 1.0f;
            if (y < 0 || y > hy - h * 0.06f) continue;
            float tw = 0.55f + 0.45f * MathF.Sin(time * (1.3f + s.Z * 2.5f) + s.Z * 40f);
            float size = 0.8f + s.Z * 1.6f;
            float heightFade = Math.Clamp((hy - y) / (h * 0.25f), 0f, 1f);
            byte a = (byte)(Math.Clamp(tw * heightFade, 0f, 1f) * 235);
            Raylib.DrawCircleV(new Vector2(x, y), size, new RColor((byte)255, (byte)250, (byte)230, a));
        }
        // the moon, up to the right of the way ahead
        float mr = Math.Max(10f, Math.Min(w, h) * 0.045f);
        var moon = new Vector2(w * 0.74f - shift * 0.02f, Math.Clamp(hy - h * 0.42f, h * 0.13f, hy - mr * 2.5f));
        if (moon.Y > -mr)
        {
            for (int k = 5; k >= 1; k--)
                Raylib.DrawCircleV(moon, mr * (1f + k * 0.45f), new RColor((byte)200, (byte)215, (byte)255, (byte)(10 + (5 - k) * 4)));
            Raylib.DrawCircleV(moon, mr, new RColor(250, 246, 226, 255));
            Raylib.DrawCircleV(moon + new Vector2(-mr * 0.3f, -mr * 0.2f), mr * 0.22f, new RColor(226, 222, 204, 255));
            Raylib.DrawCircleV(moon + new Vector2(mr * 0.35f, mr * 0.25f), mr * 0.16f, new RColor(230, 226, 208, 255));
            Raylib.DrawCircleV(moon + new Vector2(mr * 0.05f, mr * 0.45f), mr * 0.11f, new RColor(232, 228, 210, 255));
        }
    }

    private static RColor Shade(RColor c, float k) => new((byte)(c.R * k), (byte)(c.G * k), (byte)(c.B * k), c.A);
}
