namespace Roofline.Platform;

/// <summary>
/// Adding to a saved count (coins, best result, tries). A count is a 32-bit integer on disk; a sum
/// past its limit stops at the limit instead of wrapping to a large negative balance.
/// </summary>
public static class SavedCount
{
    /// <summary><paramref name="value"/> + <paramref name="delta"/>, held at <see cref="int.MaxValue"/> and <see cref="int.MinValue"/>.</summary>
    public static int SaturatingAdd(int value, int delta)
    {
        long sum = (long)value + delta;
        return sum > int.MaxValue ? int.MaxValue : sum < int.MinValue ? int.MinValue : (int)sum;
    }

    /// <summary>Adds <paramref name="delta"/> to the integer under <paramref name="key"/> (0 when absent), saturating; returns the new value.</summary>
    public static int AddInt(this IKeyValueStore store, string key, int delta)
    {
        int next = SaturatingAdd(store.GetInt(key), delta);
        store.SetInt(key, next);
        return next;
    }
}
