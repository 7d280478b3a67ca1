using System.Collections.Concurrent;
using System.Numerics;
using Roofline.Game.Art;
using Roofline.Game.Runner;
using Roofline.Platform;

namespace Roofline.Game.Scenes;

/// <summary>Far scenery that rides along with the camera: the skyline ring round it and the street or the water below.</summary>
internal static class Backdrop
{
    public static void Build(Engine e, LevelStyle s)
    {
        // the ring of towers stays centred under the camera along the run
        var sky = ModelSpawner.Spawn(e, CityArt.Skyline(s.Theme), null);
        sky.Name = "skyline";
        sky.Transform.Position = new Vector3(0, s.GroundY, LevelBuilder.RiderStart.Z);
        sky.AddComponent<FollowCameraZ>().offset = 0f;

        const float groundAhead = 380f;
        var ground = ModelSpawner.Spawn(e, s.Harbour ? CityArt.Water(900f, 1000f) : CityArt.Street(28f, 1000f, s.Theme), null);
        ground.Name = s.Harbour ? "water" : "street";
        ground.Transform.Position = new Vector3(0, s.Harbour ? Looks.WaterY : s.GroundY, groundAhead);
        ground.AddComponent<FollowCameraZ>().offset = groundAhead;
        if (!s.Harbour)
        {
            // the ground beside the street, under the side rows
            var lot = e.CreateObject("ground", ground);
            lot.Transform.LocalPosition = new Vector3(0, -0.05f, 0);
            var r = lot.AddComponent<MeshRenderer>();
            r.Mesh = s_lot;
            r.Material = s_lotMaterial.GetOrAdd(s.Key, _ => new Material("lot_" + s.Key, s.Night ? new Color(0.08f, 0.08f, 0.12f) : new Color(0.42f, 0.42f, 0.44f)));
        }
    }

    private static readonly Mesh s_lot = Primitives.Plane(900f, 1000f);
    private static readonly ConcurrentDictionary<string, Material> s_lotMaterial = new();
}
