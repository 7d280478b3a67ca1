using System.Numerics;

namespace Roofline.Platform;

/// <summary>
/// A window onto a taller <see cref="Content"/> (a child rect whose height is its <c>Size.Y</c>, such as
/// a <see cref="UiGridLayout"/>): the mouse wheel over it, the up and down arrows, and a drag with the
/// pointer move the content up and down within its bounds. A drag flung on release glides to a stop.
/// A press that turns into a drag clicks nothing. Nothing is clipped: the layer drawn over the
/// window's edges hides what has scrolled past them.
/// </summary>
public sealed class UiScrollView : Component
{
    /// <summary>How far a drag goes, in window pixels, before it scrolls instead of clicking.</summary>
    public const float DragThreshold = 8f;

    private bool _pressInside;
    private bool _dragging;
    private float _pressY;
    private float _pressOffset;
    private float _lastY;
    private float _velocity;
    private float _target;

    /// <summary>The scrolled rect (a child of this one).</summary>
    public UiRect? Content { get; set; }
    /// <summary>A handle that shows where the view is (moved along its parent's height), or none.</summary>
    public UiRect? Handle { get; set; }
    /// <summary>Reference pixels one wheel notch or arrow press moves.</summary>
    public float WheelStep { get; set; } = 140f;

    /// <summary>How far the content is scrolled up, in reference pixels (0 is the top).</summary>
    public float Offset { get; private set; }
    public bool IsDragging => _dragging;

    /// <summary>The furthest the content scrolls: its height beyond the view's.</summary>
    public float MaxOffset
    {
        get
        {
            var own = GetComponent<UiRect>();
            if (own == null || Content == null) return 0;
            float k = Scale(own);
            return MathF.Max(0, Content.Size.Y - own.ScreenRect.Height / k);
        }
    }

    /// <summary>Scrolls straight to <paramref name="offset"/> (kept within bounds).</summary>
    public void ScrollTo(float offset)
    {
        Offset = _target = Math.Clamp(offset, 0, MaxOffset);
        _velocity = 0;
        Apply();
    }

    protected internal override void OnEnabled()
    {
        _pressInside = _dragging = false;
        _velocity = 0;
    }

    protected internal override void Update()
    {
        var own = GetComponent<UiRect>();
        if (own == null || Content == null) return;
        float k = Scale(own);
        float max = MathF.Max(0, Content.Size.Y - own.ScreenRect.Height / k);
        float dt = Time.UnscaledDeltaTime;
        var input = Input;
        bool inside = own.ScreenRect.Contains(input.Pointer);

        if (input.PointerPressed && inside)
        {
            _pressInside = true;
            _dragging = false;
            _pressY = _lastY = input.Pointer.Y;
            _pressOffset = Offset;
            _velocity = 0;
        }
        if (_pressInside && input.PointerDown)
        {
            float y = input.Pointer.Y;
            if (!_dragging && MathF.Abs(y - _pressY) > DragThreshold)
            {
                _dragging = true;
                // the press was a drag: the button under it must not click on release
                Engine.CancelPointerPress();
            }
            if (_dragging)
            {
                Offset = _target = Math.Clamp(_pressOffset - (y - _pressY) / k, 0, max);
                if (dt > 0) _velocity = (_velocity - (y - _lastY) / k / dt) * 0.5f;
            }
            _lastY = y;
        }
        else if (_pressInside)
        {
            // let go: a drag glides on at its last speed, slowing down
            _pressInside = false;
            if (!_dragging) _velocity = 0;
            _dragging = false;
        }
        else
        {
            float wheel = inside ? input.ScrollWheel : 0f;
            if (input.GetKeyDown(Key.DownArrow)) wheel -= 1f;
            if (input.GetKeyDown(Key.UpArrow)) wheel += 1f;
            if (wheel != 0)
            {
                _velocity = 0;
                _target = Math.Clamp(_target - wheel * WheelStep, 0, max);
            }
            if (_velocity != 0)
            {
                _target = Math.Clamp(_target + _velocity * dt, 0, max);
                _velocity *= MathF.Exp(-6f * dt);
                if (MathF.Abs(_velocity) < 5f || _target <= 0 || _target >= max) _velocity = 0;
                Offset = _target;
            }
            else if (Offset != _target)
            {
                // the wheel eases to its stop over a few frames
                float step = 1f - MathF.Exp(-18f * dt);
                Offset += (_target - Offset) * step;
                if (MathF.Abs(_target - Offset) < 0.5f) Offset = _target;
            }
        }
        if (Offset > max) Offset = _target = max;
        Apply();
    }

    private void Apply()
    {
        if (Content == null) return;
        var p = Content.Position;
        if (p.Y != -Offset) Content.Position = new Vector2(p.X, -Offset);
        if (Handle == null) return;
        float max = MaxOffset;
        var track = Handle.Transform.Parent?.Object;
        bool show = max > 0.5f;
        if (track != null && track.ActiveSelf != show) track.SetActive(show);
        if (!show || Content.Size.Y <= 0) return;
        var trackRect = track?.GetComponent<UiRect>();
        float trackH = trackRect != null ? trackRect.ScreenRect.Height / Scale(trackRect) : 0;
        float h = MathF.Max(40f, trackH * (1f - max / Content.Size.Y));
        Handle.AnchorMin = Handle.AnchorMax = Handle.Pivot = new Vector2(0.5f, 0);
        var want = new Vector2(0, (trackH - h) * (Offset / max));
        if (Handle.Position != want) Handle.Position = want;
        if (Handle.Size.Y != h) Handle.Size = new Vector2(Handle.Size.X, h);
    }

    private static float Scale(UiRect r)
    {
        float k = r.Canvas?.ScaleFactor ?? 1f;
        return k > 0 ? k : 1f;
    }
}
