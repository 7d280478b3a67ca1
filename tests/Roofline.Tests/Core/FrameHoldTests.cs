/*
 * Checks what stops and what goes on while an owner holds the engine. Build makes a scene with a
 * game counter, an overlay counter whose object runs while held, and a falling body, then runs two
 * frames so that everything is moving. Each test takes its numbers, calls Hold, runs frames,
 * compares, and calls Release with the same owner object. The counters add up hooks and time, so a
 * frozen object shows as an unchanged number and a running one as exactly one more per frame.
 */
using System.Numerics;
using Roofline.Platform;

namespace Roofline.Tests.Core;

/// <summary>Holding the frames (a full-screen ad is up): the game stands still, the holder's own objects go on.</summary>
public class FrameHoldTests
{
    /// <summary>Counts its hooks and the time it was given; schedules and sequences on request.</summary>
    private sealed class Counter : Component, IBackHandler
    {
        public int Updates, Lates, Guis, Backs, Ticks, Steps, Starts;
        public float Unscaled, Scaled;
        public BackLayer Layer = BackLayer.Screen;
        public BackLayer BackLayer => Layer;
        public bool OnBack() { Backs++; return true; }
        protected internal override void Start() => Starts++;
        /// <summary>
        /// Both clocks are summed per update, so an object that misses frames also misses their
        /// time, and a jump in the delta after a hold would show in the sum.
        /// </summary>
        protected internal override void Update() { Updates++; Unscaled += Time.UnscaledDeltaTime; Scaled += Time.DeltaTime; }
        protected internal override void LateUpdate() => Lates++;
        protected internal override void OnGui(Gui gui) => Guis++;
        public void Tick() => Ticks++;
        /// <summary>
        /// Never ends by itself; each resume adds one step and waits another 0.1 s, so Steps stands
        /// still only if the sequence is not resumed.
        /// </summary>
        public IEnumerator<Wait> Stepping() { while (true) { Steps++; yield return Wait.Seconds(0.1f); } }
    }

    private sealed class CountingRenderer : IRenderer
    {
        public int Frames;
        public void Render(Engine engine) => Frames++;
    }

    private sealed class Scene
    {
        public HeadlessHost Host = null!;
        public Counter Game = null!, Overlay = null!;
        public PhysicsBody Body = null!;
        public CountingRenderer Renderer = new();
    }

    private static Scene Build()
    {
        var s = new Scene();
        s.Host = EngineTestKit.Host(e =>
        {
            s.Game = e.CreateObject("game").AddComponent<Counter>();
            var o = e.CreateObject("overlay");
            // The flag belongs to the object, not the component. It is the one thing that lets
            // this counter update during a hold while the otherwise equal game counter does not.
            o.RunsWhileHeld = true;
            s.Overlay = o.AddComponent<Counter>();
            // Both counters accept every back press, so the layer alone decides which of them gets
            // it.
            s.Overlay.Layer = BackLayer.Ad;
            var falling = e.CreateObject("falling");
            falling.Transform.Position = new Vector3(0, 50, 0);
            s.Body = falling.AddComponent<PhysicsBody>();
        });
        s.Host.Engine.Renderer = s.Renderer;
        // Two frames let the components start and count before a test takes its first numbers.
        s.Host.Load("a").Frames(2);
        return s;
    }

    [Fact]
    public void While_held_game_time_hooks_physics_calls_and_sequences_stand_still_and_go_on_from_there_after_release()
    {
        var s = Build();
        var host = s.Host;
        s.Game.Invoke(nameof(Counter.Tick), 0.5f);
        s.Game.StartSequence(s.Game.Stepping());
        // Uses up 0.1 s of the call's 0.5 s and gets the sequence going, so the hold interrupts
        // both midway.
        host.Frames(3);
        double time = host.Time.Time;
        int updates = s.Game.Updates, lates = s.Game.Lates, guis = s.Game.Guis, steps = s.Game.Steps;
        int overlayUpdates = s.Overlay.Updates, drawn = s.Renderer.Frames;
        float y = s.Body.Object.Position.Y, overlayUnscaled = s.Overlay.Unscaled;
        var owner = new object();

        host.Engine.Hold(owner);
        host.Frames(30);   // a second of real time, far past the call's due time
        Assert.True(host.Engine.IsHeld);
        Assert.Equal(time, host.Time.Time);
        // The hold leaves the time scale at 1, so game code that reads or sets the scale sees no
        // trace of it.
        Assert.Equal(1f, host.Time.TimeScale);
        // The last pair expects no tick: the call had 0.4 s left and a whole second has passed, so
        // it would have fired if real time counted towards it.
        Assert.Equal((updates, lates, guis, steps, 0), (s.Game.Updates, s.Game.Lates, s.Game.Guis, s.Game.Steps, s.Game.Ticks));
        Assert.Equal(y, s.Body.Object.Position.Y);
        // the overlay runs every frame on real time, and every frame is drawn
        Assert.Equal(overlayUpdates + 30, s.Overlay.Updates);
        // Compared to four decimals because the left side is a single product and the right side a
        // sum of 30 floats.
        Assert.Equal(30 * host.Step, s.Overlay.Unscaled - overlayUnscaled, 4);
        Assert.Equal(drawn + 30, s.Renderer.Frames);

        host.Engine.Release(owner);
        Assert.False(host.Engine.IsHeld);
        host.Frames(1);
        Assert.Equal(updates + 1, s.Game.Updates);
        Assert.True(s.Body.Object.Position.Y < y, "the body falls again");
        // the call had 0.4 s still to wait when the hold began, and waits them out now
        Assert.Equal(0, s.Game.Ticks);
        // With the one frame after release this makes about 0.33 s of the remaining 0.4 s, so the
        // call must still wait; the next 0.15 s takes it to about 0.48 s and past its due time.
        host.Seconds(0.3f);
        Assert.Equal(0, s.Game.Ticks);
        host.Seconds(0.15f);
        Assert.Equal(1, s.Game.Ticks);
        // The deltas the game object was given add up to the game clock, so the held second was
        // neither handed to it late nor added to the clock.
        Assert.Equal(host.Time.Time, s.Game.Scaled, 3);
    }

    [Fact]
    public void While_held_the_queue_drains_back_goes_to_the_top_handler_new_overlay_parts_start_and_scene_loads_wait()
    {
        var s = Build();
        var host = s.Host;
        var owner = new object();
        host.Engine.Hold(owner);

        bool ran = false;
        var poster = new Thread(() => host.Engine.Post(() => ran = true));
        poster.Start();
        // Joining before the frame makes sure the action is already queued, so a single held frame
        // has to run it.
        poster.Join();
        host.Frames(1);
        Assert.True(ran);

        host.Back();
        Assert.Equal((1, 0), (s.Overlay.Backs, s.Game.Backs));

        // a part made for the overlay while held starts and runs; one made for the game waits
        var part = host.Engine.CreateObject("overlay part");
        part.RunsWhileHeld = true;
        var partCounter = part.AddComponent<Counter>();
        var late = host.Engine.CreateObject("late game object").AddComponent<Counter>();
        host.Frames(2);
        // Two updates in two frames mean that Start and the first Update come in the same frame.
        // The part has no parent, so it runs because of its own flag and not through the overlay.
        Assert.Equal((1, 2), (partCounter.Starts, partCounter.Updates));
        Assert.Equal((0, 0), (late.Starts, late.Updates));

        // The request is accepted during the hold, but the scene changes only once frames run
        // freely again: still "a" after three held frames, "b" one frame after the release.
        Assert.True(host.Engine.LoadScene("b"));
        host.Frames(3);
        Assert.Equal("a", host.SceneName);

        host.Engine.Release(owner);
        host.Frames(1);
        Assert.Equal("b", host.SceneName);
    }

    [Fact]
    public void Two_holders_keep_the_game_held_until_both_let_go_and_a_second_hold_by_one_owner_is_one()
    {
        var s = Build();
        var host = s.Host;
        object ad = new(), inspector = new();
        host.Engine.Hold(ad);
        // The same owner holds twice but releases once below. If holds were counted, one would be
        // left after both releases and the game would stay held at the end.
        host.Engine.Hold(ad);
        host.Engine.Hold(inspector);
        host.Engine.Release(ad);
        // Taken after the first owner has let go, so the unchanged count below is owed to the
        // second owner alone.
        int updates = s.Game.Updates;
        host.Frames(2);
        Assert.True(host.Engine.IsHeld);
        Assert.Equal(updates, s.Game.Updates);
        host.Engine.Release(inspector);
        host.Frames(2);
        Assert.False(host.Engine.IsHeld);
        Assert.Equal(updates + 2, s.Game.Updates);
    }
}
