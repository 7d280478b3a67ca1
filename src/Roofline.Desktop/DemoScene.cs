/*
 * Fills an engine with a ready-made scene in one call to Build and keeps no state of its own.
 * Build sets the sky, fog, camera and sun first, then adds rooftops and towers, coins, the rider,
 * a sign and the canvas. AddPart makes the scaled boxes of the buildings, Part the unscaled pieces
 * of the rider, and Hue picks wall colours. After Build returns, DemoRider's update moves the
 * rider and writes the score, while the pause button's listener switches the time scale. Parents
 * are created before their children, and the score text before it is handed to the rider.
 */
using System.Numerics;
using Roofline.Platform;

namespace Roofline.Desktop;

/// <summary>
/// A small scene of the window's own, for trying the renderer and the controls without the game:
/// rooftops, a skater that steers, jumps (Up, Space or a swipe up) and slides (Down or a swipe down), spinning
/// coins, a sun, fog, and a canvas with a score and a pause button. Started with <c>--scene demo</c>.
/// </summary>
public static class DemoScene
{
    public const string Name = "demo";

    public static void Build(Engine e)
    {
        var rs = e.RenderSettings;
        rs.SkyTop = new Color(0.22f, 0.47f, 0.86f);
        rs.SkyHorizon = new Color(0.72f, 0.84f, 0.95f);
        rs.FogColor = new Color(0.78f, 0.86f, 0.94f);
        rs.FogStart = 30f; rs.FogEnd = 140f;
        rs.Ambient = new Color(0.5f, 0.52f, 0.58f);

        var cam = e.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.Position = new Vector3(0, 4.2f, -7.5f);
        cam.Transform.LookAt(new Vector3(0, 1.4f, 6f));
        var c = cam.AddComponent<Camera>();
        // The last towers end at z = 7 * 24 + 6 + 7 = 181, about 189 from the camera, so a far
        // plane of 300 takes in the whole row.
        c.FieldOfView = 60; c.Near = 0.3f; c.Far = 300f;

        var sun = e.CreateObject("Sun");
        sun.Transform.Rotation = Transform.FromEuler(50, -30, 0);
        var light = sun.AddComponent<DirectionalLight>();
        light.Color = new Color(1f, 0.95f, 0.85f); light.Intensity = 0.75f;

        var roofMat = new Material("roof", new Color(0.55f, 0.56f, 0.6f));
        var stripeMat = new Material("stripe", new Color(0.95f, 0.8f, 0.2f));
        // A unit cube shared by the building parts, so the scale given to AddPart is the part's
        // real size.
        var box = Primitives.Box(Vector3.One);
        // a row of roofs, each one root of static parts (merged per material when drawn)
        for (int i = 0; i < 8; i++)
        {
            var roof = e.CreateObject("roof" + i);
            // Roofs are 20 long and placed 24 apart, which leaves gaps of 4: the first spans z -10
            // to 10, the second starts at 14.
            roof.Position = new Vector3(0, 0, i * 24f);
            // Centred at -0.5 and 1 high, the slab has its top at y = 0, the height DemoRider
            // clamps to and counts as grounded. Moving it means changing that too.
            AddPart(e, roof, box, roofMat, new Vector3(0, -0.5f, 0), new Vector3(8, 1, 20));
            // Spans y -27 to -1, so the wall meets the underside of the slab.
            AddPart(e, roof, box, new Material("wall" + i, Hue(i)), new Vector3(0, -14f, 0), new Vector3(7.6f, 26, 19.6f));
            // Reaches from y -0.01 to 0.03, so its top face stands clear of the roof's instead of
            // flickering against it.
            AddPart(e, roof, box, stripeMat, new Vector3(0, 0.01f, 0), new Vector3(0.3f, 0.04f, 18));
            for (int k = 0; k < 3; k++)
                AddPart(e, roof, box, new Material("vent", new Color(0.8f, 0.8f, 0.82f)), new Vector3(-3f + k * 0.6f, 0.5f, 6 - k * 4), new Vector3(0.5f, 1f, 0.5f));
            // Sits on the unscaled root and repeats the slab's box. DemoRider does not ask it for
            // the ground.
            var ground = roof.AddComponent<BoxCollider>();
            ground.Center = new Vector3(0, -0.5f, 0); ground.Size = new Vector3(8, 1, 20);
            for (int s = 0; s < 2; s++)
            {
                var side = e.CreateObject("tower" + i + s);
                float x = s == 0 ? -14f : 14f;
                side.Position = new Vector3(x, 0, i * 24f + 6f);
                // Varies from 6 to 14 without randomness: i = 1, s = 1 gives 6 + 10 % 9 = 7.
                float height = 6f + (i * 7 + s * 3) % 9;
                // The centre and size cancel out so that the top lands at y = height and the
                // bottom at -20, whatever the height.
                AddPart(e, side, box, new Material("tower", Hue(i + s * 3)), new Vector3(0, height * 0.5f - 10f, 0), new Vector3(9f, height + 20f, 14f));
            }
        }

        // coins that spin and bob, with shadows
        var coinMesh = Primitives.Coin(0.45f, 0.1f);
        var gold = new Material("gold", new Color(1f, 0.78f, 0.15f)) { Emissive = new Color(0.18f, 0.12f, 0f) };
        for (int i = 0; i < 6; i++)
        {
            var coin = e.CreateObject("coin" + i);
            coin.Tag = "Coin";
            coin.Position = new Vector3(1.5f, 1.1f, 4f + i * 2.2f);
            var mr = coin.AddComponent<MeshRenderer>();
            mr.Mesh = coinMesh; mr.Material = gold; mr.VisualSpin = 180f; mr.VisualBob = 0.15f; mr.BlobShadow = true;
        }

        // the skater: "body", "legs" and "board" are posed by the renderer from its animation triggers
        var rider = e.CreateObject("Player");
        rider.Tag = "Player";
        rider.Position = new Vector3(0, 0, 0);
        // DemoRider's update fetches this from the same object and triggers it without a null
        // check.
        rider.AddComponent<AnimationController>();
        rider.AddComponent<DemoRider>();
        // Only the board asks for a blob shadow, so the stacked pieces don't each add one.
        Part(e, rider, "board", Primitives.Box(0.55f, 0.08f, 1.5f), new Color(0.9f, 0.25f, 0.2f), new Vector3(0, 0.12f, 0), true);
        Part(e, rider, "legs", Primitives.Box(0.45f, 0.8f, 0.3f), new Color(0.15f, 0.22f, 0.45f), new Vector3(0, 0.6f, 0), false);
        Part(e, rider, "body", Primitives.Box(0.55f, 0.75f, 0.35f), new Color(0.98f, 0.55f, 0.12f), new Vector3(0, 1.35f, 0), false);
        var head = Part(e, rider, "head", Primitives.Sphere(0.22f), new Color(0.96f, 0.8f, 0.66f), new Vector3(0, 1.95f, 0), false);
        // Hung under the body to follow its pose. Keeping the world position leaves the head at
        // 1.95 rather than adding the body's 1.35 to it.
        head.Transform.SetParent(rider.FindChild("body")!.Transform, keepWorld: true);

        var sign = e.CreateObject("sign");
        sign.Position = new Vector3(-3.5f, 3.2f, 14f);
        var t3 = sign.AddComponent<Text3D>();
        t3.Text = "ROOFLINE"; t3.CharacterSize = 0.9f; t3.Color = new Color(1f, 0.35f, 0.6f);

        // the interface
        var canvasObj = e.CreateObject("Canvas");
        canvasObj.AddComponent<Canvas>().ReferenceResolution = new Vector2(1280, 720);
        var panel = e.CreateObject("ScorePanel", canvasObj);
        panel.AddComponent<UiRect>().Anchor(new Vector2(0, 0), new Vector2(24, 20), new Vector2(300, 70));
        panel.AddComponent<UiImage>().Color = new Color(0.08f, 0.12f, 0.25f, 0.7f);
        var score = e.CreateObject("Score", panel);
        score.AddComponent<UiRect>().Stretch(8);
        var st = score.AddComponent<UiText>();
        // Matches the format DemoRider writes, so its first update changes nothing visible.
        st.Text = "SCORE 0"; st.FontSize = 40; st.Align = TextAlign.Left; st.Color = new Color(1f, 0.9f, 0.3f);
        var pause = e.CreateObject("PauseButton", canvasObj);
        pause.AddComponent<UiRect>().Anchor(new Vector2(1, 0), new Vector2(-24, 20), new Vector2(150, 70));
        pause.AddComponent<UiImage>().Color = new Color(0.95f, 0.35f, 0.3f);
        var pb = pause.AddComponent<UiButton>();
        var label = e.CreateObject("Label", pause);
        label.AddComponent<UiRect>().Stretch(4);
        var lt = label.AddComponent<UiText>();
        lt.Text = "PAUSE"; lt.FontSize = 34;
        // Any scale other than 0 pauses, and resuming sets 1, not the earlier value: 0.5 comes
        // back as 1.
        pb.AddListener(() => e.Time.TimeScale = e.Time.TimeScale == 0 ? 1 : 0);
        var hint = e.CreateObject("Hint", canvasObj);
        hint.AddComponent<UiRect>().Anchor(new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(900, 50));
        var ht = hint.AddComponent<UiText>();
        ht.Text = "Up / Space / swipe up: jump  ·  Down: slide  ·  Ø 1234567890"; ht.FontSize = 28;
        // Linked last because the text is created after the rider; DemoRider skips the display
        // while this is null.
        rider.GetComponent<DemoRider>()!.Score = st;
    }

    private static Color Hue(int i)
    {
        Color[] palette = { new(0.85f, 0.45f, 0.35f), new(0.35f, 0.55f, 0.8f), new(0.9f, 0.75f, 0.45f), new(0.5f, 0.7f, 0.55f), new(0.75f, 0.55f, 0.75f) };
        // The second modulo keeps negative input in range: -1 gives 4, and 10 wraps to 0.
        return palette[((i % palette.Length) + palette.Length) % palette.Length];
    }

    /// <summary>
    /// Scales the child, not the parent, so one part's size never stretches its siblings or their
    /// offsets.
    /// </summary>
    private static void AddPart(Engine e, SceneObject parent, Mesh mesh, Material mat, Vector3 at, Vector3 size)
    {
        var o = e.CreateObject(parent.Name + "-part", parent);
        o.Transform.LocalPosition = at;
        o.Transform.LocalScale = size;
        var mr = o.AddComponent<MeshRenderer>();
        mr.Mesh = mesh; mr.Material = mat; mr.Static = true;
    }

    /// <summary>
    /// Left non-static because the rider moves. The name also serves for lookup, as with "body"
    /// above.
    /// </summary>
    private static SceneObject Part(Engine e, SceneObject rider, string name, Mesh mesh, Color color, Vector3 at, bool shadow)
    {
        var o = e.CreateObject(name, rider);
        o.Transform.LocalPosition = at;
        var mr = o.AddComponent<MeshRenderer>();
        mr.Mesh = mesh; mr.Material = new Material(name, color); mr.BlobShadow = shadow;
        return o;
    }
}
