using System.Numerics;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Rendering;

namespace Sipwheel.Platform.Controls;

/// <summary>
/// A vertical scroll area: its element is the viewport (children are clipped to it), and <see cref="Content"/>
/// is moved up and down by the wheel and by dragging, with a little inertia.
/// </summary>
public sealed class ScrollArea : Component, IClipper, IDragHandler, ILayoutGroup
{
    private float _offset;
    private float _velocity;

    /// <summary>The child that scrolls; its height should follow its content (a fitting stack).</summary>
    public Element? Content { get; set; }

    /// <summary>Reference units scrolled per wheel notch.</summary>
    public float WheelStep { get; set; } = 120;

    public float Offset
    {
        get => _offset;
        set { _offset = value; _velocity = 0; Element?.MarkLayoutDirty(); }
    }

    public float MaxOffset => Content == null ? 0 : Math.Max(0, Content.Rect.Size.Y - Element.Rect.Size.Y);

    /// <summary>0 at the top, 1 at the bottom.</summary>
    public float NormalizedPosition
    {
        get => MaxOffset <= 0 ? 0 : _offset / MaxOffset;
        set => Offset = value * MaxOffset;
    }

    public RectF ClipRect => Element.Rect.WorldRect;

    /// <summary>Scrolls the least that brings <paramref name="child"/> (an element of the content) wholly into view.</summary>
    public void Reveal(Element child)
    {
        var view = Element.Rect.WorldRect;
        var r = child.Rect.WorldRect;
        var scale = Math.Max(0.0001f, Element.Rect.WorldScale.Y);
        if (r.Y < view.Y) Offset = _offset - (view.Y - r.Y) / scale;
        else if (r.Bottom > view.Bottom) Offset = _offset + Math.Min(r.Bottom - view.Bottom, r.Y - view.Y) / scale;
    }

    public void Drag(Vector2 canvasDelta)
    {
        _offset -= canvasDelta.Y / Math.Max(0.0001f, Element.Rect.WorldScale.Y);
        _velocity = 0;
    }

    public void EndDrag(Vector2 velocity) => _velocity = -velocity.Y;

    public void Wheel(float delta)
    {
        _offset -= delta * WheelStep;
        _velocity = 0;
    }

    void ILayoutGroup.FitSelf(Element self, float width) { }

    void ILayoutGroup.Arrange(Element self)
    {
        if (Content == null || Content.IsDestroyed) return;
        var dt = self.EngineOrNull?.Time.UnscaledDeltaTime ?? 0;
        if (Math.Abs(_velocity) > 1)
        {
            _offset += _velocity * dt;
            _velocity *= MathF.Pow(0.05f, dt);
        }
        else _velocity = 0;
        // Lay the content out first so its height is known, then clamp.
        var r = Content.Rect;
        r.AnchorMin = new Vector2(0, 0);
        r.AnchorMax = new Vector2(1, 0);
        r.Pivot = new Vector2(0.5f, 0);
        Engine_LayoutContentHeight(self);
        var max = Math.Max(0, Content.Rect.Size.Y - self.Rect.Size.Y);
        if (_offset > max) { _offset = max; _velocity = 0; }
        if (_offset < 0) { _offset = 0; _velocity = 0; }
        r.AnchoredPosition = new Vector2(0, -_offset);
    }

    private void Engine_LayoutContentHeight(Element self)
    {
        var stack = Content!.Get<VerticalStack>();
        var grid = Content.Get<Grid>();
        // The content always spans the viewport's width.
        var w = self.Rect.Size.X;
        float h;
        if (stack != null) h = stack.ContentHeight(Content, w);
        else if (grid != null) h = grid.ContentHeight(Content, w);
        else h = Content.Rect.SizeDelta.Y;
        Content.Rect.SizeDelta = new Vector2(0, h);
        Content.Rect.Size = new Vector2(w, h);
    }
}
