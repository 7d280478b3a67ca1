using System.Numerics;

namespace Roofline.Platform;

/// <summary>Puts text on the desktop's clipboard.</summary>
public interface IClipboard
{
    void SetText(string text);
}

/// <summary>Keeps what was copied (the headless host, tests).</summary>
public sealed class RecordingClipboard : IClipboard
{
    public List<string> Copied { get; } = new();
    public string? Text => Copied.Count > 0 ? Copied[^1] : null;
    public void SetText(string text) => Copied.Add(text);
}

/// <summary>
/// The share sheet a phone would show: the game passes a subject and a text and needs nothing back.
/// While it is open the game has lost focus, as it has while another application is in front.
/// </summary>
public interface IShareSheet
{
    bool IsOpen { get; }
    void Share(string subject, string text);
    void Close();
}

/// <summary>
/// A share sheet drawn in the game's own window, over everything else: the subject, the text, and
/// "Copy link" (the text's address to the clipboard), "Send by mail" (a mailto address with subject
/// and text escaped, opened in the mail program) and "Close". Esc and a click beside the sheet close
/// it too. Opening it tells the game it lost focus and closing it that focus came back, through the
/// engine's own focus path, so whatever judges a return to the game judges this one the same way.
/// Frame thread only.
/// </summary>
public sealed class CanvasShareSheet : IShareSheet
{
    public const string RootName = "share sheet";
    public const string CopyButton = "share copy link";
    public const string MailButton = "share send by mail";
    public const string CloseButton = "share close";
    public const string BesideButton = "share dim";

    private static readonly Vector2 PanelSize = new(860, 360);
    private static readonly Vector2 ButtonSize = new(250, 76);
    private static readonly Color Backdrop = new(0.02f, 0.03f, 0.07f, 0.62f);
    private static readonly Color PanelColor = new(0.11f, 0.15f, 0.26f, 0.97f);
    private static readonly Color InsetColor = new(0.06f, 0.08f, 0.15f, 0.9f);
    private static readonly Color Accent = new(0.98f, 0.62f, 0.16f);
    private static readonly Color Quiet = new(0.27f, 0.35f, 0.54f);
    private static readonly Color Heading = new(0.78f, 0.84f, 0.95f);
    private static readonly Color Title = new(1f, 0.84f, 0.25f);

    private readonly Engine _engine;
    private readonly IClipboard? _clipboard;
    private Sprite? _panelSprite, _insetSprite, _buttonSprite;
    private SceneObject? _root;
    private bool _tookFocus;

    public CanvasShareSheet(Engine engine, IClipboard? clipboard)
    {
        _engine = engine;
        _clipboard = clipboard;
    }

    public bool IsOpen => _root != null;
    public string Subject { get; private set; } = "";
    public string Text { get; private set; } = "";
    /// <summary>How many times a sheet was opened (tests read it).</summary>
    public int Opened { get; private set; }

    public void Share(string subject, string text)
    {
        _engine.CheckFrameThread();
        if (_root != null) Close();
        Subject = subject ?? "";
        Text = text ?? "";
        Opened++;
        _root = Build();
        _engine.Log.Info($"share sheet open: {Subject}");
        // the phone's sheet is another application in front of the game
        if (_engine.App.IsFocused) { _tookFocus = true; _engine.SetFocus(false); }
    }

    public void Close()
    {
        var root = _root;
        if (root == null) return;
        _root = null;
        _engine.Destroy(root);
        GiveFocusBack();
    }

    /// <summary>The address in the text (the last http or https one), or the whole text when it holds none.</summary>
    public static string LinkIn(string text)
    {
        int at = Math.Max(text.LastIndexOf("https://", StringComparison.Ordinal), text.LastIndexOf("http://", StringComparison.Ordinal));
        if (at < 0) return text;
        int end = at;
        while (end < text.Length && !char.IsWhiteSpace(text[end])) end++;
        return text[at..end];
    }

    /// <summary>The mailto address that opens a new mail with this subject and text.</summary>
    public static string MailAddress(string subject, string text) =>
        "mailto:?subject=" + Uri.EscapeDataString(subject) + "&body=" + Uri.EscapeDataString(text);

    private void CopyLink()
    {
        var link = LinkIn(Text);
        if (_clipboard == null) _engine.Log.Warning("share sheet: no clipboard here to copy the link to");
        else
        {
            _clipboard.SetText(link);
            _engine.Log.Info("share sheet: link copied");
        }
        Close();
    }

    private void SendByMail()
    {
        _engine.App.OpenUrl(MailAddress(Subject, Text));
        Close();
    }

    private void GiveFocusBack()
    {
        if (!_tookFocus) return;
        _tookFocus = false;
        // the window may have given focus back already (the mail program came and went)
        if (!_engine.App.IsFocused) _engine.SetFocus(true);
    }

    /// <summary>The sheet went with its scene: the game is in front again.</summary>
    internal void Lost(SceneObject root)
    {
        if (!ReferenceEquals(root, _root)) return;
        _root = null;
        GiveFocusBack();
    }

    private SceneObject Build()
    {
        _panelSprite ??= new Sprite(Rounded((int)PanelSize.X, (int)PanelSize.Y, 28), "share panel");
        _insetSprite ??= new Sprite(Rounded((int)PanelSize.X - 60, 116, 18), "share inset");
        _buttonSprite ??= new Sprite(Rounded((int)ButtonSize.X, (int)ButtonSize.Y, 22), "share button");

        var root = _engine.CreateObject(RootName);
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280, 720);
        canvas.FitInside = true;
        canvas.SortOrder = 10000;
        root.AddComponent<ShareSheetPanel>().Sheet = this;

        // a click beside the sheet closes it, and nothing under it can be clicked meanwhile
        var dim = _engine.CreateObject(BesideButton, root);
        dim.AddComponent<UiRect>().Stretch();
        dim.AddComponent<UiImage>().Color = Backdrop;
        Button(dim, Close, steady: true);

        var panel = _engine.CreateObject("share panel", root);
        panel.AddComponent<UiRect>().Anchor(new Vector2(0.5f, 1f), new Vector2(0, -28), PanelSize);
        var panelImage = panel.AddComponent<UiImage>();
        panelImage.Sprite = _panelSprite;
        panelImage.Color = PanelColor;
        Button(panel, null, steady: true);

        Label(panel, "share heading", new Vector2(0, 20), new Vector2(PanelSize.X - 60, 30), "SHARE", 22, Heading, TextAlign.Left);
        Label(panel, "share subject", new Vector2(0, 52), new Vector2(PanelSize.X - 60, 50), Subject, 40, Title, TextAlign.Left);
        var inset = _engine.CreateObject("share text box", panel);
        inset.AddComponent<UiRect>().Anchor(new Vector2(0.5f, 0f), new Vector2(0, 112), new Vector2(PanelSize.X - 60, 116));
        var insetImage = inset.AddComponent<UiImage>();
        insetImage.Sprite = _insetSprite;
        insetImage.Color = InsetColor;
        var body = Label(inset, "share text", Vector2.Zero, new Vector2(PanelSize.X - 100, 100), Text.TrimEnd(), 24, Color.White, TextAlign.Left);
        body.Outline = false;
        body.Object.GetComponent<UiRect>()!.Anchor(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(PanelSize.X - 100, 100));

        float gap = (PanelSize.X - 3 * ButtonSize.X) / 4f;
        SheetButton(panel, CopyButton, "Copy link", gap, Accent, CopyLink);
        SheetButton(panel, MailButton, "Send by mail", gap * 2 + ButtonSize.X, Accent, SendByMail);
        SheetButton(panel, CloseButton, "Close", gap * 3 + ButtonSize.X * 2, Quiet, Close);
        return root;
    }

    private UiText Label(SceneObject parent, string name, Vector2 pos, Vector2 size, string text, float fontSize, Color color, TextAlign align)
    {
        var o = _engine.CreateObject(name, parent);
        o.AddComponent<UiRect>().Anchor(new Vector2(0.5f, 0f), pos, size);
        var t = o.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = fontSize;
        t.Color = color;
        t.Align = align;
        return t;
    }

    private void SheetButton(SceneObject panel, string name, string label, float x, Color tint, Action onClick)
    {
        var o = _engine.CreateObject(name, panel);
        o.AddComponent<UiRect>().Anchor(new Vector2(0f, 1f), new Vector2(x, -26), ButtonSize);
        var img = o.AddComponent<UiImage>();
        img.Sprite = _buttonSprite;
        img.Color = tint;
        Button(o, onClick);
        var t = _engine.CreateObject("label", o);
        t.AddComponent<UiRect>().Stretch(6);
        var text = t.AddComponent<UiText>();
        text.Text = label;
        text.FontSize = 30;
    }

    /// <summary>A button; a <paramref name="steady"/> one (the backdrop, the panel) does not light up under the pointer.</summary>
    private static void Button(SceneObject o, Action? onClick, bool steady = false)
    {
        var b = o.AddComponent<UiButton>();
        if (onClick != null) b.AddListener(onClick);
        if (steady) { b.HoverTint = Color.White; b.PressedTint = Color.White; }
    }

    /// <summary>A white rounded rectangle with soft edges, tinted by the image that shows it.</summary>
    private static Texture Rounded(int w, int h, float radius)
    {
        var t = new Texture(w, h, "rounded");
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float cx = Math.Clamp(x + 0.5f, radius, w - radius), cy = Math.Clamp(y + 0.5f, radius, h - radius);
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                float a = Math.Clamp(radius - d + 0.5f, 0f, 1f);
                // a faint lighter rim at the top edge reads as a lit bevel
                float shade = y < 3 ? 1f : 0.94f;
                t.SetPixel(x, y, new Color(shade, shade, shade, a));
            }
        t.MarkChanged();
        return t;
    }
}

/// <summary>The share sheet's own object: Esc closes the sheet; the sheet notices when a scene load takes it.</summary>
internal sealed class ShareSheetPanel : Component, IBackHandler
{
    public CanvasShareSheet? Sheet;

    public BackLayer BackLayer => BackLayer.Dialog;

    public bool OnBack()
    {
        Sheet?.Close();
        return true;
    }

    protected internal override void OnDestroyed() => Sheet?.Lost(Object);
}
