using System.Numerics;

namespace Roofline.Platform.Ads;

/// <summary>A banner view on screen: its picture at its position; a click opens the advertiser's page.</summary>
internal sealed class BannerStrip : Component
{
    public BannerView View = null!;
    private UiRect _rect = null!;
    private UiImage _image = null!;
    private UiButton _button = null!;
    private AdPosition _placed = (AdPosition)(-1);
    private AdCreative? _shown;
    private float _openedAt;
    private bool _awayFromGame;

    public static BannerStrip Create(Engine e, SceneObject layer, BannerView view)
    {
        var o = AdPaint.Child(e, layer, "ad banner #" + view.Serial);
        var strip = o.AddComponent<BannerStrip>();
        strip.View = view;
        strip._rect = o.AddComponent<UiRect>();
        strip._image = AdPaint.Image(o, null, Color.White);
        strip._button = AdPaint.Clickable(o, strip.Clicked);
        strip._button.HoverTint = new Color(0.96f, 0.96f, 0.96f);
        return strip;
    }

    /// <summary>Where a strip of <paramref name="size"/> sits for each position: its anchor, which is also its pivot.</summary>
    public static Vector2 Anchor(AdPosition p) => p switch
    {
        AdPosition.Top => new Vector2(0.5f, 0f),
        AdPosition.Bottom => new Vector2(0.5f, 1f),
        AdPosition.TopLeft => new Vector2(0f, 0f),
        AdPosition.TopRight => new Vector2(1f, 0f),
        AdPosition.BottomLeft => new Vector2(0f, 1f),
        AdPosition.BottomRight => new Vector2(1f, 1f),
        _ => new Vector2(0.5f, 0.5f),
    };

    /// <summary>Keeps the strip in step with its view; frame thread, once a frame, allocation-free once placed.</summary>
    public void Sync(bool blocked, float now)
    {
        bool visible = View.IsVisible;
        if (Object.ActiveSelf != visible) Object.SetActive(visible);
        if (!visible) return;
        if (_placed != View.Position)
        {
            _placed = View.Position;
            _rect.Anchor(Anchor(_placed), Vector2.Zero, new Vector2(View.Size.Width, View.Size.Height));
        }
        if (!ReferenceEquals(_shown, View.Creative))
        {
            _shown = View.Creative;
            _image.Sprite = _shown?.Picture != null ? new Sprite(_shown.Picture) : null;
            _image.Color = _shown?.Picture != null ? Color.White : _shown?.Accent ?? Color.Gray;
        }
        _button.Interactable = !blocked;
        // nothing took the player away from the game after the click: they are back already
        if (View.IsOpen && !_awayFromGame && now - _openedAt > AdOverlay.ReturnGrace) View.Returned();
    }

    private void Clicked()
    {
        if (View.IsOpen) return;
        _openedAt = (float)Time.UnscaledTime;
        _awayFromGame = false;
        View.Clicked();
    }

    public void Focus(bool focused)
    {
        if (!View.IsOpen) return;
        if (!focused) { _awayFromGame = true; return; }
        if (_awayFromGame) { _awayFromGame = false; View.Returned(); }
    }
}
