namespace Roofline.Platform;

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
