using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Hosting;
using Sipwheel.Platform.Rendering;

namespace Sipwheel.Tests.Layout;

/// <summary>
/// Checks the buttons a player can see: each lies inside the canvas, a tap at its centre reaches it, and no two
/// of them overlap. Which buttons count:
/// - every element with a <see cref="Button"/> that is active in the hierarchy, under a visible ancestor
///   (hidden overlays, faded-out and collapsed pieces, e.g. a panel at scale 0, do not count);
/// - inside a clipped area (a scroll list), only buttons whose centre is inside the clip, and only their visible
///   part: entries scrolled out of the viewport do not count;
/// - a disabled button counts like any other (a greyed-out Play must still be placed well); only whether a tap
///   would reach it is checked, not whether it would act;
/// - a button inside another button (Close on a tappable banner) may overlap its holder;
/// - a button covering the whole canvas is the "tap outside to close" layer under an overlay: the buttons in
///   front of it overlap and cover it by design, so it is left out of those two rules;
/// - a tap zone (a button drawn behind another that lies wholly inside it, such as "tap anywhere to start"
///   under the timer's own pause button) may hold that button; the one in front must still be tappable.
/// </summary>
public static class ButtonLayoutCheck
{
    /// <summary>Less than this (reference units) is a rounding difference, not a fault.</summary>
    private const float Tolerance = 0.5f;

    private static readonly RectF Unclipped = new(-1e6f, -1e6f, 2e6f, 2e6f);

    public sealed record Seen(Element Button, string Name, RectF Visible);

    /// <summary>The buttons that count, under <paramref name="within"/> (the whole canvas when null), in tree order.</summary>
    public static List<Seen> VisibleButtons(Engine engine, Element? within = null)
    {
        engine.LayoutAll();
        var found = new List<Seen>();
        Walk(within ?? engine.Root, ClipAbove(within), found);
        return found;
    }

    /// <summary>Every fault found, one line each, naming the buttons; empty when all is well.</summary>
    public static List<string> Problems(Engine engine, Element? within = null)
    {
        var canvas = new RectF(0, 0, engine.CanvasSize.X, engine.CanvasSize.Y);
        var buttons = VisibleButtons(engine, within);
        var problems = new List<string>();
        foreach (var b in buttons)
        {
            var r = b.Visible;
            if (r.X < -Tolerance || r.Y < -Tolerance || r.Right > canvas.Right + Tolerance || r.Bottom > canvas.Bottom + Tolerance)
                problems.Add($"{b.Name} lies outside the canvas {Show(canvas)}: {Show(r)}");
            if (IsTapOutsideLayer(b, canvas)) continue;
            var hit = engine.HitTest(r.Center);
            if (!Reaches(hit, b.Button))
                problems.Add($"{b.Name} cannot be tapped at its centre ({r.Center.X:0.#}, {r.Center.Y:0.#}): the tap reaches {(hit == null ? "nothing" : Name(hit))}");
        }
        for (var i = 0; i < buttons.Count; i++)
            for (var j = i + 1; j < buttons.Count; j++)
            {
                var (a, b) = (buttons[i], buttons[j]);
                if (IsTapOutsideLayer(a, canvas) || IsTapOutsideLayer(b, canvas)) continue;
                if (IsAncestor(a.Button, b.Button) || IsAncestor(b.Button, a.Button)) continue;
                // Tree order is drawing order: a holds b as a tap zone behind it.
                if (a.Visible.Contains(b.Visible)) continue;
                var overlap = a.Visible.Intersect(b.Visible);
                if (overlap.Width > Tolerance && overlap.Height > Tolerance)
                    problems.Add($"{a.Name} and {b.Name} overlap by {overlap.Width:0.#} x {overlap.Height:0.#}");
            }
        return problems;
    }

    /// <summary>Fails with every fault found, headed by <paramref name="context"/> (screen, window size).</summary>
    public static void AssertSound(Engine engine, string context, Element? within = null)
    {
        var problems = Problems(engine, within);
        Assert.True(problems.Count == 0, $"{context}:{Environment.NewLine}  " + string.Join(Environment.NewLine + "  ", problems));
    }

    /// <summary>The element's path from the screen (or overlay) it belongs to, as tests name elements.</summary>
    public static string Name(Element e)
    {
        var names = new List<string>();
        for (var x = e; x != null && x.Parent != null; x = x.Parent) names.Add(x.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    private static void Walk(Element e, RectF clip, List<Seen> found)
    {
        if (!e.ActiveSelf || e.IsDestroyed || e.Opacity <= 0.002f) return;
        var rect = e.Rect.WorldRect;
        if (e.Has<Button>() && rect.Width > Tolerance && rect.Height > Tolerance && clip.Contains(rect.Center))
            found.Add(new Seen(e, Name(e), rect.Intersect(clip)));
        if (e.Get<IClipper>() is { } clipper) clip = clipper.ClipRect.Intersect(clip);
        foreach (var c in e.Children) Walk(c, clip, found);
    }

    /// <summary>
    /// The clip that the ancestors of <paramref name="within"/> put on it. Not the canvas: a button that sticks
    /// out of the canvas must be seen to be reported.
    /// </summary>
    private static RectF ClipAbove(Element? within)
    {
        var clip = Unclipped;
        for (var p = within?.Parent; p != null; p = p.Parent)
            if (p.Get<IClipper>() is { } clipper) clip = clipper.ClipRect.Intersect(clip);
        return clip;
    }

    private static bool IsTapOutsideLayer(Seen b, RectF canvas) =>
        b.Visible.Width >= canvas.Width - Tolerance && b.Visible.Height >= canvas.Height - Tolerance;

    private static bool Reaches(Element? hit, Element button)
    {
        for (var e = hit; e != null; e = e.Parent)
            if (e == button) return true;
        return false;
    }

    private static bool IsAncestor(Element maybeAncestor, Element e)
    {
        for (var p = e.Parent; p != null; p = p.Parent)
            if (p == maybeAncestor) return true;
        return false;
    }

    private static string Show(RectF r) => $"({r.X:0.#}, {r.Y:0.#}) to ({r.Right:0.#}, {r.Bottom:0.#})";

    /// <summary>A fingerprint of where the counted buttons are, to tell when a screen has settled.</summary>
    public static string Snapshot(Engine engine) =>
        string.Join(";", VisibleButtons(engine).Select(b => $"{b.Name}@{Show(b.Visible)}"));
}
