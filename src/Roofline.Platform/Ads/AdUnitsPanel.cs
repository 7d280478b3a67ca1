/*
 * Builds the inspector's whole object tree once in Create and then only rewrites its texts and
 * switches. Update compares the layer's Version with the one last drawn, and Refresh copies the
 * set-up line and a snapshot of the units into a fixed set of rows. Each row keeps the ad object
 * it currently shows, and its button acts on that object. The panel holds the frames from Create
 * until Close or OnDestroyed, whichever comes first, and the _gone flag makes that ending happen
 * once.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Roofline.Platform.Ads;

/// <summary>
/// The ad inspector: a panel over the game listing the layer's set-up (adapters, network, request
/// configuration) and, for each ad unit asked for, its format, unit id, the last thing that happened
/// to it and its latest ad object, with a button that asks that object to show. It holds the game's
/// frames while open; Esc or Close shut it. Rows are rebuilt only when something they show changed.
/// </summary>
internal sealed class AdUnitsPanel : Component, IBackHandler
{
    public const string CloseName = "ad inspector close";
    /// <summary>
    /// The row index is appended, giving "ad inspector show 0" to "ad inspector show 5".
    /// </summary>
    public const string ShowPrefix = "ad inspector show ";
    /// <summary>
    /// Rows are built once and reused; units after the sixth in the snapshot are not drawn.
    /// </summary>
    public const int MaxRows = 6;
    private const float RowHeight = 30f;
    private static readonly Vector2 PanelSize = new(608, 344);

    private MobileAds _ads = null!;
    /// <summary>
    /// AddClosedHandler combines further handlers into this delegate, so a single close carries
    /// them all; null when nobody asked to be told.
    /// </summary>
    private Action<AdError?>? _closed;
    /// <summary>
    /// Set by the first of Close and OnDestroyed to run; the other then returns early, so the hold
    /// is released and the close reported once.
    /// </summary>
    private bool _gone;
    private int _seenVersion = -1;
    private UiText _header = null!;
    private readonly Row[] _rows = new Row[MaxRows];
    private UiText _empty = null!;

    private sealed class Row
    {
        public SceneObject Root = null!;
        public UiText Format = null!, Unit = null!, Outcome = null!, Object = null!;
        public UiButton Show = null!;
        public UiText ShowText = null!;
        public AdObject? Ad;
    }

    public BackLayer BackLayer => BackLayer.Ad;

    /// <summary>
    /// The rows must exist before Refresh, which writes to each of them. Refresh is called here
    /// directly so the panel has its texts without waiting for an Update.
    /// </summary>
    public static AdUnitsPanel Create(AdOverlay overlay, Action<AdError?>? closed)
    {
        var e = overlay.Engine;
        var root = AdPaint.Child(e, overlay.Object, "ad inspector");
        AdOverlay.FillWindow(root);
        var panel = root.AddComponent<AdUnitsPanel>();
        panel._ads = overlay.Ads;
        panel._closed = closed;

        var dim = AdPaint.Child(e, root, "ad inspector dim");
        AdOverlay.FillWindow(dim);
        AdPaint.Image(dim, null, AdPaint.Dim);
        // With no listener, a press on the backdrop does nothing and does not close the panel;
        // steady keeps it from lighting up.
        AdPaint.Clickable(dim, null, steady: true);

        var box = AdPaint.Child(e, root, "ad inspector panel");
        box.AddComponent<UiRect>().Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, PanelSize);
        AdPaint.Image(box, AdPaint.Shape(PanelSize.X, PanelSize.Y, 14), AdPaint.PanelTint);
        AdPaint.Clickable(box, null, steady: true);

        var title = AdPaint.Text(e, box, "ad inspector title", "AD INSPECTOR", 18, AdPaint.Accent, TextAlign.Left);
        Place(title, new Vector2(18, 12), new Vector2(400, 24));
        panel._header = AdPaint.Text(e, box, "ad inspector setup", "", 9, AdPaint.Soft, TextAlign.Left);
        Place(panel._header, new Vector2(18, 38), new Vector2(572, 36));
        panel._empty = AdPaint.Text(e, box, "ad inspector empty", "No ad unit has been asked for yet.", 12, AdPaint.Soft);
        Place(panel._empty, new Vector2(18, 120), new Vector2(572, 40));

        for (int i = 0; i < MaxRows; i++) panel._rows[i] = panel.BuildRow(e, box, i);

        var close = AdPaint.Child(e, box, CloseName);
        close.AddComponent<UiRect>().Anchor(new Vector2(1f, 1f), new Vector2(-16, -12), new Vector2(110, 28));
        AdPaint.Image(close, AdPaint.Pill(110, 28), AdPaint.Quiet);
        AdPaint.Clickable(close, panel.Close);
        AdPaint.Text(e, close, "ad inspector close text", "Close", 13, Color.White, outline: true);

        // The panel itself is the key of the hold, and Release must be given the same object.
        // Update still runs meanwhile because AdPaint.Child marks the objects RunsWhileHeld.
        e.Hold(panel);
        panel.Refresh();
        return panel;
    }

    /// <summary>
    /// AdPaint.Text has already added a stretched UiRect, so this re-anchors that one and the
    /// lookup finds it.
    /// </summary>
    private static void Place(UiText t, Vector2 at, Vector2 size) => t.Object.GetComponent<UiRect>()!.Anchor(Vector2.Zero, at, size);

    private Row BuildRow(Engine e, SceneObject box, int i)
    {
        var r = new Row();
        r.Root = AdPaint.Child(e, box, "ad inspector row " + i.ToString(CultureInfo.InvariantCulture));
        // Rows are 33 points apart: row 0 starts at 80 and row 5 at 245, ending at 275 of the
        // panel's 344. Raising MaxRows or RowHeight has to respect that height.
        r.Root.AddComponent<UiRect>().Anchor(Vector2.Zero, new Vector2(14, 80 + i * (RowHeight + 3)), new Vector2(580, RowHeight));
        AdPaint.Image(r.Root, AdPaint.Shape(580, RowHeight, 8), AdPaint.RowTint);
        // Cells are given as left edge and width. The last one ends at 444 + 70 = 514, leaving 66
        // of the row's 580 points for the 58-point button and its 6-point inset.
        r.Format = Cell(e, r.Root, "format", 8, 104, 11, AdPaint.Accent);
        r.Unit = Cell(e, r.Root, "unit", 114, 196, 8, AdPaint.Soft);
        r.Outcome = Cell(e, r.Root, "outcome", 314, 126, 9, Color.White);
        r.Object = Cell(e, r.Root, "object", 444, 70, 9, AdPaint.Soft);
        var show = AdPaint.Child(e, r.Root, ShowPrefix + i.ToString(CultureInfo.InvariantCulture));
        show.AddComponent<UiRect>().Anchor(new Vector2(1f, 0.5f), new Vector2(-6, 0), new Vector2(58, 22));
        AdPaint.Image(show, AdPaint.Pill(58, 22), AdPaint.Accent);
        var row = r;
        // The listener captures the row, not an ad, so after a refresh the same button acts on
        // whatever ad the row then holds.
        r.Show = AdPaint.Clickable(show, () => ShowRow(row));
        r.ShowText = AdPaint.Text(e, show, "label", "Show", 11, Color.White, outline: true);
        return r;
    }

    private static UiText Cell(Engine e, SceneObject row, string name, float x, float w, float size, Color color)
    {
        var t = AdPaint.Text(e, row, name, "", size, color, TextAlign.Left);
        t.Object.GetComponent<UiRect>()!.Anchor(new Vector2(0f, 0.5f), new Vector2(x, 0), new Vector2(w, RowHeight - 4));
        return t;
    }

    /// <summary>Adds another handler for the close (the inspector asked for while open).</summary>
    public void AddClosedHandler(Action<AdError?>? closed) { if (closed != null) _closed += closed; }

    protected internal override void Update()
    {
        if (_gone) return;
        if (_ads.Version != _seenVersion) Refresh();
    }

    private void Refresh()
    {
        // Recorded before the state is read, so a Version change during the refresh still differs
        // at the next Update and causes another redraw.
        _seenVersion = _ads.Version;
        _header.Text = Setup();
        var units = _ads.UnitsSnapshot();
        _empty.Object.SetActive(units.Count == 0);
        for (int i = 0; i < MaxRows; i++)
        {
            var r = _rows[i];
            bool used = i < units.Count;
            r.Root.SetActive(used);
            // Clearing the ad lets go of the old object, and ShowRow does nothing for a null ad.
            if (!used) { r.Ad = null; continue; }
            var u = units[i];
            // May be null; the outcome and object cells are then blank and the button is disabled.
            var ad = u.Latest;
            r.Ad = ad;
            r.Format.Text = FormatName(u.Kind, ad?.Creative);
            r.Unit.Text = u.UnitId;
            r.Outcome.Text = ad?.LastEvent ?? "";
            // For example "#7 loaded", with a second line "3 made" when the unit has had three
            // objects; a single one adds no second line.
            r.Object.Text = ad == null ? "" : "#" + ad.Serial.ToString(CultureInfo.InvariantCulture) + " " + StateName(ad.State)
                + (u.Made > 1 ? "\n" + u.Made.ToString(CultureInfo.InvariantCulture) + " made" : "");
            bool canShow = CanShow(ad);
            r.Show.Interactable = canShow;
            r.ShowText.Text = ad is BannerView { IsShown: true } ? "Shown" : "Show";
        }
    }

    /// <summary>
    /// Gives two lines, split before "Network:". With no network set the second begins "Network:
    /// off".
    /// </summary>
    private string Setup()
    {
        var sb = new StringBuilder(200);
        sb.Append("Adapters: ");
        bool first = true;
        foreach (var (name, status) in _ads.AdapterStates().AdapterStatusMap)
        {
            if (!first) sb.Append(" · ");
            first = false;
            sb.Append(name).Append(status.State == AdapterState.Ready ? " ready" : " not ready");
        }
        sb.Append("   Initialised ").Append(_ads.Initializations.ToString(CultureInfo.InvariantCulture)).Append("×, mediation started ")
            .Append(_ads.MediationStarts.ToString(CultureInfo.InvariantCulture)).Append("×\nNetwork: ").Append(_ads.Network?.Describe ?? "off");
        var config = _ads.RequestConfiguration;
        sb.Append("   Child-directed: ").Append(config.ChildDirected switch
        {
            ChildDirectedTreatment.Yes => "yes",
            ChildDirectedTreatment.No => "no",
            _ => "unspecified",
        });
        sb.Append("   Test devices: ").Append(config.TestDeviceIds.Count.ToString(CultureInfo.InvariantCulture))
            .Append("   iOS pause in background: ").Append(_ads.IosAppPauseOnBackground ? "on" : "off");
        return sb.ToString();
    }

    /// <summary>
    /// The text-only note depends on a loaded creative, so an interstitial reads plain
    /// "Interstitial" until its load succeeds, and again while it reloads.
    /// </summary>
    private static string FormatName(AdKind kind, AdCreative? creative) => kind switch
    {
        AdKind.Banner => "Banner",
        AdKind.Interstitial => creative is { IsTextOnly: true } ? "Interstitial\n(text only)" : "Interstitial",
        AdKind.Rewarded => "Rewarded",
        AdKind.RewardedInterstitial => "Rewarded\ninterstitial",
        _ => "App open",
    };

    /// <summary>
    /// Every failed load reads "no ad", whatever the error; the outcome cell carries the last event
    /// instead.
    /// </summary>
    private static string StateName(AdState s) => s switch
    {
        AdState.New => "new",
        AdState.Loading => "loading",
        AdState.Loaded => "loaded",
        AdState.FailedToLoad => "no ad",
        AdState.Showing => "on screen",
        AdState.Used => "shown",
        _ => "destroyed",
    };

    /// <summary>
    /// A full-screen ad qualifies only while Loaded, so one already used stays disabled. A banner
    /// must also not be shown yet.
    /// </summary>
    private static bool CanShow(AdObject? ad) => ad switch
    {
        BannerView b => b.State == AdState.Loaded && !b.IsShown,
        FullScreenAd f => f.State == AdState.Loaded,
        _ => false,
    };

    /// <summary>Asks the row's ad object to show, as its format shows: a banner appears, a full-screen ad comes over the inspector.</summary>
    private void ShowRow(Row r)
    {
        // CanShow enables the button for any FullScreenAd, so a new full-screen type needs its own
        // case here or its button will do nothing.
        switch (r.Ad)
        {
            case BannerView b: b.Show(); break;
            case InterstitialAd i: i.Show(); break;
            case RewardedAd rv: rv.Show(); break;
            case RewardedInterstitialAd ri: ri.Show(null); break;
            case AppOpenAd ao: ao.Show(); break;
        }
    }

    public bool OnBack()
    {
        Close();
        return true;
    }

    public void Close()
    {
        if (_gone) return;
        // Set before Destroy so that the OnDestroyed it leads to returns at once. The hold is
        // released before the close is reported.
        _gone = true;
        Engine.Release(this);
        Destroy(Object);
        _ads.InspectorClosed(this, _closed);
    }

    /// <summary>
    /// Does the closing work when the object is destroyed by some way other than Close, so the
    /// frames do not stay held and the handlers are still passed on.
    /// </summary>
    protected internal override void OnDestroyed()
    {
        if (_gone) return;
        _gone = true;
        Engine.Release(this);
        _ads.InspectorClosed(this, _closed);
    }
}
