using System.Numerics;

namespace Roofline.Platform;

/// <summary>A rectangle in window pixels, from the top left.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
}

/// <summary>
/// The root of an interface laid out against a reference resolution. Every <see cref="UiRect"/> below
/// it is scaled by <see cref="ScaleFactor"/>, a blend of the width and height ratios (by <see cref="Match"/>).
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);
    /// <summary>0 follows the width, 1 the height; in between blends them.</summary>
    public float Match { get; set; } = 0.5f;
    public int SortOrder { get; set; }
    /// <summary>
    /// Scales so the whole reference rectangle fits the window (the smaller of the two ratios), instead
    /// of blending them: a layout made for landscape then still fits, smaller, in a portrait window.
    /// </summary>
    public bool FitInside { get; set; }

    public float ScaleFactor
    {
        get
        {
            var s = Object.Engine?.Screen;
            if (s == null) return 1f;
            if (FitInside) return MathF.Min(s.Width / ReferenceResolution.X, s.Height / ReferenceResolution.Y);
            float lw = MathF.Log2(s.Width / ReferenceResolution.X);
            float lh = MathF.Log2(s.Height / ReferenceResolution.Y);
            return MathF.Pow(2f, lw + (lh - lw) * Math.Clamp(Match, 0f, 1f));
        }
    }

    public RectF ScreenRect
    {
        get
        {
            var s = Object.Engine?.Screen;
            return s == null ? new RectF(0, 0, ReferenceResolution.X, ReferenceResolution.Y) : new RectF(0, 0, s.Width, s.Height);
        }
    }
}

/// <summary>
/// A rectangle of an interface, anchored to its parent's rectangle (or the canvas). Anchors and pivot
/// go from (0, 0) at the top left to (1, 1) at the bottom right. With both anchors equal the size is
/// <see cref="Size"/>; with spread anchors the size is the anchored span plus <see cref="Size"/>.
/// <see cref="Position"/> moves the pivot away from the anchor point. Offsets are reference pixels.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 Position { get; set; }
    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>Places the rect at an anchor point of its parent: both anchors and the pivot there.</summary>
    public UiRect Anchor(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = anchor; AnchorMax = anchor; Pivot = anchor; Position = position; Size = size;
        return this;
    }

    /// <summary>Fills the parent, inset by <paramref name="inset"/> reference pixels.</summary>
    public UiRect Stretch(float inset = 0)
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; Pivot = new(0.5f, 0.5f); Position = Vector2.Zero; Size = new(-2 * inset, -2 * inset);
        return this;
    }

    /// <summary>The canvas this rect belongs to (nearest up the parents).</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
            {
                var c = t.Object.GetComponent<Canvas>();
                if (c != null) return c;
            }
            return null;
        }
    }

    /// <summary>The rect in window pixels.</summary>
    public RectF ScreenRect
    {
        get
        {
            var canvas = Canvas;
            float k = canvas?.ScaleFactor ?? 1f;
            RectF parent = canvas?.ScreenRect ?? new RectF(0, 0, 1280, 720);
            var p = Transform.Parent?.Object.GetComponent<UiRect>();
            if (p != null) parent = p.ScreenRect;
            float ax0 = parent.X + parent.Width * AnchorMin.X, ay0 = parent.Y + parent.Height * AnchorMin.Y;
            float ax1 = parent.X + parent.Width * AnchorMax.X, ay1 = parent.Y + parent.Height * AnchorMax.Y;
            float w = (ax1 - ax0) + Size.X * k, h = (ay1 - ay0) + Size.Y * k;
            float px = ax0 + (ax1 - ax0) * Pivot.X + Position.X * k;
            float py = ay0 + (ay1 - ay0) * Pivot.Y + Position.Y * k;
            return new RectF(px - w * Pivot.X, py - h * Pivot.Y, w, h);
        }
    }
}

public enum TextAlign { Left, Center, Right }

/// <summary>
/// A text on the interface, drawn inside its object's <see cref="UiRect"/>. A label that shows a
/// number that changes every frame (a distance) is given the number with <see cref="SetNumber"/>:
/// the renderer then formats it straight into its own buffer and no string is made per frame.
/// </summary>
public sealed class UiText : Component
{
    private string _text = "";
    private int _number;
    private bool _isNumber;
    private string? _numberText;

    /// <summary>Changes only when set to a different text, so a renderer may cache the glyphs.</summary>
    public string Text
    {
        get => _isNumber ? _numberText ??= _number.ToString(System.Globalization.CultureInfo.InvariantCulture) : _text;
        set
        {
            value ??= "";
            if (!_isNumber && string.Equals(_text, value, StringComparison.Ordinal)) return;
            _isNumber = false;
            _numberText = null;
            _text = value;
            Version++;
        }
    }

    /// <summary>Shows a whole number in plain decimal.</summary>
    public void SetNumber(int value)
    {
        if (_isNumber && _number == value) return;
        _isNumber = true;
        _number = value;
        _numberText = null;
        Version++;
    }

    public bool IsNumber => _isNumber;
    public int Number => _number;

    /// <summary>Writes the text as UTF-8 into <paramref name="destination"/>; the count of bytes, or -1 when it does not fit.</summary>
    public int WriteUtf8(Span<byte> destination)
    {
        if (_isNumber) return System.Buffers.Text.Utf8Formatter.TryFormat(_number, destination, out int n) ? n : -1;
        if (System.Text.Encoding.UTF8.GetMaxByteCount(_text.Length) > destination.Length && System.Text.Encoding.UTF8.GetByteCount(_text) > destination.Length) return -1;
        return System.Text.Encoding.UTF8.GetBytes(_text, destination);
    }

    /// <summary>The longest UTF-8 form the text can take (for sizing a buffer).</summary>
    public int MaxUtf8Length => _isNumber ? 11 : System.Text.Encoding.UTF8.GetMaxByteCount(_text.Length);

    public int Version { get; private set; }
    public float FontSize { get; set; } = 32;
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    /// <summary>A dark outline keeps HUD texts readable over a bright sky.</summary>
    public bool Outline { get; set; } = true;
}

/// <summary>An interface picture: a sprite tinted by <see cref="Color"/>, optionally filled from the left up to <see cref="FillAmount"/>.</summary>
public sealed class UiImage : Component
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public float FillAmount { get; set; } = 1f;
    public bool FillHorizontal { get; set; }
    public bool PreserveAspect { get; set; }
}

/// <summary>A clickable rectangle. The engine hit-tests it against the pointer and calls the listeners on release.</summary>
public sealed class UiButton : Component
{
    private readonly List<Action> _listeners = new();

    public bool Interactable { get; set; } = true;
    public Color NormalTint { get; set; } = Color.White;
    public Color HoverTint { get; set; } = new(0.92f, 0.92f, 0.92f);
    public Color PressedTint { get; set; } = new(0.75f, 0.75f, 0.75f);
    /// <summary>Shown by the renderer: hovered or pressed right now.</summary>
    public bool Hovered { get; internal set; }
    public bool Pressed { get; internal set; }
    /// <summary>A sound played on every click, when set (the window's button click).</summary>
    public AudioClip? ClickSound { get; set; }

    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    /// <summary>Runs every listener, as a click does. Each listener's failure is logged alone.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        if (ClickSound != null) Audio.PlayOneShot(ClickSound);
        for (int i = 0; i < _listeners.Count; i++)
        {
            try { _listeners[i](); }
            catch (Exception e) { Engine.LogFailure(this, "click", e); }
        }
    }
}

/// <summary>A text drawn in the 3D world, facing along the object's forward axis.</summary>
public sealed class Text3D : Component
{
    public string Text { get; set; } = "";
    public Color Color { get; set; } = Color.White;
    /// <summary>Height of a line in world units.</summary>
    public float CharacterSize { get; set; } = 1f;
}
