using System.Numerics;
using Sipwheel.Platform.Elements;

namespace Sipwheel.Platform.Controls;

/// <summary>A fixed preferred size for an element inside a stack or grid.</summary>
public sealed class LayoutSize : Component, ILayoutElement
{
    public float? Width { get; set; }
    public float? Height { get; set; }
    public float? PreferredWidth() => Width;
    public float? PreferredHeight(float width) => Height;
}

public static class LayoutMeasure
{
    /// <summary>Gives an element a laid-out height whatever its vertical anchors span.</summary>
    public static void SetHeight(Element self, float height)
    {
        var r = self.Rect;
        // SizeDelta comes on top of what the anchors span, so the span is taken off: in a parent
        // 400 high, anchors 0.25 to 0.75 span 200, and a wanted height of 300 gives a delta of
        // 100. Without a parent the span is 0.
        var span = (r.AnchorMax.Y - r.AnchorMin.Y) * (self.Parent?.Rect.Size.Y ?? 0);
        r.SizeDelta = new Vector2(r.SizeDelta.X, height - span);
    }

    /// <summary>How tall a child wants to be at a width: a stack's content, a label's text, or its own size.</summary>
    public static float PreferredHeight(Element child, float width)
    {
        var comps = child.Components;
        // The first match in component order wins. A LayoutSize without a height, or a container
        // that does not fit its height, is passed over.
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is LayoutSize { Height: { } h }) return h;
            if (c is VerticalStack vs && vs.FitHeight) return vs.ContentHeight(child, width);
            if (c is Grid g && g.FitHeight) return g.ContentHeight(child, width);
        }
        // Labels wait for a second pass, so a size or fitting container added after the label
        // still takes precedence.
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Label l && l.Element.Has<LayoutSize>() == false && l.FitHeightInStack)
                return l.PreferredHeight(width) ?? child.Rect.SizeDelta.Y;
        return child.Rect.SizeDelta.Y;
    }
}

/// <summary>
/// Stacks the active children top to bottom, in one column or in rows of several equal columns (reading
/// order: left to right, then down), each row as tall as its tallest child.
/// </summary>
public sealed class VerticalStack : Component, ILayoutGroup
{
    public float Spacing { get; set; }
    public float PaddingLeft { get; set; }
    public float PaddingTop { get; set; }
    public float PaddingRight { get; set; }
    public float PaddingBottom { get; set; }

    /// <summary>Children take the stack's inner width (their column's, with several columns).</summary>
    public bool ControlChildWidth { get; set; } = true;

    /// <summary>The stack's own height follows its content.</summary>
    public bool FitHeight { get; set; }

    /// <summary>Horizontal place of children that keep their own width: 0 left, 0.5 centre, 1 right.</summary>
    public float ChildAlignX { get; set; } = 0.5f;

    private int _columns = 1;

    /// <summary>Columns side by side, <see cref="Spacing"/> apart (1 by default).</summary>
    public int Columns
    {
        get => _columns;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "A stack has at least one column.");
            if (_columns == value) return;
            _columns = value;
            if (Element != null) Element.MarkLayoutDirty();
        }
    }

    private float ColumnWidth(float inner) => (inner - Spacing * (_columns - 1)) / _columns;

    public float ContentHeight(Element self, float width)
    {
        var column = ColumnWidth(width - PaddingLeft - PaddingRight);
        float h = PaddingTop + PaddingBottom;
        float row = 0;
        var n = 0;
        var children = self.Children;
        for (var k = 0; k < children.Count; k++)
        {
            var c = children[k];
            if (!c.ActiveSelf || c.IsDestroyed) continue;
            var w = ControlChildWidth ? column : c.Rect.SizeDelta.X;
            row = Math.Max(row, LayoutMeasure.PreferredHeight(c, w) * c.Rect.Scale.Y);
            n++;
            if (n % _columns == 0) { h += row; row = 0; }
        }
        h += row;
        var rows = (n + _columns - 1) / _columns;
        if (rows > 1) h += Spacing * (rows - 1);
        return h;
    }

    public void FitSelf(Element self, float width)
    {
        if (FitHeight) LayoutMeasure.SetHeight(self, ContentHeight(self, width));
    }

    public void Arrange(Element self)
    {
        var size = self.Rect.Size;
        var column = ColumnWidth(size.X - PaddingLeft - PaddingRight);
        var y = PaddingTop;
        float row = 0;
        var n = 0;
        var children = self.Children;
        for (var k = 0; k < children.Count; k++)
        {
            var c = children[k];
            if (!c.ActiveSelf || c.IsDestroyed) continue;
            var w = ControlChildWidth ? column : c.Rect.SizeDelta.X;
            var h = LayoutMeasure.PreferredHeight(c, w);
            var left = PaddingLeft + (n % _columns) * (column + Spacing);
            var x = ControlChildWidth ? left : left + (column - w) * ChildAlignX;
            Place(c, x, y, w, h);
            row = Math.Max(row, h * c.Rect.Scale.Y);
            n++;
            if (n % _columns == 0)
            {
                y += row + Spacing;
                row = 0;
            }
        }
    }

    internal static void Place(Element c, float x, float y, float w, float h)
    {
        var r = c.Rect;
        // With both anchors on the parent's top-left corner, SizeDelta is the plain size and the
        // position is that of the pivot: x 20, width 100 and pivot 0.5 give 70.
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.Zero;
        r.SizeDelta = new Vector2(w, h);
        r.AnchoredPosition = new Vector2(x + w * r.Pivot.X, y + h * r.Pivot.Y);
    }
}

/// <summary>Places the active children in rows of equal cells.</summary>
public sealed class Grid : Component, ILayoutGroup
{
    public Vector2 CellSize { get; set; } = new(200, 200);
    public Vector2 Spacing { get; set; } = new(20, 20);
    public float Padding { get; set; }

    /// <summary>Columns per row; 0 fits as many as the width allows.</summary>
    public int Columns { get; set; }

    public bool FitHeight { get; set; }

    private List<Element> _active = new();

    /// <summary>Centres each row horizontally.</summary>
    public bool CenterRows { get; set; } = true;

    private int ColumnsFor(float width)
    {
        if (Columns > 0) return Columns;
        var inner = width - 2 * Padding;
        // A row has one gap fewer than columns, hence the extra spacing added to the width: 900
        // without padding gives 920 / 220, so 4 columns. The minimum of 1 keeps a narrow grid from
        // dividing by zero later.
        return Math.Max(1, (int)((inner + Spacing.X) / (CellSize.X + Spacing.X)));
    }

    public float ContentHeight(Element self, float width)
    {
        var n = 0;
        var children = self.Children;
        for (var k = 0; k < children.Count; k++)
            if (children[k] is { ActiveSelf: true, IsDestroyed: false }) n++;
        var cols = ColumnsFor(width);
        // Rounds up: 5 children in 4 columns need 2 rows, and no children need 0, which leaves
        // just the padding.
        var rows = (n + cols - 1) / cols;
        return 2 * Padding + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
    }

    public void FitSelf(Element self, float width)
    {
        if (FitHeight) LayoutMeasure.SetHeight(self, ContentHeight(self, width));
    }

    public void Arrange(Element self)
    {
        var width = self.Rect.Size.X;
        var cols = ColumnsFor(width);
        _active.Clear();
        var children = self.Children;
        for (var k = 0; k < children.Count; k++)
            if (children[k] is { ActiveSelf: true, IsDestroyed: false } c) _active.Add(c);
        var active = _active;
        for (var i = 0; i < active.Count; i++)
        {
            var row = i / cols;
            var col = i % cols;
            // The last row may be short: 6 children in 4 columns leave 2, which at the default
            // sizes are 420 wide and, when centred, start at 240 in a grid 900 wide.
            var inRow = Math.Min(cols, active.Count - row * cols);
            var rowWidth = inRow * CellSize.X + (inRow - 1) * Spacing.X;
            var x0 = CenterRows ? (width - rowWidth) / 2 : Padding;
            VerticalStack.Place(active[i], x0 + col * (CellSize.X + Spacing.X), Padding + row * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y);
        }
    }
}
