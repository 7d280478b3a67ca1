namespace Roofline.Platform;

/// <summary>
/// Frame and game time. The host feeds the unscaled frame step; game time advances by it times
/// <see cref="TimeScale"/>, so a scale of 0 freezes game time, delayed calls and waits while frames go on.
/// </summary>
public sealed class GameTime
{
    /// <summary>A real frame longer than this is clamped so a stall does not teleport anything.</summary>
    public const float MaxStep = 0.1f;

    private float _smooth = 1f / 30f;

    /// <summary>Scaled frame time in seconds.</summary>
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Scaled frame time smoothed over recent frames.</summary>
    public float SmoothDeltaTime { get; private set; } = 1f / 30f;
    /// <summary>Game time in seconds since launch (scaled).</summary>
    public double Time { get; private set; }
    public float TimeF => (float)Time;
    public double UnscaledTime { get; private set; }
    public long FrameCount { get; private set; }

    private float _timeScale = 1f;
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    internal void Advance(float unscaledStep)
    {
        if (!float.IsFinite(unscaledStep) || unscaledStep < 0) unscaledStep = 0;
        unscaledStep = Math.Min(unscaledStep, MaxStep);
        UnscaledDeltaTime = unscaledStep;
        DeltaTime = unscaledStep * _timeScale;
        UnscaledTime += unscaledStep;
        Time += DeltaTime;
        _smooth += (DeltaTime - _smooth) * 0.2f;
        SmoothDeltaTime = _smooth;
        FrameCount++;
    }

    /// <summary>A frame while the game is held: real time passes, game time stands where it is.</summary>
    internal void AdvanceHeld(float unscaledStep)
    {
        if (!float.IsFinite(unscaledStep) || unscaledStep < 0) unscaledStep = 0;
        unscaledStep = Math.Min(unscaledStep, MaxStep);
        UnscaledDeltaTime = unscaledStep;
        DeltaTime = 0;
        UnscaledTime += unscaledStep;
        FrameCount++;
    }
}
