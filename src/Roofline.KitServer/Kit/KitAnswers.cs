using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using Roofline.KitServer.Store;

namespace Roofline.KitServer.Kit;

/// <summary>
/// The exact bodies of the two kit scripts, built from the store and kept in memory: every game
/// launch asks for the same row, so the row's JSON is made once. An answer is rebuilt when the store
/// writes that table (its version moves) and, so that edits made beside the server with a SQLite
/// shell also show, when it is older than <see cref="Lifetime"/>. Only rows that exist are cached,
/// so asking for made-up package names cannot grow the cache.
/// </summary>
public sealed class KitAnswers
{
    /// <summary>What the scripts answer when there is nothing to give; the game looks for this text.</summary>
    public const string NotFound = "Not Found";

    public static readonly byte[] NotFoundBytes = Encoding.UTF8.GetBytes(NotFound);

    private readonly KitStore _store;
    private readonly long _lifetimeMs;
    private readonly ConcurrentDictionary<string, Entry> _settings = new(StringComparer.Ordinal);
    private volatile Entry? _games;

    private sealed record Entry(long Version, long Stamp, byte[] Body);

    public KitAnswers(KitStore store, TimeSpan lifetime)
    {
        _store = store;
        Lifetime = lifetime;
        _lifetimeMs = (long)lifetime.TotalMilliseconds;
    }

    public TimeSpan Lifetime { get; }

    private bool Fresh(Entry e, long version) => e.Version == version && Environment.TickCount64 - e.Stamp < _lifetimeMs;

    /// <summary>The settings row of <paramref name="packageName"/> as a one-element JSON array, or null when there is no such row.</summary>
    public byte[]? Settings(string packageName)
    {
        long version = _store.SettingsVersion;
        if (_settings.TryGetValue(packageName, out var e) && Fresh(e, version)) return e.Body;

        var row = _store.GetSettings(packageName);
        if (row == null)
        {
            _settings.TryRemove(packageName, out _);
            return null;
        }
        var body = SettingsJson(row);
        // stamped with the version read before the query: a write that raced it makes this entry stale at once
        _settings[packageName] = new Entry(version, Environment.TickCount64, body);
        return body;
    }

    /// <summary>The more-games list as a JSON array, or null when the list is empty.</summary>
    public byte[]? Games()
    {
        long version = _store.GamesVersion;
        var e = _games;
        if (e != null && Fresh(e, version)) return e.Body.Length == 0 ? null : e.Body;
        var rows = _store.GetGames();
        var body = rows.Count == 0 ? Array.Empty<byte>() : GamesJson(rows);
        _games = new Entry(version, Environment.TickCount64, body);
        return body.Length == 0 ? null : body;
    }

    /// <summary>The row as a script that selects one row and encodes the result set writes it: <c>[{"sno":1,...}]</c>.</summary>
    public static byte[] SettingsJson(SettingsRow row)
    {
        using var ms = new MemoryStream(512);
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartArray();
            w.WriteStartObject();
            w.WriteNumber("sno", row.sno);
            w.WriteNumber("adsVisibility", row.adsVisibility);
            w.WriteString("packageName", row.packageName);
            w.WriteString("bigAd", row.bigAd);
            w.WriteString("smallAd", row.smallAd);
            w.WriteString("featureAd", row.featureAd);
            w.WriteString("exitAd", row.exitAd);
            w.WriteString("moregamesAd", row.moregamesAd);
            w.WriteString("disableAdsVersions", row.disableAdsVersions);
            w.WriteNumber("delayInAds", row.delayInAds);
            w.WriteNumber("adsNetworkPriority", row.adsNetworkPriority);
            w.WriteEndObject();
            w.WriteEndArray();
        }
        return ms.ToArray();
    }

    /// <summary>The games as <c>[{"sno":1,"packageName":"...","appStoreId":"..."},...]</c>, in serial order.</summary>
    public static byte[] GamesJson(IReadOnlyList<GameRow> rows)
    {
        using var ms = new MemoryStream(128 * rows.Count + 2);
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartArray();
            foreach (var g in rows)
            {
                w.WriteStartObject();
                w.WriteNumber("sno", g.sno);
                w.WriteString("packageName", g.packageName);
                w.WriteString("appStoreId", g.appStoreId);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        return ms.ToArray();
    }
}
