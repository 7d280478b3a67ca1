namespace Roofline.Platform;

/// <summary>
/// A timed sequence: an iterator of steps separated by <see cref="Wait"/>s, owned by a component.
/// It stops when stopped, when it runs out of steps, or when its owner's object is destroyed or
/// made inactive.
/// </summary>
public sealed class Sequence
{
    internal Sequence(Component owner, IEnumerator<Wait> steps) { Owner = owner; Steps = steps; }

    public Component Owner { get; }
    internal IEnumerator<Wait> Steps;
    internal Wait Current;
    internal double ResumeAt;
    internal long ResumeFrame;
    public bool IsRunning { get; internal set; } = true;
}

/// <summary>Runs every sequence of the engine. Waits are held in game time.</summary>
public sealed class SequenceRunner
{
    private readonly Engine _engine;
    private readonly List<Sequence> _running = new();
    private readonly List<Sequence> _endOfFrame = new();

    internal SequenceRunner(Engine engine) { _engine = engine; }

    public int Count => _running.Count;

    internal Sequence Start(Component owner, IEnumerator<Wait> steps)
    {
        var s = new Sequence(owner, steps);
        _running.Add(s);
        Advance(s);
        return s;
    }

    internal void Stop(Sequence s)
    {
        if (!s.IsRunning) return;
        s.IsRunning = false;
        // a sequence's finally block failing must not break the caller
        try { s.Steps.Dispose(); } catch (Exception e) { _engine.LogFailure(s.Owner, "sequence end", e); }
    }

    internal void StopAll(Component owner)
    {
        foreach (var s in _running) if (s.Owner == owner) Stop(s);
    }

    internal void StopObject(SceneObject obj)
    {
        foreach (var s in _running) if (s.Owner.Object == obj) Stop(s);
    }

    /// <summary>Resumes the sequences whose wait (other than end of frame) is over.</summary>
    internal void RunDue()
    {
        var time = _engine.Time;
        bool frozen = time.TimeScale == 0f;
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var s = _running[i];
            if (!s.IsRunning) continue;
            if (!s.Owner.Object.ActiveInHierarchy) { if (s.Owner.Object.IsDestroyed || s.Owner.Object.CreationDone) Stop(s); continue; }
            switch (s.Current.Kind)
            {
                case WaitKind.NextFrame:
                    if (time.FrameCount <= s.ResumeFrame || frozen) continue;
                    break;
                case WaitKind.Seconds:
                    if (time.Time < s.ResumeAt) continue;
                    break;
                case WaitKind.Until:
                    if (frozen || !SafeCheck(s)) continue;
                    break;
                case WaitKind.Pending:
                    if (frozen || s.Current.Request is { IsDone: false }) continue;
                    break;
                case WaitKind.EndOfFrame:
                    continue;
            }
            Advance(s);
        }
        _running.RemoveAll(static s => !s.IsRunning);
    }

    /// <summary>Resumes the sequences waiting for the end of this frame.</summary>
    internal void RunEndOfFrame()
    {
        _endOfFrame.Clear();
        foreach (var s in _running)
            if (s.IsRunning && s.Current.Kind == WaitKind.EndOfFrame && s.ResumeFrame <= _engine.Time.FrameCount && _engine.Time.TimeScale != 0f)
                _endOfFrame.Add(s);
        foreach (var s in _endOfFrame) if (s.IsRunning) Advance(s);
        _running.RemoveAll(static s => !s.IsRunning);
    }

    private bool SafeCheck(Sequence s)
    {
        try { return s.Current.Condition == null || s.Current.Condition(); }
        catch (Exception e)
        {
            _engine.LogFailure(s.Owner, "sequence wait", e);
            Stop(s);
            return false;
        }
    }

    private void Advance(Sequence s)
    {
        bool more;
        try { more = s.Steps.MoveNext(); }
        catch (Exception e)
        {
            _engine.LogFailure(s.Owner, "sequence", e);
            more = false;
        }
        if (!more) { Stop(s); return; }
        s.Current = s.Steps.Current;
        s.ResumeFrame = _engine.Time.FrameCount;
        if (s.Current.Kind == WaitKind.Seconds) s.ResumeAt = _engine.Time.Time + Math.Max(0f, s.Current.SecondsValue);
    }
}
