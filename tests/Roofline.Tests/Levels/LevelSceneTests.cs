/*
 * Checks how the catalog and the three levels are put together, not how they play. One test fixes
 * the order of the scenes; the others load each level headless, run a single frame and inspect the
 * objects: the camera, the riders, the heads-up display, the results panel and the buttons. The
 * class joins the RunStatics collection because levels touch class-wide state, so it does not run
 * in parallel with other tests.
 */
using System.Reflection;
using Roofline.Game.Runner;
using Roofline.Game.Scenes;
using Roofline.Game.Screens;
using Roofline.Platform;
using Roofline.Tests.Movers;

namespace Roofline.Tests.Levels;

[Collection(RunStatics.Name)]
public sealed class LevelSceneTests
{
    public static TheoryData<string> AllLevels() => new() { SceneCatalog.Level1, SceneCatalog.Level2, SceneCatalog.Level3 };

    [Fact]
    public void Catalog_lists_the_splash_first_then_screens_levels_loading_page_and_debug_scenes_in_build_order()
    {
        var names = SceneCatalog.Create().Entries.Select(s => s.Name).ToArray();
        Assert.Equal(new[]
        {
            "splash", "menu", "characterselection", "boardselection", "levelselection", "level1_Lightmap", "level2_Lightmap", "level3_Lightmap",
            "loading", "Ingame", "LevelFail", "LevelComplete", "DummyMenu",
        }, names);
        // Ride variants are appended after the 13 normal scenes, so asking for them leaves the
        // existing positions unchanged and index 13 holds the first variant.
        var withRides = SceneCatalog.Create(rideVariants: true).Entries;
        Assert.Equal(names, withRides.Take(names.Length).Select(s => s.Name));
        Assert.Equal("level1_Lightmap_ride", withRides[names.Length].Name);
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Level_builds_one_camera_six_riders_and_starts_exactly_one(string scene)
    {
        var host = new HeadlessHost(SceneCatalog.Create()).Load(scene);
        host.Frames(1);
        // Checked before the details, so an error logged while building or in the first frame
        // fails the test in its own right.
        Assert.DoesNotContain(host.Log.Captured, l => l.Level == LogLevel.Error);

        var cameras = host.Engine.Objects.Where(o => o.Tag == "MainCamera").ToList();
        var cam = Assert.Single(cameras);
        Assert.NotNull(cam.GetComponent<Camera>());
        Assert.NotNull(cam.GetComponent<AudioSource>());
        // The camera's distance and tilt are held to ranges, which leaves room for tuning within
        // them.
        Assert.InRange(cam.GetComponent<SmoothFollow2D>()!.dist, 7f, 9f);
        Assert.InRange(cam.Transform.EulerAngles.X, 12f, 18f);

        var group = host.Engine.FindComponent<charactersinlevel>()!;
        Assert.Equal(6, group.players.Count);
        Assert.Equal(10, group.boardmaterial.Count);
        foreach (var rider in group.players)
        {
            Assert.Equal("Player", rider.Tag);
            var mover = rider.GetComponent<CharacterMover>()!;
            // The mover's capsule must match RiderTuning, the same source the physics tests take
            // their radius from.
            Assert.Equal(RiderTuning.StandingHeight, mover.Height);
            Assert.Equal(RiderTuning.Radius, mover.Radius);
            Assert.Equal(RiderTuning.StandingCenter, mover.Center);
            Assert.NotNull(rider.GetComponent<AnimationController>());
            Assert.NotNull(rider.GetComponent<AudioSource>());
            Assert.NotNull(rider.GetComponent<apprifor>());
            Assert.NotNull(rider.GetComponentInChildren<controlling>());
            Assert.NotNull(rider.FindChild("board")?.GetComponent<MeshRenderer>());
            var p = rider.GetComponent<Player>()!;
            Assert.Equal(3, p.theme1.Count);
            Assert.Equal(3, p.theme2.Count);
            // The two themes may not share an entry; three in each therefore means at least four
            // distinct ones, and six if neither list repeats itself.
            Assert.Empty(p.theme1.Intersect(p.theme2));
            Assert.NotNull(p.coin2x);
            Assert.All(new[] { p.hitsound, p.fallsound, p.coinsound, p.afterjumpsound, p.jumpsound, p.slidesound }, Assert.NotNull);
        }
        // All six riders carry the Player tag, so the look-up by tag has to return the one that is
        // active, not merely the first one built.
        var active = group.players.Where(r => r.ActiveInHierarchy).ToList();
        Assert.Single(active);
        Assert.Same(active[0], host.FindTag("Player"));
        Assert.NotNull(host.Engine.Resources.Load("coineffect"));
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Level_wires_every_hud_and_results_field(string scene)
    {
        var host = new HeadlessHost(SceneCatalog.Create()).Load(scene);
        host.Frames(1);
        var hud = InGameUi.instance;
        var results = Results.instance;
        Assert.NotNull(hud);
        Assert.NotNull(results);
        Assert.Same(hud, host.Engine.FindComponent<InGameUi>());
        Assert.Same(results, host.Engine.FindComponent<Results>());
        // The four named fields may stay null; for the results panel no exception is allowed.
        AssertWired(hud!, "help1", "help2", "player", "camera");
        AssertWired(results!);
        // every button does something and clicks (the kit's layers, which only block what lies under
        // them where they have no button of their own, are checked with the kit)
        foreach (var b in host.Engine.Buttons)
        {
            // Climbs to the topmost parent, because the exemption below depends on which root
            // object a button hangs under, not on the button's own name.
            var root = b.Transform;
            while (root.Parent != null) root = root.Parent;
            if (root.Object.Name is KitOverlay.ObjectName or MoreGamesScene.ObjectName) continue;
            Assert.True(b.ListenerCount > 0, b.Object.Name + " has no handler");
            Assert.NotNull(b.ClickSound);
        }
    }

    /// <summary>Every reference-type public field is set, except the ones named (not scene data).</summary>
    private static void AssertWired(object component, params string[] except)
    {
        // Reflection picks up a public instance field as soon as it is added, inherited ones
        // included; static fields, private fields and properties are not looked at.
        foreach (var f in component.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            // Value types are skipped, since an unset one holds a default instead of null; this
            // covers nullable value types too.
            if (f.FieldType.IsValueType || except.Contains(f.Name)) continue;
            // Only null fails, so an empty string or an empty list counts as wired.
            Assert.True(f.GetValue(component) != null, $"{component.GetType().Name}.{f.Name} is not wired");
        }
    }
}
