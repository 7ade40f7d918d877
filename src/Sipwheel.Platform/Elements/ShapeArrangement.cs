using System.Numerics;

namespace Sipwheel.Platform.Elements;

/// <summary>Which way the window is: taller than wide (or square), or wider than tall.</summary>
public enum WindowShape
{
    Portrait,
    Landscape,
}

/// <summary>
/// Where an element sits, and how it looks, in each window shape. A layout is authored in its portrait
/// placement; <see cref="ShapeArrangements.InLandscape"/> adds the landscape one and
/// <see cref="ShapeArrangements.OnShape"/> anything else that differs. The engine applies the arrangement when
/// the element joins a running tree and whenever the window changes shape, so one tree (with its controllers
/// and their state) serves both.
/// <para>Only placement is kept per shape (anchors, pivot, offset, size), never the scale, which animations
/// own. An element whose placement a controller changes while it runs should not carry an arrangement of its
/// own: arrange its parent, and let the controller place it inside that.</para>
/// </summary>
public sealed class ShapeArrangement : Component
{
    private Placement? _portrait, _landscape;
    private List<Action<Element, WindowShape>> _actions = new();

    /// <summary>The shape the element's placement is in now; layouts are authored in portrait.</summary>
    public WindowShape Applied { get; private set; } = WindowShape.Portrait;

    internal void SetLandscape(Action<RectTransform> place)
    {
        _portrait ??= Placement.Of(Element.Rect);
        var scratch = new RectTransform();
        _portrait.Value.ApplyTo(scratch);
        place(scratch);
        _landscape = Placement.Of(scratch);
        if (Applied == WindowShape.Landscape) _landscape.Value.ApplyTo(Element.Rect);
    }

    internal void AddAction(Action<Element, WindowShape> action)
    {
        _actions.Add(action);
        if (Applied != WindowShape.Portrait) action(Element, Applied);
    }

    /// <summary>Puts the element in its placement and look for <paramref name="shape"/>, when it is not already.</summary>
    public void Apply(WindowShape shape)
    {
        if (shape == Applied) return;
        Applied = shape;
        var placement = shape == WindowShape.Landscape ? _landscape : _portrait;
        placement?.ApplyTo(Element.Rect);
        foreach (var action in _actions) action(Element, shape);
    }

    protected internal override void OnAttached() => Apply(Engine.Shape);

    // A copy keeps the template's applied shape, which its copied placement is in.
    protected override void OnCloned() => _actions = new List<Action<Element, WindowShape>>(_actions);

    private readonly record struct Placement(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 SizeDelta)
    {
        public static Placement Of(RectTransform r) => new(r.AnchorMin, r.AnchorMax, r.Pivot, r.AnchoredPosition, r.SizeDelta);

        public void ApplyTo(RectTransform r)
        {
            r.AnchorMin = AnchorMin;
            r.AnchorMax = AnchorMax;
            r.Pivot = Pivot;
            r.AnchoredPosition = Position;
            r.SizeDelta = SizeDelta;
        }
    }
}

public static class ShapeArrangements
{
    /// <summary>
    /// Gives the element a landscape placement, made by <paramref name="place"/> from its portrait one (as
    /// placed so far), e.g. <c>title.InLandscape(r =&gt; r.Place(Anchor.TopLeft, 900, 120).Move(60, 40))</c>.
    /// </summary>
    public static Element InLandscape(this Element e, Action<RectTransform> place)
    {
        Arrangement(e).SetLandscape(place);
        return e;
    }

    /// <summary>
    /// Runs <paramref name="apply"/> whenever the element changes shape (not at first in portrait, its authored
    /// look). It gets the element, not a captured one, so that template copies change themselves.
    /// </summary>
    public static Element OnShape(this Element e, Action<Element, WindowShape> apply)
    {
        Arrangement(e).AddAction(apply);
        return e;
    }

    /// <summary>Sets a value per shape on one of the element's components, e.g. a label's font size.</summary>
    public static Element OnShape<T>(this Element e, Action<T, WindowShape> apply) where T : Component =>
        e.OnShape((el, shape) => apply(el.Require<T>(), shape));

    private static ShapeArrangement Arrangement(Element e) => e.Get<ShapeArrangement>() ?? e.Add(new ShapeArrangement());
}
