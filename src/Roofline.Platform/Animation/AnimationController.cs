namespace Roofline.Platform;

/// <summary>
/// Takes named triggers. It keeps the last trigger and when it came, which the renderer uses to pose
/// a model (a jump, a slide) and tests read; <see cref="History"/> keeps the last
/// <see cref="HistoryLength"/> triggers in order, in a list sized once so a trigger allocates nothing.
/// </summary>
public sealed class AnimationController : Component
{
    public const int HistoryLength = 256;
    private readonly List<string> _history = new(HistoryLength);

    public string? LastTrigger { get; private set; }
    /// <summary>Game time of the last trigger.</summary>
    public double LastTriggerTime { get; private set; } = double.NegativeInfinity;
    public IReadOnlyList<string> History => _history;

    public void SetTrigger(string name)
    {
        LastTrigger = name;
        LastTriggerTime = Object.Engine?.Time.Time ?? 0;
        if (_history.Count == HistoryLength) _history.RemoveAt(0);
        _history.Add(name);
    }

    /// <summary>Seconds of game time since the last trigger.</summary>
    public float SecondsSinceTrigger => (float)((Object.Engine?.Time.Time ?? 0) - LastTriggerTime);

    public int CountOf(string name)
    {
        int n = 0;
        foreach (var h in _history) if (h == name) n++;
        return n;
    }
}
