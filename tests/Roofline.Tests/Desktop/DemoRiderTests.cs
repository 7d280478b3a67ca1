/*
 * Drives the demo scene without a window, from a hand-made input frame through the input mapper to
 * the rider's position. Each step applies the mapper to the engine's input first and then runs one
 * host frame, so that frame sees the steering just set.
 */
using System.Numerics;
using Roofline.Desktop;
using Roofline.Platform;
using Roofline.Tests.Movers;

namespace Roofline.Tests.Desktop;

/// <summary>The demo scene's skater steers from the same input as the level's rider: the tilt the input mapper writes.</summary>
[Collection(RunStatics.Name)]
public sealed class DemoRiderTests
{
    /// <summary>
    /// Shared by the host's step and the mapper, so input and game advance by the same time.
    /// </summary>
    private const float Dt = 1f / 60f;

    public enum Steer { KeyD, RightArrow, KeyA, LeftArrow, Stick }

    [Theory]
    [InlineData(Steer.KeyD, 1)]
    [InlineData(Steer.RightArrow, 1)]
    [InlineData(Steer.KeyA, -1)]
    [InlineData(Steer.LeftArrow, -1)]
    [InlineData(Steer.Stick, 1)]
    public void Held_steering_moves_the_demo_rider_to_that_side_and_letting_go_stops_it(Steer steer, int side)
    {
        var host = new HeadlessHost(GameHooks.Scenes(new Log()), seed: 3, step: Dt).Load(DemoScene.Name);
        var mapper = new InputMapper(new InputSettings());
        var frame = new DesktopInputFrame { WindowWidth = 1280, WindowHeight = 720, Mouse = new Vector2(640, 360) };
        var rider = host.FindTag("Player");
        // The sign of x tells the side only because the rider starts at the middle.
        Assert.Equal(0f, rider.Position.X, 3);

        Hold(frame, steer, true);
        for (int i = 0; i < 30; i++) { mapper.Apply(frame, host.Engine.Input, Dt); host.Frames(1); }   // 0.5 s
        float held = rider.Position.X;
        // Multiplying by side lets one check serve both directions: at x = -0.8 with side -1 the
        // product is 0.8.
        Assert.True(side * held > 0.5f, $"{steer}: held for 0.5 s, the rider is at x = {held:0.00}");
        Assert.True(MathF.Abs(held) <= 3f, $"{steer}: past the roof's edge at x = {held:0.00}");

        Hold(frame, steer, false);
        // This half second lets the sideways motion die out; only the next one must leave x
        // unchanged.
        for (int i = 0; i < 30; i++) { mapper.Apply(frame, host.Engine.Input, Dt); host.Frames(1); }
        float settled = rider.Position.X;
        for (int i = 0; i < 30; i++) { mapper.Apply(frame, host.Engine.Input, Dt); host.Frames(1); }
        Assert.Equal(settled, rider.Position.X, 3);
    }

    private static void Hold(DesktopInputFrame f, Steer steer, bool on)
    {
        switch (steer)
        {
            case Steer.KeyD: f[Key.D] = on; break;
            case Steer.RightArrow: f[Key.RightArrow] = on; break;
            case Steer.KeyA: f[Key.A] = on; break;
            case Steer.LeftArrow: f[Key.LeftArrow] = on; break;
            // The stick only pushes right, which fits its row's side of 1. Letting go centres it
            // but leaves the pad connected.
            case Steer.Stick: f.PadConnected = true; f.PadStickX = on ? 1f : 0f; break;
        }
    }
}
