using System.Numerics;

namespace Sipwheel.Platform.Elements;

/// <summary>
/// A named point of a rectangle: one of its corners, the middle of one of its edges, or its centre.
/// Placing an element at an anchor puts the same point of the element on that point of its parent.
/// </summary>
public enum Anchor
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}

public static class AnchorPoints
{
    /// <summary>The anchor as a fraction of a rectangle, (0, 0) top-left.</summary>
    public static Vector2 Fraction(this Anchor anchor) => anchor switch
    {
        Anchor.TopLeft => new(0, 0),
        Anchor.Top => new(0.5f, 0),
        Anchor.TopRight => new(1, 0),
        Anchor.Left => new(0, 0.5f),
        Anchor.Center => new(0.5f, 0.5f),
        Anchor.Right => new(1, 0.5f),
        Anchor.BottomLeft => new(0, 1),
        Anchor.Bottom => new(0.5f, 1),
        Anchor.BottomRight => new(1, 1),
        _ => throw new ArgumentOutOfRangeException(nameof(anchor)),
    };
}
