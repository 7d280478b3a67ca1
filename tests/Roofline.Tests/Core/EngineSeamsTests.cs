using System.Collections.Concurrent;
using Roofline.Game.Kit;
using Roofline.Game.Runner;
using Roofline.Game.Screens;
using Roofline.Platform;
using Roofline.Tests.Movers;
using Roofline.Tests.Runner;

namespace Roofline.Tests.Core;

/// <summary>The frame-thread queue, delayed calls scheduled while others run, class-wide state, back routing, services, deep copies.</summary>
[Collection(RunStatics.Name)]
public class EngineSeamsTests
{
    // ---- work from other threads ---------------------------------------------------------------

    [Fact]
    public void Work_posted_from_pool_threads_runs_on_the_frame_thread_at_the_next_frame_in_posting_order()
    {
        var host = EngineTestKit.Host(e => e.CreateObject("x"));
        host.Load("a");
        int frameThread = Environment.CurrentManagedThreadId;
        var seen = new List<(int Poster, int Index, int Thread, long Frame)>();
        const int posters = 4, each = 200;
        Parallel.For(0, posters, new ParallelOptions { MaxDegreeOfParallelism = posters }, p =>
        {
            for (int i = 0; i < each; i++)
            {
                int index = i;
                host.Engine.Post(() => seen.Add((p, index, Environment.CurrentManagedThreadId, host.Engine.Time.FrameCount)));
            }
        });
        Assert.Empty(seen);

        host.Frames(1);
        Assert.Equal(posters * each, seen.Count);
        Assert.All(seen, s => Assert.Equal(frameThread, s.Thread));
        Assert.Single(seen.Select(s => s.Frame).Distinct());
        for (int p = 0; p < posters; p++)
            Assert.Equal(Enumerable.Range(0, each), seen.Where(s => s.Poster == p).Select(s => s.Index));
    }

    [Fact]
    public void Work_posted_while_the_queue_drains_waits_a_frame_and_a_failing_item_does_not_stop_the_rest()
    {
        var host = EngineTestKit.Host(e => e.CreateObject("x"));
        host.Load("a");
        var frames = new List<long>();
        void Again() { frames.Add(host.Engine.Time.FrameCount); if (frames.Count < 3) host.Engine.Post(Again); }
        host.Engine.Post(Again);
        host.Engine.Post(() => throw new InvalidOperationException("bad answer"), "kit download");
        bool after = false;
        host.Engine.Post(() => after = true);

        host.Frames(4);
        Assert.Equal(3, frames.Count);
        Assert.Equal(new[] { frames[0], frames[0] + 1, frames[0] + 2 }, frames);
        Assert.True(after);
        Assert.Contains(host.Log.Captured, l => l.Level == LogLevel.Error && l.Text.StartsWith("kit download: InvalidOperationException in work posted to the frame: bad answer", StringComparison.Ordinal));
    }

#if DEBUG
    [Fact]
    public void Touching_scene_objects_from_another_thread_is_refused_in_debug_builds()
    {
        var host = EngineTestKit.Host(e => e.CreateObject("x"));
        host.Load("a");
        var x = host.Engine.Find("x")!;
        var failures = new ConcurrentBag<Exception>();
        var t = new Thread(() =>
        {
            foreach (var touch in new Action[] { () => host.Engine.CreateObject("y"), () => x.SetActive(false), () => host.Engine.Destroy(x), () => host.Engine.LoadScene("b") })
            {
                try { touch(); } catch (InvalidOperationException e) { failures.Add(e); }
            }
        });
        t.Start();
        t.Join();
        Assert.Equal(4, failures.Count);
        Assert.True(x.ActiveSelf);
        Assert.Null(host.Engine.Find("y"));
    }
#endif

    // ---- delayed calls ---------------------------------------------------------------------------

    private sealed class Scheduler : Component
    {
        public readonly List<string> Calls = new();
        public int SelfCalls;
        public void Self() { SelfCalls++; Invoke(nameof(Self), 0f); }
        public void A() => Calls.Add("A");
        public void B() => Calls.Add("B");
        public void C() => Calls.Add("C");
        public void CancelB() { Calls.Add("cancelB"); CancelInvoke(nameof(B)); }
        public void ScheduleB() { Calls.Add("scheduleB"); Invoke(nameof(B), 0f); }
    }

    private static (HeadlessHost Host, Scheduler S) SchedulerHost()
    {
        Scheduler? s = null;
        var host = EngineTestKit.Host(e => s = e.CreateObject("timer").AddComponent<Scheduler>());
        host.Load("a");
        return (host, s!);
    }

    [Fact]
    public void A_call_that_schedules_itself_for_now_runs_once_a_frame()
    {
        var (host, s) = SchedulerHost();
        s.Invoke(nameof(Scheduler.Self), 0f);
        host.Frames(5);
        Assert.Equal(5, s.SelfCalls);
        Assert.Equal(1, host.Engine.Delayed.Count);
    }

    [Theory]
    // same due time: in scheduling order; earlier due first whatever the order of scheduling
    [InlineData(new[] { "A:1", "B:1", "C:1" }, "A,B,C")]
    [InlineData(new[] { "C:1", "B:1", "A:1" }, "C,B,A")]
    [InlineData(new[] { "C:1.0", "A:0.5", "B:0.75" }, "A,B,C")]
    // far-off calls (kept apart from the next second's) still come in order among the near ones
    [InlineData(new[] { "C:3", "A:1.5", "B:2.5", "CancelB:2.0" }, "A,cancelB,C")]
    [InlineData(new[] { "B:2.9", "A:0.2", "C:2.9" }, "A,B,C")]
    // a call scheduled by a due call waits for the next frame even when due now; one cancelled by a due call never runs
    [InlineData(new[] { "ScheduleB:0.5", "A:0.5" }, "scheduleB,A,B")]
    [InlineData(new[] { "CancelB:0.5", "B:0.5", "A:0.5" }, "cancelB,A")]
    public void Due_calls_run_by_due_time_then_by_scheduling_order(string[] schedule, string expected)
    {
        var (host, s) = SchedulerHost();
        foreach (var item in schedule)
        {
            var parts = item.Split(':');
            s.Invoke(parts[0], float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
        }
        host.Seconds(3.5f);
        Assert.Equal(expected, string.Join(",", s.Calls));
    }

    [Fact]
    public void Cancelling_most_of_many_pending_calls_leaves_the_rest_due_and_counted()
    {
        var (host, s) = SchedulerHost();
        for (int i = 0; i < 5000; i++) s.Invoke(nameof(Scheduler.A), 0.5f + i * 1e-5f);
        s.Invoke(nameof(Scheduler.B), 0.4f);
        s.CancelInvoke(nameof(Scheduler.A));
        Assert.Equal(1, host.Engine.Delayed.Count);
        Assert.True(s.IsInvoking(nameof(Scheduler.B)));
        host.Seconds(1f);
        Assert.Equal(new[] { "B" }, s.Calls);
        Assert.Equal(0, host.Engine.Delayed.Count);
    }

    // ---- class-wide state ----------------------------------------------------------------------

    [Fact]
    public void A_new_engine_starts_from_the_class_wide_values_of_a_fresh_process()
    {
        var first = RunFixture.Start();
        first.Started();
        Player.score = 77; Player.tcoins = 5; Coin.magnet = true; CharacterSelection.player = 4; BoardSelection.board = 9;
        Assert.NotNull(InGameUi.instance);

        _ = new HeadlessHost(new SceneRegistry().Add("empty", _ => { }));
        Assert.Equal((0, 0, 0, false, 1, 1), (Player.score, Player.tcoins, Player.forwardspeed, Coin.magnet, CharacterSelection.player, BoardSelection.board));
        Assert.Null(InGameUi.instance);
        Assert.Null(Results.instance);
    }

    [Fact]
    public void Each_instance_slot_empties_when_its_component_is_destroyed()
    {
        var host = new HeadlessHost(new SceneRegistry()
            .Add("with", e => { e.CreateObject("share").AddComponent<QelShare>(); e.CreateObject("hud").AddComponent<InGameUi>(); e.CreateObject("results").AddComponent<Results>(); })
            .Add("without", _ => { }));
        host.Load("with").Frames(1);
        Assert.NotNull(QelShare.instance);
        Assert.NotNull(InGameUi.instance);
        Assert.NotNull(Results.instance);

        host.Load("without");
        Assert.Null(QelShare.instance);
        Assert.Null(InGameUi.instance);
        Assert.Null(Results.instance);
    }

    private static class HoldsAList { public static List<int> items = new(); }

    [Fact]
    public void A_class_wide_object_that_a_reset_cannot_copy_back_is_refused_by_name()
    {
        var e = Assert.Throws<InvalidOperationException>(() => ClassWideState.RegisterTypes(new[] { typeof(HoldsAList) }));
        Assert.Contains("HoldsAList.items", e.Message);
    }

    // ---- back and pause --------------------------------------------------------------------------

    private sealed class BackProbe : Component, IBackHandler
    {
        public BackLayer Layer = BackLayer.Screen;
        public bool Takes = true;
        public List<string> Journal = null!;
        public BackLayer BackLayer => Layer;
        public bool OnBack() { Journal.Add(Name); return Takes; }
    }

    [Theory]
    // name:layer:takes:active ... ; the journal shows who was asked, top first
    [InlineData("screen:Screen:y:y|ad:Ad:y:y|panel:Panel:y:y", "ad")]
    [InlineData("screen:Screen:y:y|ad:Ad:y:n|panel:Panel:y:y", "panel")]
    [InlineData("screen:Screen:y:y|sheet:Dialog:n:y|panel:Panel:y:y", "sheet,panel")]
    [InlineData("first:Screen:y:y|second:Screen:y:y", "second")]
    [InlineData("screen:Screen:n:y|panel:Panel:n:y", "panel,screen")]
    [InlineData("screen:Screen:y:n", "")]
    public void Back_goes_to_the_highest_active_handler_and_passes_down_when_declined(string handlers, string asked)
    {
        var journal = new List<string>();
        var host = EngineTestKit.Host(e =>
        {
            foreach (var h in handlers.Split('|'))
            {
                var f = h.Split(':');
                var o = e.CreateObject(f[0]);
                var b = o.AddComponent<BackProbe>();
                b.Layer = Enum.Parse<BackLayer>(f[1]); b.Takes = f[2] == "y"; b.Journal = journal;
                if (f[3] == "n") o.SetActive(false);
            }
        });
        host.Load("a");
        host.Back();
        Assert.Equal(asked, string.Join(",", journal));
    }

    private sealed class Overlay : IBackHandler
    {
        public int Backs;
        public BackLayer BackLayer => BackLayer.Ad;
        public bool OnBack() { Backs++; return true; }
    }

    [Fact]
    public void A_handler_outside_the_scene_sits_over_the_screen_until_it_removes_itself()
    {
        var journal = new List<string>();
        var host = EngineTestKit.Host(e => { var b = e.CreateObject("screen").AddComponent<BackProbe>(); b.Journal = journal; });
        host.Load("a");
        var ad = new Overlay();
        host.Engine.AddBackHandler(ad);
        host.Back();
        host.Engine.RemoveBackHandler(ad);
        host.Back();
        Assert.Equal(1, ad.Backs);
        Assert.Equal(new[] { "screen" }, journal);
    }

    // ---- services and copies ----------------------------------------------------------------------

    private sealed class Clock { public int Now = 42; }
    private sealed class UsesClock : Component { public int Seen = -1; protected internal override void Start() => Seen = Service<Clock>()?.Now ?? 0; }

    [Fact]
    public void A_service_registered_once_by_the_host_is_reached_by_components()
    {
        var services = new Services().Add(new Clock());
        var engine = new Engine(new EngineOptions { Scenes = new SceneRegistry().Add("a", e => e.CreateObject("c").AddComponent<UsesClock>()), Services = services });
        engine.LoadScene("a");
        engine.Frame(1f / 30f);
        Assert.Equal(42, engine.FindComponent<UsesClock>()!.Seen);

        var bare = new Engine(new EngineOptions { Scenes = new SceneRegistry().Add("a", e => e.CreateObject("c").AddComponent<UsesClock>()) });
        bare.LoadScene("a");
        bare.Frame(1f / 30f);
        Assert.Equal(0, bare.FindComponent<UsesClock>()!.Seen);
    }

    private sealed class Collections : Component
    {
        public SceneObject?[] Marks = new SceneObject?[1];
        public int[] Numbers = { 1, 2, 3 };
        public Dictionary<string, SceneObject?> ByName = new();
        public HashSet<string> Flags = new();
    }

    [Fact]
    public void Copies_of_one_template_share_no_array_dictionary_or_set_and_point_into_their_own_tree()
    {
        SceneObject? template = null;
        var host = EngineTestKit.Host(e =>
        {
            template = e.CreateTemplate("t");
            var mark = e.CreateTemplate("mark", template);
            var c = template.AddComponent<Collections>();
            c.Marks[0] = mark; c.ByName["mark"] = mark;
        });
        host.Load("a");
        var one = host.Engine.Instantiate(template!, default, System.Numerics.Quaternion.Identity).GetComponent<Collections>()!;
        var two = host.Engine.Instantiate(template!, default, System.Numerics.Quaternion.Identity).GetComponent<Collections>()!;
        one.Numbers[0] = 99; one.ByName["extra"] = null; one.Flags.Add("hit");

        Assert.Equal(new[] { 1, 2, 3 }, two.Numbers);
        Assert.False(two.ByName.ContainsKey("extra"));
        Assert.Empty(two.Flags);
        Assert.Same(one.Object.FindChild("mark"), one.Marks[0]);
        Assert.Same(one.Object.FindChild("mark"), one.ByName["mark"]);
        Assert.Same(two.Object.FindChild("mark"), two.Marks[0]);
        Assert.Equal(new[] { 1, 2, 3 }, template!.GetComponent<Collections>()!.Numbers);
    }
}
