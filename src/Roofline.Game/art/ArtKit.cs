/*
 * Supplies the parts that procedural art is made from. ArtParts gathers meshes with a transform
 * and colour each, and Build bakes the whole list into one mesh through Primitives.Merge. ArtKit
 * makes the transforms, colours and materials, and holds two static caches keyed by text. ArtRng
 * and ArtNoise turn a seed into repeatable numbers, so pictures can be redrawn identically.
 * Matrices follow the System.Numerics row-vector order, where the left factor of a product acts
 * first.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.CompilerServices;
using Roofline.Platform;

namespace Roofline.Game.Art;

/// <summary>A list of coloured, placed shapes that bakes into one vertex-coloured mesh.</summary>
internal sealed class ArtParts
{
    /// <summary>
    /// Holds references, so one mesh such as ArtKit.UnitBox can appear many times, each with its
    /// own transform and colour.
    /// </summary>
    private readonly List<(Mesh mesh, Matrix4x4 transform, Color color)> _list = new();

    public int Count => _list.Count;

    public ArtParts Add(Mesh mesh, Matrix4x4 m, Color color) { _list.Add((mesh, m, color)); return this; }

    public ArtParts Add(Mesh mesh, Vector3 position, Color color) => Add(mesh, Matrix4x4.CreateTranslation(position), color);

    public ArtParts Add(Mesh mesh, Vector3 position, Quaternion rotation, Color color) => Add(mesh, ArtKit.M(position, rotation), color);

    public ArtParts Add(Mesh mesh, Vector3 position, Quaternion rotation, Vector3 scale, Color color) => Add(mesh, ArtKit.M(position, rotation, scale), color);

    /// <summary>A box given by its centre and size.</summary>
    public ArtParts Box(Vector3 center, Vector3 size, Color color) => Add(ArtKit.UnitBox, ArtKit.M(center, Quaternion.Identity, size), color);

    public ArtParts Box(Vector3 center, Vector3 size, Quaternion rotation, Color color) => Add(ArtKit.UnitBox, ArtKit.M(center, rotation, size), color);

    /// <summary>A rounded limb from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public ArtParts Limb(Vector3 a, Vector3 b, float radius, Color color, int segments = 7)
    {
        float len = Vector3.Distance(a, b);
        // Asks for one extra radius at each end: points 1 apart with radius 0.1 give a height of
        // 1.2.
        var mesh = Primitives.Capsule(radius, len + 2 * radius, 2, segments);
        return Add(mesh, ArtKit.M((a + b) * 0.5f, ArtKit.FromTo(Vector3.UnitY, b - a)), color);
    }

    /// <summary>A straight rod (flat ends) from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public ArtParts Rod(Vector3 a, Vector3 b, float radius, Color color, int segments = 8)
    {
        float len = Vector3.Distance(a, b);
        // The length gets no extra radius, unlike Limb, so the flat ends lie at a and b. The turn
        // starts from +Y because the cylinder stands along Y.
        return Add(Primitives.Cylinder(radius, len, segments), ArtKit.M((a + b) * 0.5f, ArtKit.FromTo(Vector3.UnitY, b - a)), color);
    }

    /// <summary>
    /// Copies the entries as they are now; parts added to the other list later do not appear here.
    /// </summary>
    public ArtParts AddAll(ArtParts other) { _list.AddRange(other._list); return this; }

    public Mesh Build(string name) => Primitives.Merge(_list, name);
}

/// <summary>Small helpers shared by the art builders.</summary>
internal static class ArtKit
{
    /// <summary>
    /// One unit along each side, so the scale that Box passes is directly the finished size.
    /// </summary>
    public static readonly Mesh UnitBox = Primitives.Box(Vector3.One);

    public static Color Hex(string hex) => Color.FromHex(hex);

    public static Matrix4x4 M(Vector3 position) => Matrix4x4.CreateTranslation(position);

    public static Matrix4x4 M(Vector3 position, Quaternion rotation) => Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    /// <summary>
    /// Scales along the mesh's own axes, then turns, then moves. Scaling later would stretch a
    /// turned shape askew or multiply its position.
    /// </summary>
    public static Matrix4x4 M(Vector3 position, Quaternion rotation, Vector3 scale)
        => Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    public static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);
    public static Quaternion Pitch(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180f);
    public static Quaternion Roll(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);

    /// <summary>The shortest rotation taking direction <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var a = Vector3.Normalize(from); var b = Vector3.Normalize(to);
        float d = Vector3.Dot(a, b);
        // Within about a quarter of a degree the turn is dropped. Both inputs need a length above
        // zero, since normalising a zero vector gives NaN.
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f)
        {
            // Opposite directions have no usable cross product, so any perpendicular axis serves
            // for the half turn. X is the helper unless the direction lies mostly along X, where
            // that cross product would shrink towards zero.
            var axis = MathF.Abs(a.X) < 0.9f ? Vector3.Cross(a, Vector3.UnitX) : Vector3.Cross(a, Vector3.UnitY);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        // The cross product and 1 + cosine are proportional to the half-angle quaternion, so
        // normalising is enough and no trigonometry is needed. From +Y to +X gives (0, 0, -1, 1),
        // which becomes a quarter turn about -Z.
        return Quaternion.Normalize(new Quaternion(c, 1 + d));
    }

    /// <summary>A material for vertex-coloured meshes.</summary>
    public static Material Painted(string name) => new(name, Color.White);

    public static Material Textured(string name, Texture texture, Color? tint = null) => new(name, tint ?? Color.White) { MainTexture = texture };

    public static Material Glow(string name, Color color) => new(name, color) { Emissive = color, Unlit = true };

    public static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t);

    /// <summary>
    /// Channels clamp separately and alpha is kept: red 0.8 with k 1.5 stops at 1, while darker
    /// channels still rise, so strong brightening can shift the hue.
    /// </summary>
    public static Color Shade(Color c, float k) => new(Math.Clamp(c.R * k, 0, 1), Math.Clamp(c.G * k, 0, 1), Math.Clamp(c.B * k, 0, 1), c.A);

    /// <summary>
    /// Eases from 0 at e0 to 1 at e1, level at both ends: Smooth(0, 10, 2.5) gives 0.156. The edges
    /// must differ; passing the larger first gives a falling curve.
    /// </summary>
    public static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    /// <summary>Meshes keyed by a text, made once (parallel callers may both make one; the first stays).</summary>
    private static readonly ConcurrentDictionary<string, Mesh> s_meshes = new();
    /// <summary>
    /// On a hit make is ignored, so the key must spell out everything that shapes the mesh. Callers
    /// share the returned instance.
    /// </summary>
    public static Mesh Cached(string key, Func<Mesh> make) => s_meshes.GetOrAdd(key, _ => make());

    private static readonly ConcurrentDictionary<string, Texture> s_textures = new();
    /// <summary>
    /// The prefix keeps these keys apart from the "board_" ones that BoardArt hands to the same
    /// disk cache.
    /// </summary>
    public static Texture CachedTexture(string key, Func<Texture> make) => s_textures.GetOrAdd(key, k => ArtDiskCache.SharedTexture("city_" + k, make));
}

/// <summary>A tiny seeded random source, so the art comes out the same every run.</summary>
internal struct ArtRng
{
    /// <summary>
    /// Copying the struct copies this state, and both copies then yield the same sequence. It must
    /// not be 0, or Next would return 0 forever.
    /// </summary>
    private uint _s;
    public ArtRng(uint seed) { _s = seed * 2654435761u + 0x9E3779B9u; if (_s == 0) _s = 1; Next(); }

    public uint Next()
    {
        // Each xorshift step is reversible, so a non-zero state never becomes 0.
        _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5;
        return _s;
    }

    /// <summary>
    /// Uses the top 24 bits, which a float holds exactly, so the result reaches 0 but stays below
    /// 1.
    /// </summary>
    public float Float() => (Next() >> 8) * (1f / 16777216f);
    public float Range(float a, float b) => a + (b - a) * Float();
    public int Int(int maxExclusive) => (int)(Next() % (uint)maxExclusive);
    public bool Chance(float p) => Float() < p;
}

/// <summary>Smooth value noise that can wrap so tiled textures have no seams.</summary>
internal static class ArtNoise
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Hash(int x, int y, int seed)
    {
        // Relies on integer overflow wrapping round, so large and negative coordinates are fine.
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / 16777215f;
    }

    /// <summary>Value noise in 0..1 with lattice cells of size 1, wrapping every <paramref name="period"/> cells.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Value(float x, float y, int period, int seed)
    {
        // Floor, not a plain cast, keeps the fraction in 0..1 for negatives: -0.5 falls in cell -1
        // with fraction 0.5.
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        // The remainder of a negative number is negative in C#, hence the second step: -1 with
        // period 8 becomes 7. A period of 0 or less turns wrapping off.
        int Wrap(int v) => period > 0 ? ((v % period) + period) % period : v;
        float a = Hash(Wrap(x0), Wrap(y0), seed), b = Hash(Wrap(x0 + 1), Wrap(y0), seed);
        float c = Hash(Wrap(x0), Wrap(y0 + 1), seed), d = Hash(Wrap(x0 + 1), Wrap(y0 + 1), seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>A few octaves of <see cref="Value"/>, still wrapping at <paramref name="period"/> base cells.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Fractal(float x, float y, int period, int seed, int octaves = 3)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += Value(x, y, period, seed + o * 17) * amp;
            // The period doubles along with the coordinates, so finer octaves repeat over the same
            // distance as the first. Dividing by norm (0.875 for three octaves) keeps the result
            // in 0..1; at least one octave is needed.
            norm += amp; amp *= 0.5f; x *= 2; y *= 2; period *= 2;
        }
        return sum / norm;
    }
}
