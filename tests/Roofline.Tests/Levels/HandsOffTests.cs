/*
 * Loads each level, gives no input and requires the run to end within 40 seconds of game time,
 * which the test learns from the log.
 */
using Roofline.Game.Scenes;
using Roofline.Platform;
using Roofline.Tests.Movers;

namespace Roofline.Tests.Levels;

/// <summary>A player who lets go of everything after the tutorial.</summary>
[Collection(RunStatics.Name)]
public sealed class HandsOffTests
{
    [Theory]
    [InlineData(SceneCatalog.Level1)]
    [InlineData(SceneCatalog.Level2)]
    [InlineData(SceneCatalog.Level3)]
    public void A_rider_that_never_jumps_falls_at_a_gap_or_crashes_and_is_never_left_stuck(string level)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("firstgame", 1);
        var host = new HeadlessHost(SceneCatalog.Create(), store, seed: 5).Load(level);

        // Either message ends the wait; if the time runs out first, ended stays false and the
        // position is reported.
        bool ended = host.Until(() => host.Log.Has("die") || host.Log.Has("you hit an obstacle"), 40f);

        Assert.True(ended, $"still riding after 40 s at {host.Engine.FindWithTag("Player")?.Position}");
    }
}
