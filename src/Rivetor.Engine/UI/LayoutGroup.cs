using System.Numerics;

namespace Rivetor.Engine.UI;

/// <summary>
/// Arranges the active children of its element in a column (top to bottom), a row (left to right) or a grid of
/// equal cells (rows filled left to right, from the top). With <see cref="fitContent"/> the element grows or shrinks
/// along the direction of stacking to hold them all, which is what a scrolled list's content needs.
/// </summary>
public sealed class LayoutGroup : Component, ILayoutPass
{
    public LayoutKind kind = LayoutKind.Vertical;
    public Padding padding;
    public Vector2 spacing = new(8, 8);
    /// <summary>Cell size of a grid (a zero component counts as 100); in a column or row a positive component overrides the children's own height or width.</summary>
    public Vector2 cellSize;
    /// <summary>Grid columns (rows stay unlimited); 0 fits as many as the width allows.</summary>
    public int columns;
    /// <summary>Columns and rows stretch their children across the group.</summary>
    public bool stretchChildren = true;
    /// <summary>Centre a grid's columns within the width.</summary>
    public bool centerGrid;
    public bool fitContent = true;
    /// <summary>
    /// A grid with <see cref="fitContent"/> and at most this many columns also fits its width to the columns its
    /// children fill (a short row of keys stays as wide as its keys); 0 keeps the width.
    /// </summary>
    public int fitColumns;

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    private Vector2 GridCell => new(cellSize.X > 0 ? cellSize.X : 100, cellSize.Y > 0 ? cellSize.Y : 100);

    /// <summary>Columns a grid uses at its current width.</summary>
    public int ColumnCount()
    {
        if (fitColumns > 0 && fitContent && kind == LayoutKind.Grid) return Math.Clamp(ActiveChildren(), 1, fitColumns);
        if (columns > 0) return columns;
        float w = rectTransform.size.X - padding.left - padding.right;
        return Math.Max(1, (int)MathF.Floor((w + spacing.X) / MathF.Max(1, GridCell.X + spacing.X)));
    }

    public void ApplyLayout()
    {
        var rt = rectTransform;
        // The list is kept from one layout to the next (a layout runs every frame); a layout inside it makes its own.
        var items = _items ?? new List<RectTransform>();
        _items = null;
        items.Clear();
        var children = transform.children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].gameObject is { activeSelf: true, IsAlive: true } g && g.GetComponent<RectTransform>() is { } c) items.Add(c);
        LayOut(rt, items);
        items.Clear();
        _items = items;
    }

    [NotCopied] private List<RectTransform>? _items;

    private void LayOut(RectTransform rt, List<RectTransform> items)
    {
        // Fit first, so that the children are placed against the final size.
        if (fitContent)
        {
            if (kind == LayoutKind.Horizontal)
            {
                float w = padding.left + padding.right;
                for (int i = 0; i < items.Count; i++) w += ItemSize(items[i]).X + (i > 0 ? spacing.X : 0);
                rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, w);
            }
            else
            {
                float h = padding.top + padding.bottom;
                if (kind == LayoutKind.Vertical)
                    for (int i = 0; i < items.Count; i++) h += ItemSize(items[i]).Y + (i > 0 ? spacing.Y : 0);
                else
                {
                    if (fitColumns > 0)
                    {
                        int c = ColumnCount();
                        rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, padding.left + padding.right + c * GridCell.X + (c - 1) * spacing.X);
                    }
                    int rows = (items.Count + ColumnCount() - 1) / ColumnCount();
                    h += rows * GridCell.Y + Math.Max(0, rows - 1) * spacing.Y;
                }
                rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, h);
            }
        }

        var size = rt.size;
        // Local coordinates of the top-left inner corner.
        var topLeft = new Vector2(-rt.pivot.X * size.X + padding.left, (1 - rt.pivot.Y) * size.Y - padding.top);
        float innerW = size.X - padding.left - padding.right;
        float innerH = size.Y - padding.top - padding.bottom;
        switch (kind)
        {
            case LayoutKind.Vertical:
            {
                float y = 0;
                foreach (var c in items)
                {
                    var s = ItemSize(c);
                    if (stretchChildren) s.X = innerW;
                    Put(c, rt, topLeft + new Vector2(0, -y), s);
                    y += s.Y + spacing.Y;
                }
                break;
            }
            case LayoutKind.Horizontal:
            {
                float x = 0;
                foreach (var c in items)
                {
                    var s = ItemSize(c);
                    if (stretchChildren) s.Y = innerH;
                    Put(c, rt, topLeft + new Vector2(x, 0), s);
                    x += s.X + spacing.X;
                }
                break;
            }
            default:
            {
                int cols = ColumnCount();
                var cell = GridCell;
                float used = cols * cell.X + (cols - 1) * spacing.X;
                float x0 = centerGrid ? MathF.Max(0, (innerW - used) * 0.5f) : 0;
                for (int i = 0; i < items.Count; i++)
                {
                    int col = i % cols, row = i / cols;
                    Put(items[i], rt, topLeft + new Vector2(x0 + col * (cell.X + spacing.X), -row * (cell.Y + spacing.Y)), cell);
                }
                break;
            }
        }
    }

    private int ActiveChildren()
    {
        int n = 0;
        var children = transform.children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].gameObject is { activeSelf: true, IsAlive: true } g && g.GetComponent<RectTransform>() != null) n++;
        return n;
    }

    private Vector2 ItemSize(RectTransform c)
    {
        var s = c.sizeDelta;
        if (kind == LayoutKind.Vertical && cellSize.Y > 0) s.Y = cellSize.Y;
        if (kind == LayoutKind.Horizontal && cellSize.X > 0) s.X = cellSize.X;
        return s;
    }

    /// <summary>Places a child with its top-left corner at a local point of the group, keeping the child's pivot.</summary>
    private static void Put(RectTransform c, RectTransform group, Vector2 topLeft, Vector2 size)
    {
        var gs = group.size;
        // Anchor the child at the group's top-left corner, so that its anchored position is measured from there.
        c.anchorMin = c.anchorMax = new Vector2(0, 1);
        c.sizeDelta = size;
        var corner = new Vector2(-group.pivot.X * gs.X, (1 - group.pivot.Y) * gs.Y);
        var pivotPoint = topLeft + new Vector2(c.pivot.X * size.X, -(1 - c.pivot.Y) * size.Y);
        c.anchoredPosition = pivotPoint - corner;
    }
}
