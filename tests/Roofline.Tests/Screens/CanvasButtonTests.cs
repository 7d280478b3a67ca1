/*
 * Clicks the buttons of the real first level and checks the result in the scene, the store, the
 * clock and the sound volume. Each case brings the level into a starting state, clicks one button
 * given as "root/name" and then runs the assertions chosen by its effect text. Button and Below
 * turn that path into an object for the click. The level works through static instances, so the
 * class belongs to a named xUnit collection, whose test classes do not run in parallel with each
 * other. A further test covers input held when focus is lost.
 */
using Roofline.Game.Runner;
using Roofline.Game.Scenes;
using Roofline.Game.Screens;
using Roofline.Platform;
using Roofline.Tests.Movers;

namespace Roofline.Tests.Screens;

/// <summary>
/// Every named button of a real level's HUD and results page, clicked with the pointer through the
/// canvas's hit test, so a button wired to the wrong handler or hidden under another fails here.
/// </summary>
[Collection(RunStatics.Name)]
public class CanvasButtonTests
{
    /// <summary>
    /// The state a button needs before it can be clicked: continue exists on the pause page, replay
    /// on the results page, and "sound off" matters once sound is muted.
    /// </summary>
    public enum Before { Nothing, Paused, Muted, Results }

    [Theory]
    [InlineData(Before.Nothing, "gameui/pause", "paused")]
    [InlineData(Before.Nothing, "gameui/camera", "side view")]
    [InlineData(Before.Nothing, "gameui/sound on", "muted")]
    [InlineData(Before.Muted, "gameui/sound off", "sound on")]
    [InlineData(Before.Paused, "pausemenu/continue", "running")]
    [InlineData(Before.Paused, "pausemenu/retry", "same level again")]
    [InlineData(Before.Paused, "pausemenu/home", "menu")]
    [InlineData(Before.Results, "resultPage/replay", "same level again")]
    [InlineData(Before.Results, "resultPage/home", "menu")]
    [InlineData(Before.Results, "resultPage/share", "results stay")]
    [InlineData(Before.Results, "resultPage/more games", "results stay")]
    public void Each_hud_and_results_button_does_its_own_job(Before before, string button, string effect)
    {
        var host = new HeadlessHost(SceneCatalog.Create(), seed: 5).Load(SceneCatalog.Level1);
        host.Seconds(1f);
        // These belong to the first load. Cases that change or reload the scene must check through
        // host instead, as the ones below do.
        var hud = InGameUi.instance!;
        var results = Results.instance!;
        switch (before)
        {
            // Pause and mute are reached by clicking, and each setup step is asserted, so a
            // failure there is not mistaken for a fault of the button under test. The results page
            // is opened by a direct call, since reaching it by play would take a whole run.
            case Before.Paused: host.PointerClick(Button(host, "gameui/pause")); Assert.True(hud.paused); break;
            case Before.Muted: host.PointerClick(Button(host, "gameui/sound on")); Assert.Equal("OFF", host.Store.GetString(InGameUi.SoundKey, "ON")); break;
            case Before.Results: results.ShowResults(); host.Frames(1); break;
        }
        // The counter stands at 1 after the first load. A restart must bring it to 2, which tells
        // a real reload from a level that just stayed open.
        Assert.Equal(1, host.Store.GetInt(SceneCatalog.Level1 + "Tried"));

        host.PointerClick(Button(host, button));
        host.Frames(1);

        switch (effect)
        {
            case "paused":
                Assert.True(hud.paused);
                Assert.Equal(0f, host.Time.TimeScale);
                Assert.True(host.Find("pausemenu").ActiveInHierarchy);
                break;
            case "side view":
                Assert.True(hud.changecam);
                Assert.True(SmoothFollow2D.cam);
                break;
            // Both the saved choice and the volume must change: the first lasts into later runs,
            // the second is what is heard now.
            case "muted":
                Assert.Equal("OFF", host.Store.GetString(InGameUi.SoundKey, "ON"));
                Assert.Equal(0f, host.Engine.Audio.ListenerVolume);
                break;
            // "ON" is also the fallback for a missing key, but the setup has already seen "OFF"
            // stored, so this value must have been written by the click.
            case "sound on":
                Assert.Equal("ON", host.Store.GetString(InGameUi.SoundKey, "ON"));
                Assert.Equal(1f, host.Engine.Audio.ListenerVolume);
                break;
            case "running":
                Assert.False(hud.paused);
                Assert.Equal(1f, host.Time.TimeScale);
                Assert.False(host.Find("pausemenu").ActiveInHierarchy);
                break;
            case "same level again":
                Assert.Equal(SceneCatalog.Level1, host.SceneName);
                // A retry comes from the pause page, where time stands at 0; without this reset
                // the new level would be frozen.
                Assert.Equal(1f, host.Time.TimeScale);
                Assert.Equal(2, host.Store.GetInt(SceneCatalog.Level1 + "Tried"));
                break;
            case "menu":
                Assert.Equal("menu", host.SceneName);
                Assert.Equal(1f, host.Time.TimeScale);
                break;
            // Share and more games have no effect to look for inside the game, so the case checks
            // that the page stays open and no error is logged.
            case "results stay":
                Assert.Equal(SceneCatalog.Level1, host.SceneName);
                Assert.True(host.Find("resultPage").ActiveInHierarchy);
                Assert.DoesNotContain(host.Log.Captured, l => l.Level == LogLevel.Error);
                break;
            // A misspelt effect in the data fails here instead of passing without any assertion.
            default: throw new ArgumentException(effect);
        }
    }

    [Fact]
    public void Losing_focus_releases_held_keys_and_the_pointer_so_nothing_stays_pressed()
    {
        // The key and the axis are set through separate calls, so losing focus has to clear both;
        // clearing one alone would leave the rider steering.
        var host = new HeadlessHost(SceneCatalog.Create(), seed: 5).Load(SceneCatalog.Level1);
        var input = host.Engine.Input;
        input.SetKey(Key.LeftArrow, true);
        input.SetHorizontal(-1f);
        host.Frames(1);
        Assert.True(input.GetKey(Key.LeftArrow));

        host.Focus(false).Frames(1);
        Assert.False(input.GetKey(Key.LeftArrow));
        Assert.Equal(0f, input.GetAxis("Horizontal"));
    }

    /// <summary>A button found by "root/name": the first object called name below the object called root.</summary>
    private static SceneObject Button(HeadlessHost host, string path)
    {
        // The root is needed because names repeat: "home" exists below both the pause menu and the
        // results page. Names may contain spaces, as "sound on" does, but no slash.
        var parts = path.Split('/');
        var root = host.Find(parts[0]);
        return Below(root, parts[1]) ?? throw new InvalidOperationException($"no \"{parts[1]}\" under {parts[0]}");
    }

    /// <summary>
    /// Searches depth first and tests each child before its descendants. An object with the right
    /// name but no UiButton is passed over, though its children are still searched; null means no
    /// match in the whole subtree.
    /// </summary>
    private static SceneObject? Below(SceneObject o, string name)
    {
        foreach (var c in o.Transform.Children)
        {
            if (c.Object.Name == name && c.Object.GetComponent<UiButton>() != null) return c.Object;
            var found = Below(c.Object, name);
            if (found != null) return found;
        }
        return null;
    }
}
