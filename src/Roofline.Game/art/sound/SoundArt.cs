using System.Collections.Concurrent;
using Roofline.Platform;

namespace Roofline.Game.Art;

/// <summary>
/// Every sound of the game, synthesised in code: 44.1 kHz mono, peaks near 0.8. Effects start and end
/// at silence. The level tracks are rendered on a loop (anything ringing past the end is folded back
/// onto the start), so they repeat without a seam.
/// </summary>
public static class SoundArt
{
    public const int SampleRate = 44100;
    public const float Peak = 0.8f;

    public static readonly IReadOnlyList<string> Names = new[]
    {
        "coin", "jump", "land", "slide", "hit", "fall", "click", "swipe",
        "music_level1", "music_level2", "music_level3", "level_end",
    };

    private static readonly ConcurrentDictionary<string, Lazy<AudioClip>> s_cache = new();

    /// <summary>The clip called <paramref name="name"/> (one of <see cref="Names"/>), made on first use.</summary>
    public static AudioClip Get(string name)
    {
        if (!Names.Contains(name)) throw new ArgumentException($"no sound called '{name}'", nameof(name));
        // the samples wait in the art cache's file until the sound device first plays them (it keeps its own copy)
        return s_cache.GetOrAdd(name, n => new Lazy<AudioClip>(() =>
        {
            var (count, read) = ArtDiskCache.SharedSamplesLater("sound_" + n, () => Make(n));
            return new AudioClip(n, count, read, SampleRate);
        })).Value;
    }

    /// <summary>The looping track of level 1, 2 or 3.</summary>
    public static AudioClip Music(int level) => level is >= 1 and <= 3
        ? Get($"music_level{level}")
        : throw new ArgumentOutOfRangeException(nameof(level), "levels are 1 to 3");

    /// <summary>Makes every clip now, in parallel (for a loading screen).</summary>
    public static void Preload() => Parallel.ForEach(Names, n => Get(n));

    private static float[] Make(string name) => name switch
    {
        "coin" => Sfx.Coin(),
        "jump" => Sfx.Jump(),
        "land" => Sfx.Land(),
        "slide" => Sfx.Slide(),
        "hit" => Sfx.Hit(),
        "fall" => Sfx.Fall(),
        "click" => Sfx.Click(),
        "swipe" => Sfx.Swipe(),
        "level_end" => Sfx.LevelEnd(),
        "music_level1" => Music1(),
        "music_level2" => Music2(),
        "music_level3" => Music3(),
        _ => throw new ArgumentException(name),
    };

    // ---- the level tracks ----------------------------------------------------------------------

    private static float[] Music1()
    {
        // bright pop-punk in G major
        var song = new Song(124, 8, 67, Song.Major);
        song.Chords = new[] { 0, 4, 5, 3, 0, 4, 3, 4 };
        song.Kick = "x.......x.x.....";
        song.Snare = "....x.......x...";
        song.Hat = "x.x.x.x.x.x.x.x.";
        song.FillSnare = "....x.......xxxx";
        song.Melody = new[]
        {
            "4 - 2 4 7 - 4 2", "1 - 4 - 6 5 4 -", "5 - 4 2 5 - 7 -", "3 2 3 4 5 - . .",
            "4 - 2 4 7 - 8 7", "8 - 6 4 1 - 4 -", "5 4 3 2 3 - 5 -", "4 - - . 1 2 3 4",
        };
        return song.Render(bass: Song.BassKind.Eighths, chords: Song.ChordKind.Stabs, lead: Song.LeadKind.Square);
    }

    private static float[] Music2()
    {
        // sunny island groove in F major
        var song = new Song(100, 8, 65, Song.Major);
        song.Chords = new[] { 0, 5, 3, 4, 0, 5, 3, 4 };
        song.Kick = "x...x...x...x...";
        song.Snare = "....x.......x...";
        song.Hat = "xxxxxxxxxxxxxxxx";
        song.Rim = "...x..x....x..x.";
        song.SoftDrums = true;
        song.Melody = new[]
        {
            "4 - - 5 4 2 0 -", "1 - 2 - 5 - 4 -", "3 - 5 - 7 - 5 3", "4 - - - . . 2 3",
            "4 - - 5 7 - 5 4", "5 - 4 2 1 - 2 -", "3 - 2 - 3 5 4 -", "4 - - - . . . .",
        };
        return song.Render(bass: Song.BassKind.Bounce, chords: Song.ChordKind.Marimba, lead: Song.LeadKind.Flute);
    }

    private static float[] Music3()
    {
        // driving synthwave in A minor
        var song = new Song(112, 8, 69, Song.Minor);
        song.Chords = new[] { 0, 5, 2, 6, 0, 5, 2, 6 };
        song.Kick = "x...x...x...x...";
        song.Snare = "....x.......x...";
        song.Hat = "xxxxxxxxxxxxxxxx";
        song.BigSnare = true;
        song.Melody = new[]
        {
            "4 - - 2 4 - 7 -", "5 - 4 - 2 - 0 -", "2 - 4 - 7 - 6 4", "6 - - 4 1 - - .",
            "4 - - 2 4 - 9 -", "8 - 7 - 5 - 4 -", "4 - 5 4 2 - 0 -", "1 - - - 6 - 4 -",
        };
        return song.Render(bass: Song.BassKind.Pulse, chords: Song.ChordKind.Pad, lead: Song.LeadKind.Arp);
    }
}
