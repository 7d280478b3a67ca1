using System.Collections.Concurrent;
using Roofline.Platform;

namespace Roofline.Game.Scenes;

/// <summary>The clips the scenes hand to their components, by name ("coin", "jump", "music_level1", ...).</summary>
internal static class LevelSounds
{
    private static readonly ConcurrentDictionary<string, AudioClip> s_quiet = new();

    public static AudioClip Get(string name) =>
        // short silent stand-ins until the made sounds are in
        s_quiet.GetOrAdd(name, n => new AudioClip(n, new float[n.StartsWith("music", StringComparison.Ordinal) ? 44100 * 4 : 44100 / 3]));
}
