using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Rendering;

namespace Sipwheel.Platform.Controls;

/// <summary>A tappable element: click handlers, an interactable flag, and a pressed look on its image.</summary>
public sealed class Button : Component, IPointerHandler
{
    private List<Action> _handlers = new();
    private bool _interactable = true;
    private bool _pressed;

    /// <summary>Tint of the target image while pressed, and while not interactable.</summary>
    public Color PressedTint { get; set; } = new(0.82f, 0.82f, 0.82f);
    public Color DisabledTint { get; set; } = new(0.6f, 0.6f, 0.6f, 0.6f);

    /// <summary>A small squash while pressed.</summary>
    public bool PressScale { get; set; } = true;

    public bool Interactable
    {
        get => _interactable;
        set { _interactable = value; ApplyLook(); }
    }

    /// <summary>Number of handlers attached; lets tests see that removing works.</summary>
    public int HandlerCount => _handlers.Count;

    public void AddListener(Action handler) => _handlers.Add(handler);

    public void RemoveAllListeners() => _handlers.Clear();

    /// <summary>Runs the handlers as a tap would (used by code that forwards a click).</summary>
    public void Click()
    {
        foreach (var h in _handlers.ToArray())
        {
            try { h(); }
            catch (Exception e) { Logging.Log.Write($"Error in click handler of {Element.Path}: {e}"); }
        }
    }

    void IPointerHandler.PointerPressed() { _pressed = true; ApplyLook(); }

    void IPointerHandler.PointerReleased(bool inside) { _pressed = false; ApplyLook(); }

    void IPointerHandler.Clicked() => Click();

    private void ApplyLook()
    {
        var img = Element?.Get<Image>();
        if (img != null)
            img.StateTint = !_interactable ? DisabledTint : _pressed ? PressedTint : Color.White;
        if (PressScale && Element != null)
        {
            var s = _pressed ? 0.96f : 1f;
            Element.Rect.Scale = new System.Numerics.Vector2(s, s);
        }
    }

    protected override void OnCloned()
    {
        _handlers = new List<Action>();
        _pressed = false;
    }
}
