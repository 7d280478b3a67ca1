using System.Text;
using System.Text.Json;

namespace Roofline.Platform;

/// <summary>How far a player got with one progression (a level): started, completed or failed.</summary>
public enum ProgressionStatus { Start, Complete, Fail }

/// <summary>One progression event: a status, up to three progression texts and an integer score.</summary>
public readonly record struct AnalyticsEvent(ProgressionStatus Status, string Progression01, string Progression02, string Progression03, int Score);

/// <summary>
/// The game's analytics: progression events at level starts. The desktop has no analytics service,
/// so events are kept on disk for whoever wants to look at play sessions, and in memory for tests.
/// </summary>
public interface IAnalytics
{
    bool IsInitialized { get; }
    /// <summary>Starts the service (the menu does it once per launch); events are taken before it too.</summary>
    void Initialize();
    void ProgressionEvent(ProgressionStatus status, string progression01, string progression02, string progression03, int score);
    /// <summary>Every event sent in this process, oldest first.</summary>
    IReadOnlyList<AnalyticsEvent> Recorded { get; }
    /// <summary>Returns once every event sent so far is stored (the window calls it as it closes).</summary>
    void Flush();
}

/// <summary>
/// Appends each event as one JSON line to "analytics.jsonl" in the data folder (made when missing), on a
/// worker and in the order sent: a level's start sends one, and its first frame should not wait on a file.
/// A file that cannot be written costs one log line per event; the event is still kept in memory.
/// </summary>
public sealed class JsonLinesAnalytics : IAnalytics
{
    public const string FileName = "analytics.jsonl";
    private const int MaxRecorded = 10000;

    private readonly string _folder;
    private readonly Log _log;
    private readonly List<AnalyticsEvent> _recorded = new();

    public JsonLinesAnalytics(string folder, Log log)
    {
        _folder = folder;
        _log = log;
    }

    public string FilePath => Path.Combine(_folder, FileName);
    public bool IsInitialized { get; private set; }
    public IReadOnlyList<AnalyticsEvent> Recorded => _recorded;

    public void Initialize() => IsInitialized = true;

    public void ProgressionEvent(ProgressionStatus status, string progression01, string progression02, string progression03, int score)
    {
        var e = new AnalyticsEvent(status, progression01 ?? "", progression02 ?? "", progression03 ?? "", score);
        if (_recorded.Count < MaxRecorded) _recorded.Add(e);
        var at = DateTime.UtcNow;
        // one after another, so the file keeps the order the events were sent in
        lock (_gate) _writing = _writing.ContinueWith(_ => Append(e, at), TaskScheduler.Default);
    }

    public void Flush()
    {
        Task last;
        lock (_gate) last = _writing;
        last.Wait();
    }

    private void Append(AnalyticsEvent e, DateTime at)
    {
        try
        {
            Directory.CreateDirectory(_folder);
            File.AppendAllText(FilePath, ToJsonLine(e, at), Encoding.UTF8);
        }
        // on a worker nobody else would hear of it, and a failed write must not fail the next one or the flush
        catch (Exception ex)
        {
            _log.Warning($"analytics: could not write {FilePath}: {ex.Message}");
        }
    }

    private readonly Lock _gate = new();
    private Task _writing = Task.CompletedTask;

    /// <summary>The event as one line of JSON ending in a newline.</summary>
    public static string ToJsonLine(AnalyticsEvent e, DateTime utc)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", utc.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("event", "progression");
            w.WriteString("status", e.Status.ToString());
            w.WriteString("progression01", e.Progression01);
            w.WriteString("progression02", e.Progression02);
            w.WriteString("progression03", e.Progression03);
            w.WriteNumber("score", e.Score);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }
}
