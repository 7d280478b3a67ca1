/*
 * Checks that five ad formats follow the same rules for asking, finishing and retrying, using one
 * table of delegates so each test can loop over them. A gate decides from the current outcome
 * whether to ask for a load; a handler applies a named event, then runs the gate or schedules it
 * after the format's delay. Some tests hold every load and set outcomes directly, so that just the
 * gate and handler move them. Others let a scripted network fill or refuse loads and follow the
 * retries on the game's clock.
 */
using Roofline.Game.Ads;
using Roofline.Platform.Ads;
using Roofline.Tests.Movers;
using C = Roofline.Game.Ads.GoogleAdMobController;

namespace Roofline.Tests.Ads;

/// <summary>The gate and the outcome handler shared by five formats, and the retries, on a scripted network.</summary>
[Collection(RunStatics.Name)]
public class OutcomeTests
{
    /// <summary>One gated format as the controller names it.</summary>
    public sealed record Format(string Name, string Unit, string Gate, float Retry, bool Rewarded,
        Func<C, eEventResult> Get, Action<C, eEventResult> Set, Action<C, string> Handle)
    {
        /// <summary>
        /// Keeps failure messages and theory names short; the record's default text would print the
        /// delegates as well.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Each row ties a unit to its gate's method name, its retry delay in seconds and its handler.
    /// The gate name serves both to call the method and to ask whether a retry is pending, so it
    /// must match the controller exactly.
    /// </summary>
    public static readonly Format Banner = new("banner", C.android_Banner_Id, "DoBannerAction", 12f, false, c => c.resultBanner, (c, v) => c.resultBanner = v, (c, id) => c.OnAdBanner(id));
    public static readonly Format Int = new("interstitial", C.android_Interstitial_Id, "DoActionInt", 12f, false, c => c.resultInt, (c, v) => c.resultInt = v, (c, id) => c.OnAdInt(id));
    public static readonly Format IntOT = new("text-only interstitial", C.android_Interstitial_Id_Only_Text, "DoActionIntOT", 12f, false, c => c.resultIntOT, (c, v) => c.resultIntOT = v, (c, id) => c.OnAdIntOT(id));
    public static readonly Format IRV = new("rewarded interstitial", C.android_Rewarded_Interstitial_Id, "DoActionIRV", 9f, true, c => c.resultIRV, (c, v) => c.resultIRV = v, (c, id) => c.OnAdIRV(id));
    public static readonly Format RV = new("rewarded", C.android_Rewarded_Id, "DoActionRV", 5f, true, c => c.resultRV, (c, v) => c.resultRV = v, (c, id) => c.OnAdRV(id));
    public static readonly Format[] Gated = { Banner, Int, IntOT, IRV, RV };

    public static IEnumerable<object[]> Formats() => Gated.Select(f => new object[] { f });

    /// <summary>A controller whose loads are all held by the network, so only the gate and the handler move outcomes.</summary>
    private static AdGame Quiet()
    {
        var g = AdGame.Scripted();
        foreach (var f in Gated) g.Net!.Always(f.Unit, Answer.Hold);
        // The app-open ad is not in the table, so it has to be held separately.
        g.Net!.Always(C.android_OpenAd_Id, Answer.Hold);
        return g;
    }

    /// <summary>
    /// Called by name through reflection, which finds public methods only; a renamed or non-public
    /// gate would give null here and break the tests.
    /// </summary>
    private static void Gate(C c, Format f) => typeof(C).GetMethod(f.Gate)!.Invoke(c, null);

    [Theory]
    // the outcome as a number; whether the gate then asks for a load
    [InlineData(eEventResult.none, true)]
    [InlineData(eEventResult.failed, true)]
    [InlineData(eEventResult.loaded, false)]
    [InlineData(eEventResult.closed, true)]
    [InlineData(eEventResult.failedToLoad, true)]
    [InlineData(eEventResult.failedToShow, true)]
    [InlineData(eEventResult.rewarded, false)]
    [InlineData(eEventResult.opening, false)]
    [InlineData(eEventResult.requested, false)]
    public void The_gate_of_every_format_requests_only_from_an_outcome_that_allows_it(eEventResult before, bool requests)
    {
        var g = Quiet();
        var c = g.Controller;
        foreach (var f in Gated)
        {
            f.Set(c, before);
            int loads = g.Net!.LoadsOf(f.Unit);
            Gate(c, f);
            // Compares two truths, so it fails both when an expected load is missing and when an
            // unwanted one starts.
            Assert.True(requests == (g.Net.LoadsOf(f.Unit) == loads + 1), $"{f}: from {before}");
            Assert.Equal(requests ? eEventResult.requested : before, f.Get(c));
        }
    }

    /// <summary>
    /// Loads stay held, so a new request remains visible as requested. Closed from opening ends
    /// there with a load, though opening alone would not pass the gate: the event must change the
    /// outcome first. Names are case-sensitive, so "loaded" counts as unknown and the gate simply
    /// runs from failedToShow.
    /// </summary>
    [Theory]
    // event name, outcome before -> outcome after, whether a new load starts, whether a retry is pending, grants
    [InlineData("Loaded", eEventResult.requested, eEventResult.loaded, false, false)]
    [InlineData("Opening", eEventResult.loaded, eEventResult.opening, false, false)]
    [InlineData("Closed", eEventResult.opening, eEventResult.requested, true, false)]
    [InlineData("FailedToShow", eEventResult.loaded, eEventResult.requested, true, false)]
    [InlineData("FailedToLoad", eEventResult.requested, eEventResult.failedToLoad, false, true)]
    // applied whatever the outcome was
    [InlineData("Loaded", eEventResult.opening, eEventResult.loaded, false, false)]
    [InlineData("FailedToLoad", eEventResult.loaded, eEventResult.failedToLoad, false, true)]
    [InlineData("Closed", eEventResult.requested, eEventResult.requested, true, false)]
    // an unknown name changes nothing, and the gate still runs
    [InlineData("Clicked", eEventResult.none, eEventResult.requested, true, false)]
    [InlineData("Clicked", eEventResult.loaded, eEventResult.loaded, false, false)]
    [InlineData("loaded", eEventResult.failedToShow, eEventResult.requested, true, false)]
    public void The_outcome_handler_of_every_format_applies_the_event_and_then_gates_or_retries(string id, eEventResult before, eEventResult after, bool loads, bool retry)
    {
        var g = Quiet();
        var c = g.Controller;
        foreach (var f in Gated)
        {
            f.Set(c, before);
            int n = g.Net!.LoadsOf(f.Unit);
            f.Handle(c, id);
            Assert.Equal(after, f.Get(c));
            Assert.True(loads == (g.Net.LoadsOf(f.Unit) == n + 1), $"{f} on {id}: load");
            // A pending retry is a delayed call of the gate itself, so it is looked up under the
            // gate's name.
            Assert.Equal(retry, c.IsInvoking(f.Gate));
        }
        Assert.Equal(0, g.Grants);
    }

    [Fact]
    public void Rewarded_grants_only_for_the_two_rewarded_formats_each_through_its_own_bridge_call_then_asks_for_the_next_ad()
    {
        var g = Quiet();
        var c = g.Controller;
        int rv = 0, irv = 0;
        foreach (var f in Gated)
        {
            f.Set(c, eEventResult.opening);
            int n = g.Net!.LoadsOf(f.Unit);
            // Replaced on each turn, so a grant is credited to the format being handled, and one
            // from an unrewarded format fails the test at once.
            Game.Kit.QelBridge.callBack = () => { if (f == RV) rv++; else if (f == IRV) irv++; else Assert.Fail($"{f} granted"); };
            f.Handle(c, "Rewarded");
            // a rewarded format: none, the grant, then the gate asks at once; the others treat it as an unknown name
            Assert.Equal(f.Rewarded ? eEventResult.requested : eEventResult.opening, f.Get(c));
            Assert.Equal(f.Rewarded ? n + 1 : n, g.Net.LoadsOf(f.Unit));
        }
        Assert.Equal((1, 1), (rv, irv));
    }

    [Theory]
    [MemberData(nameof(Formats))]
    public void A_failing_load_is_tried_again_after_the_formats_own_delay_for_as_long_as_it_fails(Format f)
    {
        var g = AdGame.Scripted(net => net.Always(f.Unit, Answer.NoFill));
        var c = g.Controller;
        g.Notify();
        // Notify does not ask for a banner, so its first load has to be requested here.
        if (f == Banner) c.ShowBanner();
        g.Frames(3);
        Assert.Equal(eEventResult.failedToLoad, f.Get(c));
        Assert.Equal(1, g.Net!.LoadsOf(f.Unit));
        // Taken a few frames after the failure itself, which is why the times below are compared
        // with a tolerance.
        double failedAt = g.Host.Time.Time;

        g.Until(() => g.Net.LoadsOf(f.Unit) == 2, f.Retry + 2);
        Assert.Equal(f.Retry, g.Host.Time.Time - failedAt, 0.2);
        g.Until(() => g.Net.LoadsOf(f.Unit) == 3, f.Retry + 2);
        Assert.Equal(2 * f.Retry, g.Host.Time.Time - failedAt, 0.3);
        // once the unit fills again, the next retry loads it and nothing more is asked
        g.Net.Always(f.Unit, Answer.Fill);
        g.Until(() => f.Get(c) == eEventResult.loaded, f.Retry + 2);
        int loads = g.Net.LoadsOf(f.Unit);
        // Two full delays are enough for a leftover retry to show itself as an extra load.
        g.Seconds(f.Retry * 2);
        Assert.Equal(loads, g.Net.LoadsOf(f.Unit));
        Assert.False(c.IsInvoking(f.Gate));
    }

    [Theory]
    [MemberData(nameof(Formats))]
    public void A_second_failure_within_the_delay_leaves_one_retry_timed_from_the_later_failure(Format f)
    {
        var g = Quiet();
        var c = g.Controller;
        f.Handle(c, "FailedToLoad");
        g.Seconds(f.Retry * 0.5f);
        f.Handle(c, "FailedToLoad");
        double second = g.Host.Time.Time;
        int loads = g.Net!.LoadsOf(f.Unit);

        // Runs just past the moment the first failure's retry was due. With a 12 s delay the
        // failures fall at 0 and 6 s, nothing may load by 12.2 s, and the single retry comes at
        // about 18 s.
        g.Seconds(f.Retry * 0.5f + 0.2f);
        Assert.Equal(loads, g.Net.LoadsOf(f.Unit));
        g.Until(() => g.Net.LoadsOf(f.Unit) > loads, f.Retry);
        Assert.Equal(f.Retry, g.Host.Time.Time - second, 0.2);
        // One load, not two: the later failure replaced the earlier timer instead of adding
        // another.
        Assert.Equal(loads + 1, g.Net.LoadsOf(f.Unit));
        Assert.Equal(eEventResult.requested, f.Get(c));
    }

    [Fact]
    public void Events_of_the_layer_reach_each_formats_own_handler_only()
    {
        // every format but one fails: the failures and loads stay with their own format
        foreach (var loading in Gated)
        {
            // A fresh game for each turn, in which one format fills and the other four are
            // refused, so an event sent to the wrong handler would show up as a wrong outcome.
            var g = AdGame.Scripted(net =>
            {
                foreach (var f in Gated) net.Always(f.Unit, f == loading ? Answer.Fill : Answer.NoFill);
            });
            g.Notify();
            g.Controller.ShowBanner();
            g.Frames(3);
            foreach (var f in Gated)
                Assert.Equal(f == loading ? eEventResult.loaded : eEventResult.failedToLoad, f.Get(g.Controller));
        }
    }
}
