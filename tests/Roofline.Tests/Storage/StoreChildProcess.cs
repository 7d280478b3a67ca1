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

    /// <summary>The first line the child printed ("ready", "memory-only", "holding", "busy").</summary>
    public string? First { get; private set; }

    /// <summary>Starts the child and waits for its first line, which must be <paramref name="expect"/> unless that is null.</summary>
    /// <param name="restricted">Run it as a user who may read but not write the test's files (see <see cref="Restricted"/>).</param>
    public static StoreChildProcess Start(string mode, string file, string? expect = "ready", bool restricted = false)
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
        if (restricted) Restricted.Apply(psi);
        var process = Process.Start(psi) ?? throw new InvalidOperationException("child did not start");
        var child = new StoreChildProcess(process);
        // Keep stderr (the child's log) for failure messages, and so a chatty child never blocks on a full pipe.
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (child._errors) child._errors.AppendLine(e.Data); };
        process.BeginErrorReadLine();
        child.First = child.ReadLine();
        if (expect != null && child.First != expect)
        {
            child.Dispose();
            throw new InvalidOperationException($"child said '{child.First}' instead of {expect}; its log:\n{child.Errors}");
        }
        return child;
    }

    private readonly System.Text.StringBuilder _errors = new();

    /// <summary>What the child wrote to stderr so far (its log lines).</summary>
    public string Errors { get { lock (_errors) return _errors.ToString(); } }

    /// <summary>Sends a line and gives the one answer line.</summary>
    public string? Ask(string line)
    {
        Send(line);
        return ReadLine();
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

    /// <summary>Sends one set command and waits until the child says it is on disk.</summary>
    public void Set(string line)
    {
        Assert.Equal("ok", Ask(line));
        Assert.Equal("flushed", Ask("flush"));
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
