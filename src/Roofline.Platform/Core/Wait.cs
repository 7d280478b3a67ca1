namespace Roofline.Platform;

/// <summary>Something a sequence can wait for: done once <see cref="IsDone"/> is true (an HTTP request, say).</summary>
public interface IPending
{
    bool IsDone { get; }
}

public enum WaitKind : byte { NextFrame, Seconds, EndOfFrame, Until, Pending }

/// <summary>
/// What a timed sequence waits for between two steps. A struct, so yielding one allocates nothing.
/// Seconds are game time: a paused game holds every wait.
/// </summary>
public readonly struct Wait
{
    private Wait(WaitKind kind, float seconds, Func<bool>? until, IPending? pending)
    {
        Kind = kind; SecondsValue = seconds; Condition = until; Request = pending;
    }

    public WaitKind Kind { get; }
    public float SecondsValue { get; }
    public Func<bool>? Condition { get; }
    public IPending? Request { get; }

    public static Wait Seconds(float seconds) => new(WaitKind.Seconds, seconds, null, null);
    public static Wait NextFrame => new(WaitKind.NextFrame, 0, null, null);
    public static Wait EndOfFrame => new(WaitKind.EndOfFrame, 0, null, null);
    /// <summary>Waits until the condition is true (checked once per frame, in game time: not while paused).</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, 0, condition, null);
    public static Wait For(IPending request) => new(WaitKind.Pending, 0, null, request);
}
