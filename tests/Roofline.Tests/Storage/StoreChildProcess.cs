using System.Diagnostics;

namespace Roofline.Tests.Storage;

/// <summary>
/// A second game process running tests/Roofline.StoreChild. The child is built once per test run
/// (incremental, so a no-op when the solution build already made it) with the test's own configuration.
/// </summary>
public sealed class StoreChildProcess : IDisposable
{
    private static readonly TimeSpan LineTimeout = TimeSpan.FromSeconds(15);
    private static readonly Lazy<string> ChildDll = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly Process _process;

    private StoreChildProcess(Process process) => _process = process;

    public int ExitCode => _process.ExitCode;

    public static StoreChildProcess Start(string mode, string file)
    {
        var psi = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(ChildDll.Value);
        psi.ArgumentList.Add(mode);
        psi.ArgumentList.Add(file);
        var process = Process.Start(psi) ?? throw new InvalidOperationException("child did not start");
        // Drain stderr so a chatty child never blocks on a full pipe.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var child = new StoreChildProcess(process);
        var first = child.ReadLine();
        if (first != "ready") { child.Dispose(); throw new InvalidOperationException($"child said '{first}' instead of ready"); }
        return child;
    }

    /// <summary>The next stdout line, or null at end of output.</summary>
    public string? ReadLine()
    {
        var read = _process.StandardOutput.ReadLineAsync();
        if (!read.Wait(LineTimeout)) throw new TimeoutException("child went quiet");
        return read.Result;
    }

    public void Send(string line)
    {
        _process.StandardInput.WriteLine(line);
        _process.StandardInput.Flush();
    }

    /// <summary>Sends one set command and waits until the child says the set returned.</summary>
    public void Set(string line)
    {
        Send(line);
        Assert.Equal("ok", ReadLine());
    }

    public void Kill() => _process.Kill(entireProcessTree: true);

    public void WaitForExit()
    {
        if (!_process.WaitForExit(LineTimeout)) throw new TimeoutException("child did not exit");
    }

    public void Dispose()
    {
        try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        _process.WaitForExit(5000);
        _process.Dispose();
    }

    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    private static string Build()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Roofline.sln"))) root = root.Parent;
        if (root == null) throw new InvalidOperationException("Roofline.sln not found above " + AppContext.BaseDirectory);

        // bin/<Configuration>/<framework>/ of the test assembly names what to build.
        var framework = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var configuration = framework.Parent!.Name;
        var project = Path.Combine(root.FullName, "tests", "Roofline.StoreChild");

        var psi = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = root.FullName,
        };
        foreach (var a in new[] { "build", Path.Combine(project, "Roofline.StoreChild.csproj"), "-c", configuration,
                                  "--nologo", "-v", "q", "-nodeReuse:false", "-p:UseSharedCompilation=false" })
            psi.ArgumentList.Add(a);
        using var build = Process.Start(psi)!;
        var output = build.StandardOutput.ReadToEndAsync();
        var errors = build.StandardError.ReadToEndAsync();
        if (!build.WaitForExit(120_000)) { build.Kill(entireProcessTree: true); throw new TimeoutException("child build timed out"); }
        if (build.ExitCode != 0) throw new InvalidOperationException("child build failed:\n" + output.Result + errors.Result);

        var dll = Path.Combine(project, "bin", configuration, framework.Name, "Roofline.StoreChild.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("child build made no " + dll);
        return dll;
    }
}
