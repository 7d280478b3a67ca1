using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using Roofline.Platform;
using PColor = Roofline.Platform.Color;
using RColor = Raylib_cs.Color;

namespace Roofline.Desktop;

/// <summary>
/// A text split into lines and kept as nul-terminated UTF-8 in one reused buffer, so drawing it
/// marshals nothing and a changing text (a distance counter) does not allocate once the buffer is big enough.
/// </summary>
public sealed class TextBytes
{
    private byte[] _buffer = new byte[64];
    private int[] _starts = new int[4];

    public string Source { get; private set; } = "";
    public int Version { get; private set; } = -1;
    public int LineCount { get; private set; }
    public byte[] Buffer => _buffer;

    /// <summary>Where line <paramref name="i"/> starts in <see cref="Buffer"/>; it ends at a 0 byte.</summary>
    public int LineStart(int i) => _starts[i];
    public bool LineEmpty(int i) => _buffer[_starts[i]] == 0;

    /// <summary>A number label: written straight as UTF-8, no string made.</summary>
    public void SetNumber(UiText t)
    {
        Source = "";
        Version = t.Version;
        if (_buffer.Length < 16) _buffer = new byte[16];
        int n = t.WriteUtf8(_buffer.AsSpan(0, _buffer.Length - 1));
        if (n < 0) n = 0;
        _buffer[n] = 0;
        _starts[0] = 0;
        LineCount = 1;
    }

    public void Set(string text, int version)
    {
        Source = text;
        Version = version;
        int need = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length) + 16;
        if (_buffer.Length < need) _buffer = new byte[Math.Max(need, _buffer.Length * 2)];
        int lines = 1;
        foreach (char ch in text) if (ch == '\n') lines++;
        if (_starts.Length < lines) _starts = new int[Math.Max(lines, _starts.Length * 2)];
        int at = 0, from = 0;
        LineCount = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            int end = i > from && text[i - 1] == '\r' ? i - 1 : i;
            _starts[LineCount++] = at;
            at += System.Text.Encoding.UTF8.GetBytes(text, from, end - from, _buffer, at);
            _buffer[at++] = 0;
            from = i + 1;
        }
    }
}

/// <summary>
/// The game's font at a few sizes, with every glyph any text has asked for. A size is made the first
/// time a text needs it (a menu needs two of the four), and only its atlas is kept, not the glyphs' own
/// images. The glyphs of the smaller sizes are drawn and packed into their atlases on worker threads as
/// soon as the glyph list is known; the frame thread only uploads an atlas when a text first needs that
/// size. The largest size is drawn only when first needed (about 14 ms, once): its atlas is 2048x2048,
/// 8 MB held for nothing by a window too small for texts of that size.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    private static readonly int[] s_sizes = { 20, 40, 80, 140 };
    private const int Padding = 4;
    private readonly string? _path;
    private readonly Log _log;
    private readonly HashSet<int> _codepoints = new();
    private Font[] _fonts = Array.Empty<Font>();
    private Task<Glyphs>?[] _made = Array.Empty<Task<Glyphs>?>();
    private bool _missing;
    private bool _fallback;
    private byte[]? _file;

    /// <summary>One size drawn off the frame thread: the glyphs, their places and the atlas, in raylib's memory.</summary>
    private readonly record struct Glyphs(nint Info, nint Recs, Image Atlas, int Count);

    public FontSet(string? path, Log log)
    {
        _path = path;
        _log = log;
        AddFirstGlyphs(_codepoints);
        Load();
    }

    /// <summary>The glyphs every launch needs: Latin-1 and the game's few signs.</summary>
    private static void AddFirstGlyphs(HashSet<int> codepoints)
    {
        for (int c = 32; c < 127; c++) codepoints.Add(c);
        for (int c = 160; c < 256; c++) codepoints.Add(c);
        foreach (int c in "–—‘’“”•…€™←↑→↓★♥✓×·") codepoints.Add(c);
    }

    /// <summary>Sizes drawn by <see cref="DrawAhead"/> for a font file, waiting for the first set made for it.</summary>
    private sealed record Ahead(string Path, Task<(byte[] File, int[] Cps)> Read, Task<Glyphs>?[] Made);
    private static Ahead? s_ahead;

    /// <summary>
    /// Starts reading the font at <paramref name="path"/> and drawing its smaller sizes on workers, before
    /// any window exists (drawing glyphs needs no GL): the first set made for that file takes them, so the
    /// first frame's texts do not wait for them. Call it once, early in a launch. Completes once they are drawn.
    /// </summary>
    public static Task DrawAhead(string? path)
    {
        if (path == null) return Task.CompletedTask;
        var read = Task.Run<(byte[] File, int[] Cps)>(() =>
        {
            var cps = new HashSet<int>();
            AddFirstGlyphs(cps);
            var list = new int[cps.Count];
            cps.CopyTo(list);
            return (File.ReadAllBytes(path), list);
        });
        var made = new Task<Glyphs>?[s_sizes.Length];
        for (int i = 0; i < s_sizes.Length - 1; i++)
        {
            int size = s_sizes[i];
            made[i] = read.ContinueWith(r => Make(r.Result.File, size, r.Result.Cps), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
        }
        Interlocked.Exchange(ref s_ahead, new Ahead(path, read, made));
        return Task.WhenAll(made.OfType<Task>()).ContinueWith(static _ => { }, TaskScheduler.Default);
    }

    /// <summary>Whether this set took the sizes <see cref="DrawAhead"/> drew, instead of drawing its own.</summary>
    public bool DrawnAhead { get; private set; }

    /// <summary>The sizes drawn ahead for this file with these glyphs, taken once; false when there are none (or they failed).</summary>
    private bool TakeAhead(int[] cps)
    {
        if (_file != null || s_ahead is not { } ahead || ahead.Path != _path) return false;
        if (Interlocked.CompareExchange(ref s_ahead, null, ahead) != ahead) return false;
        var read = ahead.Read;
        bool usable = false;
        try { usable = read.GetAwaiter().GetResult().Cps.AsSpan().SequenceEqual(cps); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }   // read again by the caller, which says what is wrong
        if (!usable)
        {
            // drawn for other glyphs: given back, as sizes never uploaded are
            _made = ahead.Made;
            ForgetMade();
            return false;
        }
        _file = read.Result.File;
        _made = ahead.Made;
        DrawnAhead = true;
        return true;
    }

    private int[] _cps = Array.Empty<int>();

    private void Load()
    {
        // a largest size already in use (a big window) is drawn again ahead, with the others
        bool largestUsed = _fonts.Length == s_sizes.Length && _fonts[^1].Texture.Id != 0;
        foreach (var f in _fonts) if (!_fallback && f.Texture.Id != 0 && f.Texture.Id != Raylib.GetFontDefault().Texture.Id && !DrawList.HoldFont(f)) Raylib.UnloadFont(f);
        ForgetMade();
        _fallback = _path == null || !File.Exists(_path);
        var cps = new int[_codepoints.Count];
        _codepoints.CopyTo(cps);
        bool drawn = !_fallback && TakeAhead(cps);
        if (!_fallback && !drawn)
        {
            try { _file ??= File.ReadAllBytes(_path!); }
            catch (IOException e) { _log.Warning($"the game font does not read ({e.Message})"); _fallback = true; }
        }
        if (_fallback)
        {
            _log.Warning("the game font is missing; texts use the built-in font (ASCII only)");
            _fonts = new[] { Raylib.GetFontDefault() };
            return;
        }
        _cps = cps;
        _fonts = new Font[s_sizes.Length];
        if (drawn) return;
        _made = new Task<Glyphs>?[s_sizes.Length];
        for (int i = 0; i < s_sizes.Length - (largestUsed ? 0 : 1); i++) _made[i] = Start(i);
    }

    private Task<Glyphs> Start(int i)
    {
        var (file, size, cps) = (_file!, s_sizes[i], _cps);
        return Task.Run(() => Make(file, size, cps));
    }

    /// <summary>Draws the glyphs of one size and packs them into an atlas (no GL: any thread).</summary>
    private static Glyphs Make(byte[] file, int size, int[] cps)
    {
        GlyphInfo* info;
        fixed (byte* data = file)
        fixed (int* c = cps)
            info = Raylib.LoadFontData(data, file.Length, size, c, cps.Length, FontType.Default);
        if (info == null) return default;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(info, &recs, cps.Length, size, Padding, 0);
        // drawing reads the atlas only; the glyphs' own images are a second copy
        for (int g = 0; g < cps.Length; g++) { Raylib.UnloadImage(info[g].Image); info[g].Image = default; }
        return new Glyphs((nint)info, (nint)recs, atlas, cps.Length);
    }

    private Font Size(int i)
    {
        if (_fonts[i].Texture.Id != 0) return _fonts[i];
        var made = (_made[i] ??= Start(i)).GetAwaiter().GetResult();
        Font font = default;
        if (made.Info != 0)
        {
            var tex = Raylib.LoadTextureFromImage(made.Atlas);
            Raylib.UnloadImage(made.Atlas);
            font = new Font { BaseSize = s_sizes[i], GlyphCount = made.Count, GlyphPadding = Padding, Texture = tex, Recs = (Rectangle*)made.Recs, Glyphs = (GlyphInfo*)made.Info };
            // handed over: the font owns them now
            _made[i] = Task.FromResult(default(Glyphs));
        }
        if (font.Texture.Id == 0)
        {
            if (made.Info != 0) Raylib.UnloadFont(font);
            _log.Warning($"the game font did not load at {s_sizes[i]} px; texts use the built-in font");
            font = Raylib.GetFontDefault();
        }
        else Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _fonts[i] = font;
        return font;
    }

    /// <summary>Sizes drawn but never uploaded give their memory back (waiting for any still being drawn).</summary>
    private void ForgetMade()
    {
        foreach (var t in _made)
        {
            if (t == null) continue;
            // a size drawn ahead from a file that did not read was never drawn
            try { t.Wait(); } catch (AggregateException) { }
            if (!t.IsCompletedSuccessfully) continue;
            var m = t.Result;
            if (m.Info == 0) continue;
            Raylib.UnloadImage(m.Atlas);
            Raylib.UnloadFontData((GlyphInfo*)m.Info, m.Count);
            Raylib.MemFree((void*)m.Recs);
        }
        _made = Array.Empty<Task<Glyphs>?>();
    }

    /// <summary>Notes glyphs a new text needs; they are loaded before the next frame's texts.</summary>
    public void Require(string text)
    {
        if (_fallback) return;
        foreach (var r in text.EnumerateRunes())
            if (r.Value >= 32 && _codepoints.Add(r.Value)) _missing = true;
    }

    public void LoadMissing()
    {
        if (!_missing) return;
        _missing = false;
        Load();
    }

    /// <summary>The loaded size that draws <paramref name="px"/>-pixel text sharpest.</summary>
    public Font Pick(float px)
    {
        if (_fonts.Length == 1) return _fonts[0];
        for (int i = 0; i < s_sizes.Length; i++) if (s_sizes[i] >= px * 0.92f) return Size(i);
        return Size(s_sizes.Length - 1);
    }

    public void Dispose()
    {
        if (!_fallback) foreach (var f in _fonts) if (f.Texture.Id != 0 && f.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(f);
        _fonts = Array.Empty<Font>();
        ForgetMade();
    }
}

/// <summary>
/// A text block drawn once into its own texture (outline and shadow included) and then drawn as one
/// quad a frame, until its text, size, colour or box changes.
/// </summary>
internal sealed class LabelTexture
{
    public RenderTexture2D Target;
    public int Version = int.MinValue;
    public string? Source;
    public float Px, BoxW, BoxH;
    public TextAlign Align;
    public uint Color;
    public bool Outline, Shrink;
    /// <summary>Where the texture's corner sits from the box's corner.</summary>
    public Vector2 Offset;
    public long UsedFrame;
}

/// <summary>
/// Draws canvases (images, texts, button tints) in hierarchy order, canvases by sort order, then the
/// immediate-mode buttons on top. Texts come from <see cref="LabelTexture"/>s, brought up to date in
/// <see cref="Prepare"/> before the frame draws anything else.
/// </summary>
internal sealed unsafe class UiPainter : IDisposable
{
    private readonly FontSet _fonts;
    private readonly GpuCacheTextures _textures = new();
    public (long Bytes, int Count) TextureCpuCopies() => _textures.CpuCopies();
    public int TextureUploads => _textures.Uploads;
    public IEnumerable<Roofline.Platform.Texture> TextureKeys => _textures.Keys;
    private readonly Dictionary<UiText, TextBytes> _texts = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Text3D, TextBytes> _texts3D = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, TextBytes> _labels = new(StringComparer.Ordinal);
    private readonly List<Canvas> _sorted = new();
    private readonly TextBytes _notice = new();
    private bool _noticeStarted;
    private double _noticeFrom;

    /// <summary>How long the save notice stays up, in seconds of real time.</summary>
    public const float NoticeSeconds = 7f;

    private readonly Dictionary<UiText, LabelTexture> _labelTextures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, LabelTexture> _buttonTextures = new(StringComparer.Ordinal);
    private readonly List<UiText> _dropLabels = new();
    private bool _preparing;
    private long _frame;

    public UiPainter(Log log, string? fontPath) { _fonts = new FontSet(fontPath, log); }

    /// <summary>Redraws the label textures whose text or look changed; call before the frame draws (it switches render targets).</summary>
    public void Prepare(Engine engine, List<Canvas> canvases)
    {
        _frame++;
        _textures.NextFrame();
        _fonts.LoadMissing();
        _preparing = true;
        Walk(engine, canvases);
        _preparing = false;
        if (_frame % 600 == 0) { DropUnused(); _textures.Sweep(600); }
    }

    public void Draw(Engine engine, List<Canvas> canvases) => Walk(engine, canvases);

    private void Walk(Engine engine, List<Canvas> canvases)
    {
        _sorted.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = _sorted.Count;
            _sorted.Add(c);
            while (j > 0 && _sorted[j - 1].SortOrder > c.SortOrder) { _sorted[j] = _sorted[j - 1]; j--; }
            _sorted[j] = c;
        }
        for (int i = 0; i < _sorted.Count; i++)
        {
            var c = _sorted[i];
            DrawNode(c.Object, c, c.ScaleFactor, c.ScreenRect);
        }
        DrawGuiButtons(engine);
        if (!_preparing) DrawSaveNotice(engine);
        if (_texts.Count > 2048) _texts.Clear();
        if (_texts3D.Count > 1024) _texts3D.Clear();
    }

    private void DrawNode(SceneObject o, Canvas canvas, float k, RectF parentRect)
    {
        if (!o.ActiveInHierarchy) return;
        var ur = o.GetComponent<UiRect>();
        var rect = ur != null ? ur.ScreenRect : parentRect;
        // an interface object's own scale and turn (a growing bar, a spinning indicator) show when drawn
        if (ur != null) rect = Scaled(rect, ur.Pivot, o.Transform.LocalScale);
        float turn = TurnDegrees(o.Transform.Rotation);
        var button = o.GetComponent<UiButton>();
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (!comp.Enabled) continue;
            if (comp is UiImage img) { if (!_preparing) DrawImage(img, rect, button, turn); }
            else if (comp is UiText txt) DrawUiText(txt, rect, k);
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) DrawNode(children[i].Object, canvas, k, rect);
    }

    /// <summary>The rect scaled about its pivot; the usual scale of 1 leaves it as it is.</summary>
    internal static RectF Scaled(RectF r, Vector2 pivot, Vector3 scale)
    {
        if (scale.X == 1f && scale.Y == 1f) return r;
        float px = r.X + r.Width * pivot.X, py = r.Y + r.Height * pivot.Y;
        float w = r.Width * Math.Max(0f, scale.X), h = r.Height * Math.Max(0f, scale.Y);
        return new RectF(px - w * pivot.X, py - h * pivot.Y, w, h);
    }

    /// <summary>Degrees clockwise on screen for a turn about the object's z axis (y points down on screen).</summary>
    internal static float TurnDegrees(Quaternion q)
    {
        if (q.Z == 0f) return 0f;
        return -2f * MathF.Atan2(q.Z, q.W) * 180f / MathF.PI;
    }

    private void DrawImage(UiImage img, RectF r, UiButton? button, float turn)
    {
        var tint = img.Color;
        if (button != null)
        {
            var bt = !button.Interactable ? new PColor(0.7f, 0.7f, 0.7f, 0.6f) : button.Pressed ? button.PressedTint : button.Hovered ? button.HoverTint : button.NormalTint;
            tint = new PColor(tint.R * bt.R, tint.G * bt.G, tint.B * bt.B, tint.A * bt.A);
        }
        if (tint.A <= 0.002f || r.Width <= 0 || r.Height <= 0) return;
        float fill = img.FillHorizontal ? Math.Clamp(img.FillAmount, 0f, 1f) : 1f;
        if (fill <= 0) return;
        var col = RaylibRenderer.ToRl(tint);
        var sprite = img.Sprite;
        if (sprite == null)
        {
            Paint.Rect(new Rectangle(r.X, r.Y, r.Width * fill, r.Height), col);
            return;
        }
        var tex = _textures.Get(sprite.Texture);
        float dx = r.X, dy = r.Y, dw = r.Width, dh = r.Height;
        if (img.PreserveAspect && sprite.Width > 0 && sprite.Height > 0)
        {
            float s = MathF.Min(dw / sprite.Width, dh / sprite.Height);
            float nw = sprite.Width * s, nh = sprite.Height * s;
            dx += (dw - nw) * 0.5f; dy += (dh - nh) * 0.5f; dw = nw; dh = nh;
        }
        var src = new Rectangle(sprite.X, sprite.Y, sprite.Width * fill, sprite.Height);
        if (sprite.Border > 0 && fill >= 1f && !img.PreserveAspect)
        {
            // nine-slice: corners keep their size, edges and middle stretch
            int b = sprite.Border;
            var patch = new NPatchInfo { Source = src, Left = b, Top = b, Right = b, Bottom = b, Layout = NPatchLayout.NinePatch };
            Raylib.DrawTextureNPatch(tex, patch, new Rectangle(dx, dy, dw, dh), Vector2.Zero, 0f, col);
            return;
        }
        if (turn != 0f)
        {
            // turned about the picture's centre
            var half = new Vector2(dw * fill * 0.5f, dh * 0.5f);
            Raylib.DrawTexturePro(tex, src, new Rectangle(dx + half.X, dy + half.Y, dw * fill, dh), half, turn, col);
            return;
        }
        Paint.Texture(tex, src, new Rectangle(dx, dy, dw * fill, dh), col);
    }

    private TextBytes Bytes(UiText t)
    {
        if (!_texts.TryGetValue(t, out var tb)) { tb = new TextBytes(); _texts[t] = tb; }
        if (t.IsNumber) { if (tb.Version != t.Version || tb.Source.Length != 0) tb.SetNumber(t); }
        else if (tb.Version != t.Version || !ReferenceEquals(tb.Source, t.Text)) { _fonts.Require(t.Text); tb.Set(t.Text, t.Version); }
        return tb;
    }

    private void DrawUiText(UiText t, RectF r, float k)
    {
        // a number label's Text would make a string: only its bytes are read
        if ((!t.IsNumber && t.Text.Length == 0) || t.Color.A <= 0.002f) return;
        var tb = Bytes(t);
        float px = Math.Max(4f, t.FontSize * k);
        if (!_labelTextures.TryGetValue(t, out var label)) { label = new LabelTexture(); _labelTextures[t] = label; }
        Label(label, tb, r, px, t.Align, t.Color, t.Outline, shrink: true);
    }

    /// <summary>While preparing, brings the label's texture up to date; while drawing, draws it (tinted by the colour's alpha).</summary>
    private void Label(LabelTexture label, TextBytes tb, RectF r, float px, TextAlign align, PColor color, bool outline, bool shrink)
    {
        var opaque = RaylibRenderer.ToRl(new PColor(color.R, color.G, color.B, 1f));
        uint key = (uint)(opaque.R | opaque.G << 8 | opaque.B << 16);
        if (_preparing)
        {
            label.UsedFrame = _frame;
            if (label.Target.Id != 0 && label.Version == tb.Version && ReferenceEquals(label.Source, tb.Source) && label.Px == px
                && label.BoxW == r.Width && label.BoxH == r.Height && label.Align == align && label.Color == key && label.Outline == outline && label.Shrink == shrink)
                return;
            label.Version = tb.Version; label.Source = tb.Source; label.Px = px; label.BoxW = r.Width; label.BoxH = r.Height;
            label.Align = align; label.Color = key; label.Outline = outline; label.Shrink = shrink;
            Render(label, tb, r, px, align, opaque, outline, shrink);
            return;
        }
        if (label.Target.Id == 0) return;
        var tex = label.Target.Texture;
        byte a = (byte)Math.Clamp(color.A * 255f + 0.5f, 0f, 255f);
        var dst = new Rectangle(MathF.Round(r.X + label.Offset.X), MathF.Round(r.Y + label.Offset.Y), tex.Width, tex.Height);
        // render textures are stored upside down
        Paint.Texture(tex, new Rectangle(0, 0, tex.Width, -tex.Height), dst, new RColor((byte)255, (byte)255, (byte)255, a));
    }

    private void Render(LabelTexture label, TextBytes tb, RectF r, float px, TextAlign align, RColor col, bool outline, bool shrink)
    {
        // lay the block out in the box's own space, then fit a texture round it
        var box = new RectF(0, 0, r.Width, r.Height);
        Layout(tb, box, ref px, shrink, out var font, out float spacing, out float lineH, out float y0);
        float o = Math.Max(1f, px * 0.065f);
        float pad = MathF.Ceiling(o * 2f + px * 0.2f + 2f);
        float minX = float.MaxValue, maxX = float.MinValue;
        for (int i = 0; i < tb.LineCount; i++)
        {
            if (tb.LineEmpty(i)) continue;
            float w = Measure(font, tb, i, px, spacing);
            float x = LineX(align, box, w);
            minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x + w);
        }
        if (minX > maxX) { minX = 0; maxX = 1; }
        float left = MathF.Floor(minX - pad), top = MathF.Floor(y0 - pad);
        int tw = Math.Clamp((int)MathF.Ceiling(maxX + pad - left), 1, 4096);
        int th = Math.Clamp((int)MathF.Ceiling(y0 + lineH * (tb.LineCount - 1) + px + pad - top), 1, 4096);
        // sizes rounded up, so a counter gaining a digit seldom needs a new texture
        tw = (tw + 31) & ~31; th = (th + 15) & ~15;
        if (label.Target.Id == 0 || label.Target.Texture.Width != tw || label.Target.Texture.Height != th)
        {
            if (label.Target.Id != 0 && !DrawList.HoldRenderTexture(label.Target)) Raylib.UnloadRenderTexture(label.Target);
            label.Target = Raylib.LoadRenderTexture(tw, th);
            Raylib.SetTextureFilter(label.Target.Texture, TextureFilter.Point);
        }
        label.Offset = new Vector2(left, top);
        // cleared to the text's own colour, see-through: edges blended over it keep their colour, not black
        Paint.BeginLabel(label.Target, new RColor(outline ? (byte)10 : col.R, outline ? (byte)14 : col.G, outline ? (byte)28 : col.B, (byte)0));
        DrawLines(tb, box, px, font, spacing, lineH, y0, align, col, outline, -left, -top);
        Paint.EndLabel();
    }

    private void Layout(TextBytes tb, RectF r, ref float px, bool shrink, out Font font, out float spacing, out float lineH, out float y)
    {
        font = _fonts.Pick(px);
        spacing = px * 0.02f;
        if (shrink && r.Width > 0)
        {
            float widest = 0;
            for (int i = 0; i < tb.LineCount; i++) widest = MathF.Max(widest, Measure(font, tb, i, px, spacing));
            if (widest > r.Width && widest > 0)
            {
                px = Math.Max(4f, px * r.Width / widest);
                font = _fonts.Pick(px);
                spacing = px * 0.02f;
            }
        }
        lineH = px * 1.12f;
        float total = lineH * (tb.LineCount - 1) + px;
        y = r.Y + (r.Height - total) * 0.5f;
    }

    private static float LineX(TextAlign align, RectF r, float w) =>
        align == TextAlign.Left ? r.X : align == TextAlign.Right ? r.Right - w : r.X + (r.Width - w) * 0.5f;

    private static void DrawLines(TextBytes tb, RectF r, float px, Font font, float spacing, float lineH, float y, TextAlign align, RColor col, bool outline, float dx, float dy)
    {
        for (int i = 0; i < tb.LineCount; i++, y += lineH)
        {
            if (tb.LineEmpty(i)) continue;
            float w = Measure(font, tb, i, px, spacing);
            // into the label's own texture, once until it changes; a recording makes it again in the same frame
            Line(&Paint.Text, tb, i, font, MathF.Round(LineX(align, r, w) + dx), MathF.Round(y + dy), px, spacing, col, outline);
        }
    }

    /// <summary>One line of <paramref name="tb"/> at (x, y) through <paramref name="text"/>; outlined, a soft shadow and four dark diagonal copies under it.</summary>
    private static void Line(delegate*<Font, sbyte*, Vector2, float, float, RColor, void> text, TextBytes tb, int line, Font font, float x, float y,
        float px, float spacing, RColor col, bool outline)
    {
        fixed (byte* p = &tb.Buffer[tb.LineStart(line)])
        {
            var s = (sbyte*)p;
            if (outline)
            {
                var dark = new RColor((byte)10, (byte)14, (byte)28, (byte)(col.A / 255f * 215));
                var shadow = new RColor((byte)0, (byte)0, (byte)0, (byte)(col.A / 255f * 90));
                float o = Math.Max(1f, px * 0.065f);
                text(font, s, new Vector2(x + o * 0.6f, y + o * 1.6f), px, spacing, shadow);
                // four diagonal copies read as a full outline at HUD sizes and cost half of eight
                for (int d = 0; d < 4; d++)
                {
                    float ox = (d & 1) == 0 ? -o : o, oy = (d & 2) == 0 ? -o : o;
                    text(font, s, new Vector2(x + ox, y + oy), px, spacing, dark);
                }
            }
            text(font, s, new Vector2(x, y), px, spacing, col);
        }
    }

    private void DropUnused()
    {
        _dropLabels.Clear();
        foreach (var (t, l) in _labelTextures) if (_frame - l.UsedFrame > 600) _dropLabels.Add(t);
        foreach (var t in _dropLabels) { Unload(_labelTextures[t]); _labelTextures.Remove(t); _texts.Remove(t); }
        if (_buttonTextures.Count > 256) { foreach (var l in _buttonTextures.Values) Unload(l); _buttonTextures.Clear(); }
    }

    private static void Unload(LabelTexture l)
    {
        if (l.Target.Id != 0 && !DrawList.HoldRenderTexture(l.Target)) Raylib.UnloadRenderTexture(l.Target);
        l.Target = default;
    }


    /// <summary>Draws the lines of <paramref name="tb"/> centred vertically in <paramref name="r"/>, shrunk to fit its width.</summary>
    private void DrawBlock(TextBytes tb, RectF r, float px, TextAlign align, PColor color, bool outline, bool shrink)
    {
        int lineCount = tb.LineCount;
        var font = _fonts.Pick(px);
        float spacing = px * 0.02f;
        if (shrink && r.Width > 0)
        {
            float widest = 0;
            for (int i = 0; i < lineCount; i++) widest = MathF.Max(widest, Measure(font, tb, i, px, spacing));
            if (widest > r.Width && widest > 0)
            {
                px = Math.Max(4f, px * r.Width / widest);
                font = _fonts.Pick(px);
                spacing = px * 0.02f;
            }
        }
        float lineH = px * 1.12f;
        float total = lineH * (lineCount - 1) + px;
        float y = r.Y + (r.Height - total) * 0.5f;
        var col = RaylibRenderer.ToRl(color);
        for (int i = 0; i < lineCount; i++, y += lineH)
        {
            if (tb.LineEmpty(i)) continue;
            float w = Measure(font, tb, i, px, spacing);
            Line(&Paint.Text, tb, i, font, MathF.Round(LineX(align, r, w)), MathF.Round(y), px, spacing, col, outline);
        }
    }

    private static float Measure(Font font, TextBytes tb, int line, float px, float spacing)
    {
        fixed (byte* p = &tb.Buffer[tb.LineStart(line)]) return Raylib.MeasureTextEx(font, (sbyte*)p, px, spacing).X;
    }

    private void DrawGuiButtons(Engine engine)
    {
        var buttons = engine.Gui.Buttons;
        if (buttons.Count == 0) return;
        if (_preparing)
        {
            for (int i = 0; i < buttons.Count; i++) if (buttons[i].Label.Length > 0) DrawGuiLabel(buttons[i].Label, buttons[i].Rect);
            return;
        }
        var pointer = engine.Input.Pointer;
        bool down = engine.Input.PointerDown;
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            var r = b.Rect;
            bool over = r.Contains(pointer);
            var picture = b.Style?.Normal.Background;
            if (picture != null)
            {
                // a styled button is its picture, lightened while the pointer is over it
                var tint = over && down ? new RColor(190, 190, 190, 255) : over ? new RColor(235, 235, 235, 255) : RColor.White;
                Paint.Texture(_textures.Get(picture), new Rectangle(0, 0, picture.Width, picture.Height), new Rectangle(r.X, r.Y, r.Width, r.Height), tint);
                if (b.Label.Length == 0) continue;
            }
            else
            {
                DrawPlate(r, over, down);
                if (b.Label.Length == 0) continue;
            }
            DrawGuiLabel(b.Label, r);
        }
    }

    /// <summary>
    /// Once a session, when the store first says progress cannot be saved: a small plate at the bottom of
    /// the screen with the reason, which fades after a few seconds. The game plays on under it.
    /// </summary>
    private void DrawSaveNotice(Engine engine)
    {
        double now = engine.Time.UnscaledTime;
        if (!_noticeStarted)
        {
            var problem = engine.Store.SaveProblem;
            if (problem == null) return;
            _noticeStarted = true;
            _noticeFrom = now;
            var text = problem + "\nYou can keep playing.";
            _fonts.Require(text);
            _notice.Set(text, 0);
            return;   // the glyphs load before the next frame draws it
        }
        double age = now - _noticeFrom;
        if (age > NoticeSeconds) return;
        float alpha = (float)Math.Clamp(Math.Min(age / 0.25, (NoticeSeconds - age) / 0.8), 0, 1);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        float px = Math.Clamp(h * 0.03f, 13f, 24f);
        var font = _fonts.Pick(px);
        float widest = 0;
        for (int i = 0; i < _notice.LineCount; i++) widest = MathF.Max(widest, Measure(font, _notice, i, px, px * 0.02f));
        float pad = px * 0.9f;
        float pw = Math.Min(w - 24f, widest + pad * 2), ph = px * 1.12f * _notice.LineCount + pad * 1.1f;
        var plate = new Rectangle(MathF.Round((w - pw) * 0.5f), MathF.Round(h - ph - Math.Max(16f, h * 0.05f)), MathF.Round(pw), MathF.Round(ph));
        float round = Math.Min(0.5f, 14f / Math.Max(8f, ph));
        Paint.RoundedRect(new Rectangle(plate.X, plate.Y + 3, plate.Width, plate.Height), round, 8, new RColor((byte)0, (byte)0, (byte)0, (byte)(80 * alpha)));
        Paint.RoundedRect(plate, round, 8, new RColor((byte)24, (byte)28, (byte)44, (byte)(225 * alpha)));
        Paint.RoundedLines(plate, round, 8, 2f, new RColor((byte)255, (byte)196, (byte)84, (byte)(230 * alpha)));
        var inner = new RectF(plate.X + pad, plate.Y, plate.Width - pad * 2, plate.Height);
        DrawBlock(_notice, inner, px, TextAlign.Center, new PColor(1f, 1f, 1f, alpha), false, shrink: true);
    }

    private static void DrawPlate(RectF r, bool over, bool down)
    {
        var fill = over && down ? new RColor(28, 40, 70, 235) : over ? new RColor(70, 96, 150, 235) : new RColor(40, 58, 100, 225);
        var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
        float round = Math.Min(0.5f, 18f / Math.Max(8f, Math.Min(r.Width, r.Height)));
        Paint.RoundedRect(new Rectangle(r.X, r.Y + 3, r.Width, r.Height), round, 8, new RColor(0, 0, 0, 90));
        Paint.RoundedRect(rect, round, 8, fill);
        Paint.RoundedLines(rect, round, 8, 2f, new RColor(255, 255, 255, 150));
    }

    private void DrawGuiLabel(string label, RectF r)
    {
        if (!_labels.TryGetValue(label, out var tb))
        {
            if (_labels.Count > 512) _labels.Clear();
            tb = new TextBytes();
            tb.Set(label, 0);
            _fonts.Require(label);
            _labels[label] = tb;
        }
        if (!_buttonTextures.TryGetValue(label, out var texture)) { texture = new LabelTexture(); _buttonTextures[label] = texture; }
        var inner = new RectF(r.X + 6, r.Y, r.Width - 12, r.Height);
        Label(texture, tb, inner, Math.Min(r.Height * 0.5f, 40f), TextAlign.Center, PColor.White, true, shrink: true);
    }

    /// <summary>A world-space text, readable looking along the object's forward axis, centred on the object.</summary>
    public void DrawText3D(Text3D t)
    {
        if (!_texts3D.TryGetValue(t, out var tb)) { tb = new TextBytes(); _texts3D[t] = tb; }
        if (!ReferenceEquals(tb.Source, t.Text) && !string.Equals(tb.Source, t.Text, StringComparison.Ordinal)) { _fonts.Require(t.Text); tb.Set(t.Text, 0); }
        const float px = 80f;
        var font = _fonts.Pick(px);
        float spacing = px * 0.02f;
        float lineH = px * 1.12f;
        float total = lineH * (tb.LineCount - 1) + px;
        float s = t.CharacterSize / px;
        var world = t.Object.Transform.LocalToWorld;
        var col = RaylibRenderer.ToRl(t.Color);
        for (int i = 0; i < tb.LineCount; i++)
        {
            if (tb.LineEmpty(i)) continue;
            float w = Measure(font, tb, i, px, spacing);
            // glyph space is y down in pixels: flip to y up and centre the block on the object
            var m = Matrix4x4.CreateTranslation(-w * 0.5f, -total * 0.5f + i * lineH, 0) * Matrix4x4.CreateScale(s, -s, s) * world;
            Paint.PushMatrix(Matrix4x4.Transpose(m));
            fixed (byte* p = &tb.Buffer[tb.LineStart(i)]) Paint.Text(font, (sbyte*)p, Vector2.Zero, px, spacing, col);
            Paint.PopMatrix();
        }
    }

    public void Dispose()
    {
        foreach (var l in _labelTextures.Values) Unload(l);
        foreach (var l in _buttonTextures.Values) Unload(l);
        _fonts.Dispose();
        _textures.Dispose();
    }
}

/// <summary>
/// Interface textures uploaded once per version. One not drawn for a while whose pixels can go back to
/// their file (a countdown's numbers, a help sheet shown once) is freed, and read again if drawn again.
/// </summary>
internal sealed unsafe class GpuCacheTextures : IDisposable
{
    private readonly Dictionary<Roofline.Platform.Texture, (Texture2D Tex, int Version, long LastUsed)> _map = new(ReferenceEqualityComparer.Instance);
    private readonly List<Roofline.Platform.Texture> _drop = new();
    private long _frame;

    public (long Bytes, int Count) CpuCopies()
    {
        long b = 0;
        foreach (var t in _map.Keys) if (t.HasCpuPixels) b += t.Pixels.Length;
        return (b, _map.Count);
    }

    public void NextFrame() => _frame++;

    public Texture2D Get(Roofline.Platform.Texture t)
    {
        ref var entry = ref CollectionsMarshal.GetValueRefOrNullRef(_map, t);
        if (!Unsafe.IsNullRef(ref entry))
        {
            if (entry.Version == t.Version) { entry.LastUsed = _frame; return entry.Tex; }
            if (!DrawList.HoldTexture(entry.Tex)) Raylib.UnloadTexture(entry.Tex);
        }
        Texture2D tex;
        fixed (byte* p = t.Pixels)
            tex = Raylib.LoadTextureFromImage(new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        Raylib.SetTextureFilter(tex, t.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        _map[t] = (tex, t.Version, _frame);
        Uploads++;
        // the GPU holds the picture now; a reader gets it back from there
        t.ReleasePixels(ReadBack);
        return tex;
    }

    /// <summary>Frees the textures not drawn for <paramref name="frames"/> frames whose pixels went back to their file.</summary>
    public void Sweep(long frames)
    {
        _drop.Clear();
        foreach (var (t, e) in _map)
            if (_frame - e.LastUsed > frames && !DrawList.HoldTexture(e.Tex) && t.BackToFile()) _drop.Add(t);
        foreach (var t in _drop)
        {
            Raylib.UnloadTexture(_map[t].Tex);
            _map.Remove(t);
        }
    }

    public int Uploads { get; private set; }
    public IEnumerable<Roofline.Platform.Texture> Keys => _map.Keys;

    private byte[]? ReadBack(Roofline.Platform.Texture t) => _map.TryGetValue(t, out var e) ? GpuCache.ReadPixels(e.Tex, t.Width, t.Height) : null;

    public void Dispose()
    {
        GpuCache.RestorePixels(_map.Keys);
        foreach (var e in _map.Values) Raylib.UnloadTexture(e.Tex);
        _map.Clear();
    }
}
