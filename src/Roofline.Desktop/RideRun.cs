using System.Diagnostics;
using System.Globalization;
using Roofline.Game.Runner;
using Roofline.Game.Screens;
using Roofline.Platform;
using Roofline.Platform.Ads;

namespace Roofline.Desktop;

/// <summary>
/// Set <see cref="Variable"/> to a number of seconds (the memory benchmark does) and the game, at its usual
/// frame rate and with everything else as a player has it, is ridden by the autopilot for that long: a
/// crash is answered with the results' replay and a full-screen ad is closed once it lets itself be. Then
/// it prints where its memory is (<see cref="MemoryReport"/>) and exits.
/// </summary>
internal static class RideRun
{
    public const string Variable = "ROOFLINE_RIDE_SECONDS";

    public static int Ride(GameWindow window, double seconds)
    {
        var engine = window.Engine;
        var pilot = new RideAutopilot(engine);
        var ads = MobileAds.For(engine);
        var clock = Stopwatch.StartNew();
        double last = 0;
        int replays = 0;
        long frames = 0;
        SceneObject? rider = null;
        while (clock.Elapsed.TotalSeconds < seconds && !engine.App.QuitRequested)
        {
            double now = clock.Elapsed.TotalSeconds;
            float dt = frames == 0 ? 1f / 60f : (float)(now - last);
            last = now;
            if (rider == null || rider.IsDestroyed) rider = engine.FindWithTag("Player");
            var player = rider?.GetComponent<Player>();
            if (rider != null && player != null) pilot.Drive(rider);
            // Esc closes a full-screen ad once its close button is there, as a player would
            if (ads.OnScreen is { IsOnScreen: true }) engine.RequestBack();
            if (player is { die: true } && Results.instance is { lc: true } results) { results.ButtonReplay(); replays++; }
            window.Step(dt, keepInput: true);
            frames++;
        }
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c, $"ride: {clock.Elapsed.TotalSeconds:0.0} s, {frames} frames, {replays} replays, scene {engine.ActiveScene?.Name}"));
        Console.WriteLine("memory: " + window.Renderer.CpuCopies());
        Console.WriteLine(MemoryReport.Describe());
        return 0;
    }
}
