using System.Numerics;
using Roofline.Game.Runner;
using Roofline.Game.Scenes;
using Roofline.Platform;
using Roofline.Tests.Movers;
using Xunit.Abstractions;

namespace Roofline.Tests.Levels;

/// <summary>
/// Long rides over the obstacle-free copies of the levels: the track must go on without a hole, a
/// wall or a fall for ten minutes, with the rider steered back to the middle and jumping at gaps.
/// </summary>
[Collection(RunStatics.Name)]
public sealed class RideTests(ITestOutputHelper output)
{
    private const float Step = 1f / 30f;
    private const float RideSeconds = 600f;
    /// <summary>The countdown ends at 5.3 s; after it the rider never goes slower than its air speed, 5 × 8 = 40 u/s.</summary>
    private const float CountdownEnd = 5.3f;
    private const float SlowestForward = 40f;

    [Theory]
    [InlineData(SceneCatalog.Level1)]
    [InlineData(SceneCatalog.Level2)]
    [InlineData(SceneCatalog.Level3)]
    public void Rider_rides_ten_minutes_without_falling_and_keeps_going_forward(string level)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("firstgame", 1);
        var host = new HeadlessHost(SceneCatalog.Create(rideVariants: true), store, seed: 7, step: Step).Load(level + SceneCatalog.RideSuffix);
        var rider = host.FindTag("Player");

        float minY = float.MaxValue, lastMinuteZ = 0f;
        int frames = (int)(RideSeconds / Step), jumps = 0;
        for (int f = 1; f <= frames; f++)
        {
            if (RideDriver.Drive(host, rider)) jumps++;
            host.Frames(1);
            Assert.Same(rider, host.Engine.FindWithTag("Player"));
            var p = rider.Position;
            minY = MathF.Min(minY, p.Y);
            Assert.True(p.Y > -2f, $"fell at z = {p.Z:0.0}, x = {p.X:0.0} after {f * Step:0.0} s");
            if (f % 1800 == 0)
            {
                // at least the air speed for most of each minute
                Assert.True(p.Z - lastMinuteZ > 0.9f * 60f * SlowestForward, $"only {p.Z - lastMinuteZ:0} units in minute {f / 1800}");
                lastMinuteZ = p.Z;
            }
        }
        output.WriteLine($"{level}: z = {rider.Position.Z:0}, jumps = {jumps}, coins = {Player.tcoins}, lowest y = {minY:0.00}");
        Assert.False(host.Log.Has("die"), "the scene was reloaded after a fall");
        Assert.True(rider.Position.Z > SlowestForward * (RideSeconds - CountdownEnd), $"z = {rider.Position.Z:0}");
        Assert.True(jumps > 20, "the layout has gaps to jump");
        Assert.True(Player.tcoins > 100, $"only {Player.tcoins} coins on the way");
        Assert.True(minY > -0.5f, $"the rider dipped to {minY:0.00}");
    }
}

/// <summary>Scripted play for rides: steer back towards x = 0, jump when there is no roof a few units ahead.</summary>
internal static class RideDriver
{
    /// <summary>Sets this frame's input; true when it pressed jump.</summary>
    public static bool Drive(HeadlessHost host, SceneObject rider)
    {
        var p = rider.Position;
        host.Horizontal(Math.Clamp(-p.X / 3f, -1f, 1f));
        var mover = rider.GetComponent<CharacterMover>()!;
        if (!mover.IsGrounded) return false;
        var ahead = p + new Vector3(0, 0.5f, 5f);
        if (host.Engine.Physics.Raycast(ahead, -Vector3.UnitY, 4f, out _)) return false;
        host.Press(Key.UpArrow);
        return true;
    }
}
