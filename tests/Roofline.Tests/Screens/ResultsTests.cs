/*
 * Checks what happens when a run ends: the distance bonus, the saved balance and best, the labels
 * of the result page, the count of tries, and the ways out of the page. RunFixture supplies a
 * level with its rider and Results, and the tests set the static Player values and the rider's
 * position by hand before calling ShowResults. The last test needs no level and steps through the
 * debug screens in a small scene registry of its own.
 */
using System.Globalization;
using System.Numerics;
using Roofline.Game.Runner;
using Roofline.Game.Screens;
using Roofline.Platform;
using Roofline.Tests.Runner;

namespace Roofline.Tests.Screens;

public sealed class ResultsTests
{
    /// <summary>
    /// The bonus is half of z cut to a whole number, then divided by 5 in whole numbers. For z
    /// 407.9 that is 203, then 40, so 1500 becomes 1540 and 120 points become 160, beating 150.
    /// With 110 points the sum only equals 150, so the best stays and the run points remain 110.
    /// For z 9.9 the distance is 4 and the bonus 0.
    /// </summary>
    [Theory]
    // rider z, balance (run points already in), run points, saved best → page total, balance, best, distance, run points after, marked new best
    [InlineData(407.9f, 1500, 120, 150, 1540, 160, 203, 160, true)]
    [InlineData(407.9f, 1500, 110, 150, 1540, 150, 203, 110, false)] // points + bonus equal the best: unchanged
    [InlineData(25f, 0, 0, 0, 2, 2, 12, 2, true)]
    [InlineData(9.9f, 100, 30, 20, 100, 30, 4, 30, true)]            // below 10 the bonus is 0
    [InlineData(9.9f, 100, 30, 40, 100, 40, 4, 30, false)]
    public void Results_credit_the_distance_bonus_and_keep_the_best(float z, int balance, int points, int best,
        int shownTotal, int newBest, int shownDistance, int pointsAfter, bool marked)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("score", balance);
        store.SetInt("Highscore", best);
        var run = RunFixture.Start(store: store, startRun: false);
        var e = run.Host.Engine;
        // The points row and the new-best mark are made here and assigned before ShowResults,
        // which has to fill the one and switch the other.
        var pointsRow = e.CreateObject("pointsLabel", run.Results.resultPage);
        pointsRow.AddComponent<UiRect>();
        run.Results.points = pointsRow.AddComponent<UiText>();
        run.Results.newbest = e.CreateObject("newBest", run.Results.resultPage);
        Player.score = points;
        Player.tcoins = 9;
        // Only z matters to the result: distance and bonus both come from it.
        run.Rider.Transform.Position = new Vector3(0, 0, z);
        run.Results.ShowResults();

        Assert.True(run.Host.Find("resultPage").ActiveSelf);
        Assert.True(run.Results.lc);
        Assert.Equal(shownTotal.ToString(CultureInfo.InvariantCulture), run.Label("totalLabel"));
        Assert.Equal(shownTotal, run.Store.GetInt("score"));
        Assert.Equal(newBest, run.Store.GetInt("Highscore"));
        Assert.Equal(newBest.ToString(CultureInfo.InvariantCulture), run.Label("bestLabel"));
        Assert.Equal(shownDistance.ToString(CultureInfo.InvariantCulture), run.Label("distLabel"));
        Assert.Equal("9", run.Label("levelLabel"));
        // The run points take in the bonus only when the best is beaten; otherwise they stay as
        // they were.
        Assert.Equal(pointsAfter, Player.score);
        // the page shows the run's own points, before any bonus, and marks a beaten best
        Assert.Equal(points.ToString(CultureInfo.InvariantCulture), run.Label("pointsLabel"));
        Assert.Equal(marked, run.Results.newbest.ActiveSelf);
        Assert.Equal("levelend", run.Host.Audio.Played[^1]);
        run.Host.Seconds(1.1f);
        Assert.True(run.Host.Log.Has(" add in Level complete"));
    }

    [Fact]
    public void Each_start_of_a_level_counts_a_try_and_reports_the_count_before_it()
    {
        var run = RunFixture.Start(startRun: false);
        Assert.Equal(1, run.Store.GetInt(RunFixture.Level + "Tried"));
        Assert.Same(run.Results, Results.instance);
        Assert.False(run.Results.lc);
        Assert.Equal("music", run.Host.Audio.Played[0]);
        // The replay is a request, and the level starts again on the next frame. That second start
        // raises the stored count from 1 to 2.
        run.Results.ButtonReplay();
        run.Host.Frames(1);
        Assert.Equal(2, run.Store.GetInt(RunFixture.Level + "Tried"));
        var sent = run.Host.Engine.Analytics.Recorded.Where(e => e.Status == ProgressionStatus.Complete).ToList();
        // Each event carries the count from before its own start, so the first sends 0 and the
        // replay sends 1.
        Assert.Equal(new[] { 0, 1 }, sent.Select(e => e.Score));
        Assert.All(sent, e => Assert.Equal(("SceneName", RunFixture.Level, "TriedCount"), (e.Progression01, e.Progression02, e.Progression03)));
    }

    [Fact]
    public void Home_leaves_for_the_menu_and_share_and_more_games_do_nothing_without_the_kit()
    {
        var run = RunFixture.Start(startRun: false);
        run.Results.ButtonShare();
        run.Results.ButtonMoreGames();
        // Without a kit both buttons must return quietly, opening no address and logging no error.
        Assert.Empty(run.Host.Urls.Opened);
        Assert.DoesNotContain(run.Host.Log.Captured, l => l.Level == LogLevel.Error);
        run.Results.ButtonHome();
        run.Host.Frames(1);
        Assert.Equal("menu", run.Host.SceneName);
    }

    [Fact]
    public void Debug_screens_move_between_their_scenes()
    {
        var scenes = new SceneRegistry()
            .Add("Ingame", e => e.CreateObject("debug").AddComponent<Ingame>())
            .Add("LevelFail", e => e.CreateObject("fail").AddComponent<LevelFail>())
            .Add("LevelComplete", e => e.CreateObject("complete").AddComponent<LevelComplete>())
            .Add("DummyMenu", _ => { });
        var host = new HeadlessHost(scenes).Load("Ingame");
        host.Frames(1);
        Assert.Contains(host.Engine.Gui.Buttons, b => b.Label == "LevelComplete" && b.Rect == new RectF(200, 50, 100, 100));
        host.PressGui("LevelFail").Frames(1);
        Assert.Equal("LevelFail", host.SceneName);
        // The first frame lets the newly loaded screen put up its buttons before one is pressed by
        // its label; the last one applies the load.
        host.Frames(1).PressGui("gotoMenu").Frames(1);
        Assert.Equal("DummyMenu", host.SceneName);
    }
}
