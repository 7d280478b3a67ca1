using System.Numerics;
using Roofline.Game.Art;
using Roofline.Game.Runner;
using Roofline.Platform;

namespace Roofline.Game.Scenes;

/// <summary>
/// The 3D set behind the menu and the selection screens: a rooftop at golden hour with its clutter,
/// lower roofs falling away towards the skyline, the street far below, a warm sun low in the sky.
/// The camera looks along +z from behind the spot where the screen puts its rider or board.
/// </summary>
internal static class ScreenStage
{
    public static readonly Color SkyTop = ArtKit.Hex("#3B5BC7");
    public static readonly Color SkyHorizon = ArtKit.Hex("#FFC98A");
    public static readonly Color Fog = ArtKit.Hex("#F4C9A0");

    /// <summary>Builds the set and a camera at <paramref name="camera"/> looking at <paramref name="lookAt"/>.</summary>
    public static SceneObject Build(Engine e, Vector3 camera, Vector3 lookAt, float fieldOfView = 50f)
    {
        var rs = e.RenderSettings;
        rs.SkyTop = SkyTop; rs.SkyHorizon = SkyHorizon; rs.FogColor = Fog;
        rs.Ambient = ArtKit.Hex("#9C8FA8"); rs.FogStart = 90f; rs.FogEnd = 360f; rs.Night = false;

        var sun = e.CreateObject("Sun");
        // low and behind the camera's right shoulder, so the riders' faces catch the warm light
        sun.Transform.Rotation = Transform.LookRotation(-Vector3.Normalize(new Vector3(0.5f, 0.5f, -0.7f)), Vector3.UnitY);
        var light = sun.AddComponent<DirectionalLight>();
        light.Color = ArtKit.Hex("#FFE2B8"); light.Intensity = 0.85f;

        var cam = e.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = camera;
        cam.Transform.LookAt(lookAt);
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = fieldOfView; c.Near = 0.1f; c.Far = 600f; c.Background = SkyHorizon;
        cam.AddComponent<AudioSource>();

        // the roof the screens stand on, and its neighbours ahead and to the sides
        var set = e.CreateObject("rooftops");
        var batch = new StaticBatch();
        batch.Add(CityArt.Building(24f, 30f, 40f, CityTheme.Downtown, 0), new Vector3(0, 0, 8f));
        batch.Add(CityArt.Building(18f, 22f, 40f, CityTheme.Downtown, 1), new Vector3(-24f, -6f, 30f));
        batch.Add(CityArt.Building(20f, 26f, 40f, CityTheme.Harbour, 2), new Vector3(22f, -3f, 34f));
        batch.Add(CityArt.Building(26f, 20f, 40f, CityTheme.Downtown, 2), new Vector3(-6f, -10f, 58f));
        batch.Add(CityArt.Building(16f, 18f, 40f, CityTheme.Harbour, 0), new Vector3(30f, -12f, 64f));
        batch.Add(CityArt.Building(22f, 24f, 40f, CityTheme.Downtown, 1), new Vector3(-34f, -14f, 72f));
        // roof clutter that frames the stage without covering it
        batch.Add(CityArt.WaterTank(), new Vector3(-7.5f, 0, 12f));
        batch.Add(CityArt.AcUnit(), new Vector3(6.5f, 0, 9f));
        batch.Add(CityArt.Chimney(), new Vector3(8.5f, 0, 15f));
        batch.Add(CityArt.Antenna(), new Vector3(-9.5f, 0, 18f));
        batch.Add(CityArt.AcUnit(), new Vector3(-4.5f, 0, 16f));
        batch.Add(CityArt.WaterTank(CityTheme.Harbour), new Vector3(20f, -3f, 30f));
        batch.Add(CityArt.Chimney(), new Vector3(-20f, -6f, 26f));
        StaticBatch.Emit(e, set, batch.Bake("screen_rooftops"));

        var sky = ModelSpawner.Spawn(e, CityArt.Skyline(CityTheme.Downtown), null);
        sky.Name = "skyline";
        sky.Transform.Position = new Vector3(0, -CityArt.StreetDepth, 0);
        var street = ModelSpawner.Spawn(e, CityArt.Street(28f, 600f), null);
        street.Name = "street";
        street.Transform.Position = new Vector3(0, -CityArt.StreetDepth, 200f);
        return cam;
    }

    /// <summary>A round plinth with a glowing rim, its top at <paramref name="at"/>.</summary>
    public static SceneObject Plinth(Engine e, string name, Vector3 at, float radius)
    {
        var p = e.CreateObject(name);
        p.Transform.Position = at;
        var parts = new ArtParts();
        parts.Add(Primitives.Frustum(radius * 1.08f, radius, 0.22f, 40), new Vector3(0, -0.11f, 0), ArtKit.Hex("#2A335E"));
        parts.Add(Primitives.Cylinder(radius * 1.12f, 0.06f, 40), new Vector3(0, -0.25f, 0), ArtKit.Hex("#1B2447"));
        var body = p.AddComponent<MeshRenderer>();
        body.Mesh = ArtKit.Cached($"plinth_{radius:0.###}", () => parts.Build("plinth"));
        body.Material = ArtKit.Painted("plinth");
        var rim = e.CreateObject("rim", p);
        rim.Transform.LocalPosition = new Vector3(0, 0.005f, 0);
        var rr = rim.AddComponent<MeshRenderer>();
        rr.Mesh = ArtKit.Cached($"plinth_rim_{radius:0.###}", () => Primitives.Torus(radius * 0.98f, 0.025f, 48, 6));
        rr.Material = ArtKit.Glow("plinth_rim", ArtKit.Hex("#FFD23F"));
        return p;
    }
}
