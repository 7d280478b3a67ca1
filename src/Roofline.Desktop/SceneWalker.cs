using System.Numerics;
using System.Runtime.CompilerServices;
using Roofline.Platform;

namespace Roofline.Desktop;

/// <summary>
/// The static meshes of one root object, merged per kind of material and cut into chunks of track, so
/// what is out of view or past the fog is not drawn. Vertices are kept in the root's own space, so
/// moving the root (a track piece teleported ahead) needs no rebuild; the merge is redone only when the
/// set of parts, their meshes or materials, or their place on the root change. Roots with the same
/// parts (two pieces of one kind, a level loaded again) share one merge.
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
    internal ulong Signature;
    internal ulong PendingSignature;
    internal SharedMerge? Shared;
    /// <summary>The bounds of all its parts in the root's space, centre and half size.</summary>
    internal Vector3 LocalCenter, LocalExtent;
    internal Matrix4x4 ToRoot;
    internal long SeenFrame = -1;
    internal long LastUsedFrame;
}

/// <summary>A merged mesh and the material it is drawn with (the parts' colours are already in the vertex colours).</summary>
public sealed class MergedPart
{
    internal MergedPart(Mesh mesh, Material material, Vector3 min, Vector3 max, bool transparent, float[] detailRadius, int[] detailTriangles)
    {
        Mesh = mesh; Material = material; Transparent = transparent;
        LocalCenter = (min + max) * 0.5f; LocalExtent = (max - min) * 0.5f; LocalRadius = LocalExtent.Length();
        _detailRadius = detailRadius;
        _detailTriangles = detailTriangles;
    }

    // its triangles run from the largest shape to the smallest: for each size met, from the largest down,
    // how many triangles belong to shapes at least that size
    private readonly float[] _detailRadius;
    private readonly int[] _detailTriangles;

    /// <summary>
    /// How many of its triangles, from the first, belong to shapes whose bounding radius is at least
    /// <paramref name="minRadius"/>: drawn from far off, the rest would be under a pixel.
    /// </summary>
    public int TrianglesFrom(float minRadius)
    {
        int n = 0;
        for (int k = 0; k < _detailRadius.Length && _detailRadius[k] >= minRadius; k++) n = _detailTriangles[k];
        return n;
    }

    /// <summary>Drawn after the solid geometry, blended (its alpha is in the vertex colours).</summary>
    public bool Transparent { get; }
    public Mesh Mesh { get; }
    public Material Material { get; }
    public Vector3 LocalCenter { get; }
    /// <summary>Half the size of its bounds in the root's space.</summary>
    public Vector3 LocalExtent { get; }
    public float LocalRadius { get; }
    /// <summary>On the GPU already: a part out of view needs nothing more of its frame.</summary>
    internal bool Uploaded;
}

/// <summary>One merge, used by every root whose parts hash alike.</summary>
internal sealed class SharedMerge
{
    public readonly List<MergedPart> Parts = new();
    public int Users;
    public long LastUsedFrame;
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
    private readonly Dictionary<ulong, SharedMerge> _merges = new();
    private readonly List<ulong> _retireMerges = new();
    private long _frame;

    /// <summary>Groups kept this long without being seen are dropped (their root was switched off or removed).</summary>
    public int RetireAfterFrames { get; set; } = 120;
    /// <summary>A merge no root uses is kept this long, so a level loaded again reuses it.</summary>
    public int KeepUnusedMergesFrames { get; set; } = 3600;
    /// <summary>Merged geometry is cut into chunks this long (along z, the way the track runs), and split off beyond ±<see cref="ChunkSide"/> in x.</summary>
    public float ChunkLength { get; set; } = 100f;
    public float ChunkSide { get; set; } = 50f;
    /// <summary>
    /// A group whose root lies farther than this from the camera is out of sight (the far plane is nearer
    /// by more than a track piece's length): it is merged on a later frame, one such group a frame, and
    /// not drawn until then.
    /// </summary>
    public float MergeLaterBeyond { get; set; } = 1500f;
    /// <summary>Merges made so far (a shared one is counted once).</summary>
    public int MergesMade { get; private set; }
    public int MergeCount => _merges.Count;

    /// <summary>The meshes of merges no root uses now, kept so that a replay finds them made.</summary>
    internal IEnumerable<Mesh> IdleMergeMeshes() =>
        _merges.Values.Where(m => m.Users <= 0).SelectMany(m => m.Parts).Select(p => p.Mesh);

    public List<MeshRenderer> Dynamic { get; } = new();
    public List<StaticGroup> Groups { get; } = new();
    public List<MeshRenderer> Shadows { get; } = new();
    public List<AnimationController> Animators { get; } = new();
    public List<Text3D> Texts { get; } = new();
    public List<Canvas> Canvases { get; } = new();
    /// <summary>The first active object tagged "MainCamera" (the one that draws the scene), if any.</summary>
    public SceneObject? MainCamera { get; private set; }
    /// <summary>The first enabled sun in the scene, if any.</summary>
    public DirectionalLight? Light { get; private set; }
    /// <summary>Active children named like a rider's posed parts ("body", "legs", "board"), with their parents.</summary>
    public List<(SceneObject Parent, string Part, SceneObject Child)> PoseParts { get; } = new();
    /// <summary>Merged meshes no longer drawn; the renderer frees their GPU copies.</summary>
    public List<Mesh> RetiredMeshes { get; } = new();
    public int GroupCount => _groups.Count;

    public void Walk(Engine engine)
    {
        _frame++;
        Dynamic.Clear(); Groups.Clear(); Shadows.Clear(); RetiredMeshes.Clear();
        Animators.Clear(); Texts.Clear(); Canvases.Clear(); PoseParts.Clear();
        MainCamera = null; Light = null;
        var objects = engine.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.ActiveInHierarchy) continue;
            if (MainCamera == null && o.Tag == "MainCamera") MainCamera = o;
            var name = o.Name;
            if ((name == "body" || name == "legs" || name == "board") && o.Transform.Parent is { } parent) PoseParts.Add((parent.Object, name, o));
            var comps = o.Components;
            for (int c = 0; c < comps.Count; c++)
            {
                var comp = comps[c];
                if (!comp.Enabled) continue;
                if (comp is AnimationController anim) { Animators.Add(anim); continue; }
                if (comp is Text3D text) { if (text.Text.Length > 0) Texts.Add(text); continue; }
                if (comp is Canvas canvas) { Canvases.Add(canvas); continue; }
                if (comp is DirectionalLight sun) { Light ??= sun; continue; }
                if (comp is not MeshRenderer mr || mr.Mesh == null || mr.Mesh.IndexCount == 0) continue;
                if (mr.BlobShadow) Shadows.Add(mr);
                if (mr.Static && mr.VisualSpin == 0 && mr.VisualBob == 0 && mr.Material != null) AddStatic(o, mr);
                else Dynamic.Add(mr);
            }
        }
        // a new merge of a group far off (a track piece parked out of sight) waits for a frame that
        // merges nothing else, one a frame: a level's first frame merges only what it shows
        bool busy = false;
        StaticGroup? far = null;
        var eye = MainCamera?.Transform.Position ?? Vector3.Zero;
        for (int i = 0; i < Groups.Count; i++)
        {
            var g = Groups[i];
            if (g.PendingSignature == g.Signature && g.Parts.Count > 0) continue;
            bool made = _merges.ContainsKey(g.PendingSignature);
            if (!made && MainCamera != null && Vector3.DistanceSquared(g.Root.Transform.Position, eye) > MergeLaterBeyond * MergeLaterBeyond)
            {
                far ??= g;
                continue;
            }
            if (!made) busy = true;
            Rebuild(g);
        }
        if (far != null && !busy) Rebuild(far);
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
            g.PendingSignature = 1469598103934665603UL;
            Matrix4x4.Invert(root.LocalToWorld, out g.ToRoot);
            Groups.Add(g);
        }
        g.Members.Add(mr);
        var mat = mr.Material!;
        // what the part looks like and where it sits on its root, coarsely, not which renderer it is:
        // alike roots share a merge, a part moved on its root changes it, the root moving does not
        var rel = o.Transform.LocalToWorld * g.ToRoot;
        ulong h = g.PendingSignature;
        h = Mix(h, Q(rel.M11, 256) ^ Q(rel.M12, 256) << 20 ^ Q(rel.M13, 256) << 40);
        h = Mix(h, Q(rel.M21, 256) ^ Q(rel.M22, 256) << 20 ^ Q(rel.M23, 256) << 40);
        h = Mix(h, Q(rel.M31, 256) ^ Q(rel.M32, 256) << 20 ^ Q(rel.M33, 256) << 40);
        h = Mix(h, Q(rel.M41, 16) ^ Q(rel.M42, 16) << 20 ^ Q(rel.M43, 16) << 40);
        h = Mix(h, mr.Mesh!.Id); h = Mix(h, mr.Mesh.Version);
        h = Mix(h, RuntimeHelpers.GetHashCode(mat)); h = Mix(h, mat.Color.GetHashCode()); h = Mix(h, mat.MainTexture?.Id ?? 0);
        h = Mix(h, mat.Emissive.GetHashCode()); h = Mix(h, BitConverter.SingleToInt32Bits(mat.TextureScale)); h = Mix(h, mat.Unlit ? 1 : 0);
        g.PendingSignature = h;
    }

    private static long Q(float v, float steps) => (long)MathF.Round(v * steps) & 0xFFFFF;

    private static ulong Mix(ulong h, long v)
    {
        h ^= (ulong)v + 0x9E3779B97F4A7C15UL + (h << 6) + (h >> 2);
        return h * 0x100000001B3UL;
    }

    private readonly record struct MaterialKey(Texture? Texture, Color Emissive, float TextureScale, bool Unlit, bool Transparent);

    private void Rebuild(StaticGroup g)
    {
        g.Builds++;
        g.Signature = g.PendingSignature;
        Release(g);
        if (!_merges.TryGetValue(g.Signature, out var shared))
        {
            shared = Merge(g);
            _merges[g.Signature] = shared;
        }
        shared.Users++;
        g.Shared = shared;
        g.Parts.AddRange(shared.Parts);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in shared.Parts)
        {
            min = Vector3.Min(min, p.LocalCenter - p.LocalExtent);
            max = Vector3.Max(max, p.LocalCenter + p.LocalExtent);
        }
        if (shared.Parts.Count == 0) min = max = Vector3.Zero;
        g.LocalCenter = (min + max) * 0.5f;
        g.LocalExtent = (max - min) * 0.5f;
    }

    private void Release(StaticGroup g)
    {
        g.Parts.Clear();
        if (g.Shared == null) return;
        g.Shared.Users--;
        g.Shared.LastUsedFrame = Math.Max(g.Shared.LastUsedFrame, g.LastUsedFrame);
        g.Shared = null;
    }

    private SharedMerge Merge(StaticGroup g)
    {
        MergesMade++;
        var shared = new SharedMerge();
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
            var merged = Primitives.Merge(list, g.Root.Name + "/static");
            if (!_mergedMaterials.TryGetValue(key, out var material))
            {
                material = new Material("merged", Color.White) { MainTexture = key.Texture, Emissive = key.Emissive, TextureScale = key.TextureScale, Unlit = key.Unlit };
                _mergedMaterials[key] = material;
            }
            foreach (var (mesh, radius, triangles) in Chunks(merged))
            {
                var (min, max) = mesh.Bounds();
                shared.Parts.Add(new MergedPart(mesh, material, min, max, key.Transparent, radius, triangles));
            }
        }
        // merged, parts with a copy elsewhere let their arrays go until a merge needs them again
        foreach (var mr in g.Members) mr.Mesh!.ReleaseArrays();
        return shared;
    }

    /// <summary>
    /// Cuts a merged mesh into chunks by where each triangle's middle lies: bands along z, and left,
    /// middle and right in x. A whole track piece in one mesh would be drawn whenever any of it is in view.
    /// Within a chunk the triangles run from the largest shape to the smallest (a shape is a set of
    /// triangles joined by shared vertices), so drawing it from far off can stop where shapes get too
    /// small to see (<see cref="MergedPart.TrianglesFrom"/>).
    /// </summary>
    private List<(Mesh Mesh, float[] Radius, int[] Triangles)> Chunks(Mesh merged)
    {
        var result = new List<(Mesh, float[], int[])>();
        var v = merged.Vertices;
        var idx = merged.Indices;
        var (min, max) = merged.Bounds();
        bool whole = max.Z - min.Z <= ChunkLength * 1.25f && MathF.Max(-min.X, max.X) <= ChunkSide;
        int tris = idx.Length / 3;
        int bands = whole ? 1 : Math.Max(1, (int)MathF.Ceiling((max.Z - min.Z) / ChunkLength));
        var level = ShapeLevels(v, idx);
        var chunkOf = new int[tris];
        var counts = new int[bands * 3];
        for (int t = 0; t < tris; t++)
        {
            int k = 0;
            if (!whole)
            {
                var c = (v[idx[t * 3]] + v[idx[t * 3 + 1]] + v[idx[t * 3 + 2]]) / 3f;
                int side = c.X < -ChunkSide ? 0 : c.X > ChunkSide ? 2 : 1;
                // off to the sides (the far rows) twice as long: seen from far, they are mostly in view together
                int band = Math.Clamp((int)((c.Z - min.Z) / (side == 1 ? ChunkLength : ChunkLength * 2)), 0, bands - 1);
                k = band * 3 + side;
            }
            chunkOf[t] = k;
            counts[k]++;
        }
        var remap = new int[v.Length];
        var stamp = new int[v.Length];
        var n = merged.Normals; var uv = merged.Uvs; var col = merged.Colors;
        for (int k = 0; k < counts.Length; k++)
        {
            if (counts[k] == 0) continue;
            // the chunk's triangles, largest shape first; a shape's triangles keep their order
            var keys = new long[counts[k]];
            int w = 0;
            for (int t = 0; t < tris; t++)
                if (chunkOf[t] == k) keys[w++] = (long)(MaxLevel - level[t]) << 32 | (uint)t;
            Array.Sort(keys);
            var order = new List<int>();
            var ci = new int[counts[k] * 3];
            var radius = new List<float>();
            var upTo = new List<int>();
            w = 0;
            for (int q = 0; q < keys.Length; q++)
            {
                int t = (int)(keys[q] & 0xFFFFFFFF);
                float r = LevelRadius(level[t]);
                if (radius.Count == 0 || radius[^1] != r) { radius.Add(r); upTo.Add(0); }
                upTo[^1] = q + 1;
                for (int j = 0; j < 3; j++)
                {
                    int i = idx[t * 3 + j];
                    if (whole) { ci[w++] = i; continue; }
                    if (stamp[i] != k + 1) { stamp[i] = k + 1; remap[i] = order.Count; order.Add(i); }
                    ci[w++] = remap[i];
                }
            }
            // a merge kept whole keeps its vertices: only the order of its triangles changes
            if (whole)
            {
                merged.Indices = ci;
                result.Add((merged, radius.ToArray(), upTo.ToArray()));
                continue;
            }
            var cv = new Vector3[order.Count];
            var cn = n != null ? new Vector3[order.Count] : null;
            var cu = uv != null ? new Vector2[order.Count] : null;
            var cc = col != null ? new Color[order.Count] : null;
            for (int j = 0; j < order.Count; j++)
            {
                int i = order[j];
                cv[j] = v[i];
                if (cn != null) cn[j] = n![i];
                if (cu != null) cu[j] = uv![i];
                if (cc != null) cc[j] = col![i];
            }
            result.Add((new Mesh(merged.Name + "#" + k) { Vertices = cv, Normals = cn, Uvs = cu, Colors = cc, Indices = ci }, radius.ToArray(), upTo.ToArray()));
        }
        return result;
    }

    // shape sizes go in steps of a factor of √2 from 1/64 unit, rounded up: a shape is kept at least as
    // far as its own size allows
    private const int MaxLevel = 40;
    private const float SmallestRadius = 1f / 64;

    private static float LevelRadius(int level) => level >= MaxLevel ? float.MaxValue : SmallestRadius * MathF.Pow(2f, level * 0.5f);

    /// <summary>For each triangle, the size step of the shape it belongs to (its triangles joined by shared vertices).</summary>
    private static int[] ShapeLevels(Vector3[] v, int[] idx)
    {
        var root = new int[v.Length];
        for (int i = 0; i < root.Length; i++) root[i] = i;
        int Find(int i)
        {
            while (root[i] != i) { root[i] = root[root[i]]; i = root[i]; }
            return i;
        }
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            int a = Find(idx[t]);
            int b = Find(idx[t + 1]); if (b != a) root[b] = a;
            int c = Find(idx[t + 2]); if (c != a) root[c] = a;
        }
        var lo = new Vector3[v.Length];
        var hi = new Vector3[v.Length];
        Array.Fill(lo, new Vector3(float.MaxValue));
        Array.Fill(hi, new Vector3(float.MinValue));
        for (int i = 0; i < v.Length; i++)
        {
            int r = Find(i);
            lo[r] = Vector3.Min(lo[r], v[i]);
            hi[r] = Vector3.Max(hi[r], v[i]);
        }
        var levels = new int[idx.Length / 3];
        for (int t = 0; t < levels.Length; t++)
        {
            int r = Find(idx[t * 3]);
            float radius = Vector3.Distance(lo[r], hi[r]) * 0.5f;
            levels[t] = radius <= SmallestRadius ? 0 : Math.Min(MaxLevel - 1, (int)MathF.Ceiling(2f * MathF.Log2(radius / SmallestRadius)));
        }
        return levels;
    }

    private void RetireUnused()
    {
        _retire.Clear();
        foreach (var g in _groups.Values)
            if (g.Root.IsDestroyed || _frame - g.LastUsedFrame > RetireAfterFrames) _retire.Add(g);
        foreach (var g in _retire)
        {
            _groups.Remove(g.Root);
            Release(g);
        }
        _retireMerges.Clear();
        foreach (var (key, m) in _merges)
            if (m.Users <= 0 && _frame - m.LastUsedFrame > KeepUnusedMergesFrames) _retireMerges.Add(key);
        foreach (var key in _retireMerges)
        {
            foreach (var p in _merges[key].Parts) RetiredMeshes.Add(p.Mesh);
            _merges.Remove(key);
        }
    }
}
