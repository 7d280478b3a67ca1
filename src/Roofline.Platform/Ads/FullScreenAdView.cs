using System.Globalization;
using System.Numerics;

namespace Roofline.Platform.Ads;

/// <summary>
/// A full-screen ad on screen: the creative fitted into the window over a dark backdrop that takes
/// every click, the close button in the top right once closing is allowed (after 2 s; a rewarded ad
/// only after its countdown, which earns the reward), a click on the picture or the call to action
/// opening the advertiser's page. It holds the game's frames while it is up and takes Esc, which
/// closes it only when its close button would. Its countdown runs on real time.
/// </summary>
internal sealed class FullScreenAdView : Component, IBackHandler
{
    public const string CloseName = "ad close";
    public const string PictureName = "ad picture";
    public const string ActionName = "ad call to action";

    public FullScreenAd Ad = null!;
    private MobileAds _ads = null!;
    private float _elapsed;
    private float _closeAfter;
    private bool _rewardDue;
    private bool _closeShown;
    private bool _gone;
    private int _shownSecond = -1;
    private SceneObject _close = null!;
    private SceneObject _timer = null!;
    private UiText _timerText = null!;
    private UiText? _rewardText;
    private string[] _seconds = Array.Empty<string>();
    private string[] _rewardIn = Array.Empty<string>();

    public BackLayer BackLayer => BackLayer.Ad;

    /// <summary>True once the close button is there (the reward of a rewarded ad earned).</summary>
    public bool CanClose => _closeShown;

    public static FullScreenAdView Create(AdOverlay overlay, FullScreenAd ad)
    {
        var e = overlay.Engine;
        var creative = ad.Creative!;
        var root = AdPaint.Child(e, overlay.Object, "ad full screen #" + ad.Serial);
        AdOverlay.FillWindow(root);
        var view = root.AddComponent<FullScreenAdView>();
        view.Ad = ad;
        view._ads = ad.Ads;
        view._rewardDue = ad.IsRewarded;
        view._closeAfter = ad.IsRewarded
            ? (creative.CountdownSeconds > 0 ? creative.CountdownSeconds : ad.Ads.Options.DefaultRewardSeconds)
            : ad.Ads.Options.CloseAfterSeconds;

        // the backdrop takes every click that misses the ad's own buttons
        var backdrop = AdPaint.Child(e, root, "ad backdrop");
        AdOverlay.FillWindow(backdrop);
        AdPaint.Image(backdrop, null, creative.Picture != null ? AdPaint.Backdrop : Color.Lerp(AdPaint.Backdrop, creative.Accent, 0.35f));
        AdPaint.Clickable(backdrop, null, steady: true);

        if (creative.Picture != null) view.BuildPicture(e, root, creative);
        else view.BuildCard(e, root, creative);
        view.BuildCorner(e, root);
        if (ad.IsRewarded) view.BuildRewardLabel(e, root);

        e.Hold(view);
        return view;
    }

    private void BuildPicture(Engine e, SceneObject root, AdCreative creative)
    {
        var picture = AdPaint.Child(e, root, PictureName);
        AdOverlay.FillWindow(picture);
        var img = AdPaint.Image(picture, new Sprite(creative.Picture!), Color.White);
        img.PreserveAspect = true;
        var b = AdPaint.Clickable(picture, ClickThrough);
        b.HoverTint = Color.White;
        b.PressedTint = new Color(0.92f, 0.92f, 0.92f);
    }

    /// <summary>A text-only creative: a card in its accent colour with the title, the body and the call to action.</summary>
    private void BuildCard(Engine e, SceneObject root, AdCreative creative)
    {
        var card = AdPaint.Child(e, root, "ad card");
        card.AddComponent<UiRect>().Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(460, 270));
        AdPaint.Image(card, AdPaint.Shape(460, 270, 18), AdPaint.Light(creative.Accent, 0.86f));
        AdPaint.Clickable(card, ClickThrough, steady: true);

        var tag = AdPaint.Child(e, card, "ad tag");
        tag.AddComponent<UiRect>().Anchor(new Vector2(0f, 0f), new Vector2(18, 16), new Vector2(62, 20));
        AdPaint.Image(tag, AdPaint.Pill(62, 20), AdPaint.TagYellow);
        AdPaint.Text(e, tag, "ad tag text", "TEST AD", 10, AdPaint.Ink);

        var title = AdPaint.Text(e, card, "ad title", creative.Title, 30, creative.Accent * 0.7f, TextAlign.Left);
        title.Object.GetComponent<UiRect>()!.Anchor(new Vector2(0f, 0f), new Vector2(24, 50), new Vector2(412, 44));
        var body = AdPaint.Text(e, card, "ad body", Wrap(creative.Body, 38), 15, AdPaint.Ink, TextAlign.Left);
        body.Object.GetComponent<UiRect>()!.Anchor(new Vector2(0f, 0f), new Vector2(24, 100), new Vector2(412, 64));

        var action = AdPaint.Child(e, card, ActionName);
        action.AddComponent<UiRect>().Anchor(new Vector2(0.5f, 1f), new Vector2(0, -22), new Vector2(200, 46));
        AdPaint.Image(action, AdPaint.Pill(200, 46), creative.Accent);
        AdPaint.Clickable(action, ClickThrough);
        AdPaint.Text(e, action, "ad call to action text", creative.CallToAction.Length > 0 ? creative.CallToAction : "OPEN", 18, Color.White, outline: true);
    }

    private void BuildCorner(Engine e, SceneObject root)
    {
        // the seconds left sit where the close button will come
        _timer = AdPaint.Child(e, root, "ad timer");
        _timer.AddComponent<UiRect>().Anchor(new Vector2(1f, 0f), new Vector2(-10, 10), new Vector2(28, 28));
        AdPaint.Image(_timer, AdPaint.Pill(28, 28), AdPaint.CloseTint);
        _timerText = AdPaint.Text(e, _timer, "ad timer text", "", 13, Color.White);

        _close = AdPaint.Child(e, root, CloseName);
        _close.AddComponent<UiRect>().Anchor(new Vector2(1f, 0f), new Vector2(-10, 10), new Vector2(28, 28));
        AdPaint.Image(_close, AdPaint.Pill(28, 28), AdPaint.CloseTint);
        AdPaint.Clickable(_close, Close);
        AdPaint.Text(e, _close, "ad close text", "×", 20, Color.White);
        _close.SetActive(false);

        int n = (int)MathF.Ceiling(_closeAfter) + 1;
        _seconds = new string[n];
        for (int i = 0; i < n; i++) _seconds[i] = i.ToString(CultureInfo.InvariantCulture);
        ShowSecondsLeft();
    }

    private void BuildRewardLabel(Engine e, SceneObject root)
    {
        var pill = AdPaint.Child(e, root, "ad reward");
        // beside the seconds left, clear of the creative's own corner tag
        pill.AddComponent<UiRect>().Anchor(new Vector2(1f, 0f), new Vector2(-44, 12), new Vector2(120, 24));
        AdPaint.Image(pill, AdPaint.Pill(120, 24), AdPaint.CloseTint);
        _rewardText = AdPaint.Text(e, pill, "ad reward text", "", 11, Color.White);
        int n = _seconds.Length;
        _rewardIn = new string[n];
        for (int i = 0; i < n; i++) _rewardIn[i] = "Reward in " + i.ToString(CultureInfo.InvariantCulture) + " s";
        ShowSecondsLeft();
    }

    protected internal override void Update()
    {
        if (_gone) return;
        _elapsed += Time.UnscaledDeltaTime;
        if (!_closeShown && _elapsed >= _closeAfter)
        {
            _closeShown = true;
            _timer.SetActive(false);
            _close.SetActive(true);
            if (_rewardDue)
            {
                _rewardDue = false;
                if (_rewardText != null) _rewardText.Text = "Reward earned";
                Ad.Earned();
            }
            return;
        }
        if (!_closeShown) ShowSecondsLeft();
    }

    private void ShowSecondsLeft()
    {
        int left = Math.Clamp((int)MathF.Ceiling(_closeAfter - _elapsed), 0, _seconds.Length - 1);
        if (left == _shownSecond) return;
        _shownSecond = left;
        _timerText.Text = _seconds[left];
        if (_rewardText != null && _rewardIn.Length > left) _rewardText.Text = _rewardIn[left];
    }

    public bool OnBack()
    {
        // Esc never reaches the game under an ad; it closes the ad only when the close button would
        if (_closeShown) Close();
        return true;
    }

    private void ClickThrough()
    {
        var url = Ad.Creative?.ClickUrl;
        if (string.IsNullOrEmpty(url)) return;
        _ads.Note($"{Ad} clicked: {url}");
        App.OpenUrl(url);
    }

    /// <summary>The close button: the ad goes and the game goes on from where it stopped.</summary>
    public void Close()
    {
        if (_gone || !_closeShown) return;
        Leave();
        _ads.Closed(Ad);
    }

    /// <summary>The ad was destroyed while up: it goes without an event.</summary>
    public void Withdraw()
    {
        if (_gone) return;
        Leave();
    }

    private void Leave()
    {
        _gone = true;
        Engine.Release(this);
        Destroy(Object);
    }

    protected internal override void OnDestroyed()
    {
        if (_gone) return;
        // taken down by something else (the overlay went): never leave the game held
        _gone = true;
        Engine.Release(this);
        _ads.Closed(Ad);
    }

    private static string Wrap(string text, int width)
    {
        if (text.Length <= width) return text;
        var lines = new System.Text.StringBuilder(text.Length + 8);
        int col = 0;
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (col > 0 && col + 1 + word.Length > width) { lines.Append('\n'); col = 0; }
            else if (col > 0) { lines.Append(' '); col++; }
            lines.Append(word);
            col += word.Length;
        }
        return lines.ToString();
    }
}
