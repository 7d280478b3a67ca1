/*
 * Pins down how the engine runs a scene: the order of component hooks, activation, scene changes,
 * failures, destruction, copying and calls by name. A test gives EngineTestKit.Host a builder that
 * fills the scene, loads it, then steps frames or seconds and looks at the result. Probe
 * components write their hooks into a journal list, and order is checked against that. Loading
 * already runs the first frame, which matters wherever frames are counted.
 */
using Roofline.Platform;

namespace Roofline.Tests.Core;

public class EngineLifecycleTests
{
    [Fact]
    public void Hooks_run_in_documented_order_and_creation_sees_the_whole_scene()
    {
        var journal = new List<string>();
        SceneObject? seenByCreate = null;
        var host = EngineTestKit.Host(e =>
        {
            var a = e.CreateObject("A").AddComponent<Probe>();
            a.Journal = journal; a.Label = "A";
            e.CreateObject("B").Tag = "later";
            var finder = e.CreateObject("C").AddComponent<FindOnCreate>();
            // Found is set after AddComponent has returned. If OnCreate ran inside AddComponent it
            // would call the empty default and seenByCreate would stay null, so creation has to
            // wait until the builder is done. The probe's Journal depends on the same delay.
            finder.Found = o => seenByCreate = o;
        });
        host.Load("a");

        // No frame is stepped here, so start, update and late come from the frame that Load runs
        // itself.
        Assert.Equal(new[] { "A:create", "A:enable", "A:start", "A:update", "A:late" }, journal);
        Assert.NotNull(seenByCreate);
        Assert.Equal("B", seenByCreate!.Name);
    }

    private sealed class FindOnCreate : Component
    {
        public Action<SceneObject?> Found = _ => { };
        protected internal override void OnCreate() => Found(Engine.FindWithTag("later"));
    }

    [Fact]
    public void Inactive_object_is_created_on_first_activation_and_started_the_next_frame()
    {
        var journal = new List<string>();
        SceneObject? obj = null;
        var host = EngineTestKit.Host(e =>
        {
            obj = e.CreateObject("sleeper");
            var p = obj.AddComponent<Probe>(); p.Journal = journal;
            // The object is switched off only after its component was added, yet no hook may run:
            // what counts is its state when the builder ends.
            obj.SetActive(false);
        });
        host.Load("a").Frames(3);
        Assert.Empty(journal);

        obj!.SetActive(true);
        // Create and enable run inside SetActive, before any frame, while start waits for the
        // frame that follows.
        Assert.Equal(new[] { "probe:create", "probe:enable" }, journal);
        host.Frames(1);
        Assert.Equal(new[] { "probe:create", "probe:enable", "probe:start", "probe:update", "probe:late" }, journal);

        obj.SetActive(false);
        Assert.Equal("probe:disable", journal[^1]);
    }

    [Fact]
    public void Scene_loads_at_the_next_frame_keeps_survivors_and_class_wide_values()
    {
        SceneObject? keeper = null, local = null;
        var host = EngineTestKit.Host(e =>
        {
            keeper = e.CreateObject("keeper"); keeper.KeepOnLoad();
            // Only the parent is marked to be kept; the child must survive through it.
            e.CreateObject("child", keeper);
            local = e.CreateObject("local");
        });
        host.Load("a");
        Counter.Value = 41;

        // True only means the request was accepted. The old scene stays current until a frame
        // begins, so code after the call still runs in it.
        Assert.True(host.Engine.LoadScene("b"));
        Assert.Equal("a", host.SceneName);            // not before the next frame
        host.Frames(1);
        Assert.Equal("b", host.SceneName);
        Assert.False(keeper!.IsDestroyed);
        Assert.NotNull(keeper.FindChild("child"));
        Assert.True(local!.IsDestroyed);
        // A scene change leaves static fields alone, so values of one run carry over unless
        // something resets them.
        Assert.Equal(41, Counter.Value);
    }

    private static class Counter { public static int Value; }

    /// <summary>
    /// A null name selects the overload that takes a build index, so the rows cover both ways to
    /// ask for a scene.
    /// </summary>
    [Theory]
    [InlineData("nowhere", -1)]
    [InlineData(null, 7)]
    public void Unknown_scene_logs_an_error_and_the_current_scene_stays(string? name, int index)
    {
        var host = EngineTestKit.Host(e => e.CreateObject("here"));
        host.Load("a");
        bool ok = name != null ? host.Engine.LoadScene(name) : host.Engine.LoadScene(index);
        // Stepping on shows that the refused request was not queued either.
        host.Frames(2);

        Assert.False(ok);
        Assert.Equal("a", host.SceneName);
        Assert.NotNull(host.Engine.Find("here"));
        Assert.Contains(host.Log.Captured, l => l.Level == LogLevel.Error && l.Text.Contains("cannot load scene"));
    }

    [Fact]
    public void Reload_by_build_index_rebuilds_the_scene()
    {
        int builds = 0;
        var host = EngineTestKit.Host(e => { builds++; e.CreateObject("x"); });
        host.Load("a");
        var first = host.Engine.Find("x");
        host.Engine.LoadScene(host.Engine.ActiveScene!.BuildIndex);
        host.Frames(1);

        Assert.Equal(2, builds);
        Assert.True(first!.IsDestroyed);
        Assert.NotSame(first, host.Engine.Find("x"));
        // The old object is gone from the engine's list within the same frame in which the new one
        // appears.
        Assert.Single(host.Engine.Objects);
    }

    [Fact]
    public void Exception_in_one_component_is_logged_once_with_its_object_and_stack_then_counted_and_others_go_on()
    {
        Probe? good = null, broken = null;
        var host = EngineTestKit.Host(e =>
        {
            broken = e.CreateObject("broken").AddComponent<Probe>();
            broken.ThrowInUpdate = true;
            good = e.CreateObject("fine").AddComponent<Probe>();
        });
        // Load runs one frame and this adds 99, which makes the 100 updates and 100 failures
        // expected below.
        host.Load("a").Frames(99);

        Assert.Equal(100, good!.Updates);
        var errors = host.Log.Captured.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        // Single proves that the full report comes once, not a hundred times; its second line has
        // to name the failing method, as a stack trace does.
        var full = Assert.Single(errors, t => t.StartsWith("broken: InvalidOperationException in Probe.Update", StringComparison.Ordinal));
        Assert.Contains(nameof(Probe.Update), full.Split('\n')[1]);
        // After the first failure only round totals are logged, so 100 failures leave two more
        // lines and a component that breaks every frame cannot flood the log.
        Assert.Equal(new[] { "broken: Probe.Update has failed 10 times", "broken: Probe.Update has failed 100 times" },
            errors.Where(t => t.Contains("has failed")));
        // The count is looked up by component and operation name together.
        Assert.Equal(100, host.Engine.FailureCount(broken!, "Probe.Update"));
    }

    [Fact]
    public void Destroy_now_hides_at_once_and_removes_at_end_of_frame_destroy_later_waits_game_time()
    {
        SceneObject? now = null, later = null, child = null;
        var journal = new List<string>();
        var host = EngineTestKit.Host(e =>
        {
            now = e.CreateObject("now");
            child = e.CreateObject("child", now);
            later = e.CreateObject("later");
            var p = later.AddComponent<Probe>(); p.Journal = journal;
        });
        host.Load("a");
        host.Engine.Destroy(now);
        // Destroying switches the object off at once, but it is only marked destroyed once a frame
        // has run, and its child goes with it.
        Assert.False(now!.ActiveInHierarchy);
        host.Frames(1);
        Assert.True(now.IsDestroyed);
        Assert.True(child!.IsDestroyed);

        host.Engine.Destroy(later, 1f);
        // With the time scale at 0 three seconds of frames add no game time, so the one-second
        // delay must not run down.
        host.Engine.Time.TimeScale = 0f;
        host.Seconds(3);
        Assert.False(later!.IsDestroyed);
        host.Engine.Time.TimeScale = 1f;
        // The extra 0.05 leaves room for the frame step, as a delay can only end on a frame.
        host.Seconds(1.05f);
        Assert.True(later.IsDestroyed);
        // The object is still active when its time comes, so it has to be disabled before it is
        // told it was destroyed.
        Assert.Equal(new[] { "probe:disable", "probe:destroyed" }, journal.TakeLast(2));
    }

    [Fact]
    public void Instantiate_copies_children_components_and_remaps_references_inside_the_copy()
    {
        SceneObject? template = null;
        var host = EngineTestKit.Host(e =>
        {
            template = e.CreateTemplate("coin");
            template.Tag = "coin";
            var child = e.CreateTemplate("mark", template);
            var holder = template.AddComponent<Holder>();
            // These point at the template's own tree in three ways: the root, a child and an entry
            // in a list. The copy has to turn them into its matching objects.
            holder.Self = template; holder.Child = child; holder.Items = new List<SceneObject> { child };
        });
        host.Load("a");
        var copy = host.Engine.Instantiate(template!, new(1, 2, 3), System.Numerics.Quaternion.Identity);
        host.Frames(1);

        var h = copy.GetComponent<Holder>()!;
        Assert.Equal("coin", copy.Tag);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), copy.Position);
        Assert.Same(copy, h.Self);
        Assert.Same(copy.FindChild("mark"), h.Child);
        Assert.Same(copy.FindChild("mark"), h.Items[0]);
        // The list itself must be new. With a shared one, adding to a copy would change the
        // template and later copies.
        Assert.NotSame(template!.GetComponent<Holder>()!.Items, h.Items);
        Assert.True(h.WasStarted);
        // Only the copy may start; the template stays dormant and serves as a pattern.
        Assert.False(template.GetComponent<Holder>()!.WasStarted);
    }

    private sealed class Holder : Component
    {
        public SceneObject? Self, Child;
        public List<SceneObject> Items = new();
        public bool WasStarted;
        protected internal override void Start() => WasStarted = true;
    }

    [Fact]
    public void Focus_and_pause_events_reach_active_components()
    {
        var journal = new List<string>();
        var host = EngineTestKit.Host(e => { var p = e.CreateObject("p").AddComponent<Probe>(); p.Journal = journal; });
        host.Load("a");
        host.Focus(false).Focus(true).Pause(true).Pause(false);
        // The last four entries are taken because loading has already written the start-up hooks
        // into the journal.
        Assert.Equal(new[] { "probe:blur", "probe:focus", "probe:pause", "probe:resume" }, journal.TakeLast(4));
    }

    [Fact]
    public void Calling_an_operation_by_name_reaches_every_component_that_has_it()
    {
        var journal = new List<string>();
        SceneObject? o = null;
        var host = EngineTestKit.Host(e =>
        {
            o = e.CreateObject("o");
            var a = o.AddComponent<Probe>(); a.Journal = journal; a.Label = "a";
            var b = o.AddComponent<Probe>(); b.Journal = journal; b.Label = "b";
        });
        host.Load("a");
        // Three cases in turn: both probes answer Ping, none has Missing, and both throw in Fail.
        o!.CallOperation("Ping");
        o.CallOperation("Missing");
        o.CallOperation("Fail");

        Assert.Equal(new[] { "a:ping", "b:ping" }, journal.Where(j => j.EndsWith("ping", StringComparison.Ordinal)));
        // An unknown name is logged as an error on the object and does not throw, so the call
        // after it still runs.
        Assert.Contains(host.Log.Captured, l => l.Level == LogLevel.Error && l.Text == "o: no component has the operation \"Missing\"");
        // Two reports show that the first probe's exception did not keep the second from being
        // called.
        Assert.Equal(2, host.Log.Captured.Count(l => l.Text.StartsWith("o: InvalidOperationException in Probe.Fail", StringComparison.Ordinal)));
    }
}
