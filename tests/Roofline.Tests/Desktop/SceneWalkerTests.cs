using System.Numerics;
using Roofline.Desktop;
using Roofline.Platform;

namespace Roofline.Tests.Desktop;

public class SceneWalkerTests
{
    private readonly Engine _engine = new();
    private readonly SceneWalker _walker = new();
    private readonly Mesh _box = Primitives.Box(Vector3.One);
    private readonly Material _grey = new("grey", Color.Gray);
    private readonly Material _red = new("red", Color.Red);
    private readonly Material _glow = new("neon", Color.White) { Emissive = new Color(1, 0, 1) };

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
    public void Teleporting_a_root_needs_no_rebuild_but_changing_its_parts_does()
    {
        var root = Piece("piece", Vector3.Zero);
        _walker.Walk(_engine);
        Assert.Equal(1, Group(root).Builds);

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

        _red.Color = Color.Blue;
        _walker.Walk(_engine);
        Assert.Equal(4, Group(root).Builds);
        Assert.NotEmpty(_walker.RetiredMeshes);
    }

    [Fact]
    public void Moving_things_shadows_and_spinners_are_drawn_one_by_one()
    {
        var coin = _engine.CreateObject("coin");
        var spin = coin.AddComponent<MeshRenderer>();
        spin.Mesh = _box; spin.Material = _grey; spin.Static = true; spin.VisualSpin = 90; spin.BlobShadow = true;
        var rider = _engine.CreateObject("rider");
        var body = rider.AddComponent<MeshRenderer>();
        body.Mesh = _box; body.Material = _red;
        var off = _engine.CreateObject("off");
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
        _walker.RetireAfterFrames = 5;
        var root = Piece("piece", Vector3.Zero);
        _walker.Walk(_engine);
        var meshes = Group(root).Parts.Select(p => p.Mesh).ToList();
        root.SetActive(false);
        var retired = new List<Mesh>();
        for (int i = 0; i < 40; i++) { _walker.Walk(_engine); retired.AddRange(_walker.RetiredMeshes); }
        Assert.Equal(0, _walker.GroupCount);
        Assert.Equal(meshes.OrderBy(m => m.Id), retired.OrderBy(m => m.Id));
    }
}
