using Roofline.Platform;
using Roofline.Platform.Ads;

namespace Roofline.Tests.Ads;

/// <summary>What the scripted network answers to one load.</summary>
public enum Answer { Fill, NoFill, ServerError, FailShow, Hold }

/// <summary>
/// A network that answers from a script, per unit: each load takes the next planned answer (then the
/// unit's standing answer, a fill unless set). A held load waits until the test releases it, so a
/// test can decide when a load ends. Frame thread only, like the layer's own network.
/// </summary>
public sealed class ScriptedAdNetwork : IAdNetwork
{
    private readonly Dictionary<string, Queue<Answer>> _plans = new();
    private readonly Dictionary<string, Answer> _standing = new();
    private readonly List<HeldFetch> _held = new();

    public string Describe => "scripted network";

    /// <summary>Every load asked for, in order.</summary>
    public List<(string Unit, AdKind Kind, AdRequest Request)> Loads { get; } = new();

    public int LoadsOf(string unit) => Loads.Count(l => l.Unit == unit);

    /// <summary>The next loads of <paramref name="unit"/> answer these, in order.</summary>
    public ScriptedAdNetwork Plan(string unit, params Answer[] answers)
    {
        if (!_plans.TryGetValue(unit, out var q)) _plans[unit] = q = new Queue<Answer>();
        foreach (var a in answers) q.Enqueue(a);
        return this;
    }

    /// <summary>Every load of <paramref name="unit"/> without a planned answer answers this.</summary>
    public ScriptedAdNetwork Always(string unit, Answer answer)
    {
        _standing[unit] = answer;
        return this;
    }

    public int HeldCount => _held.Count(h => !h.Ended);

    /// <summary>Ends the oldest held load of <paramref name="unit"/> with <paramref name="answer"/>.</summary>
    public void Release(string unit, Answer answer = Answer.Fill)
    {
        var h = _held.First(x => x.Unit == unit && !x.Ended);
        h.End(answer);
    }

    public AdFetch Fetch(string unitId, AdKind kind, AdRequest request)
    {
        Loads.Add((unitId, kind, request));
        var answer = _plans.TryGetValue(unitId, out var q) && q.Count > 0 ? q.Dequeue()
            : _standing.TryGetValue(unitId, out var s) ? s : Answer.Fill;
        if (answer == Answer.Hold)
        {
            var h = new HeldFetch(unitId, kind);
            _held.Add(h);
            return h;
        }
        return Ended(unitId, kind, answer);
    }

    private static AdFetch Ended(string unit, AdKind kind, Answer answer) => answer switch
    {
        Answer.NoFill => AdFetch.Failed(new AdError(AdErrorCode.NoFill, "no fill")),
        Answer.ServerError => AdFetch.Failed(new AdError(AdErrorCode.ServerError, "HTTP/1.1 500 Internal Server Error")),
        _ => AdFetch.Served(Creative(unit, kind, answer == Answer.FailShow)),
    };

    private static int s_ids;

    /// <summary>A small test creative of the kind a unit serves.</summary>
    public static AdCreative Creative(string unit, AdKind kind, bool failsToShow = false, bool textOnly = false)
    {
        var picture = textOnly ? null : new Texture(kind == AdKind.Banner ? 64 : 128, kind == AdKind.Banner ? 10 : 72, "scripted ad");
        if (picture != null)
            for (int i = 0; i < picture.Pixels.Length; i += 4) { picture.Pixels[i] = 250; picture.Pixels[i + 1] = 200; picture.Pixels[i + 2] = 60; picture.Pixels[i + 3] = 255; }
        return new AdCreative
        {
            Id = "scripted-" + Interlocked.Increment(ref s_ids),
            UnitId = unit,
            Format = kind switch
            {
                AdKind.Banner => "banner",
                AdKind.Interstitial => textOnly ? "interstitial_text" : "interstitial",
                AdKind.Rewarded => "rewarded",
                AdKind.RewardedInterstitial => "rewarded_interstitial",
                _ => "app_open",
            },
            Title = "SCRIPTED",
            Body = "A test ad of the scripted network",
            CallToAction = "OPEN",
            Picture = picture,
            ClickUrl = "http://127.0.0.1:9/ads/click/scripted",
            CountdownSeconds = kind is AdKind.Rewarded or AdKind.RewardedInterstitial ? 5 : 0,
            Reward = kind is AdKind.Rewarded or AdKind.RewardedInterstitial ? new Reward("COINS", 50) : default,
            FailsToShow = failsToShow,
        };
    }

    private sealed class HeldFetch : AdFetch
    {
        public readonly string Unit;
        private readonly AdKind _kind;
        public bool Ended;
        private AdFetch? _end;

        public HeldFetch(string unit, AdKind kind) { Unit = unit; _kind = kind; }

        public void End(Answer answer)
        {
            Ended = true;
            _end = ScriptedAdNetwork.Ended(Unit, _kind, answer == Answer.Hold ? Answer.Fill : answer);
        }

        public override bool Poll()
        {
            if (_end == null) return false;
            _end.Poll();
            Creative = _end.Creative;
            Error = _end.Error;
            return true;
        }
    }
}
