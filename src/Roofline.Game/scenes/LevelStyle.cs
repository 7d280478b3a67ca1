using Roofline.Game.Art;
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
    public required CityTheme Theme { get; init; }
    public required int Seed { get; init; }
    public required string Music { get; init; }

    public float FogStart { get; init; } = 130f;
    /// <summary>Short of the 405 units to the recycled track edge, so a new piece never shows up in view.</summary>
    public float FogEnd { get; init; } = 330f;
    public bool Night => Theme == CityTheme.Night;
    /// <summary>The harbour: water under the piers instead of streets, boats on it.</summary>
    public bool Harbour => Theme == CityTheme.Harbour;
    /// <summary>Where the buildings' walls end: the street, or the sea bed under the harbour's piers.</summary>
    public float GroundY { get; init; } = -CityArt.StreetDepth;
    public float SunIntensity { get; init; } = 0.8f;
    /// <summary>Share of the palette's ambient light: with the sun on top, light roofs would wash out to white.</summary>
    public float AmbientScale { get; init; } = 0.72f;

    public SkyPalette Sky => CityArt.SkyColors(Theme);

    public static readonly LevelStyle Downtown = new() { Key = "downtown", Theme = CityTheme.Downtown, Seed = 1100, Music = "music_level1" };

    public static readonly LevelStyle Harbour_ = new() { Key = "harbour", Theme = CityTheme.Harbour, Seed = 2200, Music = "music_level2", GroundY = -9f };

    public static readonly LevelStyle NightSkyline = new()
    {
        // a bright moon: the rider and the obstacles, lighter than the roofs, must stand out from them
        Key = "night", Theme = CityTheme.Night, Seed = 3300, Music = "music_level3", FogStart = 110f, FogEnd = 320f, SunIntensity = 0.9f, AmbientScale = 1.15f,
    };
}
