using System.Numerics;
using Roofline.Game.Scenes;
using Roofline.Game.Screens;
using Roofline.Platform;

namespace Roofline.Tests.Screens;

/// <summary>The splash, the loading page and the turning indicator.</summary>
public sealed class StartupTests
{
    /// <summary>Runs until the menu is the active scene and gives the game time it was built at.</summary>
    private static double MenuAt(HeadlessHost host)
    {
        Assert.True(host.Until(() => host.SceneName == SceneCatalog.Menu, 20f), "the menu never came");
        // the load is applied at the start of the frame after it was asked for: one step earlier
        return host.Time.Time - host.Step;
    }

    [Fact]
    public void A_launch_starts_at_the_splash_and_without_a_big_ad_the_menu_comes_3_5_s_later()
    {
        var host = ScreenHost.Host();
        // the window loads the first scene of the catalog
        host.Load(host.Engine.Scenes.Entries[0].Name);
        Assert.Equal(SceneCatalog.Splash, host.SceneName);
        Assert.Equal(0, host.Engine.ActiveScene!.BuildIndex);
        host.Seconds(3.3f);
        Assert.Equal(SceneCatalog.Splash, host.SceneName);
        Assert.InRange(MenuAt(host), 3.5 - 0.04, 3.5 + 0.04);
        Assert.DoesNotContain(host.Log.Captured, l => l.Level == LogLevel.Error);
    }

    [Theory]
    // the menu comes 3 s + 0.1 s + the polls every 0.1 s while the big ad is up + 0.2 s + 0.2 s after launch
    [InlineData(0.0, false, 3.5)]
    [InlineData(2.0, false, 5.4)]
    [InlineData(0.35, false, 3.8)]
    [InlineData(0.0, true, 3.5)]
    [InlineData(2.0, true, 5.4)]
    public void The_splash_waits_out_the_big_ad_then_shows_a_ready_open_ad_and_the_menu_0_2_s_later(double bigAdSeconds, bool openAd, double menuAt)
    {
        var host = ScreenHost.Host(step: 1f / 120f).Load(SceneCatalog.Splash);
        var kit = new RecordingKit(host.Engine) { BigAdSeconds = bigAdSeconds, OpenAdReady = openAd };
        host.Screen<SplashScreen>().kit = kit;

        double at = MenuAt(host);
        Assert.InRange(at, menuAt - 0.03, menuAt + 0.03);
        Assert.InRange(kit.At("ShowBigAd"), 3.0 - 0.02, 3.0 + 0.02);
        Assert.Equal(1, kit.Count("ShowBigAd"));
        Assert.Equal(openAd ? 1 : 0, kit.Count("ShowOpenAd"));
        if (openAd) Assert.InRange(at - kit.At("ShowOpenAd"), 0.2 - 0.02, 0.2 + 0.02);
        // the open ad is asked for only once the big ad has gone
        Assert.True(kit.At("IsOpenAdAvailable") >= kit.At("ShowBigAd") + bigAdSeconds);
    }

    [Fact]
    public void The_loading_page_counts_frames_to_100_percent_and_stops_the_bar_once_full_then_opens_the_menu()
    {
        // the page's bar starts as a sliver and is full a little before the menu comes
        // 240 frames a second: the page lives 288 frames, far past 100
        var host = ScreenHost.Host(step: 1f / 240f).Load(SceneCatalog.Loading);
        var page = host.Screen<Loadingpage>();
        Assert.NotNull(page.bar);
        var percents = new List<int>();
        float lastScale = 0;
        while (host.SceneName == SceneCatalog.Loading)
        {
            percents.Add(page.count1);
            Assert.Equal(page.count1.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%", page.count!.Text);
            lastScale = page.bar!.Transform.LocalScale.X;
            host.Frames(1);
        }
        Assert.Equal(100, percents.Max());
        Assert.True(percents.Count(p => p == 100) > 100, "the page should have lived long past 100 frames");
        Assert.Equal(Enumerable.Range(1, 100), percents.Take(100));
        // the bar grows 0.8 a second while at most 1, so it stops within one step past full
        Assert.InRange(lastScale, 1f, 1f + 0.8f / 240f + 1e-4f);
        Assert.Equal(SceneCatalog.Menu, host.SceneName);
        Assert.InRange(host.Time.Time - host.Step, 1.2 - 0.01, 1.2 + 0.01);
    }

    [Fact]
    public void A_page_without_a_bar_says_so_and_still_counts()
    {
        var scenes = new SceneRegistry()
            .Add("page", e => e.CreateObject("page").AddComponent<Loadingpage>())
            .Add("menu", _ => { });
        var host = new HeadlessHost(scenes).Load("page");
        host.Frames(5);
        Assert.Equal(6, host.Screen<Loadingpage>().count1);
        Assert.Contains(host.Log.Captured, l => l.Level == LogLevel.Warning && l.Text.Contains("no object named \"bar\""));
    }

    [Fact]
    public void The_indicator_cycles_its_text_every_half_second_after_one_and_turns_three_degrees_a_frame()
    {
        var host = ScreenHost.Host().Load(SceneCatalog.Splash);
        var rot = host.Screen<loadRotater>();
        var seen = new List<(double At, string Text)>();
        string last = "";
        while (host.Time.Time < 3.2)
        {
            string t = rot.loadingTxt!.Text;
            if (t != last) { seen.Add((host.Time.Time, t)); last = t; }
            host.Frames(1);
        }
        Assert.Equal(new[] { "Loading.", "Loading..", "Loading...", "Loading.", "Loading..", "Loading..." }, seen.Select(s => s.Text));
        double[] expected = { 0, 1.0, 1.5, 2.0, 2.5, 3.0 };
        for (int i = 1; i < expected.Length; i++) Assert.InRange(seen[i].At, expected[i] - 0.001, expected[i] + 1 / 30.0 + 0.001);
        Assert.DoesNotContain(seen, s => s.Text.Length > 10);

        // the turn: -3 degrees about z in every frame the indicator has run, the load frame included
        var want = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -3f * host.Time.FrameCount * MathF.PI / 180f);
        Assert.True(MathF.Abs(Quaternion.Dot(rot.Transform.LocalRotation, want)) > 0.99999f, $"turned to {rot.Transform.LocalRotation}, not {want}");
    }
}
