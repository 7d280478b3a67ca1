using System.Globalization;

namespace Roofline.Desktop;

/// <summary>
/// A line of the kernel's map of this process (<c>/proc/self/maps</c>, and the header lines of
/// <c>/proc/self/smaps</c>): "7f0c2a000000-7f0c2a021000 r-xp 00000000 08:01 1234  /usr/lib/x.so".
/// </summary>
internal static class ProcMaps
{
    /// <summary>One mapping: its range, its permissions ("r-xp"; 's' last for a shared one) and its path, empty when anonymous.</summary>
    public readonly record struct Mapping(ulong Start, ulong End, string Permissions, string Path)
    {
        public bool Shared => Permissions.Length == 4 && Permissions[3] == 's';
    }

    /// <summary>The mapping a header line names; false for any other line (an smaps figure, or text that is not a map).</summary>
    public static bool TryRead(string line, out Mapping mapping)
    {
        mapping = default;
        int dash = line.IndexOf('-', StringComparison.Ordinal);
        int space = line.IndexOf(' ', StringComparison.Ordinal);
        if (dash <= 0 || space <= dash) return false;
        if (!ulong.TryParse(line.AsSpan(0, dash), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong start)
            || !ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong end))
            return false;
        // address perms offset dev inode [path]
        var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 5) return false;
        mapping = new Mapping(start, end, parts[1], parts.Length >= 6 ? parts[5].Trim() : "");
        return true;
    }
}
