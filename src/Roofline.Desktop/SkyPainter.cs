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
/// The gradient is one small texture made when the colours change and drawn as one quad; the sun's and
/// the moon's glows are textures too, so the sky costs a few quads a frame.
/// </summary>
internal sealed unsafe class SkyPainter : IDisposable
{
    private const int StarCount = 180;
    private const int GradientTexels = 256;
    // the gradient's stops, in screen heights from the horizon line (negative is above it)
    private const float TopStop = -1.05f, HorizonStop = -0.24f, FogStop = 0.1f, LowStop = 0.3f;
    private static readonly Vector3[] s_stars = MakeStars();
    private Texture2D _gradient, _sunGlow, _moonGlow, _dot;
    private (uint, uint, uint) _gradientKey;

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

    public void Draw(RenderSettings rs, Vector3 camPos, Quaternion rot, Matrix4x4 vp, int w, int h, float time, Vector3? sunTravel = null)
    {
        float hy = vp == Matrix4x4.Identity ? h * 0.62f : HorizonY(camPos, rot, vp, w, h);
        // top -> horizon colour, then a broad melt into the haze across the horizon line, so distant
        // rooftops fade into it without a seam and an empty scene (a menu) shows no hard edge; past
        // either end the texture's edge colour holds
        var tex = Gradient(RaylibRenderer.ToRl(rs.SkyTop), RaylibRenderer.ToRl(rs.SkyHorizon), RaylibRenderer.ToRl(rs.FogColor));
        float span = (LowStop - TopStop) * h;
        float y0 = hy + TopStop * h;
        var src = new Rectangle(0, (0 - y0) / span * GradientTexels, 1, h / span * GradientTexels);
        Paint.Texture(tex, src, new Rectangle(0, 0, w, h), RColor.White);

        if (!rs.Night)
        {
            // a soft sun glow where the light comes from, when it is in view and above the horizon
            if (sunTravel is Vector3 d && d.LengthSquared() > 1e-6f && -d.Y > 0.02f
                && CameraMath.ToScreen(camPos - Vector3.Normalize(d) * 5000f, vp, w, h, out var sun) && sun.Y < hy)
            {
                float r = Math.Min(w, h) * 0.07f;
                if (_sunGlow.Id == 0) _sunGlow = Glow(SunLayers);
                float outer = r * SunLayers[0].Radius;
                Paint.Texture(_sunGlow, new Rectangle(0, 0, _sunGlow.Width, _sunGlow.Height), new Rectangle(sun.X - outer, sun.Y - outer, outer * 2, outer * 2), RColor.White);
            }
            return;
        }
        var f = Vector3.Transform(Vector3.UnitZ, rot);
        float yaw = MathF.Atan2(f.X, f.Z);
        float band = w * 1.6f;
        float shift = yaw / (2 * MathF.PI) * band * 4f;
        if (_dot.Id == 0) _dot = Glow(DotLayers);
        var dotSrc = new Rectangle(0, 0, _dot.Width, _dot.Height);
        for (int i = 0; i < s_stars.Length; i++)
        {
            var s = s_stars[i];
            float x = s.X * band - shift;
            x -= MathF.Floor(x / band) * band;
            if (x > w) continue;
            float y = hy - h * 0.1f - s.Y * s.Y * h * 1.0f;
            if (y < 0 || y > hy - h * 0.06f) continue;
            float tw = 0.55f + 0.45f * MathF.Sin(time * (1.3f + s.Z * 2.5f) + s.Z * 40f);
            float size = 0.8f + s.Z * 1.6f;
            float heightFade = Math.Clamp((hy - y) / (h * 0.25f), 0f, 1f);
            byte a = (byte)(Math.Clamp(tw * heightFade, 0f, 1f) * 235);
            Paint.Texture(_dot, dotSrc, new Rectangle(x - size, y - size, size * 2, size * 2), new RColor((byte)255, (byte)250, (byte)230, a));
        }
        // the moon, up to the right of the way ahead
        float mr = Math.Max(10f, Math.Min(w, h) * 0.045f);
        var moon = new Vector2(w * 0.74f - shift * 0.02f, Math.Clamp(hy - h * 0.42f, h * 0.13f, hy - mr * 2.5f));
        if (moon.Y > -mr)
        {
            if (_moonGlow.Id == 0) _moonGlow = Glow(MoonLayers);
            float outer = mr * MoonLayers[0].Radius;
            Paint.Texture(_moonGlow, new Rectangle(0, 0, _moonGlow.Width, _moonGlow.Height), new Rectangle(moon.X - outer, moon.Y - outer, outer * 2, outer * 2), RColor.White);
            Paint.Circle(moon + new Vector2(-mr * 0.3f, -mr * 0.2f), mr * 0.22f, new RColor(226, 222, 204, 255));
            Paint.Circle(moon + new Vector2(mr * 0.35f, mr * 0.25f), mr * 0.16f, new RColor(230, 226, 208, 255));
            Paint.Circle(moon + new Vector2(mr * 0.05f, mr * 0.45f), mr * 0.11f, new RColor(232, 228, 210, 255));
        }
    }

    private readonly record struct Layer(float Radius, RColor Color);

    // discs laid over each other from the largest, radii in units of the body's radius
    private static readonly Layer[] SunLayers = MakeSunLayers();
    private static readonly Layer[] MoonLayers = MakeMoonLayers();
    private static readonly Layer[] DotLayers = { new(1f, new RColor(255, 255, 255, 255)) };

    private static Layer[] MakeSunLayers()
    {
        var l = new List<Layer>();
        for (int k = 6; k >= 1; k--) l.Add(new(1f + k * 0.6f, new RColor((byte)255, (byte)246, (byte)214, (byte)(6 + (6 - k) * 3))));
        l.Add(new(0.55f, new RColor(255, 252, 236, 235)));
        return l.ToArray();
    }

    private static Layer[] MakeMoonLayers()
    {
        var l = new List<Layer>();
        for (int k = 5; k >= 1; k--) l.Add(new(1f + k * 0.45f, new RColor((byte)200, (byte)215, (byte)255, (byte)(10 + (5 - k) * 4))));
        l.Add(new(1f, new RColor(250, 246, 226, 255)));
        return l.ToArray();
    }

    /// <summary>The discs blended over each other into one texture (colour and coverage kept apart, so it blends over anything as they did).</summary>
    private static Texture2D Glow(Layer[] layers)
    {
        const int n = 128;
        var px = new byte[n * n * 4];
        float outer = layers[0].Radius;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = ((x + 0.5f) / n * 2 - 1) * outer, dy = ((y + 0.5f) / n * 2 - 1) * outer;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = 0; Vector3 c = Vector3.Zero;
                foreach (var l in layers)
                {
                    // a pixel's worth of soft edge, as the discs' own edges were drawn
                    float cover = Math.Clamp((l.Radius - d) / (outer * 2f / n) + 0.5f, 0f, 1f) * (l.Color.A / 255f);
                    if (cover <= 0) continue;
                    c = new Vector3(l.Color.R, l.Color.G, l.Color.B) / 255f * cover + c * (1 - cover);
                    a = cover + a * (1 - cover);
                }
                int o = (y * n + x) * 4;
                var col = a > 0 ? c / a : Vector3.Zero;
                px[o] = (byte)Math.Clamp(col.X * 255f + 0.5f, 0, 255); px[o + 1] = (byte)Math.Clamp(col.Y * 255f + 0.5f, 0, 255);
                px[o + 2] = (byte)Math.Clamp(col.Z * 255f + 0.5f, 0, 255); px[o + 3] = (byte)Math.Clamp(a * 255f + 0.5f, 0, 255);
            }
        return Upload(px, n, n);
    }

    private Texture2D Gradient(RColor top, RColor hor, RColor fog)
    {
        var key = (Pack(top), Pack(hor), Pack(fog));
        if (_gradient.Id != 0 && _gradientKey == key) return _gradient;
        if (_gradient.Id != 0 && !DrawList.HoldTexture(_gradient)) Raylib.UnloadTexture(_gradient);
        _gradientKey = key;
        var low = Shade(fog, 0.94f);
        var px = new byte[GradientTexels * 4];
        for (int i = 0; i < GradientTexels; i++)
        {
            float t = TopStop + (i + 0.5f) / GradientTexels * (LowStop - TopStop);
            var c = t < HorizonStop ? Mix(top, hor, (t - TopStop) / (HorizonStop - TopStop))
                : t < FogStop ? Mix(hor, fog, (t - HorizonStop) / (FogStop - HorizonStop))
                : Mix(fog, low, (t - FogStop) / (LowStop - FogStop));
            px[i * 4] = c.R; px[i * 4 + 1] = c.G; px[i * 4 + 2] = c.B; px[i * 4 + 3] = 255;
        }
        _gradient = Upload(px, 1, GradientTexels);
        return _gradient;
    }

    private static Texture2D Upload(byte[] px, int w, int h)
    {
        Texture2D tex;
        fixed (byte* p = px)
            tex = Raylib.LoadTextureFromImage(new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    private static RColor Mix(RColor a, RColor b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new RColor((byte)(a.R + (b.R - a.R) * t + 0.5f), (byte)(a.G + (b.G - a.G) * t + 0.5f), (byte)(a.B + (b.B - a.B) * t + 0.5f), (byte)255);
    }

    private static uint Pack(RColor c) => (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24);

    private static RColor Shade(RColor c, float k) => new((byte)(c.R * k), (byte)(c.G * k), (byte)(c.B * k), c.A);

    public void Dispose()
    {
        foreach (var t in new[] { _gradient, _sunGlow, _moonGlow, _dot })
            if (t.Id != 0) Raylib.UnloadTexture(t);
    }
}
