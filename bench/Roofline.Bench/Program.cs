using System.Reflection;

namespace Roofline.Bench;

/// <summary>A benchmark run by name: <c>dotnet run -c Release --project bench/Roofline.Bench -- NAME</c>. It ends by printing one JSON line.</summary>
public interface IBench
{
    string Name { get; }
    /// <summary>Runs the benchmark; returns the process exit code.</summary>
    int Run(string[] args);
}

public static class Program
{
    public static int Main(string[] args)
    {
        // the start benchmark's bare window: before anything else is loaded
        if (args.Length == 1 && args[0] == "start-bare-child") return StartBench.BareChild();
        // the memory benchmark's bare loop: likewise on its own
        if (args.Length == 3 && args[0] == "memory-record-child") return MemoryBench.RecordChild(args[1], args[2]);
        if (args.Length == 3 && args[0] == "memory-bare-child") return MemoryBench.BareChild(args[1], double.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture));
        var benches = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBench).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBench)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name)
            .ToList();
        if (args.Length == 0 || benches.All(b => b.Name != args[0]))
        {
            Console.Error.WriteLine("usage: Roofline.Bench NAME [options]; NAME is one of: " + string.Join(", ", benches.Select(b => b.Name)));
            return 2;
        }
        return benches.First(b => b.Name == args[0]).Run(args.Skip(1).ToArray());
    }
}
