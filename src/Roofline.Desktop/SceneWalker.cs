using System.Numerics;
using System.Runtime.CompilerServices;
using Roofline.Platform;

namespace Roofline.Desktop;

/// <summary>
/// The static meshes of one root object, merged into one mesh per kind of material. Vertices are kept
/// in the root's own space, so moving the root (a track piece teleported ahead) needs no rebuild; the
/// merge is redone only when the set of parts, their meshes or materials, or their place on the root change.
/// </summary>
public sealed class StaticGroup
{
    internal StaticGroup(SceneObject root) { Root = root; }

    public SceneObject Root { get; }
    /// <summary>One merged mesh per material look, drawn with the root's matrix.</summary>
    public List<MergedPart> Parts { get; } = new();
    /// <summary>How often this group has been merged (tests read it).</summary>
    public int Builds { get; internal set; }
    internal readonly List<MeshRenderer> Members = new();
    internal int Signature;
    internal int PendingSignature;
    internal long SeenFrame = -1;
    internal long LastUsedFrame;
}

/// <summary>A merged mesh and the material it is drawn with (the parts' colours are already in the vertex colours).</summary>
public sealed class MergedPart
{
    internal MergedPart(Mesh mesh, Material material, Vector3 center, float radius, bool transparent)
    {
        Mesh = mesh; Material = material; LocalCenter = center; LocalRadius = radius; Transparent = transparent;
    }

    /// <summary>Drawn after the solid geometry, blended (its alpha is in the vertex colours).</summary>
    public bool Transparent { get; }
    public Mesh Mesh { get; }
    public Material Material { get; }
    public Vector3 LocalCenter { get; }
    public float LocalRadius { get; }
}

/// <summary>
/// Sorts the scene's mesh renderers for drawing, once per frame and without allocating in steady state:
/// static ones go into merged <see cref="StaticGroup"/>s per root, the rest are drawn one by one,
/// and those asking for a blob shadow are listed.
/// </summary>
public sealed class SceneWalker
{
    private readonly Dictionary<SceneObject, StaticGroup> _groups = new(ReferenceEqualityComparer.Instance);
    private readonly List<StaticGroup> _retire = new();
    private readonly Dictionary<MaterialKey, List<(Mesh mesh, Matrix4x4 m, Color color)>> _mergeScratch = new();
    private readonly Dictionary<MaterialKey, Material> _mergedMaterials = new();
    private long _frame;

    /// <summary>Groups kept this long without being seen are dropped (their root was switched off or removed).</summary>
    public int RetireAfterFrames { get; set; } = 120;

    public List<MeshRenderer> Dynamic { get; } = new();
    public List<StaticGroup> Groups { get; } = new();
    public List<MeshRenderer> Shadows { get; } = new();
    public List<AnimationController> Animators { get; } = new();
    public List<Text3D> Texts { get; } = new();
    public List<Canvas> Canvases { get; } = new();
    /// <summary>Merged meshes no longer drawn; the renderer frees their GPU copies.</summary>
    public List<Mesh> RetiredMeshes { get; } = new();
    public int GroupCount => _groups.Count;

    public void Walk(Engine engine)
    {
        _frame++;
        Dynamic.Clear(); Groups.Clear(); Shadows.Clear(); RetiredMeshes.Clear();
        Animators.Clear(); Texts.Clear(); Canvases.Clear();
        var objects = engine.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.ActiveInHierarchy) continue;
            var comps = o.Components;
            for (int c = 0; c < comps.Count; c++)
            {
                var comp = comps[c];
                if (!comp.Enabled) continue;
                if (comp is AnimationController anim) { Animators.Add(anim); continue; }
                if (comp is Text3D text) { if (text.Text.Length > 0) Texts.Add(text); continue; }
                if (comp is Canvas canvas) { Canvases.Add(canvas); continue; }
                if (comp is not MeshRenderer mr || mr.Mesh == null || mr.Mesh.Indices.Length == 0) continue;
                if (mr.BlobShadow) Shadows.Add(mr);
                if (mr.Static && mr.VisualSpin == 0 && mr.VisualBob == 0 && mr.Material != null) AddStatic(o, mr);
                else Dynamic.Add(mr);
            }
        }
        for (int i = 0; i < Groups.Count; i++)
        {
            var g = Groups[i];
            if (g.PendingSignature != g.Signature || g.Parts.Count == 0) Rebuild(g);
        }
        if (_frame % 30 == 0) RetireUnused();
    }

    private void AddStatic(SceneObject o, MeshRenderer mr)
    {
        var root = o.Transform;
        while (root.Parent != null) root = root.Parent;
        if (!_groups.TryGetValue(root.Object, out var g))
        {
            g = new StaticGroup(root.Object);
            _groups[root.Object] = g;
        }
        if (g.SeenFrame != _frame)
        {
            g.SeenFrame = _frame;
            g.LastUsedFrame = _frame;
            g.Members.Clear();
            g.PendingSignature = 17;
            Groups.Add(g);
        }
        g.Members.Add(mr);
        var mat = mr.Material!;
        // where the part sits on its root, coarsely: a part moved on its root changes it, the root moving does not
        var rel = o.Transform.Position - root.Position;
        int place = HashCode.Combine((int)MathF.Round(rel.X * 16f), (int)MathF.Round(rel.Y * 16f), (int)MathF.Round(rel.Z * 16f));
        g.PendingSignature = HashCode.Combine(g.PendingSignature, RuntimeHelpers.GetHashCode(mr), mr.Mesh!.Id, mr.Mesh.Version,
            RuntimeHelpers.GetHashCode(mat), mat.Color, mat.MainTexture?.Id ?? 0, place);
    }

    private readonly record struct MaterialKey(Texture? Texture, Color Emissive, float TextureScale, bool Unlit, bool Transparent);

    private void Rebuild(StaticGroup g)
    {
        g.Builds++;
        g.Signature = g.PendingSignature;
        foreach (var p in g.Parts) RetiredMeshes.Add(p.Mesh);
        g.Parts.Clear();
        Matrix4x4.Invert(g.Root.Transform.LocalToWorld, out var toRoot);
        foreach (var list in _mergeScratch.Values) list.Clear();
        foreach (var mr in g.Members)
        {
            var mat = mr.Material!;
            var key = new MaterialKey(mat.MainTexture, mat.Emissive, mat.TextureScale, mat.Unlit, mat.Color.A < 0.995f);
            if (!_mergeScratch.TryGetValue(key, out var list)) _mergeScratch[key] = list = new();
            list.Add((mr.Mesh!, mr.Object.Transform.LocalToWorld * toRoot, mat.Color));
        }
        foreach (var (key, list) in _mergeScratch)
        {
            if (list.Count == 0) continue;
            var mesh = Primitives.Merge(list, g.Root.Name + "/static");
            var (min, max) = mesh.Bounds();
            if (!_mergedMaterials.TryGetValue(key, out var material))
            {
                material = new Material("merged", Color.White) { MainTexture = key.Texture, Emissive = key.Emissive, TextureScale = key.TextureScale, Unlit = key.Unlit };
                _mergedMaterials[key] = material;
            }
            g.Parts.Add(new MergedPart(mesh, material, (min + max) * 0.5f, Vector3.Distance(min, max) * 0.5f, key.Transparent));
        }
    }

    private void RetireUnused()
    {
        _retire.Clear();
        foreach (var g in _groups.Values)
            if (g.Root.IsDestroyed || _frame - g.LastUsedFrame > RetireAfterFrames) _retire.Add(g);
        foreach (var g in _retire)
        {
            _groups.Remove(g.Root);
            foreach (var p in g.Parts) RetiredMeshes.Add(p.Mesh);
        }
    }
}
