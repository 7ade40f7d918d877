using System.Numerics;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Input;
using Sipwheel.Platform.Rendering;

namespace Sipwheel.Platform.Hosting;

/// <summary>
/// The keyboard's way round a screen: Tab and Shift+Tab go through the buttons and text fields of the top
/// screen or overlay in reading order, the arrow keys to the nearest one that way, and Space or Enter press the
/// one in focus, which a ring shows. The ring appears with the first of those keys and goes with a tap, so a
/// player who plays by pointer never sees it, and the screens' own shortcuts (Enter deals, Escape goes back)
/// act as before whenever it is not showing.
/// </summary>
public sealed partial class Engine
{
    private Element? _keyFocus;

    /// <summary>The ring's colour, width and gap around the element (reference units); the game sets its look.</summary>
    public Color FocusRingColor { get; set; } = new(1f, 0.82f, 0.4f);
    public float FocusRingWidth { get; set; } = 8;
    public float FocusRingGap { get; set; } = 8;

    /// <summary>The element the keyboard's Space and Enter press, while the ring shows.</summary>
    public Element? KeyboardFocus => FocusRingShown ? _keyFocus : null;

    /// <summary>Whether the ring shows: after a key moved the focus, until a tap or until its element goes.</summary>
    public bool FocusRingShown { get; private set; }

    /// <summary>
    /// What the keyboard can reach now, in reading order: interactable buttons and text fields of the top layer
    /// (what lies under a full-window overlay is out of reach), list entries scrolled out of view included. A
    /// full-window button, the "tap outside to close" layer, is not one of them.
    /// </summary>
    public List<Element> FocusOrder()
    {
        if (LayoutDirty) LayoutAll();
        var found = new List<(Element E, Element? Viewport)>();
        var canvas = new RectF(0, 0, CanvasSize.X, CanvasSize.Y);
        CollectFocusables(Root, null, canvas, found);
        // A list counts as one block where its viewport is; its entries follow in their own reading order.
        var blocks = found.GroupBy(f => (object?)f.Viewport ?? f.E)
            .Select(g => (Rect: g.First().Viewport?.Rect.WorldRect ?? g.First().E.Rect.WorldRect, Items: ReadingOrder(g.Select(x => x.E).ToList(), e => e.Rect.WorldRect)))
            .ToList();
        return ReadingOrder(blocks, b => b.Rect).SelectMany(b => b.Items).ToList();
    }

    private void CollectFocusables(Element e, Element? viewport, RectF canvas, List<(Element, Element?)> found)
    {
        if (!e.ActiveSelf || e.IsDestroyed || e.DestroyRequested || e.Opacity <= 0.002f) return;
        var rect = e.Rect.WorldRect;
        var covers = rect.Width >= canvas.Width - 0.5f && rect.Height >= canvas.Height - 0.5f && rect.X <= 0.5f && rect.Y <= 0.5f;
        // Everything drawn before a full-window blocker lies under it.
        if (e.BlocksTaps && covers) found.Clear();
        if (rect.Width > 0.5f && rect.Height > 0.5f && !covers && IsFocusable(e)) found.Add((e, viewport));
        if (e.Get<ScrollArea>() != null) viewport = e;
        foreach (var c in e.Children) CollectFocusables(c, viewport, canvas, found);
    }

    /// <summary>Whether a full-window blocker is drawn after <paramref name="e"/>: one walk, no sorting, cheap enough for every frame.</summary>
    private bool IsUnderOverlay(Element e)
    {
        var canvas = new RectF(0, 0, CanvasSize.X, CanvasSize.Y);
        var passed = false;
        return CoveredAfter(Root, e, canvas, ref passed);
    }

    private static bool CoveredAfter(Element at, Element target, RectF canvas, ref bool passed)
    {
        if (!at.ActiveSelf || at.IsDestroyed || at.DestroyRequested || at.Opacity <= 0.002f) return false;
        if (at == target) passed = true;
        else if (passed && at.BlocksTaps && !IsInside(target, at))
        {
            var r = at.Rect.WorldRect;
            if (r.Width >= canvas.Width - 0.5f && r.Height >= canvas.Height - 0.5f && r.X <= 0.5f && r.Y <= 0.5f) return true;
        }
        foreach (var c in at.Children)
            if (CoveredAfter(c, target, canvas, ref passed)) return true;
        return false;
    }

    private static bool IsInside(Element e, Element ancestor)
    {
        for (var p = e.Parent; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    private static bool IsFocusable(Element e)
    {
        foreach (var c in e.Components)
            if (c is IPointerHandler { Interactable: true } and not IDragHandler) return true;
        return false;
    }

    /// <summary>Rows from top to bottom (one row: items whose middles lie within the first one's height), each left to right.</summary>
    private static List<T> ReadingOrder<T>(List<T> items, Func<T, RectF> rectOf)
    {
        var byTop = items.OrderBy(i => rectOf(i).Center.Y).ThenBy(i => rectOf(i).X).ToList();
        var ordered = new List<T>(items.Count);
        var row = new List<T>();
        float rowBottom = float.NegativeInfinity;
        foreach (var item in byTop)
        {
            var r = rectOf(item);
            if (row.Count > 0 && r.Center.Y > rowBottom)
            {
                ordered.AddRange(row.OrderBy(i => rectOf(i).X));
                row.Clear();
            }
            if (row.Count == 0) rowBottom = r.Bottom;
            row.Add(item);
        }
        ordered.AddRange(row.OrderBy(i => rectOf(i).X));
        return ordered;
    }

    /// <summary>Tab, Shift+Tab and, when no shortcut took them, the arrows move the focus.</summary>
    private void MoveFocusByTab(InputFrame input)
    {
        if (input.PointerPressed) FocusRingShown = false;
        if (_keyFocus != null && !IsStillFocusable(_keyFocus))
        {
            _keyFocus = null;
            FocusRingShown = false;
        }
        if (!input.KeysPressed.Remove(Key.Tab)) return;
        var order = FocusOrder();
        if (order.Count == 0) return;
        var current = CurrentFocus();
        var at = current == null ? -1 : order.IndexOf(current);
        int next;
        if (at < 0) next = input.Shift ? order.Count - 1 : 0;
        else next = (at + (input.Shift ? order.Count - 1 : 1)) % order.Count;
        FocusOn(order[next]);
    }

    /// <summary>Space and Enter press the focused button while the ring shows; taken before any shortcut.</summary>
    private void PressFocused(InputFrame input)
    {
        if (!FocusRingShown || _keyFocus == null || _focusedField != null) return;
        if (!input.KeysPressed.Contains(Key.Space) && !input.KeysPressed.Contains(Key.Enter)) return;
        // An overlay opened over the focused button since: the keys are the overlay's.
        if (IsUnderOverlay(_keyFocus))
        {
            _keyFocus = null;
            FocusRingShown = false;
            return;
        }
        input.KeysPressed.Remove(Key.Space);
        input.KeysPressed.Remove(Key.Enter);
        foreach (var c in _keyFocus.Components)
            if (c is IPointerHandler { Interactable: true } h and not IDragHandler)
            {
                h.Clicked();
                return;
            }
    }

    /// <summary>An arrow no shortcut took: the focus goes to the nearest element that way.</summary>
    private bool MoveFocusByArrow(Key key)
    {
        var dir = key switch
        {
            Key.Left => new Vector2(-1, 0),
            Key.Right => new Vector2(1, 0),
            Key.Up => new Vector2(0, -1),
            Key.Down => new Vector2(0, 1),
            _ => Vector2.Zero,
        };
        if (dir == Vector2.Zero) return false;
        var order = FocusOrder();
        if (order.Count == 0) return false;
        var current = CurrentFocus();
        if (current == null || !order.Contains(current))
        {
            FocusOn(order[0]);
            return true;
        }
        var from = current.Rect.WorldRect;
        Element? best = null;
        var bestScore = float.MaxValue;
        foreach (var e in order)
        {
            if (e == current) continue;
            var to = e.Rect.WorldRect;
            // Along the way: the gap between the edges facing each other; across it: how far off the line.
            var along = dir.X != 0
                ? (dir.X > 0 ? to.X - from.Right : from.X - to.Right)
                : (dir.Y > 0 ? to.Y - from.Bottom : from.Y - to.Bottom);
            var centreAlong = Vector2.Dot(to.Center - from.Center, dir);
            if (centreAlong <= 0.5f || along < -Math.Min(from.Width, from.Height) / 2) continue;
            var across = dir.X != 0
                ? Math.Max(0, Math.Max(to.Y - from.Bottom, from.Y - to.Bottom))
                : Math.Max(0, Math.Max(to.X - from.Right, from.X - to.Right));
            // Whatever lies in line with it beats anything off the line.
            var score = Math.Max(0, along) + 2 * across + (across > 0 ? 1e6f : 0);
            if (score < bestScore) { bestScore = score; best = e; }
        }
        if (best != null) FocusOn(best);
        return true;
    }

    private Element? CurrentFocus() =>
        _focused is Component { Element: { } field } && _focusedField != null ? field : FocusRingShown ? _keyFocus : null;

    private void FocusOn(Element e)
    {
        _keyFocus = e;
        FocusRingShown = true;
        IFocusable? field = null;
        foreach (var c in e.Components)
            if (c is IFocusable f) field = f;
        SetFocus(field);
        RevealInList(e);
    }

    private bool IsStillFocusable(Element e)
    {
        if (e.IsDestroyed || e.DestroyRequested || !e.ActiveInHierarchy || e.EngineOrNull != this) return false;
        // A panel that closes by shrinking to nothing keeps its buttons active: out of sight, out of reach.
        var rect = e.Rect.WorldRect;
        if (rect.Width <= 0.5f || rect.Height <= 0.5f) return false;
        for (var p = e; p != null; p = p.Parent)
            if (p.Opacity <= 0.002f) return false;
        return IsFocusable(e);
    }

    /// <summary>Scrolls the lists holding <paramref name="e"/> so that it is in view.</summary>
    private void RevealInList(Element e)
    {
        for (var p = e.Parent; p != null; p = p.Parent)
            if (p.Get<ScrollArea>() is { Content: { } content } scroll)
            {
                // The whole entry (the row of the list the element sits in), not only the element.
                var row = e;
                while (row.Parent != null && row.Parent != content) row = row.Parent;
                scroll.Reveal(row.Parent == content ? row : e);
            }
    }

    private void DrawFocusRing()
    {
        if (!FocusRingShown || _keyFocus == null || !IsStillFocusable(_keyFocus) || IsUnderOverlay(_keyFocus)) return;
        var r = _keyFocus.Rect.WorldRect;
        var radius = 0f;
        if (_keyFocus.Get<Image>() is { } image) radius = image.CornerRadius * _keyFocus.Rect.WorldScale.X;
        var pad = FocusRingGap + FocusRingWidth / 2;
        var ring = new RectF(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
        ref var c = ref DrawList.Add(DrawKind.Outline);
        c.Rect = new RectF(ring.X * Scale, ring.Y * Scale, ring.Width * Scale, ring.Height * Scale);
        c.Color = FocusRingColor;
        c.CornerRadius = (radius + pad) * Scale;
        c.StrokeWidth = Math.Max(2, FocusRingWidth * Scale);
    }
}
