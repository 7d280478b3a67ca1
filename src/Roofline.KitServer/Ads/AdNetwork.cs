using System.Collections.Concurrent;
using Roofline.KitServer.Drawing;
using Roofline.KitServer.Store;

namespace Roofline.KitServer.Ads;

/// <summary>What the test network decided for one load.</summary>
public enum AdLoadOutcome
{
    Filled,
    NoFill,
    ServerError,
    UnknownUnit,
}

/// <summary>
/// The test ad network's decisions. A unit with fill rate 1 always fills and 0 never does; a rate in
/// between draws from one random sequence, seeded when the server is given a seed, so a test can
/// replay the same fills. Creatives of a format take turns per unit. Pictures are drawn once per
/// creative and kept in memory.
/// </summary>
public sealed class AdNetwork
{
    private readonly KitStore _store;
    private readonly Random _random;
    private readonly ConcurrentDictionary<string, int> _turns = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<(AdCreativeRow Creative, bool Png), Lazy<byte[]>> _pictures = new();

    public AdNetwork(KitStore store, int? seed)
    {
        _store = store;
        _random = seed is int s ? new Random(s) : new Random();
    }

    public sealed record Load(AdLoadOutcome Outcome, AdUnitRow? Unit, AdCreativeRow? Creative);

    /// <summary>Decides a load for <paramref name="unitId"/>; the unit's latency is waited out first, whatever the outcome.</summary>
    public async Task<Load> LoadAsync(string unitId, CancellationToken cancel)
    {
        var unit = _store.GetAdUnit(unitId);
        if (unit == null) return new Load(AdLoadOutcome.UnknownUnit, null, null);
        if (unit.LatencyMs > 0) await Task.Delay(unit.LatencyMs, cancel);

        switch (unit.Failure)
        {
            case AdFailures.ServerError: return new Load(AdLoadOutcome.ServerError, unit, null);
            case AdFailures.NoFill: return new Load(AdLoadOutcome.NoFill, unit, null);
        }
        if (!Fills(unit.FillRate)) return new Load(AdLoadOutcome.NoFill, unit, null);

        var creatives = _store.GetCreatives(unit.Format);
        if (creatives.Count == 0) return new Load(AdLoadOutcome.NoFill, unit, null);
        int turn = _turns.AddOrUpdate(unit.UnitId, 0, (_, t) => t + 1);
        return new Load(AdLoadOutcome.Filled, unit, creatives[turn % creatives.Count]);
    }

    private bool Fills(double rate)
    {
        if (rate >= 1) return true;
        if (rate <= 0) return false;
        lock (_random) return _random.NextDouble() < rate;
    }

    /// <summary>The creative's picture as PNG or JPEG; null for an unknown id or a text-only creative.</summary>
    public byte[]? Picture(string id, bool png)
    {
        var creative = _store.GetCreative(id);
        if (creative == null || !AdFormats.HasPicture(creative.Format)) return null;
        // keyed by the whole row, so an edited creative gets a new picture
        return _pictures.GetOrAdd((creative, png), key => new Lazy<byte[]>(() =>
        {
            var canvas = AdArt.Draw(key.Creative);
            return key.Png ? ImageFiles.Png(canvas) : ImageFiles.Jpeg(canvas);
        })).Value;
    }
}
