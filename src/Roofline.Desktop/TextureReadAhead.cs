using Roofline.Platform;
using PTexture = Roofline.Platform.Texture;

namespace Roofline.Desktop;

/// <summary>
/// When a scene has been built, the pictures its active parts draw and whose pixels wait in the art cache's
/// files are read on workers, while the frame thread runs the scene's first frame up to the draw; else the
/// first draw reads them one after another (the help sheet alone is about 9 ms). Only active parts: an idle
/// picture read now would hold its pixels until it is first drawn.
/// </summary>
internal static class TextureReadAhead
{
    /// <summary>On the frame thread: gathers the pictures and starts their reading; the task ends when all are read.</summary>
    public static Task Start(Engine engine)
    {
        var pictures = Gather(engine.Objects);
        if (pictures.Count == 0) return Task.CompletedTask;
        return Task.Run(() => Parallel.ForEach(pictures, static t => t.ReadAhead()));
    }

    /// <summary>The distinct pictures of active renderers and images among <paramref name="objects"/> that still wait in a file.</summary>
    internal static List<PTexture> Gather(IReadOnlyList<SceneObject> objects)
    {
        var seen = new HashSet<PTexture>(ReferenceEqualityComparer.Instance);
        var pictures = new List<PTexture>();
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.ActiveInHierarchy) continue;
            var parts = o.Components;
            for (int c = 0; c < parts.Count; c++)
            {
                var t = parts[c] switch
                {
                    MeshRenderer { Enabled: true } r => r.Material?.MainTexture,
                    SpriteRenderer { Enabled: true } s => s.Sprite?.Texture,
                    UiImage { Enabled: true } u => u.Sprite?.Texture,
                    _ => null,
                };
                if (t != null && t.WaitsInFile && seen.Add(t)) pictures.Add(t);
            }
        }
        return pictures;
    }
}
