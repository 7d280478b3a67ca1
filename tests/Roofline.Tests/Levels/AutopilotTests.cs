using Roofline.Game.Runner;
using Roofline.Game.Scenes;
using Roofline.Platform;
using Roofline.Tests.Movers;
using Xunit.Abstractions;

namespace Roofline.Tests.Levels;

/// <summary>
/// The real levels, obstacles and all, are fair at speed level 8: a scripted player that only looks
/// ahead with rays gets through two minutes of each without dying or falling.
/// </summary>
[Collection(RunStatics.Name)]
public sealed class AutopilotTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(SceneCatalog.Level1)]
    [InlineData(SceneCatalog.Level2)]
    [InlineData(SceneCatalog.Level3)]
    public void Every_obstacle_can_be_jumped_slid_under_or_steered_round(string level)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("firstgame", 1);
        var host = new HeadlessHost(SceneCatalog.Create(), store, seed: 3).Load(level);
        var rider = host.FindTag("Player");
        var pilot = new RideAutopilot(host.Engine);
        var player = rider.GetComponent<Player>()!;
        for (int f = 0; f < 120 * 30; f++)
        {
            pilot.Drive(rider);
            host.Frames(1);
            Assert.False(player.die, $"hit an obstacle at z = {rider.Position.Z:0.0}, x = {rider.Position.X:0.0}");
            Assert.True(rider.Position.Y > -2f, $"fell at z = {rider.Position.Z:0.0}");
        }
        output.WriteLine($"{level}: z = {rider.Position.Z:0}, jumps = {pilot.Jumps}, slides = {pilot.Slides}, dodges = {pilot.Dodges}, coins = {Player.tcoins}");
        Assert.True(pilot.Slides > 0 && pilot.Dodges > 0, "two minutes of a level have every kind of obstacle");
        Assert.Same(rider, host.Engine.FindWithTag("Player"));
    }
}
