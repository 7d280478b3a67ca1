/*
 * Checks how a launch fetches the game's settings: the kit posts a form to a scripted local
 * server, and the tests look at the record left in QelSettings.basicSettings, the spacing passed
 * on to QelBridge and the texts FetchListener heard. Launch is the usual path, loading the scene
 * and stepping the engine until a listener is notified or the log reports an unreadable answer.
 * Tests that need several listeners, no reachable server or a short timeout build their host
 * directly. The record and the list of heard texts are static, so the class shares the RunStatics
 * collection, whose tests do not run in parallel.
 */
using System.Text;
using Roofline.Game.Kit;
using Roofline.Platform;
using Roofline.Tests.Movers;

namespace Roofline.Tests.Kit;

/// <summary>The settings fetch of a launch against servers on 127.0.0.1, good answers and hostile ones.</summary>
[Collection(RunStatics.Name)]
public class QelSettingsTests
{
    /// <summary>
    /// The order of the fields and the absence of spaces matter: one test compares this text
    /// character for character with the serialised record.
    /// </summary>
    private const string Row = "{\"sno\":3,\"adsVisibility\":1,\"packageName\":\"com.roofline.skater\",\"bigAd\":\"com.big\",\"smallAd\":\"com.small\"," +
        "\"featureAd\":\"com.feature\",\"exitAd\":\"com.exit\",\"moregamesAd\":\"com.a|com.b\",\"disableAdsVersions\":\"0.9\",\"delayInAds\":45,\"adsNetworkPriority\":1}";

    /// <summary>Runs a launch whose kit asks <paramref name="server"/>, with one listener, until the fetch is answered (or has had its time).</summary>
    private static HeadlessHost Launch(ScriptedServer server, WebLimits? limits = null)
    {
        var host = KitFixture.Host(KitLinks.ForServer(server.Root), e => KitFixture.Add<FetchListener>(e, "listener"), limits);
        host.Load(KitFixture.Scene);
        // An unreadable answer notifies nobody, so the wait also ends on its log line; otherwise
        // those tests would step through the whole 30 s.
        host.Until(() => FetchListener.Heard.Count > 0 || host.Log.Captured.Any(l => l.Text.Contains("is not a settings record")), 30f);
        return host;
    }

    /// <summary>
    /// Comparing records as text covers the serialised fields in one go and does not depend on
    /// object identity.
    /// </summary>
    private static string Json(QelBasicGameSettingsData d) => JsonXmlHelper.LoadFromObjToString(d);

    /// <summary>The requests for the settings script (the kit also asks for the games list and pictures).</summary>
    private static IEnumerable<SeenRequest> SettingsRequests(ScriptedServer server) => server.Seen.Where(s => s.Path.EndsWith("/getgamesettings.php", StringComparison.Ordinal));

    [Fact]
    public void The_launch_posts_the_table_and_package_and_takes_the_row_of_a_one_element_array_as_it_takes_the_bare_row()
    {
        QelBasicGameSettingsData fromArray, fromObject;
        using (var server = new ScriptedServer(Reply.Text("[" + Row + "]")))
        {
            var host = Launch(server);
            var seen = Assert.Single(SettingsRequests(server));
            Assert.Equal("/qel/mobile/db/getgamesettings.php", seen.Path);
            // The package name is the second field of the form; the test of the listeners' order
            // reads it by that index.
            Assert.Equal(new[] { KeyValuePair.Create("tablename", "basicsettings"), KeyValuePair.Create("packageName", "com.roofline.skater") }, seen.Form());
            Assert.Equal(new[] { "listener:Success" }, FetchListener.Heard);
            Assert.True(host.Log.Has("Response:[" + Row + "]"));
            Assert.True(host.Log.Has("Form upload complete! [" + Row + "]"));
            Assert.Equal(server.Root.AbsoluteUri + "qel/mobile/db/", QelSettings.dbLink);
            fromArray = QelSettings.basicSettings;
            // The 45 of the row has travelled on to the bridge, replacing the scene's 30.
            Assert.Equal(45f, QelBridge.delayInAds);
        }
        using (var server = new ScriptedServer(Reply.Text(Row)))
        {
            Launch(server);
            fromObject = QelSettings.basicSettings;
        }
        Assert.Equal(Row, Json(fromArray));
        Assert.Equal(Json(fromArray), Json(fromObject));
    }

    /// <summary>
    /// A received row replaces the record as a whole and is not merged into the defaults. A number
    /// the row lacks becomes 0 and a text it lacks becomes empty, so the bridge ends up with no
    /// spacing at all instead of 30 s.
    /// </summary>
    [Fact]
    public void A_row_without_delayInAds_makes_the_spacing_0_not_the_scene_default()
    {
        using var server = new ScriptedServer(Reply.Text("[{\"sno\":1,\"adsVisibility\":1,\"bigAd\":\"com.big\"}]"));
        Launch(server);
        Assert.Equal(new[] { "listener:Success" }, FetchListener.Heard);
        Assert.Equal(0, QelSettings.basicSettings.delayInAds);
        Assert.Equal("com.big", QelSettings.basicSettings.bigAd);
        Assert.Equal("", QelSettings.basicSettings.smallAd);
        Assert.Equal(0f, QelBridge.delayInAds);
    }

    [Theory]
    [InlineData(1, "1.0", false)]      // exactly this build: off even with ads visible
    [InlineData(1, "1.0 1.1", true)]   // the version among other text does not count
    [InlineData(1, "1.0.0", true)]
    [InlineData(1, "", true)]
    [InlineData(0, "", false)]
    [InlineData(2, "1.1", true)]
    public void Ads_run_unless_switched_off_or_switched_off_for_exactly_this_version(int visibility, string disabled, bool on)
    {
        // Doubled braces in an interpolated string stand for single ones, so the body is an array
        // holding one object with just these two fields.
        using var server = new ScriptedServer(Reply.Text($"[{{\"adsVisibility\":{visibility},\"disableAdsVersions\":\"{disabled}\"}}]"));
        var host = Launch(server);
        // The rows are written against version 1.0, so a different build version would make their
        // expected answers wrong. The disabled text is compared as a whole: "1.0" matches, "1.0
        // 1.1" and "1.0.0" do not.
        Assert.Equal("1.0", host.Engine.App.Version);
        Assert.Equal(on, QelSettings.basicSettings.AllowsAds(host.Engine.App.Version));
    }

    [Fact]
    public void Not_found_keeps_the_scene_defaults_and_still_says_success()
    {
        // The words are the body of the answer. Though no JSON either, they do not stop the
        // notification as the bodies in Unreadable do; the record simply stays at the scene
        // defaults.
        using var server = new ScriptedServer(Reply.Text("Not Found"));
        Launch(server);
        Assert.Equal(new[] { "listener:Success" }, FetchListener.Heard);
        Assert.Equal(Json(KitObjects.SceneDefaults("com.roofline.skater")), Json(QelSettings.basicSettings));
        Assert.Equal(30f, QelBridge.delayInAds);
    }

    /// <summary>
    /// Pairs a body with a short name used only in the failure message. The last body is valid JSON
    /// with the wrong type: a number where a text belongs spoils the whole record, whereas a quoted
    /// number for delayInAds is accepted in another test.
    /// </summary>
    public static TheoryData<byte[], string> Unreadable => new()
    {
        { Encoding.UTF8.GetBytes("[]"), "an empty array" },
        { Encoding.UTF8.GetBytes("{\"sno\":1,"), "cut short" },
        { Encoding.UTF8.GetBytes("<html><body>Fatal error</body></html>"), "a page" },
        { Encoding.Unicode.GetBytes(Row), "UTF-16" },
        { Encoding.UTF8.GetBytes("{\"sno\":1}{\"sno\":2}"), "two rows" },
        { Encoding.UTF8.GetBytes("{\"bigAd\":7}"), "a number for a text" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_answer_that_is_not_a_record_sends_no_notification_and_keeps_the_record(byte[] body, string what)
    {
        using var server = new ScriptedServer(Reply.Bytes(body));
        var host = Launch(server);
        // Launch returns as soon as the error is logged. The extra frames give a notification sent
        // after that the chance to show up before the list is checked.
        host.Frames(5);
        Assert.True(FetchListener.Heard.Count == 0, what + " was notified");
        Assert.Contains(host.Log.Captured, l => l.Level == LogLevel.Error && l.Text.Contains("is not a settings record"));
        Assert.Equal(Json(KitObjects.SceneDefaults("com.roofline.skater")), Json(QelSettings.basicSettings));
        // This line is logged for an accepted answer, so its absence shows that the fetch stopped
        // at the parsing step.
        Assert.DoesNotContain(host.Log.Captured, l => l.Text.StartsWith("Form upload complete!", StringComparison.Ordinal));
    }

    [Fact]
    public void Bytes_that_are_not_utf8_inside_a_text_arrive_as_replacement_characters()
    {
        var body = Encoding.UTF8.GetBytes("[{\"adsVisibility\":1,\"bigAd\":\"Caf?\"}]");
        // The question mark only marks the place of the byte. In UTF-8, 0xE9 opens a three-byte
        // sequence, and the closing quote after it cannot continue one, so the decoder puts U+FFFD
        // there. The quote itself survives and the JSON stays readable.
        body[Array.IndexOf(body, (byte)'?')] = 0xE9;
        using var server = new ScriptedServer(Reply.Bytes(body));
        Launch(server);
        Assert.Equal(new[] { "listener:Success" }, FetchListener.Heard);
        Assert.Equal("Caf\uFFFD", QelSettings.basicSettings.bigAd);
    }

    [Fact]
    public void Square_brackets_in_a_text_of_the_row_are_lost()
    {
        // Brackets are dropped throughout the answer and not just around the row, so "com.[x]"
        // arrives as "com.x". The quoted "12" also shows that a number written as text is read as
        // 12.
        using var server = new ScriptedServer(Reply.Text("[{\"bigAd\":\"com.[x]\",\"delayInAds\":\"12\"}]"));
        Launch(server);
        Assert.Equal("com.x", QelSettings.basicSettings.bigAd);
        Assert.Equal(12, QelSettings.basicSettings.delayInAds);
    }

    [Fact]
    public void An_error_status_goes_to_the_listeners_as_its_text_and_the_scene_defaults_stay()
    {
        using var server = new ScriptedServer(Reply.Text("<h1>oops</h1>", 500, "Internal Server Error"));
        var host = Launch(server);
        // Listeners receive the status line in place of "Success" and never the body of the error
        // page.
        Assert.Equal(new[] { "listener:HTTP/1.1 500 Internal Server Error" }, FetchListener.Heard);
        Assert.True(host.Log.Has("Response:"));
        Assert.Contains(host.Log.Captured, l => l.Level == LogLevel.Warning && l.Text == "HTTP/1.1 500 Internal Server Error");
        Assert.Equal(30, QelSettings.basicSettings.delayInAds);
        // A failed fetch notifies too, and the bridge then takes the spacing from the unchanged
        // record, which is still 30.
        Assert.Equal(30f, QelBridge.delayInAds);
    }

    [Fact]
    public void Without_a_server_the_listeners_hear_the_transport_error()
    {
        var host = KitFixture.Host(KitLinks.ForServer(ScriptedServer.Nowhere()), e => KitFixture.Add<FetchListener>(e, "listener"));
        host.Load(KitFixture.Scene);
        // Asserting the wait itself makes silence fail here, before the exact text is compared.
        Assert.True(host.Until(() => FetchListener.Heard.Count > 0));
        Assert.Equal(new[] { "listener:Cannot connect to destination host" }, FetchListener.Heard);
        Assert.True(QelSettings.basicSettings.AllowsAds(host.Engine.App.Version), "the scene defaults allow ads");
    }

    [Fact]
    public void With_the_kit_off_every_fetch_fails_at_once_with_a_clear_text_and_the_game_goes_on()
    {
        var host = KitFixture.Offline(e => KitFixture.Add<FetchListener>(e, "listener"));
        // Two frames are enough because no request leaves the host: the fetch is answered with the
        // reason for being off.
        host.Load(KitFixture.Scene).Frames(2);
        Assert.Equal(new[] { "listener:Kit server is off (--kit-url off)" }, FetchListener.Heard);
        // Nothing may be left pending, and being off is a chosen state, so it must not appear as
        // an error in the log either.
        Assert.Equal(0, host.Web.InFlight);
        Assert.DoesNotContain(host.Log.Captured, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_kit_server_that_did_not_start_is_a_clear_error_to_the_listeners()
    {
        // The second argument is the task of the server's start, here already failed. The address
        // leads nowhere as well, so hearing the start's message and not a connection error shows
        // that the task is looked at first.
        var links = KitLinks.ForServer(ScriptedServer.Nowhere(), Task.FromException(new IOException("address already in use")));
        var host = KitFixture.Host(links, e => KitFixture.Add<FetchListener>(e, "listener"));
        host.Load(KitFixture.Scene).Frames(2);
        Assert.Equal(new[] { "listener:Kit server did not start: address already in use" }, FetchListener.Heard);
    }

    [Fact]
    public void A_five_mebibyte_answer_fails_as_too_large()
    {
        // 5 << 20 is 5,242,880 bytes, five times the limit of 1,048,576 named in the message.
        // Launch is given no limits here, so the default one applies.
        var big = new byte[5 << 20];
        Array.Fill(big, (byte)' ');
        using var server = new ScriptedServer(Reply.Bytes(big));
        Launch(server);
        Assert.Equal(new[] { "listener:Response too large: more than 1048576 bytes" }, FetchListener.Heard);
    }

    [Fact]
    public void A_server_that_never_answers_times_out_while_the_game_runs()
    {
        using var server = new ScriptedServer(Reply.Never);
        // A timeout of 300 ms keeps the test short, since this server never completes an answer.
        var host = KitFixture.Host(KitLinks.ForServer(server.Root), e => KitFixture.Add<FetchListener>(e, "listener"),
            new WebLimits { RequestTimeout = TimeSpan.FromMilliseconds(300) });
        host.Load(KitFixture.Scene);
        double t0 = host.Time.Time;
        Assert.True(host.Until(() => FetchListener.Heard.Count > 0, 60f));
        Assert.Equal(new[] { "listener:Request timeout" }, FetchListener.Heard);
        // The clock is compared across the wait: a fetch that blocked the loop would stop the
        // frames, and game time would hardly move.
        Assert.True(host.Time.Time - t0 > 0.2, "game time stood still while the fetch waited");
    }

    [Fact]
    public void Listeners_hear_in_the_order_they_were_enabled_and_not_while_disabled_and_one_failing_stops_none()
    {
        using var server = new ScriptedServer(Reply.Text(Row));
        var host = KitFixture.Host(KitLinks.ForServer(server.Root), e =>
        {
            KitFixture.Add<FetchListener>(e, "a").Label = "a";
            var b = KitFixture.Add<FetchListener>(e, "b");
            b.Label = "b";
            // b notes the text before it throws, so its entry is still in the list, and the entry
            // of c after it shows that the round went on.
            b.Throws = true;
            KitFixture.Add<FetchListener>(e, "c").Label = "c";
        });
        host.Load(KitFixture.Scene);
        Assert.True(host.Until(() => FetchListener.Heard.Count == 3));
        Assert.Equal(new[] { "a:Success", "b:Success", "c:Success" }, FetchListener.Heard);
        Assert.Contains(host.Log.Captured, l => l.Level == LogLevel.Error && l.Text.StartsWith("b/FetchListener: InvalidOperationException in GameSettingsFetchNotifies", StringComparison.Ordinal));

        var b = host.Find("b").GetComponent<FetchListener>()!;
        b.Enabled = false;
        FetchListener.Heard.Clear();
        var settings = host.Find(KitObjects.ObjectName).GetComponent<QelSettings>()!;
        // Each fetch asks for another package name, so the requests can be told apart and put in
        // order at the end.
        settings.FetchGameData("com.other");
        Assert.True(host.Until(() => FetchListener.Heard.Count == 2));
        // Enabling again places b at the end of the order. The second round is a, c and the third
        // a, c, b, which makes 2 and then 5 entries since the list was cleared.
        b.Enabled = true;
        settings.FetchGameData("com.third");
        Assert.True(host.Until(() => FetchListener.Heard.Count == 5));
        Assert.Equal(new[] { "a:Success", "c:Success", "a:Success", "c:Success", "b:Success" }, FetchListener.Heard);
        Assert.Equal(new[] { "com.roofline.skater", "com.other", "com.third" }, SettingsRequests(server).Select(s => s.Form()[1].Value));
    }

    [Fact]
    public void The_kit_object_survives_scene_loads_and_fetches_once_per_launch()
    {
        using var server = new ScriptedServer(Reply.Text(Row));
        var host = KitFixture.Host(KitLinks.ForServer(server.Root));
        host.Load(KitFixture.Scene);
        var kit = host.Find(KitObjects.ObjectName);
        // The number 3 comes from Row, so the first fetch is known to be over before the scenes
        // change, and any later one would show as a second request.
        Assert.True(host.Until(() => QelSettings.basicSettings.sno == 3));
        // Going away and coming back loads the kit's scene a second time, the moment at which a
        // second kit object or a second fetch could appear.
        host.Load(KitFixture.Other).Frames(5).Load(KitFixture.Scene).Frames(5);

        Assert.Same(kit, host.Find(KitObjects.ObjectName));
        Assert.Single(host.Engine.Objects, o => o.Name == KitObjects.ObjectName);
        Assert.Single(SettingsRequests(server));
        Assert.Same(kit.GetComponent<QelShare>(), QelShare.instance);
    }

    [Fact]
    public void Before_any_settings_component_starts_the_record_is_empty_never_null()
    {
        // The scene builds nothing, so no settings component puts the scene defaults in place.
        // Readers still get a record, with a spacing of 0 and not 30, and need no null check.
        var host = new HeadlessHost(new SceneRegistry().Add("plain", _ => { }));
        host.Load("plain");
        Assert.NotNull(QelSettings.basicSettings);
        Assert.Equal(Json(new QelBasicGameSettingsData()), Json(QelSettings.basicSettings));
        Assert.Equal(0f, QelBridge.delayInAds);
    }
}
