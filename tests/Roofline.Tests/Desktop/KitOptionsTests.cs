/*
 * Covers three things that share no state: how a kit address is parsed and chosen, how an Engine's
 * App takes its identity from an assembly, and which addresses reach an opener. The kit tests go
 * through DesktopOptions.Parse for the command line and EmbeddedKitServer.Resolve for the choice
 * between option and variable. The address tests check the filter in App.OpenUrl with a recording
 * opener, then run DesktopUrlOpener with an empty folder as its search path. Logs have Capture on
 * wherever a test asserts on their lines.
 */
using Roofline.Desktop;
using Roofline.Game.Kit;
using Roofline.Platform;

namespace Roofline.Tests.Desktop;

/// <summary>Which kit server a launch uses, the application's identity, and opening addresses on the desktop.</summary>
public class KitOptionsTests
{
    /// <summary>
    /// Lines are split on spaces, so the first row makes two arguments and the second a single one
    /// joined by an equals sign; both spellings must work. A path in the address is kept, so /base
    /// becomes /base/qel/mobile/. With off the links are still filled in, and IsOff tells the
    /// difference.
    /// </summary>
    [Theory]
    [InlineData("--kit-url http://127.0.0.1:9000", "http://127.0.0.1:9000/qel/mobile/", "http://127.0.0.1:9000/store/apps/details?id=")]
    [InlineData("--kit-url=https://kit.example.org/base", "https://kit.example.org/base/qel/mobile/", "https://kit.example.org/base/store/apps/details?id=")]
    [InlineData("--kit-url off", "http://127.0.0.1:8787/qel/mobile/", "http://127.0.0.1:8787/store/apps/details?id=")]
    [InlineData("--kit-url OFF", "http://127.0.0.1:8787/qel/mobile/", "http://127.0.0.1:8787/store/apps/details?id=")]
    public void Kit_url_points_the_game_at_a_server_or_turns_the_kit_off(string line, string settings, string store)
    {
        var o = DesktopOptions.Parse(line.Split(' '));
        Assert.Null(o.Error);
        var kit = Assert.IsType<KitLinks>(o.Kit);
        Assert.Equal(settings, kit.SettingsLink);
        Assert.Equal(store, kit.StorePrefix);
        // The expected flag comes from the row's own text, so a new row whose address happens to
        // contain "off" would expect the kit to be off.
        Assert.Equal(line.Contains("off", StringComparison.OrdinalIgnoreCase), kit.IsOff);
        Assert.EndsWith("mobilegames/datagames/imgads/", kit.PictureLink);
    }

    /// <summary>
    /// In turn: a scheme other than http or https, an address without a scheme, one with a query,
    /// and the option with no value.
    /// </summary>
    [Theory]
    [InlineData("--kit-url ftp://host/")]
    [InlineData("--kit-url localhost:8080")]
    [InlineData("--kit-url http://host/?x=1")]
    [InlineData("--kit-url")]
    public void A_bad_kit_url_says_what_is_wanted(string line)
    {
        var o = DesktopOptions.Parse(line.Split(' '));
        Assert.NotNull(o.Error);
        Assert.True(o.Error!.Contains("--kit-url"), o.Error);
    }

    [Fact]
    public void The_option_wins_over_the_variable_and_neither_starts_a_server()
    {
        var log = new Log { Capture = true };
        var opt = KitLinks.Parse("http://a:1", out _);
        // Same, not Equal: the option's own object must come back, untouched by the variable.
        Assert.Same(opt, EmbeddedKitServer.Resolve(opt, "http://b:2", "/nonexistent", log, out var e1, out var s1));
        Assert.Null(e1);
        Assert.Null(s1);
        Assert.Equal("http://b:2/", EmbeddedKitServer.Resolve(null, "http://b:2", "/nonexistent", log, out _, out var s2)!.Server!.AbsoluteUri);
        Assert.Null(s2);
        // A bad variable gives null and an error that starts with the variable's name, so the user
        // knows which setting to correct.
        Assert.Null(EmbeddedKitServer.Resolve(null, "gopher://b", "/nonexistent", log, out var e3, out _));
        Assert.StartsWith("ROOFLINE_KIT_URL: --kit-url wants", e3);
        Assert.True(EmbeddedKitServer.Resolve(null, "off", "/nonexistent", log, out _, out _)!.IsOff);
    }

    [Fact]
    public void The_identity_comes_from_the_games_assembly()
    {
        var engine = new Engine();
        // Wrong values go in first, so the check passes only if UseIdentityOf replaces all three.
        engine.App.ProductName = "x";
        engine.App.Version = "0";
        engine.App.PackageId = "y";
        engine.App.UseIdentityOf(typeof(Program).Assembly);
        Assert.Equal(("com.roofline.skater", "Roofline", "1.0"), (engine.App.PackageId, engine.App.ProductName, engine.App.Version));
    }

    [Theory]
    [InlineData("https://kit/store?id=a", true)]
    [InlineData("http://kit/", true)]
    [InlineData("mailto:?subject=a&body=b", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("market://details?id=a", false)]
    [InlineData("no address", false)]
    public void Only_http_https_and_mailto_addresses_are_opened(string address, bool opened)
    {
        var urls = new RecordingUrlOpener();
        var log = new Log { Capture = true };
        var engine = new Engine(new EngineOptions { UrlOpener = urls, Log = log });
        // The return value, the opener's count and the warning must agree: a refused address is
        // logged and never reaches the opener.
        Assert.Equal(opened, engine.App.OpenUrl(address));
        Assert.Equal(opened ? 1 : 0, urls.Opened.Count);
        Assert.Equal(!opened, log.Captured.Any(l => l.Level == LogLevel.Warning && l.Text.StartsWith("refused to open", StringComparison.Ordinal)));
    }

    [Fact]
    public void Without_an_opener_program_an_address_becomes_a_log_line()
    {
        // PATH belongs to the whole process, so the old value is put back in the finally block
        // even when an assertion fails.
        var old = Environment.GetEnvironmentVariable("PATH");
        var empty = Directory.CreateTempSubdirectory("roofline-nopath");
        try
        {
            Environment.SetEnvironmentVariable("PATH", empty.FullName);
            var log = new Log { Capture = true };
            var opener = new DesktopUrlOpener(log);
            if (OperatingSystem.IsLinux()) Assert.Null(opener.Program);
            opener.Open(new Uri("https://kit/store?id=com.roofline.skater"));
            if (OperatingSystem.IsLinux())
                Assert.True(log.Has("no program here opens addresses (xdg-open is missing): https://kit/store?id=com.roofline.skater"));
        }
        finally
        {
            Environment.SetEnvironmentVariable("PATH", old);
            empty.Delete();
        }
    }
}
