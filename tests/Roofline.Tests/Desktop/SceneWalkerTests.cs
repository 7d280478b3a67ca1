/*
 * Checks how SceneWalker turns an engine's objects into draw lists: merged groups for static
 * parts, one-by-one entries for moving things, plus the camera, light and posed parts it finds.
 * The tests build a small scene, call Walk once per simulated frame and then read the walker's
 * public results, so what a walk reports depends on the walks before it. Two counters carry much
 * of the proof: a group's Builds rises whenever that root takes on a new look, while MergesMade
 * rises only when a merge is really made. The difference between them shows a merge being shared
 * or reused.
 */
using System.Numerics;
using Roofline.Desktop;
using Roofline.Platform;

namespace Roofline.Tests.Desktop;

/// <summary>
/// xUnit makes a new instance for each test, so the counters start at zero, and a test may recolour
/// a material or shorten the walker's delays without touching the others.
/// </summary>
public class SceneWalkerTests
{
    private readonly Engine _engine = new();
    private readonly SceneWalker _walker = new();
    /// <summary>
    /// One mesh and three materials serve all pieces built by Piece, so two pieces differ only in
    /// what a test changes on them. The tests on shared merges rest on this.
    /// </summary>
    private readonly Mesh _box = Primitives.Box(Vector3.One);
    private readonly Material _grey = new("grey", Color.Gray);
    private readonly Material _red = new("red", Color.Red);
    private readonly Material _glow = new("neon", Color.White) { Emissive = new Color(1, 0, 1) };

    /// <summary>
    /// Builds a root with four unit boxes at x = 0, 2, 4 and 6 in the root's own space: grey, grey,
    /// red, glowing. Being equal but for name and position, two untouched pieces must end up with
    /// the same merge.
    /// </summary>
    private SceneObject Piece(string name, Vector3 at)
    {
        var root = _engine.CreateObject(name);
        root.Position = at;
        for (int i = 0; i < 4; i++)
        {
            var part = _engine.CreateObject(name + "-part" + i, root);
            part.Transform.LocalPosition = new Vector3(i * 2, 0, 0);
            var mr = part.AddComponent<MeshRenderer>();
            mr.Mesh = _box; mr.Material = i == 3 ? _glow : i == 2 ? _red : _grey; mr.Static = true;
        }
        return root;
    }

    /// <summary>
    /// Looks the group up afresh on each call, so a test sees the state after the latest walk.
    /// Single throws when the root has no group or more than one, which makes every lookup a check
    /// as well.
    /// </summary>
    private StaticGroup Group(SceneObject root) => _walker.Groups.Single(g => g.Root == root);

    [Fact]
    public void Static_parts_of_a_root_merge_into_one_mesh_per_material_look_in_the_roots_space()
    {
        var root = Piece("piece", new Vector3(0, 0, 100));
        _walker.Walk(_engine);
        var g = Group(root);
        // grey and red differ only in colour, which goes into the vertex colours; the glowing one stays apart
        Assert.Equal(2, g.Parts.Count);
        var plain = g.Parts.Single(p => p.Material.Emissive == Color.Black);
        var glow = g.Parts.Single(p => p.Material.Emissive != Color.Black);
        // Boxes 0, 1 and 2 are joined here; box 3 is alone in the glowing part.
        Assert.Equal(3 * _box.Vertices.Length, plain.Mesh.Vertices.Length);
        Assert.Equal(_box.Vertices.Length, glow.Mesh.Vertices.Length);
        // kept relative to the root: x from -0.5 to 4.5, z about 0 (not 100)
        var (min, max) = plain.Mesh.Bounds();
        Assert.Equal(new Vector3(-0.5f, -0.5f, -0.5f), min);
        Assert.Equal(new Vector3(4.5f, 0.5f, 0.5f), max);
        Assert.Equal(2 * _box.Vertices.Length, plain.Mesh.Colors!.Count(c => c == Color.Gray));
        Assert.Equal(_box.Vertices.Length, plain.Mesh.Colors!.Count(c => c == Color.Red));
        Assert.Empty(_walker.Dynamic);
    }

    [Fact]
    public void Roots_parked_far_out_of_sight_are_merged_later_one_a_frame_and_never_with_another_merge()
    {
        // Tagged but never moved, while the roots stand at z = 20 and from -3000 to -4200, so only
        // the first counts as near.
        var cam = _engine.CreateObject("camera");
        cam.Tag = "MainCamera";
        var near = Piece("near", new Vector3(0, 0, 20));
        var farA = Piece("far a", new Vector3(0, 0, -3000));
        var farB = Piece("far b", new Vector3(0, 0, -3600));
        // unlike the near one and each other: merges of their own
        farA.Transform.GetChild(0).LocalPosition = new Vector3(0, 2, 0);
        farB.Transform.GetChild(0).LocalPosition = new Vector3(0, 4, 0);
        var farLikeNear = Piece("far like near", new Vector3(0, 0, -4200));

        // the first frame merges what is near; the one alike to it takes that merge at once
        _walker.Walk(_engine);
        Assert.NotEmpty(Group(near).Parts);
        Assert.NotEmpty(Group(farLikeNear).Parts);
        Assert.Empty(Group(farA).Parts);
        Assert.Empty(Group(farB).Parts);
        // Four roots but one merge: the near root and its distant twin share it, and the other two
        // still wait with empty groups.
        Assert.Equal(1, _walker.MergesMade);

        _walker.Walk(_engine);
        Assert.Equal(2, _walker.MergesMade);
        // Exactly one of the two has its parts after this frame; which goes first is left open, so
        // only the count is checked.
        Assert.Single(new[] { farA, farB }, r => Group(r).Parts.Count > 0);
        _walker.Walk(_engine);
        Assert.Equal(3, _walker.MergesMade);
        Assert.NotEmpty(Group(farA).Parts);
        Assert.NotEmpty(Group(farB).Parts);

        // a part changed near by waits for nothing; a far change waits for a frame without one, the old look meanwhile
        near.Transform.GetChild(1).Object.SetActive(false);
        farA.Transform.GetChild(1).Object.SetActive(false);
        _walker.Walk(_engine);
        // Only the near change was merged in this walk. Its group is down to three boxes, while
        // far a still shows all four although one of its parts is already off.
        Assert.Equal(4, _walker.MergesMade);
        Assert.Equal(3 * _box.Vertices.Length, Group(near).Parts.Sum(p => p.Mesh.Vertices.Length));
        Assert.Equal(4 * _box.Vertices.Length, Group(farA).Parts.Sum(p => p.Mesh.Vertices.Length));
        _walker.Walk(_engine);
        Assert.Equal(5, _walker.MergesMade);
        Assert.Equal(3 * _box.Vertices.Length, Group(farA).Parts.Sum(p => p.Mesh.Vertices.Length));
    }

    [Fact]
    public void Teleporting_a_root_needs_no_rebuild_but_changing_its_parts_does()
    {
        var root = Piece("piece", Vector3.Zero);
        _walker.Walk(_engine);
        // Builds counts per root and MergesMade for the whole walker; the steps below drive the
        // two apart.
        Assert.Equal(1, Group(root).Builds);

        // Merged vertices are relative to the root, so moving the root leaves them valid.
        root.Position = new Vector3(0, 0, 405);
        _walker.Walk(_engine);
        _walker.Walk(_engine);
        Assert.Equal(1, Group(root).Builds);

        root.Transform.GetChild(1).Object.SetActive(false);
        _walker.Walk(_engine);
        Assert.Equal(2, Group(root).Builds);
        Assert.Equal(3 * _box.Vertices.Length, Group(root).Parts.Sum(p => p.Mesh.Vertices.Length));

        root.Transform.GetChild(0).LocalPosition = new Vector3(0, 3, 0);
        _walker.Walk(_engine);
        Assert.Equal(3, Group(root).Builds);

        // The colour is baked into the merged vertex colours, so a change on the material alone,
        // with no object touched, has to cause a rebuild.
        _red.Color = Color.Blue;
        _walker.Walk(_engine);
        Assert.Equal(4, Group(root).Builds);
        Assert.Equal(4, _walker.MergesMade);

        // back as it was: the earlier merge is kept and taken again
        _red.Color = Color.Red;
        _walker.Walk(_engine);
        // The root changes its look a fifth time, but the merge count stays at 4, because this
        // look was already merged before the recolouring.
        Assert.Equal(5, Group(root).Builds);
        Assert.Equal(4, _walker.MergesMade);
        var plain = Group(root).Parts.Single(p => p.Material.Emissive == Color.Black).Mesh;
        // Part 1 is still switched off, so one red and one grey box remain in the plain mesh.
        Assert.Equal(_box.Vertices.Length, plain.Colors!.Count(c => c == Color.Red));
        Assert.Equal(_box.Vertices.Length, plain.Colors!.Count(c => c == Color.Gray));
    }

    [Fact]
    public void Roots_with_the_same_parts_share_one_merge_also_when_built_again()
    {
        var a = Piece("a", Vector3.Zero);
        var b = Piece("b", new Vector3(0, 0, 405));
        _walker.Walk(_engine);
        Assert.Equal(1, _walker.MergesMade);
        Assert.Same(Group(a).Parts[0].Mesh, Group(b).Parts[0].Mesh);

        // a level loaded again: new roots, the same parts
        _engine.Destroy(a);
        _engine.Destroy(b);
        _engine.Frame(0.016f);
        Piece("a again", new Vector3(0, 0, 20));
        // The merge outlives the roots it was made for: the new root takes it over, so 40 walks
        // neither make another nor retire its meshes.
        for (int i = 0; i < 40; i++) _walker.Walk(_engine);
        Assert.Equal(1, _walker.MergesMade);
        Assert.Empty(_walker.RetiredMeshes);

        // another look on one root is merged apart and the shared one stays for the others
        var c = Piece("c", Vector3.Zero);
        c.Transform.GetChild(0).LocalPosition = new Vector3(0, 5, 0);
        _walker.Walk(_engine);
        Assert.Equal(2, _walker.MergesMade);
    }

    [Fact]
    public void A_long_piece_is_cut_into_chunks_that_keep_every_triangle_once()
    {
        // The whole piece is a single renderer with a single mesh, so the walker has to cut inside
        // a mesh and not just between parts.
        var root = _engine.CreateObject("long piece");
        var row = new List<(Mesh, Matrix4x4, Color)>();
        // a row of boxes 10 apart from z = -50 to 400, and two far off to the sides
        for (int i = 0; i < 46; i++) row.Add((_box, Matrix4x4.CreateTranslation(0, 0, -50 + i * 10), Color.White));
        row.Add((_box, Matrix4x4.CreateTranslation(-80, 0, 100), Color.White));
        row.Add((_box, Matrix4x4.CreateTranslation(80, 0, 100), Color.White));
        var whole = Primitives.Merge(row, "row");
        var part = _engine.CreateObject("paint", root);
        var mr = part.AddComponent<MeshRenderer>();
        mr.Mesh = whole; mr.Material = _grey; mr.Static = true;

        _walker.Walk(_engine);
        var parts = Group(root).Parts;
        Assert.True(parts.Count >= 5, $"{parts.Count} chunks");
        // 48 boxes of 12 triangles make 576. A triangle lost at a cut or put into two chunks would
        // change the sum.
        Assert.Equal(whole.TriangleCount, parts.Sum(p => p.Mesh.TriangleCount));
        foreach (var p in parts)
        {
            var (min, max) = p.Mesh.Bounds();
            // The slack of 1 equals the length of one box, which leaves room for a box to stay
            // whole at a cut.
            Assert.True(max.Z - min.Z <= _walker.ChunkLength + 1f, $"a chunk {max.Z - min.Z} long");
            // the far boxes are chunks of their own, not stretched across the track
            Assert.True(max.X - min.X <= 2f, $"a chunk {max.X - min.X} wide");
        }
    }

    [Fact]
    public void A_chunk_runs_from_its_largest_shape_to_its_smallest_and_counts_how_many_triangles_each_size_keeps()
    {
        var root = _engine.CreateObject("piece");
        var sphere = Primitives.Sphere(2f);
        // small first, large last: only the walker's order puts them the other way
        var whole = Primitives.Merge(new (Mesh, Matrix4x4, Color)[]
        {
            (_box, Matrix4x4.CreateScale(0.1f) * Matrix4x4.CreateTranslation(-10, 0, 0), Color.White),
            (sphere, Matrix4x4.CreateTranslation(10, 0, 0), Color.White),
            (_box, Matrix4x4.CreateScale(8f), Color.White),
        }, "three shapes");
        var mr = _engine.CreateObject("paint", root).AddComponent<MeshRenderer>();
        mr.Mesh = whole; mr.Material = _grey; mr.Static = true;

        _walker.Walk(_engine);
        var part = Group(root).Parts.Single();
        var v = part.Mesh.Vertices; var idx = part.Mesh.Indices;
        // Mean x of triangle t's three corners. The shapes stand apart along x, so this alone
        // tells which one a triangle belongs to.
        float XOf(int t) => (v[idx[t * 3]].X + v[idx[t * 3 + 1]].X + v[idx[t * 3 + 2]].X) / 3f;
        // Expected order: 12 triangles of the large box, then the sphere's, then 12 of the tiny
        // box. By half the diagonal of their boxes the sizes are about 6.9, 3.5 and 0.09, so a
        // minimum of 1.5 drops the tiny box, 4.5 also the sphere, and 50 everything.
        int big = 12, round = sphere.TriangleCount, all = whole.TriangleCount;
        Assert.Equal(all, part.Mesh.TriangleCount);
        Assert.All(Enumerable.Range(0, big), t => Assert.InRange(XOf(t), -4f, 4f));
        Assert.All(Enumerable.Range(big, round), t => Assert.InRange(XOf(t), 8f, 12f));
        Assert.All(Enumerable.Range(big + round, 12), t => Assert.InRange(XOf(t), -10.1f, -9.9f));

        // the sphere's triangles are small, but it counts by its own size (its box reaches 3.5 from the middle), not theirs
        foreach (var (minRadius, kept) in new[] { (0f, all), (0.05f, all), (1.5f, big + round), (4.5f, big), (50f, 0) })
            Assert.True(kept == part.TrianglesFrom(minRadius), $"{part.TrianglesFrom(minRadius)} triangles kept for shapes from {minRadius}, not {kept}");
    }

    [Fact]
    public void The_walk_finds_the_main_camera_the_sun_and_the_riders_posed_parts()
    {
        var other = _engine.CreateObject("other camera");
        // Made first but without the tag, so taking the first camera found would fail the test.
        other.AddComponent<Camera>();
        var cam = _engine.CreateObject("camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>();
        var offSun = _engine.CreateObject("off sun").AddComponent<DirectionalLight>();
        // The disabled light comes before the working one and must be passed over.
        offSun.Enabled = false;
        var sun = _engine.CreateObject("sun").AddComponent<DirectionalLight>();
        var rider = _engine.CreateObject("rider");
        var body = _engine.CreateObject("body", rider);
        // A grandchild of the rider: it is missing from the expected list, which holds direct
        // children only.
        _engine.CreateObject("hat", body);
        var board = _engine.CreateObject("board", rider);

        _walker.Walk(_engine);
        Assert.Same(cam, _walker.MainCamera);
        Assert.Same(sun, _walker.Light);
        Assert.Equal(new[] { (rider, "body", body), (rider, "board", board) }, _walker.PoseParts);

        cam.SetActive(false);
        _walker.Walk(_engine);
        // The untagged camera is still active, yet it does not step in for the missing main one.
        Assert.Null(_walker.MainCamera);
    }

    [Fact]
    public void Moving_things_shadows_and_spinners_are_drawn_one_by_one()
    {
        var coin = _engine.CreateObject("coin");
        var spin = coin.AddComponent<MeshRenderer>();
        // Marked static, yet expected among the dynamic ones: a box baked into a merge could not
        // turn on its own.
        spin.Mesh = _box; spin.Material = _grey; spin.Static = true; spin.VisualSpin = 90; spin.BlobShadow = true;
        var rider = _engine.CreateObject("rider");
        var body = rider.AddComponent<MeshRenderer>();
        body.Mesh = _box; body.Material = _red;
        var off = _engine.CreateObject("off");
        // This one has a mesh on an inactive object, and the next a material without a mesh;
        // neither may appear in a list.
        off.AddComponent<MeshRenderer>().Mesh = _box;
        off.SetActive(false);
        var empty = _engine.CreateObject("empty");
        empty.AddComponent<MeshRenderer>().Material = _grey;

        _walker.Walk(_engine);
        Assert.Equal(new[] { spin, body }, _walker.Dynamic);
        Assert.Equal(new[] { spin }, _walker.Shadows);
        Assert.Empty(_walker.Groups);
    }

    [Fact]
    public void A_root_that_goes_away_has_its_merged_meshes_retired()
    {
        // Both delays are cut to 5 frames so that the 40 walks below run well past them.
        _walker.RetireAfterFrames = 5;
        _walker.KeepUnusedMergesFrames = 5;
        var root = Piece("piece", Vector3.Zero);
        _walker.Walk(_engine);
        // Copied while the group still exists; once it is gone, Group would throw.
        var meshes = Group(root).Parts.Select(p => p.Mesh).ToList();
        root.SetActive(false);
        var retired = new List<Mesh>();
        // Retired meshes are gathered after every walk. The comparison below also fails if a mesh
        // is reported twice, so each must be handed over exactly once.
        for (int i = 0; i < 40; i++) { _walker.Walk(_engine); retired.AddRange(_walker.RetiredMeshes); }
        Assert.Equal(0, _walker.GroupCount);
        // Sorted by Id because the order of retirement does not matter here.
        Assert.Equal(meshes.OrderBy(m => m.Id), retired.OrderBy(m => m.Id));
    }

    [Fact]
    public void Parts_kept_on_disk_let_their_arrays_go_once_merged_and_a_merge_made_again_reads_them_back()
    {
        var root = Path.Combine(Path.GetTempPath(), "roofline-walker-" + Guid.NewGuid().ToString("N"));
        try
        {
            var cache = new ArtDiskCache(root, "b1", new Log { Capture = true });
            var box = Primitives.Box(Vector3.One);
            // Copies taken while the arrays are in memory, to compare with what is later read back
            // from the file.
            var kept = new Mesh.MeshArrays(box.Vertices.ToArray(), box.Normals?.ToArray(), box.Uvs?.ToArray(), box.Colors?.ToArray(), box.Indices.ToArray());
            Assert.True(cache.KeepMesh(box));
            var piece = _engine.CreateObject("piece");
            var part = _engine.CreateObject("part", piece).AddComponent<MeshRenderer>();
            part.Mesh = box; part.Material = _grey; part.Static = true;

            _walker.RetireAfterFrames = 5;
            _walker.KeepUnusedMergesFrames = 5;
            _walker.Walk(_engine);
            int triangles = Group(piece).Parts.Sum(p => p.Mesh.TriangleCount);
            // The merge has its own vertices now, so the source box, kept on disk, no longer holds
            // its arrays.
            Assert.False(box.HasCpuArrays);
            // later frames still find the part without reading its arrays back
            for (int i = 0; i < 3; i++) _walker.Walk(_engine);
            Assert.False(box.HasCpuArrays);
            Assert.Equal(kept.Indices.Length, box.IndexCount);

            // the merge retired (the piece switched off a while), then needed again: made from the file
            piece.SetActive(false);
            for (int i = 0; i < 40; i++) _walker.Walk(_engine);
            // With no merge left to take again, the next walk must make a new one from the box's
            // arrays.
            Assert.Equal(0, _walker.MergeCount);
            piece.SetActive(true);
            _walker.Walk(_engine);
            Assert.Equal(triangles, Group(piece).Parts.Sum(p => p.Mesh.TriangleCount));
            Assert.Equal(2, _walker.MergesMade);
            // Has to come before the comparisons below, which read the arrays themselves and so
            // need them back in memory.
            Assert.False(box.HasCpuArrays);
            Assert.Equal(kept.Vertices, box.Vertices);
            Assert.Equal(kept.Normals, box.Normals);
            Assert.Equal(kept.Uvs, box.Uvs);
            Assert.Equal(kept.Indices, box.Indices);
        }
        finally
        {
            // If the test fails before anything is written, the folder may not exist; that must
            // not hide the real failure.
            try { Directory.Delete(root, true); } catch (DirectoryNotFoundException) { }
        }
    }
}
