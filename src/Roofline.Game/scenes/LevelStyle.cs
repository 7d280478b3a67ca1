using System.Numerics;
using Roofline.Platform;

namespace Roofline.Game.Scenes;

/// <summary>How a level scene is built: obstacles can be left out for rides that test the track alone.</summary>
public sealed record LevelOptions
{
    /// <summary>Obstacles (low barriers, slide bars, side blocks) on the roofs.</summary>
    public bool Obstacles { get; init; } = true;

    public static readonly LevelOptions Default = new();
    public static readonly LevelOptions NoObstacles = new() { Obstacles = false };
}

/// <summary>The look and the layout seed of one level.</summary>
public sealed record LevelStyle
{
    public required string Key { get; init; }
    public required int Seed { get; init; }
    public required string Music { get; init; }

    public required Color SkyTop { get; init; }
    public required Color SkyHorizon { get; init; }
    public required Color Fog { get; init; }
    public required Color Ambient { get; init; }
    public float FogStart { get; init; } = 130f;
    /// <summary>Short of the 405 units to the recycled track edge, so a new piece never shows up in view.</summary>
    public float FogEnd { get; init; } = 330f;
    public bool Night { get; init; }

    public required Color Sun { get; init; }
    public float SunIntensity { get; init; } = 1f;
    public Vector3 SunEuler { get; init; } = new(50, -35, 0);

    /// <summary>Facade colours the buildings pick from.</summary>
    public required Color[] Facades { get; init; }
    public required Color RoofTop { get; init; }
    public required Color RoofEdge { get; init; }
    public required Color Street { get; init; }
    /// <summary>Window glass by day; at night, lit windows glow in <see cref="WindowGlow"/>.</summary>
    public required Color Glass { get; init; }
    public Color WindowGlow { get; init; } = new(1f, 0.85f, 0.5f);
    /// <summary>Share of lit windows at night.</summary>
    public float LitWindows { get; init; }
    public Color[] Neon { get; init; } = Array.Empty<Color>();

    /// <summary>The harbour: water under the piers instead of streets, boats on it.</summary>
    public bool Harbour { get; init; }
    public float GroundY { get; init; } = -38f;

    public static readonly LevelStyle Downtown = new()
    {
        Key = "downtown", Seed = 1100, Music = "music_level1",
        SkyTop = new(0.22f, 0.48f, 0.88f), SkyHorizon = new(0.78f, 0.87f, 0.96f), Fog = new(0.74f, 0.83f, 0.93f),
        Ambient = new(0.50f, 0.52f, 0.58f), Sun = new(1f, 0.96f, 0.88f), SunIntensity = 1.05f,
        Facades = new Color[] { new(0.80f, 0.52f, 0.40f), new(0.86f, 0.80f, 0.68f), new(0.62f, 0.66f, 0.72f), new(0.92f, 0.88f, 0.80f), new(0.55f, 0.40f, 0.34f), new(0.70f, 0.76f, 0.80f) },
        RoofTop = new(0.62f, 0.62f, 0.64f), RoofEdge = new(0.78f, 0.76f, 0.72f), Street = new(0.30f, 0.31f, 0.34f),
        Glass = new(0.32f, 0.46f, 0.62f),
    };

    public static readonly LevelStyle Harbour_ = new()
    {
        Key = "harbour", Seed = 2200, Music = "music_level2", Harbour = true, GroundY = -9f,
        SkyTop = new(0.30f, 0.50f, 0.78f), SkyHorizon = new(0.98f, 0.82f, 0.64f), Fog = new(0.86f, 0.80f, 0.74f),
        Ambient = new(0.52f, 0.50f, 0.50f), Sun = new(1f, 0.86f, 0.68f), SunIntensity = 1.0f, SunEuler = new(28, -60, 0),
        Facades = new Color[] { new(0.30f, 0.52f, 0.58f), new(0.72f, 0.30f, 0.22f), new(0.82f, 0.66f, 0.30f), new(0.46f, 0.50f, 0.56f), new(0.24f, 0.36f, 0.54f), new(0.78f, 0.78f, 0.74f) },
        RoofTop = new(0.50f, 0.53f, 0.55f), RoofEdge = new(0.84f, 0.70f, 0.22f), Street = new(0.16f, 0.34f, 0.44f),
        Glass = new(0.36f, 0.44f, 0.50f),
    };

    public static readonly LevelStyle NightSkyline = new()
    {
        Key = "night", Seed = 3300, Music = "music_level3", Night = true,
        SkyTop = new(0.02f, 0.03f, 0.10f), SkyHorizon = new(0.20f, 0.10f, 0.30f), Fog = new(0.08f, 0.06f, 0.16f),
        Ambient = new(0.26f, 0.26f, 0.38f), Sun = new(0.55f, 0.62f, 0.95f), SunIntensity = 0.45f, SunEuler = new(40, 30, 0),
        FogStart = 110f, FogEnd = 320f,
        Facades = new Color[] { new(0.18f, 0.20f, 0.28f), new(0.24f, 0.22f, 0.30f), new(0.14f, 0.16f, 0.22f), new(0.28f, 0.26f, 0.34f) },
        RoofTop = new(0.20f, 0.21f, 0.26f), RoofEdge = new(0.32f, 0.32f, 0.40f), Street = new(0.06f, 0.06f, 0.09f),
        Glass = new(0.08f, 0.10f, 0.16f), LitWindows = 0.35f,
        Neon = new Color[] { new(1f, 0.15f, 0.65f), new(0.1f, 0.95f, 1f), new(0.6f, 0.3f, 1f), new(1f, 0.8f, 0.15f) },
    };
}
