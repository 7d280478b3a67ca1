using Roofline.Platform;

namespace Roofline.Game.Art;

/// <summary>The clips the scenes hand to their components, by name ("coin", "jump", "music_level1", ...).</summary>
internal static class LevelSounds
{
    public static AudioClip Get(string name) => SoundArt.Get(name);
}
