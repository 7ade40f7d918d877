using System.Numerics;

namespace Sipwheel.Platform.Elements;

/// <summary>
/// Where an element sits in its parent: anchors (fractions of the parent's rectangle, 0,0 top-left), a pivot
/// (fraction of its own rectangle), the pivot's offset from the anchor point, a size added to the anchors'
/// span, and a scale about the pivot that its children inherit.
/// </summary>
public sealed class RectTransform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _scale = Vector2.One;

    internal Element? Owner;

    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }
    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }
    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => Set(ref _anchoredPosition, value); }

    /// <summary>Size beyond the anchors' span; with equal anchors this is the size.</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }
    public Vector2 Scale { get => _scale; set => Set(ref _scale, value); }

    /// <summary>The size in the parent's units, as laid out in the last layout pass.</summary>
    public Vector2 Size { get; internal set; }

    /// <summary>Rectangle on the canvas (reference units), from the last layout pass.</summary>
    public Rendering.RectF WorldRect { get; internal set; }

    /// <summary>Accumulated scale of this element and its ancestors.</summary>
    public Vector2 WorldScale { get; internal set; } = Vector2.One;

    // Placement vocabulary. Layouts describe where an element sits, e.g.
    //   title.Rect.Place(Anchor.Top, 1000, 140).MoveDown(170);
    //   play.Rect.Pin(Anchor.Bottom).MoveUp(55);            (size already given by its builder)
    //   list.Rect.Stretch(left: 30, top: 210, right: 30, bottom: 30);
    //   header.Rect.StretchAcross(Anchor.Top, height: 130, left: 60, right: 60).MoveDown(215);
    //   glow.Rect.CenterOn(Anchor.TopLeft, 900, 900);       (its centre on the corner)
    //   hole.Rect.Inset(9);
    // Offsets move the element from where its anchor put it; y grows downwards. Each placement starts afresh
    // (no offset), so it comes first and the moves after it.

    /// <summary>
    /// Puts the element's own <paramref name="anchor"/> point on the same point of its parent, with no offset.
    /// The size is left as it is.
    /// </summary>
    public RectTransform Pin(Anchor anchor)
    {
        var f = anchor.Fraction();
        AnchorMin = AnchorMax = f;
        Pivot = f;
        AnchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary><see cref="Pin"/> with a fixed size.</summary>
    public RectTransform Place(Anchor anchor, float width, float height) => Pin(anchor).Sized(width, height);

    /// <summary>
    /// Puts the element's centre on its parent's <paramref name="anchor"/> point, e.g. a soft blob half off a
    /// corner, or a panel whose controller slides it by its centre. The size is left as it is.
    /// </summary>
    public RectTransform CenterOn(Anchor anchor)
    {
        AnchorMin = AnchorMax = anchor.Fraction();
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary><see cref="CenterOn(Anchor)"/> with a fixed size.</summary>
    public RectTransform CenterOn(Anchor anchor, float width, float height) => CenterOn(anchor).Sized(width, height);

    /// <summary>
    /// Puts the element's centre at a fraction of its parent (0, 0 top-left), for rows and circles of equal
    /// elements; named anchors read better wherever one fits.
    /// </summary>
    public RectTransform PlaceAtFraction(float fractionX, float fractionY, float width, float height)
    {
        AnchorMin = AnchorMax = new Vector2(fractionX, fractionY);
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero;
        return Sized(width, height);
    }

    /// <summary>A fixed size (only meaningful along an axis whose anchors meet).</summary>
    public RectTransform Sized(float width, float height)
    {
        SizeDelta = new Vector2(width, height);
        return this;
    }

    public RectTransform MoveRight(float by) => Move(by, 0);
    public RectTransform MoveLeft(float by) => Move(-by, 0);
    public RectTransform MoveDown(float by) => Move(0, by);
    public RectTransform MoveUp(float by) => Move(0, -by);

    /// <summary>Moves by a vector (x right, y down).</summary>
    public RectTransform Move(float x, float y)
    {
        AnchoredPosition += new Vector2(x, y);
        return this;
    }

    /// <summary>Fills the parent, inset by the given margins.</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) / 2, (top - bottom) / 2);
        return this;
    }

    /// <summary>Fills the parent, inset by the same margin on every side.</summary>
    public RectTransform Inset(float margin) => Stretch(margin, margin, margin, margin);

    /// <summary>
    /// A band across the parent's whole width (less the margins), <paramref name="height"/> tall, along the
    /// parent's top edge, its middle or its bottom edge (<see cref="Anchor.Top"/>, <see cref="Anchor.Center"/>
    /// or <see cref="Anchor.Bottom"/>; the horizontal part of the anchor is ignored).
    /// </summary>
    public RectTransform StretchAcross(Anchor edge, float height, float left = 0, float right = 0)
    {
        var y = edge.Fraction().Y;
        AnchorMin = new Vector2(0, y);
        AnchorMax = new Vector2(1, y);
        Pivot = new Vector2(0.5f, y);
        SizeDelta = new Vector2(-(left + right), height);
        AnchoredPosition = new Vector2((left - right) / 2, 0);
        return this;
    }

    /// <summary>
    /// A column down the parent's whole height (less the margins), <paramref name="width"/> wide, along the
    /// parent's left edge, its middle or its right edge (the vertical part of the anchor is ignored).
    /// </summary>
    public RectTransform StretchDown(Anchor edge, float width, float top = 0, float bottom = 0)
    {
        var x = edge.Fraction().X;
        AnchorMin = new Vector2(x, 0);
        AnchorMax = new Vector2(x, 1);
        Pivot = new Vector2(x, 0.5f);
        SizeDelta = new Vector2(width, -(top + bottom));
        AnchoredPosition = new Vector2(0, (top - bottom) / 2);
        return this;
    }

    internal void CopyFrom(RectTransform o)
    {
        _anchorMin = o._anchorMin;
        _anchorMax = o._anchorMax;
        _pivot = o._pivot;
        _anchoredPosition = o._anchoredPosition;
        _sizeDelta = o._sizeDelta;
        _scale = o._scale;
        Size = o.Size;
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        Owner?.MarkLayoutDirty();
    }
}
