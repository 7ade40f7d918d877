using Sipwheel.Platform.Rendering;

namespace Sipwheel.Platform.Elements;

/// <summary>What a visual needs to draw itself into the frame.</summary>
public readonly struct DrawContext
{
    internal DrawContext(DrawList list, float scale, float opacity)
    {
        List = list;
        Scale = scale;
        Opacity = opacity;
    }

    public DrawList List { get; }

    /// <summary>Window pixels per reference unit.</summary>
    public float Scale { get; }

    /// <summary>Product of the opacities of the element and its ancestors.</summary>
    public float Opacity { get; }

    public RectF ToWindow(RectF canvasRect) =>
        new(canvasRect.X * Scale, canvasRect.Y * Scale, canvasRect.Width * Scale, canvasRect.Height * Scale);
}

/// <summary>A component that draws.</summary>
public abstract class Visual : Component
{
    public abstract void Draw(in DrawContext ctx);
}

/// <summary>A component that tells containers how big its element wants to be.</summary>
public interface ILayoutElement
{
    /// <summary>Preferred width in reference units, or null to keep the rectangle's.</summary>
    float? PreferredWidth();

    /// <summary>Preferred height for a given width, or null to keep the rectangle's.</summary>
    float? PreferredHeight(float width);
}

/// <summary>A component that places its element's children (stacks, grids).</summary>
public interface ILayoutGroup
{
    /// <summary>May change the element's own size (fit to content) before it is placed.</summary>
    void FitSelf(Element self, float width);

    /// <summary>Sets the children's rectangles inside the element's laid-out size.</summary>
    void Arrange(Element self);
}

/// <summary>A component that clips what its element's children draw and where they can be tapped.</summary>
public interface IClipper
{
    RectF ClipRect { get; }
}

/// <summary>Receives a tap sequence: press, then release over the same element.</summary>
public interface IPointerHandler
{
    bool Interactable { get; }
    void PointerPressed();
    void PointerReleased(bool inside);
    void Clicked();
}

/// <summary>Receives drags and the wheel (scroll areas).</summary>
public interface IDragHandler
{
    void Drag(System.Numerics.Vector2 canvasDelta);
    void EndDrag(System.Numerics.Vector2 velocity);
    void Wheel(float delta);
}

/// <summary>Takes the keyboard while focused (text fields).</summary>
public interface IFocusable
{
    void Focus();
    void Blur();
    void Type(string text);
    void Key(Input.Key key);
}
