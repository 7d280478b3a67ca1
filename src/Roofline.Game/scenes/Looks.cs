using System.Numerics;
using Roofline.Game.Art;
using Roofline.Platform;

namespace Roofline.Game.Scenes;

/// <summary>The models the level scenes place: pickups, birds, boats, the coin effect.</summary>
internal static class Looks
{
    /// <summary>Height of the harbour water.</summary>
    public const float WaterY = -7.5f;

    private static readonly Material s_red = new("magnet_red", new Color(0.9f, 0.15f, 0.15f));
    private static readonly Material s_steel = new("magnet_tips", new Color(0.85f, 0.85f, 0.9f));
    private static readonly Material s_purple = new("token_2x", new Color(0.55f, 0.25f, 0.95f)) { Emissive = new Color(0.15f, 0.05f, 0.3f) };
    private static readonly Material s_gold = new("token_rim", new Color(1f, 0.8f, 0.2f));
    private static readonly Material s_bird = new("bird", new Color(0.12f, 0.12f, 0.14f));
    private static readonly Material s_spark = new("spark", new Color(1f, 0.9f, 0.4f)) { Emissive = new Color(1f, 0.8f, 0.3f) };

    public static ModelNode Magnet()
    {
        var root = new ModelNode("magnet_model");
        var u = root.Add("horseshoe", Primitives.Torus(0.42f, 0.14f, 20, 8, 180f), s_red);
        u.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        root.Add("tip_l", Primitives.Box(0.3f, 0.3f, 0.3f), s_steel, new Vector3(-0.42f, -0.12f, 0));
        root.Add("tip_r", Primitives.Box(0.3f, 0.3f, 0.3f), s_steel, new Vector3(0.42f, -0.12f, 0));
        return root;
    }

    public static ModelNode TwoX()
    {
        var root = new ModelNode("2x_model");
        root.Add("token", Primitives.Coin(0.6f, 0.16f), s_purple);
        root.Add("rim", Primitives.Torus(0.6f, 0.06f, 24, 6), s_gold).Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        return root;
    }

    public static ModelNode Bird()
    {
        var root = new ModelNode("bird_model");
        root.Add("body", Primitives.Box(0.35f, 0.3f, 0.9f), s_bird);
        var l = root.Add("wing_l", Primitives.Box(1.1f, 0.06f, 0.4f), s_bird, new Vector3(-0.65f, 0.1f, 0));
        l.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        var r = root.Add("wing_r", Primitives.Box(1.1f, 0.06f, 0.4f), s_bird, new Vector3(0.65f, 0.1f, 0));
        r.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.3f);
        return root;
    }

    private static readonly Material[] s_hulls =
    {
        new("hull_white", new Color(0.92f, 0.92f, 0.9f)), new("hull_red", new Color(0.75f, 0.2f, 0.16f)), new("hull_blue", new Color(0.18f, 0.32f, 0.6f)),
    };
    private static readonly Material s_deck = new("boat_deck", new Color(0.6f, 0.45f, 0.3f));
    private static readonly Material s_cabin = new("boat_cabin", new Color(0.95f, 0.95f, 0.92f));

    public static ModelNode Boat(int variant)
    {
        var root = new ModelNode("boat_model");
        var hull = root.Add("hull", Primitives.Box(3.2f, 1.4f, 9f), s_hulls[variant % s_hulls.Length], new Vector3(0, 0.2f, 0));
        hull.Children.Add(new ModelNode("bow", Primitives.Wedge(2.4f, 3.2f, 1.4f), s_hulls[variant % s_hulls.Length], new Vector3(0, -0.7f, 5.7f)));
        root.Add("deck", Primitives.Box(3.0f, 0.1f, 8.6f), s_deck, new Vector3(0, 0.95f, 0));
        root.Add("cabin", Primitives.Box(2.2f, 1.6f, 3f), s_cabin, new Vector3(0, 1.8f, -1.5f));
        return root;
    }

    private static readonly Lazy<Mesh> s_sparkle = new(() =>
    {
        var b = new MeshBuilder();
        b.Mesh(Primitives.Torus(0.6f, 0.05f, 20, 5), Matrix4x4.CreateRotationX(MathF.PI / 2f), Color.White);
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3f;
            b.Box(new Vector3(MathF.Cos(a) * 0.9f, MathF.Sin(a) * 0.9f, 0), new Vector3(0.12f, 0.12f, 0.12f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a), Color.White);
        }
        return b.ToMesh("coin sparkle");
    });

    /// <summary>The sparkle left where a coin was taken: one mesh, so the copy made for every coin stays small.</summary>
    public static ModelNode CoinEffect() => new("coin_effect_model", s_sparkle.Value, s_spark);

    /// <summary>Every mesh renderer in an object's tree.</summary>
    public static List<MeshRenderer> Renderers(SceneObject root)
    {
        var list = new List<MeshRenderer>();
        root.GetComponentsInChildren(list);
        return list;
    }
}
