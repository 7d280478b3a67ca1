using System.Globalization;

namespace Roofline.Platform.Ads;

/// <summary>How the ads layer is set up by its host.</summary>
public sealed class MobileAdsOptions
{
    /// <summary>The mediation adapter reports itself ready at initialisation (a host may say it is not, to try that path).</summary>
    public bool MediationReady { get; init; } = true;
    /// <summary>Seconds before a full-screen ad that is not rewarded may be closed.</summary>
    public float CloseAfterSeconds { get; init; } = 2f;
    /// <summary>The countdown of a rewarded creative that names none.</summary>
    public int DefaultRewardSeconds { get; init; } = 5;
}

/// <summary>One event of one ad object, as the layer raised it (the inspector and tests read them).</summary>
public readonly record struct AdEventRecord(int Serial, AdKind Kind, string UnitId, string Event, int RaisedOnThread, bool HandlersOnFrameThread);

/// <summary>
/// The ads SDK layer of one engine: configuration (the iOS pause option, the request configuration),
/// initialisation with its adapter states, the ad network, the frame-thread queue, the ad inspector,
/// and the overlay that draws banners, full-screen ads and the inspector over the game. Events of
/// every ad object are raised on pool threads, one at a time and in order, as a phone's SDK raises
/// them; see <see cref="AdObject"/> for which handlers are then carried to the frame thread. A host
/// registers one as a service; <see cref="For"/> makes one without a network where none was registered.
/// </summary>
public sealed class MobileAds
{
    public const string KitAdapterName = "Roofline.KitNetwork";
    public const string MediationAdapterName = "Roofline.Mediation";

    private readonly object _gate = new();
    private readonly Queue<PoolEvent> _poolEvents = new();
    private bool _poolRunning;
    private int _poolWork;
    private int _serial;
    private int _version;
    private int _initializations;
    private int _mediationStarts;
    private readonly AdEventRecord[] _events = new AdEventRecord[128];
    private int _eventCount;
    private List<AdObject> _fetching = new();
    private List<AdObject> _polling = new();
    private readonly List<UnitRecord> _units = new();
    internal readonly List<BannerView> Banners = new();
    private AdOverlay? _overlay;
    private FullScreenAd? _onScreen;
    private AdUnitsPanel? _inspector;

    internal sealed class UnitRecord
    {
        public string UnitId = "";
        public AdKind Kind;
        public AdObject? Latest;
        public int Made;
    }

    public MobileAds(Engine engine, IAdNetwork? network, MobileAdsOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Engine = engine;
        Network = network;
        Options = options ?? new MobileAdsOptions();
        FrameQueue = new AdFrameQueue(engine);
    }

    /// <summary>The layer registered with <paramref name="engine"/>, or a new one without a network (every load fails).</summary>
    public static MobileAds For(Engine engine) => engine.Services.GetOrAdd(() => new MobileAds(engine, null));

    public Engine Engine { get; }
    /// <summary>Where creatives come from; null when there is no network (the kit is off): every load then fails.</summary>
    public IAdNetwork? Network { get; }
    public MobileAdsOptions Options { get; }
    /// <summary>The frame-thread queue for handlers that run on pool threads.</summary>
    public AdFrameQueue FrameQueue { get; }

    // ---- configuration and initialisation -----------------------------------------------------------

    /// <summary>On iOS the app would pause while it is in the background; kept and shown in the inspector.</summary>
    public bool IosAppPauseOnBackground { get; private set; }

    public void SetIosAppPauseOnBackground(bool pause) { IosAppPauseOnBackground = pause; Changed(); }

    public RequestConfiguration RequestConfiguration { get; private set; } = new();

    public void SetRequestConfiguration(RequestConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        RequestConfiguration = configuration;
        Changed();
    }

    /// <summary>How many times the layer was initialised.</summary>
    public int Initializations => Volatile.Read(ref _initializations);

    /// <summary>How many times the mediation adapter was started.</summary>
    public int MediationStarts => Volatile.Read(ref _mediationStarts);

    /// <summary>The adapters as initialisation finds them: the kit network's (ready when there is a network) and the mediation adapter.</summary>
    public InitializationStatus AdapterStates()
    {
        var map = new OrderedDictionary<string, AdapterStatus>(StringComparer.Ordinal)
        {
            [KitAdapterName] = Network != null
                ? new AdapterStatus(AdapterState.Ready, "serving test ads from " + Network.Describe)
                : new AdapterStatus(AdapterState.NotReady, "no ad network"),
            [MediationAdapterName] = Options.MediationReady
                ? new AdapterStatus(AdapterState.Ready, "mediation ready")
                : new AdapterStatus(AdapterState.NotReady, "mediation switched off"),
        };
        return new InitializationStatus(map);
    }

    /// <summary>Initialises the layer; <paramref name="completed"/> gets the adapter states on a pool thread. Loads do not wait for it.</summary>
    public void Initialize(Action<InitializationStatus>? completed)
    {
        Interlocked.Increment(ref _initializations);
        var status = AdapterStates();
        Note("initialised (" + Initializations.ToString(CultureInfo.InvariantCulture) + ")");
        Changed();
        if (completed != null) Queue(new PoolEvent("initialisation", () => completed(status)));
        else EnsureOverlay();
    }

    /// <summary>Starts the mediation adapter (any thread).</summary>
    public void StartMediation()
    {
        Interlocked.Increment(ref _mediationStarts);
        Changed();
    }

    // ---- events on pool threads ---------------------------------------------------------------------

    private readonly record struct PoolEvent(string What, Action Run);

    private readonly List<PoolEvent> _raisedInFrame = new();

    /// <summary>Events handed to the pool and not yet handled there.</summary>
    public int PoolWork { get { lock (_gate) return _poolWork; } }

    /// <summary>Waits until every event handed to the pool so far has been handled there (a headless host's frames wait for it).</summary>
    public bool WaitForPoolWork(TimeSpan timeout)
    {
        if (PoolWork == 0) return true;
        var until = DateTime.UtcNow + timeout;
        var spin = new SpinWait();
        while (PoolWork != 0)
        {
            if (DateTime.UtcNow >= until) return false;
            spin.SpinOnce();
        }
        return true;
    }

    /// <summary>
    /// Events raised on the frame thread are handed to the pool at the overlay's late update (so a
    /// show and the handlers its caller attaches right after it belong to one moment, as with an
    /// SDK that reports back later); events raised elsewhere go at once. The pool handles them one
    /// at a time, in the order raised.
    /// </summary>
    private void Queue(PoolEvent e)
    {
        if (Engine.OnFrameThread)
        {
            lock (_gate) _raisedInFrame.Add(e);
            EnsureOverlay();
            return;
        }
        bool start;
        lock (_gate)
        {
            _poolEvents.Enqueue(e);
            _poolWork++;
            start = !_poolRunning;
            _poolRunning = true;
        }
        if (start) ThreadPool.UnsafeQueueUserWorkItem(static ads => ads.RunPoolEvents(), this, preferLocal: false);
    }

    /// <summary>Hands this frame's events to the pool (the overlay's late update).</summary>
    internal void FlushRaised()
    {
        bool start = false;
        lock (_gate)
        {
            if (_raisedInFrame.Count == 0) return;
            foreach (var e in _raisedInFrame) _poolEvents.Enqueue(e);
            _poolWork += _raisedInFrame.Count;
            _raisedInFrame.Clear();
            if (!_poolRunning) { _poolRunning = start = true; }
        }
        if (start) ThreadPool.UnsafeQueueUserWorkItem(static ads => ads.RunPoolEvents(), this, preferLocal: false);
    }

    /// <summary>One event at a time, in the order raised, on a pool thread.</summary>
    private void RunPoolEvents()
    {
        while (true)
        {
            PoolEvent e;
            lock (_gate)
            {
                if (_poolEvents.Count == 0) { _poolRunning = false; return; }
                e = _poolEvents.Dequeue();
            }
            try { e.Run(); }
            catch (Exception ex) { Engine.Log.Error($"ads: {ex.GetType().Name} in the {e.What} handler: {ex.Message}\n{ex.StackTrace}"); }
            finally { lock (_gate) _poolWork--; }
        }
    }

    // The handlers of an event are read on the pool thread when it is handled, as a late-reporting SDK reads them.

    /// <summary>Raises an event on a pool thread; each of its handlers is then run on the frame thread.</summary>
    internal void RaiseOnFrame(AdObject source, string what, Func<Action?> handlers)
    {
        Queue(new PoolEvent(what, () =>
        {
            Record(source, what, true);
            var h = handlers();
            if (h == null) return;
            foreach (var d in h.GetInvocationList()) Engine.Post((Action)d, $"ads: {source} {what}");
        }));
    }

    internal void RaiseOnFrame<T>(AdObject source, string what, Func<Action<T>?> handlers, T arg)
    {
        Queue(new PoolEvent(what, () =>
        {
            Record(source, what, true);
            var h = handlers();
            if (h == null) return;
            foreach (var d in h.GetInvocationList())
            {
                var one = (Action<T>)d;
                Engine.Post(() => one(arg), $"ads: {source} {what}");
            }
        }));
    }

    /// <summary>Raises an event on a pool thread and runs its handlers there.</summary>
    internal void RaiseOnPool(AdObject source, string what, Func<Action?> handlers)
    {
        Queue(new PoolEvent(what, () =>
        {
            Record(source, what, false);
            var h = handlers();
            if (h == null) return;
            foreach (var d in h.GetInvocationList()) Guarded(source, what, () => ((Action)d)());
        }));
    }

    internal void RaiseOnPool<T>(AdObject source, string what, Func<Action<T>?> handlers, T arg)
    {
        Queue(new PoolEvent(what, () =>
        {
            Record(source, what, false);
            var h = handlers();
            if (h == null) return;
            foreach (var d in h.GetInvocationList()) Guarded(source, what, () => ((Action<T>)d)(arg));
        }));
    }

    internal void RaiseOnPool<TAd>(AdObject source, string what, Action<TAd?, AdError?> completed, TAd? ad, AdError? error) where TAd : class
    {
        Queue(new PoolEvent(what, () =>
        {
            Record(source, what, false);
            foreach (var d in completed.GetInvocationList()) Guarded(source, what, () => ((Action<TAd?, AdError?>)d)(ad, error));
        }));
    }

    /// <summary>A handler's failure on a pool thread is logged; the other handlers still run.</summary>
    private void Guarded(AdObject source, string what, Action run)
    {
        try { run(); }
        catch (Exception ex) { Engine.Log.Error($"ads: {source} {what}: {ex.GetType().Name} in a handler: {ex.Message}\n{ex.StackTrace}"); }
    }

    /// <summary>An event with no handlers to call (a failed interstitial show), kept for the inspector.</summary>
    internal void Recorded(AdObject source, string what) => Record(source, what, true);

    private void Record(AdObject source, string what, bool carried)
    {
        lock (_gate)
        {
            _events[_eventCount % _events.Length] = new AdEventRecord(source.Serial, source.Kind, source.UnitId, what, Environment.CurrentManagedThreadId, carried);
            _eventCount++;
            source.LastEvent = what;
            _version++;
        }
    }

    /// <summary>The last events raised, oldest first (at most the last 128).</summary>
    public IReadOnlyList<AdEventRecord> Events
    {
        get
        {
            lock (_gate)
            {
                int n = Math.Min(_eventCount, _events.Length);
                var list = new AdEventRecord[n];
                for (int i = 0; i < n; i++) list[i] = _events[(_eventCount - n + i) % _events.Length];
                return list;
            }
        }
    }

    // ---- objects and loads (frame thread) -----------------------------------------------------------

    internal int NextSerial() => Interlocked.Increment(ref _serial);

    /// <summary>Bumped whenever something the inspector shows has changed.</summary>
    internal int Version { get { lock (_gate) return _version; } }

    internal void Changed() { lock (_gate) _version++; }

    internal void Register(AdObject ad)
    {
        lock (_gate)
        {
            UnitRecord? row = null;
            foreach (var u in _units) if (u.UnitId == ad.UnitId && u.Kind == ad.Kind) row = u;
            if (row == null) _units.Add(row = new UnitRecord { UnitId = ad.UnitId, Kind = ad.Kind });
            row.Latest = ad;
            row.Made++;
            _version++;
        }
        if (ad is BannerView b) Post(static s => { var v = (BannerView)s!; v.Ads.Banners.Add(v); }, b);
    }

    private void Post(Action<object?> action, object state)
    {
        if (Engine.OnFrameThread) action(state);
        else Engine.Post(action, state, "ads");
    }

    /// <summary>The units asked for so far, each with its latest object, in the order first asked.</summary>
    internal List<UnitRecord> UnitsSnapshot()
    {
        lock (_gate)
        {
            var list = new List<UnitRecord>(_units.Count);
            foreach (var u in _units) list.Add(new UnitRecord { UnitId = u.UnitId, Kind = u.Kind, Latest = u.Latest, Made = u.Made });
            return list;
        }
    }

    internal void BeginFetch(AdObject ad, AdRequest request)
    {
        AdFetch fetch;
        try
        {
            fetch = Network?.Fetch(ad.UnitId, ad.Kind, request)
                ?? AdFetch.Failed(new AdError(AdErrorCode.NetworkError, "no ad network (the kit server is off)"));
        }
        catch (Exception e)
        {
            Engine.Log.Error($"ads: {e.GetType().Name} asking the network for {ad}: {e.Message}");
            fetch = AdFetch.Failed(new AdError(AdErrorCode.NetworkError, e.Message));
        }
        ad.Fetch = fetch;
        if (!_fetching.Contains(ad)) _fetching.Add(ad);
        Changed();
        EnsureOverlay();
    }

    /// <summary>Moves every load on, in the order they were asked for; called by the overlay once a frame.</summary>
    internal void PollFetches()
    {
        if (_fetching.Count == 0) return;
        // a load asked for while these end goes into the fresh list and waits for the next frame
        (_fetching, _polling) = (_polling, _fetching);
        for (int i = 0; i < _polling.Count; i++)
        {
            var ad = _polling[i];
            var fetch = ad.Fetch;
            if (fetch == null || ad.IsDestroyed) continue;
            bool done;
            AdError? failure = null;
            try { done = fetch.Poll(); }
            catch (Exception e)
            {
                Engine.Log.Error($"ads: {e.GetType().Name} while loading {ad}: {e.Message}");
                failure = new AdError(AdErrorCode.NetworkError, e.Message);
                done = true;
            }
            if (!done) { if (!_fetching.Contains(ad)) _fetching.Add(ad); continue; }
            if (failure != null) ad.FetchEnded(null, failure);
            else ad.FetchEnded(fetch.Creative, fetch.Error);
        }
        _polling.Clear();
    }

    /// <summary>Loads on their way.</summary>
    public int Loading => _fetching.Count;

    // ---- the overlay (frame thread) ----------------------------------------------------------------

    /// <summary>The full-screen ad on screen now, or null.</summary>
    public FullScreenAd? OnScreen => _onScreen;

    public bool IsInspectorOpen => _inspector != null;

    internal AdOverlay EnsureOverlay()
    {
        if (_overlay != null && !_overlay.Object.IsDestroyed) return _overlay;
        _overlay = AdOverlay.Create(this);
        return _overlay;
    }

    internal void Present(FullScreenAd ad)
    {
        _onScreen = ad;
        EnsureOverlay().Present(ad);
        Changed();
    }

    /// <summary>The ad on screen was closed (its view goes, the game goes on).</summary>
    internal void Closed(FullScreenAd ad)
    {
        if (ReferenceEquals(_onScreen, ad)) _onScreen = null;
        Changed();
        ad.CloseFromScreen();
    }

    /// <summary>The ad on screen was destroyed by its owner: its view goes without an event.</summary>
    internal void Withdraw(FullScreenAd ad)
    {
        if (ReferenceEquals(_onScreen, ad)) _onScreen = null;
        _overlay?.Withdraw(ad);
        Changed();
    }

    /// <summary>Opens the ad inspector over the game; <paramref name="closed"/> runs on a pool thread when it closes.</summary>
    public void OpenInspector(Action<AdError?>? closed)
    {
        if (!Engine.OnFrameThread) { Engine.Post(() => OpenInspector(closed), "ads inspector"); return; }
        if (_inspector != null) { _inspector.AddClosedHandler(closed); return; }
        _inspector = EnsureOverlay().OpenInspector(closed);
        Note("inspector open");
    }

    /// <summary>Closes the inspector if it is open.</summary>
    public void CloseInspector() => _inspector?.Close();

    internal void InspectorClosed(AdUnitsPanel panel, Action<AdError?>? closed)
    {
        if (ReferenceEquals(_inspector, panel)) _inspector = null;
        Note("inspector closed");
        if (closed == null) return;
        Queue(new PoolEvent("inspector closed", () =>
        {
            foreach (var d in closed.GetInvocationList())
            {
                try { ((Action<AdError?>)d)(null); }
                catch (Exception ex) { Engine.Log.Error($"ads: {ex.GetType().Name} in the inspector's closed handler: {ex.Message}"); }
            }
        }));
    }

    /// <summary>A line of the layer in the engine's log.</summary>
    internal void Note(string text) => Engine.Log.Info("ads: " + text);
}
