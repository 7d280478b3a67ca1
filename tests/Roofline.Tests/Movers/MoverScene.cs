/*
 * Builds small scenes for the mover tests. Run wraps a build action in a registry with one scene
 * and loads it, and the other helpers are called from inside that action to add floors, trigger
 * volumes and a rider-sized mover to the engine it receives.
 */
using System.Numerics;
using Roofline.Game.Runner;
using Roofline.Platform;

namespace Roofline.Tests.Movers;

/// <summary>A one-scene world for mover tests: the builder runs inside the scene load.</summary>
internal static class MoverScene
{
    /// <summary>
    /// The build action has run by the time this returns, so locals that it assigns can be used
    /// straight after the call.
    /// </summary>
    public static HeadlessHost Run(Action<Engine> build)
    {
        var scenes = new SceneRegistry().Add("t", build);
        return new HeadlessHost(scenes).Load("t");
    }

    /// <summary>A solid roof box whose top face is at <paramref name="topY"/>.</summary>
    public static SceneObject Roof(Engine e, Vector3 centerXZ, Vector3 size, float topY = 0f, string tag = "Untagged")
    {
        var o = e.CreateObject("roof");
        o.Tag = tag;
        // Only X and Z of the centre are used. The height comes from topY: a box 2 high with its
        // top at 0 gets its centre at -1.
        o.Transform.Position = new Vector3(centerXZ.X, topY - size.Y / 2f, centerXZ.Z);
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>
    /// The position is the centre of the volume, so one 4 high at y = 1 reaches from -1 to 3 and
    /// catches a mover on a floor at 0.
    /// </summary>
    public static SceneObject Trigger(Engine e, string name, string tag, Vector3 position, Vector3 size)
    {
        var o = e.CreateObject(name);
        o.Tag = tag;
        o.Transform.Position = position;
        var b = o.AddComponent<BoxCollider>();
        b.Size = size;
        b.IsTrigger = true;
        return o;
    }

    /// <summary>
    /// Uses the rider's standing size, so movers in these tests meet floors and volumes as the
    /// rider does. The object must already be placed where it should start.
    /// </summary>
    public static CharacterMover Mover(SceneObject o)
    {
        var m = o.AddComponent<CharacterMover>();
        m.Height = RiderTuning.StandingHeight; m.Radius = RiderTuning.Radius; m.Center = RiderTuning.StandingCenter;
        return m;
    }
}
