using Sipwheel.Platform.Hosting;

namespace Sipwheel.Platform.Elements;

/// <summary>A part of an element: a visual, a control, a layout container or a controller.</summary>
public abstract class Component
{
    public Element Element { get; internal set; } = null!;

    public Engine Engine => Element.Engine;

    /// <summary>A copy for a template instance: configuration carried over, run-time state fresh.</summary>
    internal virtual Component CloneFor(Element target)
    {
        var c = (Component)MemberwiseClone();
        c.Element = target;
        c.OnCloned();
        return c;
    }

    /// <summary>Resets what must not be shared between a template and its copies.</summary>
    protected virtual void OnCloned() { }

    /// <summary>Called when the element joins a running tree (or the component is added to one that has).</summary>
    protected internal virtual void OnAttached() { }

    /// <summary>Called once when the owning element is destroyed.</summary>
    protected internal virtual void OnElementDestroyed() { }
}
