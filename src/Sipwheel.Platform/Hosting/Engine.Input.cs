/*
 * Turns one frame's input into presses, clicks, drags, wheel turns, typing and shortcuts.
 * HandleInput divides the pointer position by Scale to get canvas units, picks its targets with
 * HitTest when the pointer goes down, and keeps them in fields until the release, so later frames
 * of a gesture act on what was found at its start. DispatchKeys offers keys to the key handlers,
 * and a key none of them takes goes to MoveFocusByArrow.
 */
using System.Numerics;
using Sipwheel.Platform.Controllers;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Input;
using Sipwheel.Platform.Rendering;

namespace Sipwheel.Platform.Hosting;

public sealed partial class Engine
{
    /// <summary>Movement (reference units) after which a press on a scroll area becomes a drag.</summary>
    public const float DragThreshold = 24f;

    private IPointerHandler? _pressedHandler;
    private Component? _pressed;
    private IDragHandler? _dragHandler;
    private Component? _drag;
    private bool _dragging;
    private Vector2 _pressPos, _lastPointer, _dragVelocity;
    private IFocusable? _focusedField;
    private Component? _focused;

    /// <summary>The text field that has the keyboard, if any.</summary>
    public IFocusable? FocusedField => _focusedField;

    /// <summary>
    /// Both fields change before Blur and Focus run, so code called from them already sees the new
    /// FocusedField. Null takes the keyboard away from the current field.
    /// </summary>
    public void SetFocus(IFocusable? field)
    {
        if (ReferenceEquals(field, _focusedField)) return;
        var old = _focusedField;
        _focusedField = field;
        _focused = field as Component;
        old?.Blur();
        field?.Focus();
    }

    private void HandleInput(InputFrame input)
    {
        Input.Frame = input;
        var p = input.PointerPosition / Scale;
        Input.Pointer = p;
        if (LayoutDirty) LayoutAll();

        if (input.PointerPressed)
        {
            var hit = HitTest(p);
            _pressed = null; _pressedHandler = null; _drag = null; _dragHandler = null; _dragging = false;
            IFocusable? focus = null;
            // From the hit element upwards, the nearest handler of each kind wins, so a button
            // inside a list gets the press while the list is ready for a drag. A focusable met
            // after a press handler is ignored.
            for (var e = hit; e != null; e = e.Parent)
            {
                foreach (var c in e.Components)
                {
                    if (_pressedHandler == null && c is IPointerHandler ph) { _pressedHandler = ph; _pressed = c; }
                    if (_dragHandler == null && c is IDragHandler dh) { _dragHandler = dh; _drag = c; }
                    if (focus == null && _pressedHandler == null && c is IFocusable f) focus = f;
                }
            }
            if (_pressedHandler is IFocusable pf) focus = pf;
            SetFocus(focus);
            // Focus has moved by now, even if the handler is not interactable; such a handler gets
            // neither the press nor a click.
            if (_pressedHandler is { Interactable: true }) _pressedHandler.PointerPressed();
            else { _pressedHandler = null; _pressed = null; }
            _pressPos = _lastPointer = p;
            _dragVelocity = Vector2.Zero;
        }
        else if (input.PointerDown && _dragHandler != null)
        {
            if (!_dragging && Vector2.Distance(p, _pressPos) > DragThreshold)
            {
                // A press at (100, 100) is still a press at (100, 124), since 24 is not over the
                // threshold, and a drag at (100, 125). The handler is then released with false and
                // forgotten, so the gesture can't end in a click.
                _dragging = true;
                _pressedHandler?.PointerReleased(false);
                _pressedHandler = null; _pressed = null;
            }
            if (_dragging)
            {
                var d = p - _lastPointer;
                var dt = Math.Max(Time.UnscaledDeltaTime, 1e-4f);
                // Half the old velocity and half this frame's: a steady 500 units a second gives
                // 250, then 375. Holding still halves it each frame, so a pause before release
                // weakens the final velocity.
                _dragVelocity = Vector2.Lerp(_dragVelocity, d / dt, 0.5f);
                _dragHandler.Drag(d);
            }
        }
        _lastPointer = p;

        if (input.PointerReleased)
        {
            if (_dragging) _dragHandler?.EndDrag(_dragVelocity);
            else if (_pressedHandler != null)
            {
                // A release counts as inside when the pressed element or a descendant of it is hit
                // there. Interactable is read again after PointerReleased, which may have changed
                // it.
                var inside = false;
                for (var e = HitTest(p); e != null; e = e.Parent)
                    if (e == _pressed!.Element) { inside = true; break; }
                var h = _pressedHandler;
                h.PointerReleased(inside);
                if (inside && h.Interactable) h.Clicked();
            }
            _pressedHandler = null; _pressed = null; _dragHandler = null; _drag = null; _dragging = false;
        }

        if (input.WheelDelta != 0)
        {
            for (var e = HitTest(p); e != null; e = e.Parent)
            {
                var w = e.Get<IDragHandler>();
                if (w != null) { w.Wheel(input.WheelDelta); break; }
            }
        }

        // Worked out before the field gets its keys, so a key that ends the editing still counts
        // as taken this frame.
        Input.KeysTakenByField = _focusedField != null && input.KeysPressed.Count > 0;
        if (_focusedField != null)
        {
            if (input.Typed.Count > 0)
            {
                var sb = new System.Text.StringBuilder();
                // Drops control characters and surrogate values; ConvertFromUtf32 would throw on
                // the latter.
                foreach (var cp in input.Typed)
                    if (cp >= 32 && cp != 127 && cp <= 0x10FFFF && (cp < 0xD800 || cp > 0xDFFF)) sb.Append(char.ConvertFromUtf32(cp));
                if (sb.Length > 0) _focusedField.Type(sb.ToString());
            }
            if (!string.IsNullOrEmpty(input.Paste)) _focusedField?.Type(input.Paste);
            foreach (var k in input.KeysPressed) _focusedField?.Key(k);
        }
        Input.TextFieldFocused = _focusedField != null;
    }

    private readonly List<IKeyHandler> _keyHandlers = new();
    private static readonly Key[] AllKeys = Enum.GetValues<Key>();

    /// <summary>Hands each shortcut of the frame to the topmost active handler that takes it.</summary>
    private void DispatchKeys(InputFrame input)
    {
        if (input.KeysPressed.Count == 0) return;
        _frameList.Clear();
        CollectFrameControllers(Root);
        _keyHandlers.Clear();
        for (var i = _frameList.Count - 1; i >= 0; i--)
        {
            var c = _frameList[i];
            if (c is IKeyHandler h && c.StartedRun && !c.Element.IsDestroyed && !c.Element.DestroyRequested) _keyHandlers.Add(h);
        }
        // In a fixed order, so that two keys of one frame act the same way every time.
        foreach (var key in AllKeys)
        {
            if (!input.KeysPressed.Contains(key) || !Input.ShortcutPressed(key)) continue;
            var taken = false;
            foreach (var h in _keyHandlers)
            {
                // The handler list is built once for the frame, so an earlier key or handler may
                // have destroyed this one's element since.
                if (h is Controller { Element.IsDestroyed: true } or Controller { Element.DestroyRequested: true }) continue;
                try { taken = h.OnKey(key); }
                catch (Exception e) { Logging.Log.Write($"Error in key handler {h.GetType().Name}: {e}"); taken = true; }
                if (taken) break;
            }
            if (!taken) MoveFocusByArrow(key);
        }
    }

    /// <summary>The topmost active element that takes taps at a canvas point, honouring clipping.</summary>
    public Element? HitTest(Vector2 canvasPoint)
    {
        Element? best = null;
        HitWalk(Root, canvasPoint, new RectF(0, 0, CanvasSize.X, CanvasSize.Y), ref best);
        return best;
    }

    /// <summary>
    /// Each later match overwrites best, so the element drawn last wins, in the same child order as
    /// DrawElement. An element is tested against its ancestors' clips; its own clip narrows only
    /// what its children can receive.
    /// </summary>
    private static void HitWalk(Element e, Vector2 p, RectF clip, ref Element? best)
    {
        if (!e.ActiveSelf || e.IsDestroyed || e.Opacity <= 0.002f) return;
        if (e.BlocksTaps && e.Rect.WorldRect.Contains(p) && clip.Contains(p)) best = e;
        var c = e.Get<IClipper>();
        if (c != null) clip = c.ClipRect.Intersect(clip);
        var children = e.Children;
        for (var i = 0; i < children.Count; i++) HitWalk(children[i], p, clip, ref best);
    }
}
