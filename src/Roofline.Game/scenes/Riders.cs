/*
 * Makes all the riders up front, each with its mover, sounds, scripts, ramp probe and model, and
 * leaves them inactive in the players list of charactersinlevel. The theme, tutorial and coin2x
 * objects are passed in, so they must be built before Build is called.
 */
using System.Numerics;
using Roofline.Game.Art;
using Roofline.Game.Runner;
using Roofline.Platform;

namespace Roofline.Game.Scenes;

/// <summary>The six riders: one object carrying <see cref="charactersinlevel"/> with the rider models under it.</summary>
internal static class Riders
{
    public static void Build(Engine e, List<SceneObject> theme1, List<SceneObject> theme2, List<SceneObject> tutorial, SceneObject coin2x)
    {
        var group = e.CreateObject("Players");
        var cil = group.AddComponent<charactersinlevel>();
        for (int k = 1; k <= SkaterArt.Count; k++)
        {
            // Rider numbers start at 1 while Names starts at 0; rider k therefore ends up at index
            // k - 1 of the players list.
            var rider = e.CreateObject("Player_" + SkaterArt.Names[k - 1], group);
            rider.Tag = "Player";
            rider.Transform.Position = LevelBuilder.RiderStart;
            var mover = rider.AddComponent<CharacterMover>();
            mover.Height = RiderTuning.StandingHeight; mover.Radius = RiderTuning.Radius; mover.Center = RiderTuning.StandingCenter;
            rider.AddComponent<AnimationController>();
            rider.AddComponent<AudioSource>();
            var p = rider.AddComponent<Player>();
            p.hitsound = LevelSounds.Get("hit");
            p.fallsound = LevelSounds.Get("fall");
            p.coinsound = LevelSounds.Get("coin");
            p.afterjumpsound = LevelSounds.Get("land");
            p.jumpsound = LevelSounds.Get("jump");
            p.slidesound = LevelSounds.Get("slide");
            // Each rider gets its own list, so adding or removing entries for one does not affect
            // the others; the scene objects inside are shared.
            p.theme1 = new List<SceneObject>(theme1);
            p.theme2 = new List<SceneObject>(theme2);
            p.swipeobj = new List<SceneObject>(tutorial);
            p.coin2x = coin2x;
            rider.AddComponent<apprifor>();
            // the ramp probe looks down from the rider's feet; it runs after the rider in each frame
            var probe = e.CreateObject("probe", rider);
            probe.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
            probe.AddComponent<controlling>();

            // Spawning only the children makes "board" a direct child for the lookup below and
            // leaves the rider's own position alone, since the root node's placement is not
            // applied.
            ModelSpawner.SpawnChildren(e, SkaterArt.Build(k), rider);
            var board = rider.FindChild("board")?.GetComponent<MeshRenderer>();
            if (board != null) board.BlobShadow = true;
            rider.SetActive(false);
            cil.players.Add(rider);
        }
        cil.boardmaterial = new List<Material>(BoardArt.Materials);
    }
}
