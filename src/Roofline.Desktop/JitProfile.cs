using System.Runtime;
using Roofline.Platform;

namespace Roofline.Desktop;

/// <summary>
/// The runtime's start-up profile: a launch records which methods it compiled, and the next launch of
/// the same first scene compiles them on a background thread while the window opens. Without it the
/// frame thread compiled about 200 methods (some 25 ms) between the window opening and the first frame:
/// the framework's generic code over the game's own value types, which ahead-of-time compilation cannot
/// hold. The profile lives in the art cache's folder of this build and goes with it; the runtime itself
/// passes over what it recorded of an assembly that has changed since.
/// </summary>
internal static class JitProfile
{
    /// <summary>Plays the last profile of <paramref name="scene"/> (null: the default start) from <paramref name="folder"/> and records this launch's.</summary>
    public static void Start(string folder, string? scene, Log log)
    {
        // the runtime records into a folder that is there; a damaged profile it passes over by itself
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"start-up profile: cannot make {folder} ({e.Message}); this launch compiles as it goes");
            return;
        }
        ProfileOptimization.SetProfileRoot(folder);
        ProfileOptimization.StartProfile(FileName(scene));
    }

    /// <summary>One file per first scene; a name given on the command line becomes part of a file name only as plain letters, digits and underscores.</summary>
    internal static string FileName(string? scene)
    {
        string part = scene == null ? "default" : scene.Length is > 0 and <= 64 && scene.All(c => char.IsAsciiLetterOrDigit(c) || c == '_') ? scene : "other";
        return "start-" + part + ".jitprofile";
    }
}
