using Sipwheel.Platform.Rendering;

namespace Sipwheel.Platform.Raylib;

/// <summary>The last presented draw list, to tell whether a new frame would look any different, and where.</summary>
public sealed class DrawListSnapshot
{
    private DrawCommand[] _items = [];
    /// <summary>
    /// Doubles as the "nothing remembered" mark: no command list has length -1, so Differs returns
    /// true before it reads the items.
    /// </summary>
    private int _count = -1;
    private System.Numerics.Vector2 _window;
    private float _scale;
    private Color _clear;

    /// <summary>True when <paramref name="list"/> differs from the remembered one (always true before the first).</summary>
    public bool Differs(DrawList list)
    {
        var cmds = list.Commands;
        if (cmds.Length != _count || list.WindowSize != _window || list.Scale != _scale || list.ClearColor != _clear) return true;
        for (var i = 0; i < cmds.Length; i++)
            if (!Same(in cmds[i], in _items[i])) return true;
        return false;
    }

    /// <summary>
    /// Where <paramref name="list"/> would draw differently from the remembered one, in render pixels: an empty
    /// rectangle when nowhere, null when the whole frame must be drawn (nothing remembered, another window size,
    /// scale or background, or a clip that changed). The commands that differ are those between the longest
    /// equal start and end of the two lists, so a command added, removed or changed in place counts alone.
    /// </summary>
    public RectF? ChangedArea(DrawList list)
    {
        var now = list.Commands;
        if (_count < 0 || list.WindowSize != _window || list.Scale != _scale || list.ClearColor != _clear) return null;
        var was = _items.AsSpan(0, _count);
        var start = 0;
        var shorter = Math.Min(now.Length, was.Length);
        while (start < shorter && Same(in now[start], in was[start])) start++;
        var end = 0;
        while (end < shorter - start && Same(in now[now.Length - 1 - end], in was[was.Length - 1 - end])) end++;
        var area = new RectF(0, 0, 0, 0);
        if (!Add(now[start..(now.Length - end)], ref area) || !Add(was[start..(was.Length - end)], ref area)) return null;
        return area;
    }

    private static bool Add(ReadOnlySpan<DrawCommand> commands, ref RectF area)
    {
        foreach (ref readonly var c in commands)
        {
            // What a clip leaves out of the frame changes with it: not worth working out.
            if (c.Kind is DrawKind.PushClip or DrawKind.PopClip) return false;
            if (DrawBounds.Of(in c) is not { } b) return false;
            if (b.Width <= 0 || b.Height <= 0) continue;
            area = area.Width <= 0 ? b : Union(area, b);
        }
        return true;
    }

    private static RectF Union(RectF a, RectF b)
    {
        var x0 = Math.Min(a.X, b.X);
        var y0 = Math.Min(a.Y, b.Y);
        return new RectF(x0, y0, Math.Max(a.Right, b.Right) - x0, Math.Max(a.Bottom, b.Bottom) - y0);
    }

    public void Remember(DrawList list)
    {
        var cmds = list.Commands;
        // Growth at least doubles the array, and a shorter list reuses it; entries past _count are
        // then leftovers that Differs does not reach.
        if (_items.Length < cmds.Length) _items = new DrawCommand[Math.Max(cmds.Length, _items.Length * 2)];
        cmds.CopyTo(_items);
        _count = cmds.Length;
        _window = list.WindowSize;
        _scale = list.Scale;
        _clear = list.ClearColor;
    }

    public void Forget() => _count = -1;

    private static bool Same(in DrawCommand a, in DrawCommand b) =>
        a.Kind == b.Kind && a.Rect == b.Rect && a.Color == b.Color && a.CornerRadius == b.CornerRadius && a.StrokeWidth == b.StrokeWidth
        && ReferenceEquals(a.Picture, b.Picture) && a.FillAmount == b.FillAmount && a.Fill == b.Fill
        && a.FillFromEnd == b.FillFromEnd && a.FlipX == b.FlipX && a.FlipY == b.FlipY && string.Equals(a.Text, b.Text, StringComparison.Ordinal) && a.Face == b.Face
        && a.FontSize == b.FontSize && a.Origin == b.Origin && a.ShadowColor == b.ShadowColor && a.ShadowOffset == b.ShadowOffset;
}

/// <summary>Where a command can leave pixels, in render pixels: generous, never smaller than what it draws.</summary>
public static class DrawBounds
{
    /// <summary>The command's bounds; null when they are not known (a text run without its box).</summary>
    public static RectF? Of(in DrawCommand c)
    {
        switch (c.Kind)
        {
            case DrawKind.Rect or DrawKind.Picture:
                {
                    // The smooth edge's fading pixel outside the shape, and the rasteriser's rounding.
                    var r = c.Rect.Normalized();
                    return Inflate(r, SmoothShapes.Pad + 2);
                }
            case DrawKind.Outline:
                // The stroke is centred on the edge.
                return Inflate(c.Rect.Normalized(), c.StrokeWidth / 2 + SmoothShapes.Pad + 2);
            case DrawKind.Text:
                {
                    if (!(c.Rect.Width > 0)) return null;
                    // Glyphs reach past the line box (accents, descenders, side bearings); the shadow lies further.
                    var margin = c.FontSize * 0.5f + 2 + 1.5f * (Math.Abs(c.ShadowOffset.X) + Math.Abs(c.ShadowOffset.Y));
                    var box = new RectF(c.Origin.X, c.Origin.Y, c.Rect.Width, Math.Max(c.Rect.Height, c.FontSize * 1.5f));
                    return Inflate(box, margin);
                }
            default:
                return new RectF(0, 0, 0, 0);
        }
    }

    public static RectF Inflate(RectF r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);
}
