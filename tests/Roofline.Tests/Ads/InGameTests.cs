/*
 * Runs the game's own scene set on a headless host and checks the ad controller where the game
 * creates it. One test follows the static controller instance from the menu into a level, the
 * other toggles the ad inspector over a running level and watches the host's clock. Both read
 * static instances, so the class joins a collection, whose members xUnit does not run in parallel
 * with each other.
 */
using Roofline.Desktop;
using Roofline.Game.Ads;
using Roofline.Game.Scenes;
using Roofline.Game.Screens;
using Roofline.Platform;
using Roofline.Tests.Movers;

namespace Roofline.Tests.Ads;

/// <summary>The ad controller in the game's own scenes, started the way the window starts them.</summary>
[Collection(RunStatics.Name)]
public class InGameTests
{
    [Fact]
    public void The_first_scene_brings_the_controller_from_its_scene_data_and_it_stays_alone_for_the_launch()
    {
        var host = new HeadlessHost(GameHooks.Scenes(new Log()), seed: 3).Load(SceneCatalog.Menu);
        var c = GoogleAdMobController.instance!;
        Assert.Equal(AdObjects.ObjectName, c.Name);
        Assert.Equal((true, true, true, true), (c.requestOpenApp, c.requestOnlyText, c.requestRVI, c.requestInt));
        Assert.Equal(Roofline.Platform.Ads.AdPosition.Bottom, c.bannerPos);
        host.Load(SceneCatalog.Level1).Frames(2);
        Assert.Same(c, GoogleAdMobController.instance);
        Assert.Single(host.Engine.Objects, o => o.GetComponent<GoogleAdMobController>() != null);
    }

    [Fact]
    public void F9_opens_the_inspector_over_a_level_which_stands_still_and_Esc_closes_it_instead_of_pausing()
    {
        var host = new HeadlessHost(GameHooks.Scenes(new Log()), seed: 3).Load(SceneCatalog.Level1);
        host.Seconds(1);
        GameHooks.ToggleAdInspector(host.Engine);
        host.Frames(1);
        Assert.True(host.Ads.IsInspectorOpen);
        // Read after the frame that opened the inspector, so two more seconds of frames must leave
        // exactly this value.
        double t = host.Time.Time;
        host.Seconds(2);
        Assert.Equal(t, host.Time.Time);

        host.Back();
        host.Frames(1);
        Assert.False(host.Ads.IsInspectorOpen);
        // The back press is spent on the inspector, so the level's own pause must stay off.
        Assert.False(InGameUi.instance!.paused);
        host.Frames(2);
        Assert.True(host.Time.Time > t);

        // a second F9 closes what the first opened
        GameHooks.ToggleAdInspector(host.Engine);
        host.Frames(1);
        GameHooks.ToggleAdInspector(host.Engine);
        host.Frames(1);
        Assert.False(host.Ads.IsInspectorOpen);
        Assert.False(host.Engine.IsHeld);
    }
}
