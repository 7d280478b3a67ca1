using System.Numerics;

namespace Roofline.Platform;

/// <summary>
/// Arranges the active children of its object in rows of equal cells, as many to a row as the width
/// takes, each row centred, top to bottom in child order. Its own rect becomes a strip across the top
/// of its parent as tall as the rows need, which a <see cref="UiScrollView"/> scrolls. It lays out again
/// only when the children or the width change.
/// </summary>
public sealed class UiGridLayout : Component
{
    private int _lastCount = -1;
    private float _lastWidth = -1;

    public Vector2 CellSize { get; set; } = new(200, 200);
    public Vector2 Spacing { get; set; } = new(24, 24);
    /// <summary>Space above the first row and below the last, in reference pixels.</summary>
    public float PaddingY { get; set; } = 24;
    /// <summary>Least space left and right of the rows, in reference pixels.</summary>
    public float PaddingX { get; set; } = 24;

    /// <summary>Cells in a row at the last layout.</summary>
    public int Columns { get; private set; } = 1;
    /// <summary>Active children placed at the last layout.</summary>
    public int Count { get; private set; }

    protected internal override void Update()
    {
        int count = ActiveChildren();
        float width = Width();
        if (count != _lastCount || MathF.Abs(width - _lastWidth) > 0.5f) Arrange();
    }

    /// <summary>Lays the children out now.</summary>
    public void Arrange()
    {
        var own = GetComponent<UiRect>();
        if (own == null) return;
        float width = Width();
        _lastWidth = width;
        _lastCount = ActiveChildren();
        Count = _lastCount;
        float cell = CellSize.X + Spacing.X;
        Columns = Math.Max(1, (int)((width - 2 * PaddingX + Spacing.X) / cell));
        int rows = (Count + Columns - 1) / Columns;
        own.AnchorMin = Vector2.Zero;
        own.AnchorMax = new Vector2(1, 0);
        own.Pivot = new Vector2(0.5f, 0);
        own.Size = new Vector2(0, rows == 0 ? 0 : PaddingY * 2 + rows * CellSize.Y + (rows - 1) * Spacing.Y);

        var children = Transform.Children;
        int n = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].Object;
            if (!child.ActiveSelf) continue;
            var r = child.GetComponent<UiRect>();
            if (r == null) { n++; continue; }
            int row = n / Columns, col = n % Columns;
            int inRow = Math.Min(Columns, Count - row * Columns);
            float rowWidth = inRow * CellSize.X + (inRow - 1) * Spacing.X;
            r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 0);
            r.Pivot = new Vector2(0, 0);
            r.Size = CellSize;
            r.Position = new Vector2(-rowWidth * 0.5f + col * cell, PaddingY + row * (CellSize.Y + Spacing.Y));
            n++;
        }
    }

    private int ActiveChildren()
    {
        int n = 0;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) if (children[i].Object.ActiveSelf) n++;
        return n;
    }

    /// <summary>The parent's width in reference pixels.</summary>
    private float Width()
    {
        var own = GetComponent<UiRect>();
        var parent = Transform.Parent?.Object.GetComponent<UiRect>();
        if (own == null) return 0;
        float k = own.Canvas?.ScaleFactor ?? 1f;
        float w = parent != null ? parent.ScreenRect.Width : own.Canvas?.ScreenRect.Width ?? 1280f;
        return k > 0 ? w / k : w;
    }
}
