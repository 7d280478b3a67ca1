/*
 * Piece turns a PiecePlan into live objects in two halves. The static look comes from BakedLook,
 * which bakes it once per key and keeps it in s_baked, so Prebake can do that work earlier on
 * another thread. Colliders, tags and moving things are made anew for each piece. Item and
 * ItemLook switch over the same track items, one for what the rider touches and the other for what
 * is drawn, so a change of size or position in one usually needs the same change in the other.
 * Children are placed relative to the piece and move with it.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using Roofline.Game.Art;
using Roofline.Game.Runner;
using Roofline.Platform;

namespace Roofline.Game.Scenes;

/// <summary>
/// Builds the scene objects of one track piece: baked static geometry, roof colliders, the "level"
/// volume at the piece's origin and the "levelend" volume near its end, coins, pickups, obstacles,
/// ramps, jump pads, appreciation places, birds (and boats in the harbour).
/// </summary>
internal static class TrackBuilder
{
    /// <summary>
    /// Paint is a single mesh drawn with the level's paint material, while Art carries a material
    /// for each mesh. Pieces with the same key share these meshes, so they must not be changed
    /// after baking.
    /// </summary>
    private sealed record Baked(Mesh Paint, List<(Material Material, Mesh Mesh)> Art);

    // Lazy: a build that meets a bake still running on a worker waits for it instead of baking it again
    private static readonly ConcurrentDictionary<string, Lazy<Baked>> s_baked = new();

    /// <summary>
    /// The style, seed, start flag and obstacle option select the baked look, while the plan also
    /// drives the colliders and items made here. The plan must therefore be the one the look was
    /// baked from, or the rider would hit things that are not where they are drawn.
    /// </summary>
    public static SceneObject Piece(Engine e, LevelStyle s, PiecePlan plan, int seed, string name, Vector3 position, LevelOptions opt, bool start)
    {
        var mats = LevelMaterials.For(s);
        var piece = e.CreateObject(name);
        piece.Transform.Position = position;

        var baked = BakedLook(s, plan, seed, opt, start);
        StaticBatch.Emit(e, piece, baked.Art);
        if (baked.Paint.TriangleCount > 0) Emit(e, piece, "paint", baked.Paint, mats.Paint);

        // solid roofs: a slab under each roof's top face
        foreach (var r in plan.Roofs)
            Box(e, piece, "roof", "Untagged", new Vector3(0, -1f, (r.Z0 + r.Z1) / 2f), new Vector3(2 * r.HalfWidth, 2f, r.Length), trigger: false);

        // the recycling volumes: "level" sits at the piece's origin (its box a little inside), "levelend" near the end
        var level = e.CreateObject("level", piece);
        level.Tag = "level";
        var lb = level.AddComponent<BoxCollider>();
        // The offset goes into the box's Center and not into the object's position, as Box would
        // do, so the "level" object itself stays at the piece's origin. The box reaches from y =
        // -4 to y = 10, with the roof tops at 0.
        lb.IsTrigger = true; lb.Center = new Vector3(0, 3f, TrackLayout.LevelVolumeZ); lb.Size = new Vector3(44f, 14f, 6f);
        Box(e, piece, "levelend", "levelend", new Vector3(0, 3f, TrackLayout.LevelEndZ), new Vector3(44f, 14f, 6f), trigger: true);

        foreach (var it in plan.Items) Item(e, piece, s, mats, plan, it, opt);

        Birds(e, piece, s, seed);
        if (s.Harbour) Boats(e, piece, seed);
        return piece;
    }

    private static void Emit(Engine e, SceneObject parent, string name, Mesh mesh, Material mat)
    {
        var o = e.CreateObject(name, parent);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh; r.Material = mat; r.Static = true;
    }

    /// <summary>
    /// The object sits at the centre of its box and size is the full extent, so a box that stands
    /// on the roof needs a y of half its height.
    /// </summary>
    public static SceneObject Box(Engine e, SceneObject parent, string name, string tag, Vector3 local, Vector3 size, bool trigger)
    {
        var o = e.CreateObject(name, parent);
        o.Tag = tag;
        o.Transform.LocalPosition = local;
        var b = o.AddComponent<BoxCollider>();
        b.Size = size;
        b.IsTrigger = trigger;
        return o;
    }

    private static void Item(Engine e, SceneObject piece, LevelStyle s, LevelMaterials mats, PiecePlan plan, TrackItem it, LevelOptions opt)
    {
        // An item with no roof under it, such as one over a gap, is treated as if the roof were 16
        // wide. ItemLook uses the same fallback, which keeps colliders as wide as their pictures.
        float hw = plan.RoofAt(it.Z)?.HalfWidth ?? 8f;
        switch (it.Kind)
        {
            case TrackItemKind.CoinRow:
                // Coins lie 3 apart from the item's Z onwards: a row of 5 at Z = 40 ends at 52. A
                // count of 0 makes none.
                for (int i = 0; i < it.Count; i++) Coin(e, piece, mats, new Vector3(it.X, 1f, it.Z + i * 3f));
                break;
            case TrackItemKind.CoinArc:
                for (int i = 0; i < it.Count; i++) Coin(e, piece, mats, TrackLayout.ArcPoint(it.Z, it.X, i, it.Count));
                break;
            case TrackItemKind.LowBarrier:
                // The barrier spans the whole roof around x = 0 and ignores the item's X, so it
                // cannot be passed at the side; the rider has to go over it.
                if (opt.Obstacles) Box(e, piece, "barrier", "obstacle", new Vector3(0, CityArt.JumpObstacleHeight / 2f, it.Z), new Vector3(2 * hw, CityArt.JumpObstacleHeight, 0.9f), trigger: false);
                break;
            case TrackItemKind.SlideBar:
                if (opt.Obstacles)
                {
                    float bottom = TrackLayout.SlideBarBottom, top = TrackLayout.SlideBarTop;
                    // The box fills only the space from bottom to top, so the room below it stays
                    // open for a sliding rider.
                    Box(e, piece, "sign bar", "obstacle", new Vector3(0, (bottom + top) / 2f, it.Z), new Vector3(2 * hw, top - bottom, 0.3f), trigger: false);
                }
                break;
            case TrackItemKind.Chicane:
                if (opt.Obstacles) Box(e, piece, "cabinet", "obstacle", new Vector3(it.X, CityArt.SideObstacleHeight / 2f, it.Z), new Vector3(TrackLayout.ChicaneWidth, CityArt.SideObstacleHeight, 1.2f), trigger: false);
                break;
            case TrackItemKind.Ramp:
                Ramp(e, piece, it);
                break;
            case TrackItemKind.JumpPad:
                // flush with the roof: the rider rolls over it (and touches it) without a step
                Box(e, piece, "pad", "jumping", new Vector3(it.X, -0.05f, it.Z), new Vector3(3f, 0.1f, 3f), trigger: false);
                break;
            case TrackItemKind.Magnet:
            case TrackItemKind.Multiplier:
                Pickup(e, piece, s, it.Kind == TrackItemKind.Magnet, new Vector3(it.X, 1.1f, it.Z));
                break;
            case TrackItemKind.Appri:
                // The trigger is 2 wider than the roof on each side and reaches from y = -2 to y =
                // 8, so a rider in the air or near the edge still passes through it.
                Box(e, piece, "nice jump", "appritag", new Vector3(0, 3f, it.Z), new Vector3(2 * hw + 4f, 10f, 3f), trigger: true);
                break;
            case TrackItemKind.Appri1:
                // Left out together with the obstacles, since without them there is nothing to
                // come close to.
                if (opt.Obstacles) Box(e, piece, "close call", "appritag1", new Vector3(0, 3f, it.Z), new Vector3(2 * hw + 4f, 10f, 3f), trigger: true);
                break;
            case TrackItemKind.Appri2:
                Box(e, piece, "ramp top", "appritag2", new Vector3(0, 4f, it.Z), new Vector3(2 * hw + 4f, 10f, 3f), trigger: true);
                break;
        }
    }

    /// <summary>
    /// Places a tilted slab whose top face is the ramp's slope, rising towards +Z with its middle
    /// at the item's Z. For a length of 4 and a height of 3 the slope is 5 long and the normal is
    /// (0, 0.8, -0.6).
    /// </summary>
    private static void Ramp(Engine e, SceneObject piece, TrackItem it)
    {
        float len = TrackLayout.RampLength, h = TrackLayout.RampHeight, w = TrackLayout.RampWidth;
        float angle = MathF.Atan2(h, len);
        float slope = MathF.Sqrt(len * len + h * h);
        const float thick = 0.5f;
        var normal = new Vector3(0, MathF.Cos(angle), -MathF.Sin(angle));
        var mid = new Vector3(it.X, h / 2f, it.Z);
        var o = e.CreateObject("ramp", piece);
        o.Tag = "ramps";
        // mid lies on the slope's surface, so the slab is pushed back along the normal by half its
        // thickness. With the normal above that is 0.2 down and 0.15 forward; without it the rider
        // would roll a quarter unit above the drawn ramp.
        o.Transform.LocalPosition = mid - normal * (thick / 2f);
        o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -angle);
        var b = o.AddComponent<BoxCollider>();
        b.Size = new Vector3(w, thick, slope);
    }

    private static void Coin(Engine e, SceneObject piece, LevelMaterials mats, Vector3 local)
    {
        var o = e.CreateObject("coin", piece);
        o.Tag = "coin";
        o.Transform.LocalPosition = local;
        var c = o.AddComponent<SphereCollider>();
        c.IsTrigger = true;
        c.Radius = 0.75f;
        o.AddComponent<Coin>();
        var r = o.AddComponent<MeshRenderer>();
        // The meshes and the material come from the level's shared set, so a coin adds no geometry
        // of its own.
        r.Mesh = mats.CoinMesh; r.FarMesh = mats.CoinFarMesh; r.Material = mats.Coin; r.VisualSpin = 200f;
    }

    private static void Pickup(Engine e, SceneObject piece, LevelStyle s, bool magnet, Vector3 local)
    {
        var o = e.CreateObject(magnet ? "magnet" : "2x", piece);
        o.Tag = magnet ? "magnet" : "coinmultiplier";
        o.Transform.LocalPosition = local;
        // the solid box stands on the roof, so touching it never lifts the rider off the ground
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.2f, 1.6f, 1.2f);
        // Cancels the pickup's own height: at local.Y = 1.1 the centre is -0.3, which puts the box
        // from 0 to 1.6 above the roof. The model can float at another height without moving the
        // box off the roof.
        box.Center = new Vector3(0, 0.8f - local.Y, 0);
        var model = magnet ? CityArt.MagnetPickup() : CityArt.Coin2xPickup();
        var vis = ModelSpawner.Spawn(e, model, o);
        ModelSpawner.Spawn(e, CityArt.PickupHalo(magnet), vis);
        foreach (var mr in Looks.Renderers(vis)) { mr.VisualSpin = 90f; mr.VisualBob = 0.25f; }
    }

    private static void Birds(Engine e, SceneObject piece, LevelStyle s, int seed)
    {
        // Seeded from the piece, so the same seed gives the same birds. The draws are taken in a
        // fixed order, and adding or moving one changes every value drawn after it.
        var rnd = new Random(seed * 7 + 3);
        // The upper bound is exclusive, so there are 1 to 3 birds, alternating crow and gull and
        // starting with a crow.
        int n = rnd.Next(1, 4);
        for (int i = 0; i < n; i++)
        {
            var o = e.CreateObject(i % 2 == 0 ? "crow" : "gull", piece);
            float side = rnd.Next(2) == 0 ? -1f : 1f;
            o.Transform.LocalPosition = new Vector3(side * (10f + (float)rnd.NextDouble() * 25f), 9f + (float)rnd.NextDouble() * 12f, 60f + (float)rnd.NextDouble() * 300f);
            // crossing the track, or heading back past the rider
            float yaw = rnd.Next(3) switch { 0 => -side * 90f, 1 => 180f, _ => -side * 60f };
            o.Transform.LocalRotation = Transform.FromEuler(0, yaw, 0);
            if (i % 2 == 0) o.AddComponent<crow>(); else o.AddComponent<crowopp>();
            var bird = ModelSpawner.Spawn(e, CityArt.Bird(s.Theme), o);
            // Set after Spawn, which has already written the model's own scale. Only the model
            // grows; the object that carries the flight script keeps its scale.
            bird.Transform.LocalScale = new Vector3(2.2f);
        }
    }

    private static void Boats(Engine e, SceneObject piece, int seed)
    {
        var rnd = new Random(seed * 13 + 5);
        int n = rnd.Next(2, 4);
        for (int i = 0; i < n; i++)
        {
            var o = e.CreateObject("boat", piece);
            float side = rnd.Next(2) == 0 ? -1f : 1f;
            // Each boat has its own stretch of water: Z starts at 30, 150 or 270 and varies by
            // less than 60, so two boats are always more than 60 apart along the track.
            o.Transform.LocalPosition = new Vector3(side * (13f + (float)rnd.NextDouble() * 12f), Looks.WaterY + 0.2f, 30f + i * 120f + (float)rnd.NextDouble() * 60f);
            // Boats on the right are turned by 180 degrees, so the two sides head opposite ways,
            // each up to 20 degrees off the line.
            o.Transform.LocalRotation = Transform.FromEuler(0, (float)rnd.NextDouble() * 40f - 20f + (side < 0 ? 0 : 180), 0);
            var b = o.AddComponent<Boat>();
            b.waveSpeed = 0.8f + (float)rnd.NextDouble() * 0.8f;
            b.moveDis = 0.15f + (float)rnd.NextDouble() * 0.15f;
            ModelSpawner.Spawn(e, CityArt.Boat(), o);
        }
    }

    /// <summary>Bakes a piece's static look ahead, on any thread: what <see cref="Piece"/> then emits without waiting.</summary>
    public static void Prebake(LevelStyle s, PiecePlan plan, int seed, LevelOptions opt, bool start) => _ = BakedLook(s, plan, seed, opt, start);

    /// <summary>
    /// The key reads like style/7/False/True. The plan is not part of it, so callers must pass the
    /// same plan whenever the other values are the same. Threads that race may each create a Lazy,
    /// but only the stored one is asked for its value, so the bake runs once.
    /// </summary>
    private static Baked BakedLook(LevelStyle s, PiecePlan plan, int seed, LevelOptions opt, bool start) =>
        s_baked.GetOrAdd(string.Create(CultureInfo.InvariantCulture, $"{s.Key}/{seed}/{start}/{opt.Obstacles}"),
            _ => new Lazy<Baked>(() => Bake(s, plan, seed, opt, start))).Value;

    /// <summary>
    /// Makes only meshes and no scene objects, which is what lets Prebake run it off the main
    /// thread.
    /// </summary>
    private static Baked Bake(LevelStyle s, PiecePlan plan, int seed, LevelOptions opt, bool start)
    {
        var city = new CityBlocks(s, seed);
        foreach (var r in plan.Roofs) city.TrackBuilding(r);
        // The first piece also needs scenery behind the rider, so its rows begin 60 before
        // StartBack instead of at the piece's origin.
        float z0 = start ? TrackLayout.StartBack - 60f : 0f;
        city.SideRow(z0, TrackLayout.PieceLength, -1, 13.5f);
        city.SideRow(z0, TrackLayout.PieceLength, 1, 13.5f);
        city.FarRow(z0, TrackLayout.PieceLength, -1);
        city.FarRow(z0, TrackLayout.PieceLength, 1);
        foreach (var it in plan.Items) ItemLook(city, s, plan, it, opt);
        var baked = new Baked(city.Paint.ToMesh(string.Create(CultureInfo.InvariantCulture, $"{s.Key}/{seed}/paint")), city.Art.Bake(string.Create(CultureInfo.InvariantCulture, $"{s.Key}/{seed}")));
        // a copy on disk: once the renderer has merged a piece, its arrays wait there (a level's pieces hold
        // about 20 MB of them) until a merge needs them again
        if (ArtDiskCache.Shared is { } cache)
        {
            cache.KeepMesh(baked.Paint);
            foreach (var (_, mesh) in baked.Art) cache.KeepMesh(mesh);
        }
        return baked;
    }

    /// <summary>
    /// Adds the static look of obstacles, ramps and jump pads to the bake. Coins and pickups are
    /// missing because Item gives them renderers of their own, and the appreciation places because
    /// they are only triggers. With obstacles off, the guarded cases match nothing and add nothing,
    /// just as Item then makes no colliders for them.
    /// </summary>
    private static void ItemLook(CityBlocks city, LevelStyle s, PiecePlan plan, TrackItem it, LevelOptions opt)
    {
        float hw = plan.RoofAt(it.Z)?.HalfWidth ?? 8f;
        var at = new Vector3(it.X, 0, it.Z);
        switch (it.Kind)
        {
            case TrackItemKind.LowBarrier when opt.Obstacles:
                city.Art.Add(CityArt.JumpObstacle(s.Theme, 2 * hw), new Vector3(0, 0, it.Z));
                break;
            case TrackItemKind.SlideBar when opt.Obstacles:
                city.Art.Add(CityArt.SlideBarrier(s.Theme, 2 * hw), new Vector3(0, 0, it.Z));
                break;
            case TrackItemKind.Chicane when opt.Obstacles:
                city.Art.Add(CityArt.SideObstacle(s.Theme, TrackLayout.ChicaneWidth), at);
                break;
            case TrackItemKind.Ramp:
                city.Art.Add(CityArt.Ramp(TrackLayout.RampLength, TrackLayout.RampWidth, TrackLayout.RampHeight, s.Theme), at);
                break;
            case TrackItemKind.JumpPad:
                // A green plate 3 by 3 with a smaller white one 0.02 thick on top. The footprint
                // matches the collider in Item, but the collider's top is at 0, so the rider's
                // wheels do not meet the drawn edge.
                city.Paint.Box(new Vector3(it.X - 1.5f, 0, it.Z - 1.5f), new Vector3(it.X + 1.5f, 0.1f, it.Z + 1.5f), new Color(0.2f, 0.85f, 0.4f));
                city.Paint.Box(new Vector3(it.X - 1.0f, 0.1f, it.Z - 1.0f), new Vector3(it.X + 1.0f, 0.12f, it.Z + 1.0f), new Color(0.95f, 0.95f, 0.95f));
                break;
        }
    }
}
