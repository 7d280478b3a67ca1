using System.Globalization;
using System.Numerics;
using Roofline.Desktop;
using Roofline.Game.Runner;
using Roofline.Platform;
using Roofline.Tests.Movers;
using Xunit.Abstractions;

namespace Roofline.Tests.Desktop;

/// <summary>
/// A newcomer on the keyboard for a minute of level 1 (its obstacle-free copy), through the real input
/// mapper: fidgety taps of A or D every half second to two seconds, a held key back towards the middle
/// once it sees the rider drifting (looking every quarter second), Space at every gap. Nobody steers
/// off the side by accident.
/// </summary>
[Collection(RunStatics.Name)]
public sealed class NewcomerRideTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_newcomer_rides_a_minute_without_steering_off_the_roof(int seed)
    {
        const float dt = LevelRide.Dt;
        var ride = new LevelRide(new InputSettings(), obstacleFree: true);
        var (host, keys, rider, player, mover) = (ride.Host, ride.Frame, ride.Rider, ride.Player, ride.Mover);
        var rnd = new Random(seed);

        float t = 0, nextTap = 0.5f, tapEnd = -1f, widest = 0f;
        Key tap = Key.D, back = Key.A;
        bool correcting = false;
        int taps = 0, frames = 0;
        while (frames < 60 * 60)
        {
            var p = rider.Transform.Position;
            if (player.starting)
            {
                frames++;
                t += dt;
                widest = MathF.Max(widest, MathF.Abs(p.X));
                if (t > nextTap)
                {
                    tap = rnd.Next(2) == 0 ? Key.D : Key.A;
                    tapEnd = t + 0.1f + 0.25f * (float)rnd.NextDouble();
                    nextTap = t + 0.5f + 1.5f * (float)rnd.NextDouble();
                    taps++;
                }
                if (frames % 15 == 0)
                {
                    if (MathF.Abs(p.X) > 4f) { correcting = true; back = p.X > 0 ? Key.A : Key.D; }
                    else if (MathF.Abs(p.X) < 1f) correcting = false;
                }
            }
            keys[Key.A] = keys[Key.D] = false;
            if (correcting) keys[back] = true;
            else if (t < tapEnd) keys[tap] = true;
            bool gapAhead = mover.IsGrounded && !host.Engine.Physics.Raycast(p + new Vector3(0, 0.5f, 5f), -Vector3.UnitY, 4f, out _);
            keys[Key.Space] = gapAhead && !keys[Key.Space];
            ride.Step();
            Assert.False(host.Log.Has("die"), $"fell off at x = {p.X:0.0}, z = {p.Z:0.0} after {t:0.0} s");
            Assert.True(frames > 0 || host.Time.Time < 8, "the run did not start");
        }
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "seed {0}: {1} taps in a minute, widest {2:0.0} units from the middle", seed, taps, widest));
        Assert.True(taps > 30);
    }
}
