/*
 * Checks delayed calls by name and stepped sequences against a headless engine that moves in fixed
 * 0.1 s frames. Setup builds two recording components on objects a and b. A test then schedules
 * work, steps the host and compares the recorded strings. Those strings carry the game time or
 * frame number of each run, so both order and timing are tested. Game time already stands at 0.1
 * when Setup returns, so expected times count from there.
 */
using System.Globalization;
using Roofline.Platform;

namespace Roofline.Tests.Core;

public class TimingTests
{
    private sealed class Timer : Component
    {
        public List<string> Calls = new();
        /// <summary>
        /// Two decimals hide the rounding error of summed 0.1 steps, and the invariant culture
        /// keeps the decimal point a dot.
        /// </summary>
        public void Tick() => Calls.Add(string.Create(CultureInfo.InvariantCulture, $"tick@{Time.Time:0.00}"));
        public void Tock() => Calls.Add(string.Create(CultureInfo.InvariantCulture, $"tock@{Time.Time:0.00}"));

        public IEnumerator<Wait> Steps()
        {
            Calls.Add("s0");
            yield return Wait.Seconds(1f);
            Calls.Add(string.Create(CultureInfo.InvariantCulture, $"s1@{Time.Time:0.00}"));
            yield return Wait.NextFrame;
            Calls.Add($"s2@{Time.FrameCount}");
            yield return Wait.EndOfFrame;
            Calls.Add("s3");
            // The lambda reads Flag each time the wait is polled, so a test can release the
            // sequence from outside.
            yield return Wait.Until(() => Flag);
            Calls.Add("s4");
        }

        public bool Flag;
    }

    private static (HeadlessHost, Timer, Timer) Setup()
    {
        // Filled in by the scene callback, which has to run before the return for the non-null
        // marks there to hold.
        Timer? a = null, b = null;
        var host = EngineTestKit.Host(e =>
        {
            a = e.CreateObject("a").AddComponent<Timer>();
            b = e.CreateObject("b").AddComponent<Timer>();
        });
        host.Step = 0.1f;
        host.Load("a");
        return (host, a!, b!);
    }

    [Fact]
    public void Several_calls_of_one_name_run_and_cancel_removes_all_of_them_on_that_component_only()
    {
        var (host, a, b) = Setup();
        a.Invoke("Tick", 0.25f);
        a.Invoke("Tick", 0.45f);
        a.Invoke("Tock", 0.35f);
        b.Invoke("Tick", 0.25f);
        host.Frames(5);                 // scheduled at t = 0.1, now t = 0.6
        // A call runs on the first frame at or past its due time: 0.1 + 0.25 = 0.35 gives 0.40,
        // 0.45 gives 0.50 and 0.55 gives 0.60.
        Assert.Equal(new[] { "tick@0.40", "tock@0.50", "tick@0.60" }, a.Calls);

        a.Invoke("Tick", 1f); a.Invoke("Tick", 2f); b.Invoke("Tick", 1f);
        Assert.True(a.IsInvoking("Tick"));
        a.CancelInvoke("Tick");
        Assert.False(a.IsInvoking("Tick"));
        host.Seconds(3);
        Assert.Equal(3, a.Calls.Count);
        // One tick from the first round and one from the second: cancelling on a left b's pending
        // call alone.
        Assert.Equal(2, b.Calls.Count);
    }

    [Fact]
    public void Unknown_operation_in_a_delayed_call_logs_an_error()
    {
        var (host, a, _) = Setup();
        a.Invoke("NoSuchThing", 0.1f);
        host.Frames(3);
        Assert.Contains(host.Log.Captured, l => l.Level == LogLevel.Error && l.Text.Contains("\"NoSuchThing\"") && l.Text.StartsWith("a:", StringComparison.Ordinal));
    }

    [Fact]
    public void Time_scale_zero_freezes_game_time_delayed_calls_and_waits_while_frames_go_on()
    {
        var (host, a, _) = Setup();
        a.Invoke("Tick", 0.5f);
        a.StartSequence(a.Steps());
        host.Engine.Time.TimeScale = 0f;
        long frames = host.Engine.Time.FrameCount;
        double gameTime = host.Engine.Time.Time;
        host.Seconds(5);

        Assert.Equal(new[] { "s0" }, a.Calls);
        Assert.Equal(gameTime, host.Engine.Time.Time);
        // 5 s in steps of 0.1 s is 50 frames, counted even while game time stands still.
        Assert.Equal(frames + 50, host.Engine.Time.FrameCount);
        Assert.True(host.Engine.Time.UnscaledTime > gameTime + 4.9);

        host.Engine.Time.TimeScale = 1f;
        host.Seconds(1.05f);
        Assert.Contains("tick@0.60", a.Calls);
        // The wait began at 0.1 and lasts 1 s of game time, so the frozen 5 s add nothing to it.
        Assert.Contains(a.Calls, c => c.StartsWith("s1@1.10", StringComparison.Ordinal));
    }

    [Fact]
    public void Sequence_steps_follow_seconds_next_frame_end_of_frame_and_until()
    {
        var (host, a, _) = Setup();
        a.StartSequence(a.Steps());
        Assert.Equal(new[] { "s0" }, a.Calls);         // the first step runs at once
        host.Seconds(1.0f);
        Assert.Equal("s1@1.10", a.Calls[^1]);
        long f = host.Engine.Time.FrameCount;
        host.Frames(1);
        // The end-of-frame wait finishes within the frame that resumed the sequence, so a single
        // frame adds both entries.
        Assert.Equal(new[] { $"s2@{f + 1}", "s3" }, a.Calls.TakeLast(2));
        host.Frames(5);
        Assert.DoesNotContain("s4", a.Calls);
        a.Flag = true;
        host.Frames(1);
        Assert.Equal("s4", a.Calls[^1]);
    }

    [Fact]
    public void Sequences_and_delayed_calls_die_with_their_object()
    {
        var (host, a, _) = Setup();
        a.Invoke("Tick", 0.5f);
        a.StartSequence(a.Steps());
        host.Engine.Destroy(a.Object);
        // Long enough for both the 0.5 s call and the 1 s wait to have come due, had they
        // survived.
        host.Seconds(3);
        Assert.Equal(new[] { "s0" }, a.Calls);
        Assert.Equal(0, host.Engine.Delayed.Count);
    }
}
