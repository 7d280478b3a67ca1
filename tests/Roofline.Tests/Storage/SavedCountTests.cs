using System.Globalization;
using System.Numerics;
using Roofline.Game.Runner;
using Roofline.Platform;
using Roofline.Tests.Runner;

namespace Roofline.Tests.Storage;

public sealed class SavedCountTests : IDisposable
{
    private const int Max = int.MaxValue;
    private readonly StoreFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData(1, 2, 3)]
    [InlineData(Max - 10, 10, Max)]
    [InlineData(Max - 10, 11, Max)]
    [InlineData(Max, Max, Max)]
    [InlineData(int.MinValue + 5, -6, int.MinValue)]
    [InlineData(Max, int.MinValue, -1)]
    [InlineData(500, -200, 300)]
    public void Saturating_add_stops_at_the_32_bit_limits(int value, int delta, int expected) =>
        Assert.Equal(expected, SavedCount.SaturatingAdd(value, delta));

    /// <summary>
    /// A whole run on the real store: the level start counts a try, a wall ends the run, the HUD adds the
    /// points, the results add the distance bonus and keep the best. Near the limit every sum stops at it.
    /// </summary>
    [Theory]
    // balance, tries, best, run points → balance, tries, best after the run (-1: balance + points + bonus, unclamped)
    [InlineData(1000, 3, 0, 70, -1, 4, -2)]
    [InlineData(Max - 50, 3, 0, 70, Max, 4, -2)]
    [InlineData(Max - 50, Max, Max - 1, Max - 5, Max, Max, Max)]
    public void A_run_near_the_limit_saves_and_shows_the_limit_instead_of_wrapping(int balance, int tries, int best, int points,
        int balanceAfter, int triesAfter, int bestAfter)
    {
        using (var seed = _folder.Open())
        {
            seed.SetInt("score", balance);
            seed.SetInt(RunFixture.Level + "Tried", tries);
            seed.SetInt("Highscore", best);
        }
        int bonus, shownTotal;
        using (var store = _folder.Open())
        {
            var run = RunFixture.Start(store: store, extra: e => RunFixture.Solid(e, "wall", "obstacle", new Vector3(0, 1.5f, 150), new Vector3(60, 3, 1)));
            run.Started();
            Player.score = points;
            Assert.True(run.Host.Until(() => run.Results.lc, 8f), "the run did not reach the results");
            bonus = (int)(run.Rider.Transform.Position.Z * 0.5f) / 5;
            Assert.True(bonus > 0);
            shownTotal = int.Parse(run.Label("totalLabel"), CultureInfo.InvariantCulture);
        }
        if (balanceAfter == -1) balanceAfter = balance + points + bonus;
        if (bestAfter == -2) bestAfter = points + bonus;

        using var again = _folder.Reopen(out var log);
        Assert.Empty(log.Captured);
        Assert.Equal(balanceAfter, again.GetInt("score"));
        Assert.Equal(balanceAfter, shownTotal);
        Assert.Equal(triesAfter, again.GetInt(RunFixture.Level + "Tried"));
        Assert.Equal(bestAfter, again.GetInt("Highscore"));
    }
}
