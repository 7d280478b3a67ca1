using System.Numerics;

namespace Roofline.Platform;

/// <summary>
/// The immediate-mode GUI: while a component's <see cref="Component.OnGui"/> runs it asks for buttons
/// at pixel rectangles, and a button answers true in the frame it is clicked. The buttons asked for
/// in a frame are kept so the renderer can draw them and tests can press one by its label.
/// </summary>
public sealed class Gui
{
    public readonly record struct ButtonCall(RectF Rect, string Label, GuiStyle? Style = null);

    private readonly List<ButtonCall> _buttons = new();
    private readonly InputState _input;
    private string? _pressLabel;
    private Vector2 _pressStart;
    private bool _pressArmed;

    internal Gui(InputState input) { _input = input; }

    /// <summary>The buttons asked for during the last GUI pass.</summary>
    public IReadOnlyList<ButtonCall> Buttons => _buttons;

    /// <summary>Makes the button with this label answer true in the next GUI pass (tests; keyboard navigation).</summary>
    public void PressNext(string label) => _pressLabel = label;

    public bool Button(RectF rect, string label) => Button(rect, label, null);

    /// <summary>A button drawn with <paramref name="style"/> (its picture instead of the plain plate).</summary>
    public bool Button(RectF rect, string label, GuiStyle? style)
    {
        _buttons.Add(new ButtonCall(rect, label, style));
        if (_pressLabel != null && _pressLabel == label) { _pressLabel = null; return true; }
        // a click is a press and a release inside the same rectangle
        return _input.PointerReleased && _pressArmed && rect.Contains(_input.Pointer) && rect.Contains(_pressStart);
    }

    public bool Button(float x, float y, float w, float h, string label) => Button(new RectF(x, y, w, h), label);

    internal void BeginPass()
    {
        _buttons.Clear();
        if (_input.PointerPressed) { _pressStart = _input.Pointer; _pressArmed = true; }
    }

    /// <summary>True when the last <see cref="PressNext"/> found its button.</summary>
    public bool LastPressFound { get; private set; }

    internal void EndPass()
    {
        if (_input.PointerReleased) _pressArmed = false;
        if (_pressLabel != null) { LastPressFound = false; _pressLabel = null; }
        else LastPressFound = true;
    }
}
