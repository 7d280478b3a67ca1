/*
 * Assembles the crash effect under one root object and hands its renderers to the CrashEffect
 * component, which goes back to the caller. The two meshes are made on first use and shared by
 * later builds, while the materials are new for each build.
 */
using Roofline.Game.Runner;
using Roofline.Platform;

namespace Roofline.Game.Scenes;

/// <summary>The level's one <see cref="CrashEffect"/>: a flash shell and a dozen sparks, hidden until a crash.</summary>
internal static class CrashLook
{
    public const int Sparks = 12;

    private static readonly Lazy<Mesh> s_unitBox = new(() => Primitives.Box(1f, 1f, 1f));
    private static readonly Lazy<Mesh> s_spark = new(() => Primitives.Box(0.22f, 0.22f, 0.22f));

    public static CrashEffect Build(Engine e)
    {
        var root = e.CreateObject("crash effect");
        var fx = root.AddComponent<CrashEffect>();
        var flash = e.CreateObject("crash flash", root);
        var fr = flash.AddComponent<MeshRenderer>();
        fr.Mesh = s_unitBox.Value;
        // its own material: the effect fades it by its alpha
        fr.Material = new Material("crash flash", new Color(1f, 0.95f, 0.75f, 0.85f)) { Unlit = true };
        fx.flash = fr;
        // Several sparks share each of these two materials, so a change to one shows on all that
        // use it.
        var hot = new Material("crash spark", new Color(1f, 0.72f, 0.18f)) { Unlit = true };
        var white = new Material("crash spark light", new Color(1f, 0.98f, 0.85f)) { Unlit = true };
        for (int i = 0; i < Sparks; i++)
        {
            var s = e.CreateObject("crash spark", root);
            var sr = s.AddComponent<MeshRenderer>();
            sr.Mesh = s_spark.Value;
            // Sparks 0, 3, 6 and 9 are light, the other eight hot.
            sr.Material = i % 3 == 0 ? white : hot;
            fx.sparks.Add(sr);
        }
        return fx;
    }
}
