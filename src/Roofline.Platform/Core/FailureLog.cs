using System.Reflection;

namespace Roofline.Platform;

/// <summary>
/// Logs a failing hook once with its stack, then only counts: a hook that throws every frame writes
/// one full report and a short line at 10, 100, 1000... repeats, instead of a line per frame.
/// </summary>
internal sealed class FailureLog
{
    private readonly Log _log;
    private readonly Dictionary<(object Owner, string What), int> _counts = new();

    public FailureLog(Log log) { _log = log; }

    public void Report(object owner, string ownerName, string what, Exception e)
    {
        if (e is TargetInvocationException { InnerException: { } inner }) e = inner;
        var key = (owner, what);
        _counts.TryGetValue(key, out int n);
        _counts[key] = ++n;
        if (n == 1)
        {
            _log.Error($"{ownerName}: {e.GetType().Name} in {what}: {e.Message}\n{e.StackTrace}");
            return;
        }
        if (IsPowerOfTen(n)) _log.Error($"{ownerName}: {what} has failed {n} times");
    }

    /// <summary>How often this owner's hook has failed (tests and diagnostics).</summary>
    public int Count(object owner, string what) => _counts.TryGetValue((owner, what), out int n) ? n : 0;

    /// <summary>Forgets owners that are gone (called on scene loads so destroyed components are not kept alive).</summary>
    public void Forget(Func<object, bool> isGone)
    {
        if (_counts.Count == 0) return;
        List<(object, string)>? dead = null;
        foreach (var k in _counts.Keys) if (isGone(k.Owner)) (dead ??= new()).Add(k);
        if (dead != null) foreach (var k in dead) _counts.Remove(k);
    }

    private static bool IsPowerOfTen(int n)
    {
        while (n >= 10 && n % 10 == 0) n /= 10;
        return n == 1;
    }
}
