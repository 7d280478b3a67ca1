/*
 * Runs the kit inside the game's real scene catalogue, once against a scripted server and once
 * switched off. The links go into the engine's services before the scene loads, since the kit
 * starts its fetch from there. The tests then follow the fetched row to the ad delay, the share
 * sheet and the clipboard, and check that going to the menu neither replaces the kit object nor
 * repeats the request.
 */
using Roofline.Game.Kit;
using Roofline.Game.Scenes;
using Roofline.Game.Screens;
using Roofline.Platform;
using Roofline.Tests.Movers;

namespace Roofline.Tests.Kit;

/// <summary>The kit in the game's own scenes: the start path fetches the settings, the results page shares through the sheet.</summary>
[Collection(RunStatics.Name)]
public class KitInGameTests
{
    /// <summary>
    /// Values here differ from the scene defaults, for example a delay of 45 against 30, so a
    /// passed check means the row was applied.
    /// </summary>
    private const string Row = "[{\"sno\":7,\"adsVisibility\":1,\"packageName\":\"com.roofline.skater\",\"delayInAds\":45}]";

    [Fact]
    public void A_level_opened_first_fetches_the_settings_and_its_share_button_opens_the_sheet_with_the_store_link()
    {
        using var server = new ScriptedServer(Reply.Text(Row));
        var host = new HeadlessHost(SceneCatalog.Create(), new MemoryKeyValueStore(), seed: 3);
        host.Engine.Services.Add(KitLinks.ForServer(server.Root));
        host.Load(SceneCatalog.Level1);
        Assert.True(host.Until(() => QelSettings.basicSettings.sno == 7, 10f), "the level's kit did not fetch the settings");
        Assert.Equal(45f, QelBridge.delayInAds);
        Assert.Single(server.Seen, s => s.Path == "/qel/mobile/db/getgamesettings.php");

        Results.instance!.ShowResults();
        host.Frames(2);
        KitFixture.ClickOnScreen(host, "share");
        Assert.True(host.Until(() => host.ShareSheet.IsOpen, 2f), "the results page's share button did not open the sheet");
        // Only the end is compared because the shared text may have words before the link; the
        // copy button puts the bare link on the clipboard.
        Assert.EndsWith(server.Root.AbsoluteUri + "store/apps/details?id=com.roofline.skater", host.ShareSheet.Text);
        KitFixture.ClickOnScreen(host, CanvasShareSheet.CopyButton);
        Assert.Equal(server.Root.AbsoluteUri + "store/apps/details?id=com.roofline.skater", host.Clipboard.Text);

        // home: the menu keeps the kit object the level brought
        var kit = host.Find(KitObjects.ObjectName);
        Results.instance!.ButtonHome();
        host.Frames(2);
        Assert.Equal(SceneCatalog.Menu, host.SceneName);
        Assert.Same(kit, host.Find(KitObjects.ObjectName));
        // Still one request in total, counted across the level and the menu.
        Assert.Single(server.Seen, s => s.Path == "/qel/mobile/db/getgamesettings.php");
    }

    [Fact]
    public void The_menu_brings_the_kit_and_with_the_kit_off_it_plays_on_the_scene_defaults()
    {
        var host = new HeadlessHost(SceneCatalog.Create());
        host.Engine.Services.Add(KitLinks.Off("Kit server is off (--kit-url off)"));
        host.Load(SceneCatalog.Menu).Frames(3);
        Assert.NotNull(QelShare.instance);
        Assert.True(host.Log.Has("Kit server is off (--kit-url off)"));
        Assert.Equal(30f, QelBridge.delayInAds);
        Assert.Equal("{\"basicSettings\":", host.Find(KitObjects.ObjectName).GetComponent<QelSettings>()!.jsonPrefix);
    }
}
