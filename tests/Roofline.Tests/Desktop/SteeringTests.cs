using System.Globalization;
using System.Numerics;
using Roofline.Desktop;
using Roofline.Game.Runner;
using Roofline.Game.Scenes;
using Roofline.Platform;
using Roofline.Tests.Movers;
using Xunit.Abstractions;

namespace Roofline.Tests.Desktop;

/// <summary>
/// Steering as a player feels it: level 1 after the countdown, at the cruising speed, on the long start
/// roof, driven through the real input mapper at 60 frames a second with each device at its defaults.
/// A short tap must not throw the rider far, a held key must not take it to the edge in under 0.8 s,
/// and letting go must straighten it within 0.25 s.
/// </summary>
[Collection(RunStatics.Name)]
public sealed class SteeringTests(ITestOutputHelper output)
{
    private const float Dt = LevelRide.Dt;

    public enum Device { RightKey, LeftArrow, Stick, MouseDrag, MouseAcross }

    /// <summary>Sets one device to full steering (or lets go of it) in the raw frame; called every frame while held.</summary>
    private static void Set(DesktopInputFrame f, Device d, bool on)
    {
        switch (d)
        {
            case Device.RightKey: f[Key.D] = on; break;
            case Device.LeftArrow: f[Key.LeftArrow] = on; break;
            case Device.Stick: f.PadConnected = true; f.PadStickX = on ? 1f : 0f; break;
            case Device.MouseDrag:
                // the button goes down where the mouse is, then the mouse moves 200 px right (full steering)
                f.Mouse = new Vector2(on && f.MouseRight ? 840 : 640, 360);
                f.MouseRight = on;
                break;
            case Device.MouseAcross:
                f.Mouse = new Vector2(on ? 1280 : 640, 360);
                break;
        }
    }

    public static TheoryData<Device> AllDevices => new(Enum.GetValues<Device>());

    /// <summary>Every device but the mouse across the window, which has no tap: its steering is where the mouse is.</summary>
    public static TheoryData<Device> TapDevices => new(Device.RightKey, Device.LeftArrow, Device.Stick, Device.MouseDrag);

    private static LevelRide Ride(Device device)
    {
        var ride = new LevelRide(new InputSettings { MouseTilt = device == Device.MouseAcross });
        ride.RunUntilStarted();
        Assert.Equal(RiderTuning.CruiseLevel, Player.forwardspeed);
        Assert.Equal(0f, ride.Rider.Position.X, 3);
        return ride;
    }

    [Theory]
    [MemberData(nameof(TapDevices))]
    public void A_150_ms_tap_moves_the_rider_at_most_a_quarter_of_the_roof(Device device)
    {
        var ride = Ride(device);
        float x0 = ride.Rider.Position.X, most = 0f;
        for (int i = 0; i < 9; i++) { Set(ride.Frame, device, true); ride.Step(); }   // 150 ms
        Set(ride.Frame, device, false);
        for (int i = 0; i < 60; i++)
        {
            ride.Step();
            most = MathF.Max(most, MathF.Abs(ride.Rider.Position.X - x0));
        }
        float quarter = ride.HalfWidth / 2f;
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}: a 150 ms tap moves {1:0.00} units sideways (a quarter of the roof: {2:0.00})", device, most, quarter));
        Assert.True(most > 0.05f, $"{device}: a tap does not steer at all");
        Assert.True(most <= quarter, $"{device}: a tap moves {most:0.00}, more than {quarter:0.00}");
        Assert.Equal(0f, ride.Yaw, 3);
    }

    [Theory]
    [MemberData(nameof(AllDevices))]
    public void Held_steering_takes_at_least_0_8_s_from_the_centre_to_the_edge(Device device)
    {
        var ride = Ride(device);
        int frames = 0;
        while (MathF.Abs(ride.Rider.Position.X) < ride.HalfWidth && frames < 180) { Set(ride.Frame, device, true); ride.Step(); frames++; }
        float seconds = frames * Dt;
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}: held, centre to edge ({1:0.00} units) in {2:0.000} s", device, ride.HalfWidth, seconds));
        Assert.True(frames < 180, $"{device}: held for 3 s and still not at the edge");
        Assert.True(seconds >= 0.8f, $"{device}: at the edge after {seconds:0.000} s");
    }

    [Theory]
    [MemberData(nameof(AllDevices))]
    public void Letting_go_straightens_the_heading_within_a_quarter_second(Device device)
    {
        var ride = Ride(device);
        for (int i = 0; i < 36; i++) { Set(ride.Frame, device, true); ride.Step(); }   // 0.6 s: full steering
        float full = ride.Yaw;
        Assert.True(MathF.Abs(full) > 5f, $"{device}: heading only {full:0.0} degrees when held");
        Set(ride.Frame, device, false);
        int frames = 0;
        while (MathF.Abs(ride.Yaw) > 0.01f && frames < 60) { ride.Step(); frames++; }
        float seconds = frames * Dt;
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}: heading {1:0.0} degrees held, straight {2:0.000} s after letting go", device, full, seconds));
        Assert.True(seconds <= 0.25f, $"{device}: still turned {ride.Yaw:0.00} degrees {seconds:0.000} s after letting go");
    }
}

/// <summary>
/// Level 1 on the headless host at 60 frames a second, first game already played, driven through the
/// real input mapper from a raw desktop frame the test fills in; the rider is the level's own.
/// </summary>
internal sealed class LevelRide
{
    public const float Dt = 1f / 60f;

    public readonly HeadlessHost Host;
    public readonly InputMapper Mapper;
    public readonly DesktopInputFrame Frame = new() { WindowWidth = 1280, WindowHeight = 720, Mouse = new Vector2(640, 360) };
    public readonly SceneObject Rider;
    public readonly Player Player;
    public readonly CharacterMover Mover;
    /// <summary>Half the width of the long start roof.</summary>
    public readonly float HalfWidth;

    /// <param name="obstacleFree">The level's copy without obstacles, for long rides.</param>
    public LevelRide(InputSettings settings, bool obstacleFree = false)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("firstgame", 1);
        Host = obstacleFree
            ? new HeadlessHost(SceneCatalog.Create(rideVariants: true), store, seed: 3, step: Dt).Load(SceneCatalog.Level1 + SceneCatalog.RideSuffix)
            : new HeadlessHost(SceneCatalog.Create(), store, seed: 3, step: Dt).Load(SceneCatalog.Level1);
        Mapper = new InputMapper(settings);
        Rider = Host.FindTag("Player");
        Player = Rider.GetComponent<Player>()!;
        Mover = Rider.GetComponent<CharacterMover>()!;
        HalfWidth = TrackLayout.Plan(LevelStyle.Downtown.Seed, start: true).Roofs[0].HalfWidth;
    }

    /// <summary>Frames with nothing pressed until the countdown is over and the rider is on the roof.</summary>
    public void RunUntilStarted()
    {
        for (int i = 0; i < 600 && !(Player.starting && Mover.IsGrounded); i++) Step();
        Assert.True(Player.starting && Mover.IsGrounded, "the run did not start");
    }

    /// <summary>One frame: the mapper turns the raw frame into the engine's input, then the engine runs.</summary>
    public void Step()
    {
        Mapper.Apply(Frame, Host.Engine.Input, Dt);
        Host.Frames(1);
    }

    /// <summary>The rider's heading, -180 to 180 degrees.</summary>
    public float Yaw
    {
        get
        {
            float y = Rider.Transform.EulerAngles.Y;
            return y > 180f ? y - 360f : y;
        }
    }
}
