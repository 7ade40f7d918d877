using Sipwheel.Platform.Rendering;

namespace Sipwheel.Platform.Raylib;

/// <summary>The last presented draw list, to tell whether a new frame would look any different.</summary>
internal sealed class DrawListSnapshot
{
    private DrawCommand[] _items = [];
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

    public void Remember(DrawList list)
    {
        var cmds = list.Commands;
        if (_items.Length < cmds.Length) _items = new DrawCommand[Math.Max(cmds.Length, _items.Length * 2)];
        cmds.CopyTo(_items);
        _count = cmds.Length;
        _window = list.WindowSize;
        _scale = list.Scale;
        _clear = list.ClearColor;
    }

    public void Forget() => _count = -1;

    private static bool Same(in DrawCommand a, in DrawCommand b) =>
        a.Kind == b.Kind && a.Rect == b.Rect && a.Color == b.Color && a.CornerRadius == b.CornerRadius
        && ReferenceEquals(a.Picture, b.Picture) && a.FillAmount == b.FillAmount && a.Fill == b.Fill
        && a.FillFromEnd == b.FillFromEnd && a.FlipX == b.FlipX && a.FlipY == b.FlipY && string.Equals(a.Text, b.Text, StringComparison.Ordinal) && a.Face == b.Face
        && a.FontSize == b.FontSize && a.Origin == b.Origin && a.ShadowColor == b.ShadowColor && a.ShadowOffset == b.ShadowOffset;
}
