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

    /// <summary>Fixed size, anchored at a point of the parent.</summary>
    public RectTransform At(float anchorX, float anchorY, float x, float y, float width, float height, float pivotX = 0.5f, float pivotY = 0.5f)
    {
        AnchorMin = AnchorMax = new Vector2(anchorX, anchorY);
        Pivot = new Vector2(pivotX, pivotY);
        AnchoredPosition = new Vector2(x, y);
        SizeDelta = new Vector2(width, height);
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

    /// <summary>Spans the parent's width at a fixed height, anchored at a vertical fraction.</summary>
    public RectTransform StretchWidth(float anchorY, float y, float height, float left = 0, float right = 0, float pivotY = 0.5f)
    {
        AnchorMin = new Vector2(0, anchorY);
        AnchorMax = new Vector2(1, anchorY);
        Pivot = new Vector2(0.5f, pivotY);
        SizeDelta = new Vector2(-(left + right), height);
        AnchoredPosition = new Vector2((left - right) / 2, y);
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
