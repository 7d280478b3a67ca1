/*
 * Tests the server's life cycle: embedded start and stop, data kept between starts, option
 * parsing, and a run as a separate process. The tests start their own servers instead of sharing a
 * fixture, because they stop them, change their data or need particular options. Where a data
 * folder is made by hand, the server using it has to end before the finally block deletes it.
 */
using System.Collections;
using System.Diagnostics;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Roofline.KitServer;
using Roofline.KitServer.Ads;
using Roofline.KitServer.Store;

namespace Roofline.Tests.KitServer;

/// <summary>Starting and stopping the server in-process and as its own executable; what it keeps between starts.</summary>
public sealed class KitHostTests
{
    private const string Settings = "/qel/mobile/db/getgamesettings.php";
    private const string OurRowBody = "tablename=basicsettings&packageName=com.roofline.skater";

    [Fact]
    public async Task An_embedded_server_listens_on_loopback_with_a_free_port_and_stops_when_asked()
    {
        // Disposed by hand in the finally block instead of with await using, because the last
        // check needs the server stopped while the test still runs. The address is copied first
        // for that check.
        var kit = await TestKit.StartAsync();
        var address = kit.Server.BaseAddress;
        try
        {
            Assert.Equal("127.0.0.1", address.Host);
            Assert.NotEqual(0, address.Port);
            Assert.Equal(address + "qel/mobile/", kit.Server.SettingsLink);
            Assert.Equal(address + "mobilegames/datagames/imgads/", kit.Server.PictureLink);
            Assert.Contains("\"sno\":1", (await Wire.PostFormAsync(kit.Http, Settings, OurRowBody)).Body);
            // The address ends in a slash but the logged line doesn't, hence the trim.
            Assert.Contains(kit.Log, l => l == "kit: listening on " + address.ToString().TrimEnd('/'));
        }
        finally
        {
            await kit.DisposeAsync();
        }
        // A refused connection shows that the listening socket is really gone, not just that the
        // server has stopped answering.
        await Assert.ThrowsAnyAsync<SocketException>(async () =>
        {
            using var tcp = new TcpClient();
            await tcp.ConnectAsync(address.Host, address.Port);
        });
    }

    [Fact]
    public async Task A_second_start_on_the_same_data_keeps_the_makers_changes_and_seeds_nothing_again()
    {
        // Both servers are given this folder, so the second one opens the database the first one
        // left.
        string dir = KitTemp.NewDir();
        try
        {
            // The inner block disposes the first server before the second starts on the same
            // folder.
            await using (var first = await TestKit.StartAsync(dir))
            {
                var row = first.Server.Store.GetSettings("com.roofline.skater")!;
                first.Server.Store.UpsertSettings(row with { delayInAds = 90 });
                // A deletion is the telling change: a second seeding would bring this game back,
                // where an edited row might merely be skipped.
                first.Server.Store.DeleteGame("com.roofline.tinytrains");
                var (status, _, _) = await Wire.PostFormAsync(first.Http, "/ads/" + AdIds.Rewarded + "/mode", "failure=no_fill");
                Assert.Equal(200, status);
            }
            // Declared inside the try, so it is disposed as that block ends, before the folder is
            // deleted.
            await using var second = await TestKit.StartAsync(dir);
            var store = second.Server.Store;
            Assert.Equal(1, store.CountSettings());
            Assert.Equal(90, store.GetSettings("com.roofline.skater")!.delayInAds);
            Assert.DoesNotContain(store.GetGames(), g => g.packageName == "com.roofline.tinytrains");
            Assert.Equal(AdFailures.NoFill, store.GetAdUnit(AdIds.Rewarded)!.Failure);
            using var load = await second.Http.GetAsync("/ads/" + AdIds.Rewarded + "/load");
            // The saved mode is obeyed as well as stored: no_fill, set on the first server, still
            // gives 204 on the second.
            Assert.Equal(204, (int)load.StatusCode);
            Assert.DoesNotContain(second.Log, l => l.Contains("new database", StringComparison.Ordinal));
        }
        finally
        {
            KitTemp.Delete(dir);
        }
    }

    [Fact]
    public async Task Without_the_demo_seed_a_new_server_has_nothing_to_give()
    {
        await using var kit = await TestKit.StartAsync(configure: o => o.SeedDemo = false);
        Assert.Equal("Not Found", (await Wire.PostFormAsync(kit.Http, Settings, OurRowBody)).Body);
        Assert.Equal("Not Found", (await Wire.PostFormAsync(kit.Http, "/qel/mobile/db/getmoregames.php", "tablename=gamesdata")).Body);
        // The id is well known, but with no row in the store it is an unknown unit: 404, not the
        // 204 of a unit that has no ad.
        Assert.Equal(404, (int)(await kit.Http.GetAsync("/ads/" + AdIds.Banner + "/load")).StatusCode);
        Assert.Empty(kit.Server.Store.GetAdUnits());
    }

    [Fact]
    public async Task A_port_already_taken_fails_the_start_with_an_error()
    {
        await using var first = await TestKit.StartAsync();
        // Uses the port the first server is holding, so the clash is certain without picking a
        // fixed number.
        string taken = "http://127.0.0.1:" + first.Server.BaseAddress.Port;
        await Assert.ThrowsAnyAsync<IOException>(() => TestKit.StartAsync(configure: o => o.Urls.Add(taken)));
    }

    /// <summary>
    /// The rows cover the defaults, values given as a separate argument, values joined with an
    /// equals sign, and the two seed switches. A semicolon separates several addresses, which the
    /// test joins again to compare.
    /// </summary>
    public static TheoryData<string[], string?, string?, bool, int?> CommandLines => new()
    {
        // args, urls, data dir, seed, ad seed
        { new string[0], "http://127.0.0.1:8787", null, true, null },
        { new[] { "--urls", "http://127.0.0.1:9000", "--data-dir", "/tmp/kit" }, "http://127.0.0.1:9000", "/tmp/kit", true, null },
        { new[] { "--urls=http://127.0.0.1:0;http://[::1]:0", "--data-dir=/d" }, "http://127.0.0.1:0;http://[::1]:0", "/d", true, null },
        { new[] { "--no-seed", "--ad-seed", "42" }, "http://127.0.0.1:8787", null, false, 42 },
    };

    [Theory]
    [MemberData(nameof(CommandLines))]
    public void The_executables_command_line_sets_its_options(string[] args, string? urls, string? dataDir, bool seed, int? adSeed)
    {
        var o = KitServerOptions.Parse(args, out var error, out bool help);
        Assert.Null(error);
        Assert.False(help);
        Assert.NotNull(o);
        Assert.Equal(urls, string.Join(";", o!.Urls));
        Assert.Equal(dataDir, o.DataDir);
        Assert.Equal(seed, o.SeedDemo);
        Assert.Equal(adSeed, o.AdRandomSeed);
        // Parse turns console signals on in all these cases; the SIGTERM test needs an executable
        // that stops on a signal.
        Assert.True(o.HandleConsoleSignals);
    }

    /// <summary>
    /// In the second row the option has no value and another option follows, which must not be
    /// taken as the address. The next two show that https and an address without a scheme are
    /// refused. The message has to contain the first argument, so the user sees which option was
    /// wrong.
    /// </summary>
    [Theory]
    [InlineData("--urls")]
    [InlineData("--urls", "--no-seed")]
    [InlineData("--urls", "https://127.0.0.1:1")]
    [InlineData("--urls", "127.0.0.1:8787")]
    [InlineData("--data-dir")]
    [InlineData("--ad-seed", "many")]
    [InlineData("--port", "8787")]
    public void A_bad_command_line_is_an_error_that_names_the_problem(params string[] args)
    {
        Assert.Null(KitServerOptions.Parse(args, out var error, out _));
        Assert.False(string.IsNullOrEmpty(error));
        Assert.Contains(args[0], error);
    }

    /// <summary>
    /// The server's own variable wins and is used as it stands. XDG_DATA_HOME comes next but counts
    /// only as an absolute path, so "relative/xdg" falls through to the folder under HOME.
    /// </summary>
    [Theory]
    [InlineData("/own", "/xdg", "/home/u", "/own")]
    [InlineData(null, "/xdg", "/home/u", "/xdg/roofline-kit")]
    [InlineData(null, "relative/xdg", "/home/u", "/home/u/.local/share/roofline-kit")]
    [InlineData(null, null, "/home/u", "/home/u/.local/share/roofline-kit")]
    public void The_default_data_folder_follows_the_usual_variables(string? own, string? xdg, string? home, string expected)
    {
        // A Hashtable accepts null values, so a null in a row stands for a variable that has no
        // value.
        var env = new Hashtable { [KitServerOptions.DataDirVariable] = own, ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, KitServerOptions.DefaultDataDir(env));
    }

    [Fact]
    public async Task The_executable_serves_the_game_and_stops_cleanly_on_SIGTERM()
    {
        string dir = KitTemp.NewDir();
        // The server's dll is taken from the test's own output folder and run through dotnet, so
        // it must be built into that folder.
        string exe = Path.Combine(AppContext.BaseDirectory, "Roofline.KitServer.dll");
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { exe, "--urls", "http://127.0.0.1:0", "--data-dir", dir }) psi.ArgumentList.Add(a);
        using var process = Process.Start(psi)!;
        var lines = new List<string>();
        // Asynchronous continuations keep the rest of the test from running inside the output
        // handler that completes this task.
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The handler runs on another thread, so the list is locked here and wherever the test
        // reads it. Null data marks the end of the output. The port was asked for as 0, so the
        // real address is known only from this line.
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (lines) lines.Add(e.Data);
            var m = Regex.Match(e.Data, @"^kit: listening on (http://127\.0\.0\.1:\d+)$");
            if (m.Success) listening.TrySetResult(m.Groups[1].Value);
        };
        process.BeginOutputReadLine();
        try
        {
            // Whichever task ends first is returned, so a server that never reports its address
            // fails after 30 seconds, with the lines it did print in the message.
            var started = await Task.WhenAny(listening.Task, Task.Delay(TimeSpan.FromSeconds(30)));
            lock (lines) Assert.True(started == listening.Task, "no listening line in: " + string.Join(" | ", lines));
            using var http = new HttpClient { BaseAddress = new Uri(await listening.Task) };
            var (status, body, _) = await Wire.PostFormAsync(http, Settings, OurRowBody);
            Assert.Equal(200, status);
            Assert.Contains("\"packageName\":\"com.roofline.skater\"", body);
            Assert.True(File.Exists(Path.Combine(dir, KitServerApp.DatabaseFileName)));

            // Sends SIGTERM through the kill command, because Process.Kill ends a process by force
            // and would give it no chance to stop cleanly.
            using (var kill = Process.Start("kill", new[] { "-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) }))
                await kill.WaitForExitAsync();
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(15));
            // With redirected output, this wait also lasts until the output has been read to its
            // end, so the "kit: stopped" line is in the list before it is looked for.
            await process.WaitForExitAsync(cts.Token);
            Assert.Equal(0, process.ExitCode);
            lock (lines) Assert.Contains("kit: stopped", lines);
        }
        finally
        {
            // Reached with the process alive when a check failed or the stop timed out. It is
            // killed with its children before the data folder it was using is removed.
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            KitTemp.Delete(dir);
        }
    }
}
