/*
 * Covers what outlives a run: the coin balance and level that GameData keeps in the key-value
 * store, and the analytics events that JsonLinesAnalytics writes to a file. GameData is static and
 * works on the store of the host just created, so each progress test builds its host before
 * calling it. The analytics tests use their own temporary folders and call Flush before looking at
 * results, because the writing happens on a worker.
 */
using Roofline.Game.Screens;
using Roofline.Platform;

namespace Roofline.Tests.Screens;

public sealed class SavedProgressTests
{
    [Theory]
    [InlineData(25, 1000, 1025)]
    [InlineData(1000, 0, 1000)]
    public void A_kit_reward_adds_exactly_its_coins_to_the_balance(int reward, int balance, int after)
    {
        var host = new HeadlessHost(new SceneRegistry());
        // The balance is planted and read back under its raw key, so renaming the key breaks this
        // test as it would break existing saves.
        host.Store.SetInt("score", balance);
        GameData.SetCurrency(eCurrencyType.gold, GameData.GetCurrency(eCurrencyType.gold) + reward);
        Assert.Equal(after, host.Store.GetInt("score"));
        // Gold and coins are separate currencies: a reward of 25 on 1000 makes 1025 gold and
        // leaves coins at 0.
        Assert.Equal(0, GameData.GetCurrency(eCurrencyType.coins));
    }

    [Fact]
    public void Level_reads_one_on_a_fresh_install_and_then_what_was_stored()
    {
        var host = new HeadlessHost(new SceneRegistry());
        Assert.Equal(1, GameData.GetLevel());
        GameData.SetLevel(3);
        Assert.Equal(3, GameData.GetLevel());
        Assert.Equal(3, host.Store.GetInt("Level"));
    }

    [Fact]
    public void Analytics_events_go_to_a_json_lines_file_in_the_data_folder()
    {
        // Neither the unique folder nor "nested" exists yet, so the analytics code has to create
        // both levels; the cleanup deletes the parent, which takes the nested folder with it.
        var folder = Path.Combine(Path.GetTempPath(), "roofline-analytics-" + Guid.NewGuid().ToString("N"), "nested");
        try
        {
            var log = new Log { Capture = true };
            var analytics = new JsonLinesAnalytics(folder, log);
            analytics.ProgressionEvent(ProgressionStatus.Start, "SceneName", "level2_Lightmap", "TriedCount", 3);
            // The quote inside the scene name has to be escaped in the file, or the second line
            // would not parse as JSON.
            analytics.ProgressionEvent(ProgressionStatus.Complete, "SceneName", "level\"2", "TriedCount", 4);
            for (int i = 0; i < 50; i++) analytics.ProgressionEvent(ProgressionStatus.Fail, "SceneName", "level3_Lightmap", "TriedCount", i);
            // sent, an event is kept at once; written on a worker, it is in the file once flushed
            Assert.Equal(52, analytics.Recorded.Count);
            analytics.Flush();
            var lines = File.ReadAllLines(Path.Combine(folder, "analytics.jsonl"));
            // One line per event: the Start, the Complete and 50 Fails make 52.
            Assert.Equal(52, lines.Length);
            // in the order sent
            Assert.Equal(Enumerable.Range(0, 50), lines.Skip(2).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("score").GetInt32()));
            using var first = System.Text.Json.JsonDocument.Parse(lines[0]);
            Assert.Equal("Start", first.RootElement.GetProperty("status").GetString());
            Assert.Equal(3, first.RootElement.GetProperty("score").GetInt32());
            using var second = System.Text.Json.JsonDocument.Parse(lines[1]);
            Assert.Equal("level\"2", second.RootElement.GetProperty("progression02").GetString());
            // Successful writing logs nothing, which gives the single line expected in the failure
            // test its meaning.
            Assert.Empty(log.Captured);
        }
        finally { Directory.Delete(Path.GetDirectoryName(folder)!, recursive: true); }
    }

    [Fact]
    public void An_unwritable_data_folder_costs_a_log_line_and_keeps_the_event()
    {
        var root = Path.Combine(Path.GetTempPath(), "roofline-analytics-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        // A plain file stands where a parent folder is needed, so creating "data" beneath it fails
        // without relying on permissions.
        var blocker = Path.Combine(root, "file");
        File.WriteAllText(blocker, "not a folder");
        try
        {
            var log = new Log { Capture = true };
            var analytics = new JsonLinesAnalytics(Path.Combine(blocker, "data"), log);
            analytics.ProgressionEvent(ProgressionStatus.Fail, "a", "b", "c", 1);
            analytics.Flush();
            Assert.Single(log.Captured);
            // The event stays in memory with its values intact although it never reached the disk.
            Assert.Equal(new AnalyticsEvent(ProgressionStatus.Fail, "a", "b", "c", 1), Assert.Single(analytics.Recorded));
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}
