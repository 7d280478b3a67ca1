using System.Diagnostics;
using Roofline.Platform;

namespace Roofline.Bench;

/// <summary>
/// Delayed calls at scale: a component schedules a call every frame (as a bonus place does for 2 s)
/// while <c>pending</c> far-off calls wait. Gives the median cost of a frame's due-call step, which
/// should not grow with the number pending.
/// </summary>
internal static class DelayedCallsLoad
{
    private sealed class Ticker : Component
    {
        public int Calls;
        protected internal override void Update() => Invoke(nameof(Tick), 0f);
        public void Tick() => Calls++;
        public void Later() { }
    }

    public static double MedianMicros(int pending, int frames)
    {
        Ticker? ticker = null;
        var host = new HeadlessHost(new SceneRegistry().Add("timers", e => ticker = e.CreateObject("ticker").AddComponent<Ticker>()));
        host.Log.Capture = false;
        host.Load("timers");
        for (int i = 0; i < pending; i++) ticker!.Invoke(nameof(Ticker.Later), 3600f + i);
        host.Frames(200);
        var (times, _) = Stats.TimeFrames(host, frames);
        if (ticker!.Calls < frames) throw new InvalidOperationException("the per-frame call did not run every frame");
        return Stats.Percentile(times, 0.5);
    }
}
