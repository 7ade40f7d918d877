using System.Numerics;
using Sipwheel.Platform.Resources;
using Sipwheel.Platform.Text;

namespace Sipwheel.Platform.Rendering;

public enum DrawKind : byte
{
    Rect,
    Picture,
    Text,
    PushClip,
    PopClip,
    /// <summary>A rounded rectangle's outline, <see cref="DrawCommand.StrokeWidth"/> wide, centred on its edge.</summary>
    Outline,
}

public enum FillMethod : byte
{
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>One drawing step in window pixels, produced by the engine and carried out by the host.</summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public RectF Rect;
    public Color Color;
    public float CornerRadius;
    public float StrokeWidth;
    public Picture? Picture;
    public float FillAmount;
    public FillMethod Fill;
    public bool FillFromEnd;
    /// <summary>A picture mirrored by a negative scale, along each axis.</summary>
    public bool FlipX, FlipY;

    // Text: one run of glyphs on one line, its origin at the top-left of the run's line box.
    public string? Text;
    public FontFace Face;
    public float FontSize;
    public Vector2 Origin;
    public Color ShadowColor;
    public Vector2 ShadowOffset;
}

/// <summary>The frame's drawing, in painter's order; reused from frame to frame.</summary>
public sealed class DrawList
{
    private DrawCommand[] _items = new DrawCommand[256];

    public int Count { get; private set; }
    public ReadOnlySpan<DrawCommand> Commands => _items.AsSpan(0, Count);

    /// <summary>Window size in pixels and the canvas scale used for this frame.</summary>
    public Vector2 WindowSize { get; internal set; }
    public float Scale { get; internal set; } = 1;
    public Color ClearColor { get; set; } = Color.Black;

    public void Clear() => Count = 0;

    public ref DrawCommand Add(DrawKind kind)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        ref var c = ref _items[Count++];
        c = default;
        c.Kind = kind;
        c.FillAmount = 1f; // whole unless a visual says otherwise
        return ref c;
    }

    public void Rect(RectF rect, Color color, float cornerRadius = 0)
    {
        ref var c = ref Add(DrawKind.Rect);
        c.Rect = rect;
        c.Color = color;
        c.CornerRadius = cornerRadius;
    }

    public void PushClip(RectF rect)
    {
        ref var c = ref Add(DrawKind.PushClip);
        c.Rect = rect;
    }

    public void PopClip() => Add(DrawKind.PopClip);
}
