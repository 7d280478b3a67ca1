namespace Roofline.Platform;

public enum LogLevel { Info, Warning, Error }

/// <summary>One line of the engine's log.</summary>
public readonly record struct LogLine(LogLevel Level, string Text)
{
    public override string ToString() => Level == LogLevel.Info ? Text : $"[{Level}] {Text}";
}

/// <summary>
/// The engine's log: plain lines. Every line goes to the sinks attached (console on the desktop,
/// a capture list in tests). Lines are written from the main thread; the lock only guards sinks
/// being attached from another thread (a test's setup).
/// </summary>
public sealed class Log
{
    private readonly List<Action<LogLine>> _sinks = new();
    private readonly object _gate = new();

    /// <summary>Lines kept in memory when <see cref="Capture"/> is on (tests read them).</summary>
    public List<LogLine> Captured { get; } = new();
    public bool Capture { get; set; }

    public void AddSink(Action<LogLine> sink) { lock (_gate) _sinks.Add(sink); }

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text);
        lock (_gate)
        {
            if (Capture) Captured.Add(line);
            foreach (var s in _sinks) s(line);
        }
    }

    /// <summary>True when some captured line equals <paramref name="text"/> exactly.</summary>
    public bool Has(string text)
    {
        lock (_gate)
        {
            foreach (var l in Captured) if (l.Text == text) return true;
        }
        return false;
    }

    public int Count(string text)
    {
        int n = 0;
        lock (_gate)
        {
            foreach (var l in Captured) if (l.Text == text) n++;
        }
        return n;
    }

    /// <summary>A process-wide log for code that runs before any engine exists (argument parsing, store opening).</summary>
    public static Log Shared { get; } = new();
}
