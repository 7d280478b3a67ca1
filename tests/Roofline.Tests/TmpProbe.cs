/*
 * Advances a headless, fixed-seed run of Level2 by 225 frames, then logs player, fade and camera
 * state after each of the next 30; it asserts nothing, so only an exception fails it.
 */
using Roofline.Game.Runner;
using Roofline.Game.Scenes;
using Roofline.Platform;
using Xunit.Abstractions;
namespace Roofline.Tests;
public class TmpProbe(ITestOutputHelper o)
{
    [Fact]
    public void Probe()
    {
        var host = new HeadlessHost(SceneCatalog.Create(), null, seed: 5).Load(SceneCatalog.Level2);
        host.Frames(225);
        for (int i = 0; i < 30; i++)
        {
            host.Frames(1);
            var r = host.Engine.FindWithTag("Player")!;
            var p = r.GetComponent<Player>()!;
            var m = r.GetComponent<CharacterMover>()!;
            var cam = host.Engine.FindWithTag("MainCamera")!;
            // Formatting follows the suite's pinned culture, so 1.5 prints as 1,50; without a
            // ScreenFade instance, nothing follows "fade=".
            o.WriteLine($"{host.FrameIndex} y={r.Transform.Position.Y:0.00} z={r.Transform.Position.Z:0.00} g={m.IsGrounded} fall={p.IsFalling} trig={r.GetComponent<AnimationController>()!.LastTrigger} fade={ScreenFade.instance?.Amount:0.00} cam={cam.Transform.Position}");
        }
    }
}
