using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Hosting;
using Sipwheel.Platform.Rendering;

namespace Sipwheel.Tests.Layout;

/// <summary>
/// Checks the text a player can see: each label's laid-out text fits its box (nothing cut off), and, where a
/// floor is asked, no run of it is drawn smaller than that many window pixels. Which labels count: active in
/// the hierarchy, under visible ancestors, with text, and inside a clipped area only when their centre is in
/// the clip (rows scrolled out of a list are not seen). The text measurer is the headless one, with fixed
/// metrics, so a fit here is the layout's, not a font's.
/// </summary>
public static class TextLayoutCheck
{
    /// <summary>Less than this (reference units) is a rounding difference, not a fault.</summary>
    private const float Tolerance = 1f;

    private static readonly RectF Unclipped = new(-1e6f, -1e6f, 2e6f, 2e6f);

    public sealed record Seen(Label Label, string Name, float SmallestPixels);

    public static List<Seen> VisibleLabels(Engine engine, Element? within = null)
    {
        engine.LayoutAll();
        var found = new List<Seen>();
        Walk(engine, within ?? engine.Root, Unclipped, found);
        return found;
    }

    /// <summary>Every fault found, one line each; empty when all is well.</summary>
    public static List<string> Problems(Engine engine, Element? within = null, float minPixels = 0)
    {
        var problems = new List<string>();
        foreach (var seen in VisibleLabels(engine, within))
        {
            var label = seen.Label;
            var size = label.Element.Rect.Size;
            var laid = label.Laid;
            if (laid.Width > size.X + Tolerance || laid.Height > size.Y + Tolerance)
                problems.Add($"{seen.Name}: the text \"{Short(label.PlainText)}\" needs {laid.Width:0} x {laid.Height:0} in a box of {size.X:0} x {size.Y:0}");
            if (seen.SmallestPixels < minPixels - 0.01f)
                problems.Add($"{seen.Name}: the text \"{Short(label.PlainText)}\" is drawn {seen.SmallestPixels:0.#} pixels tall, under {minPixels:0}");
        }
        return problems;
    }

    private static void Walk(Engine engine, Element e, RectF clip, List<Seen> found)
    {
        if (!e.ActiveSelf || e.IsDestroyed || e.Opacity <= 0.002f) return;
        var rect = e.Rect.WorldRect;
        // A label collapsed by its scale (a panel shut to nothing) is not seen; one squeezed to no room is a fault.
        var collapsed = e.Rect.WorldScale.X < 0.01f || e.Rect.WorldScale.Y < 0.01f;
        if (e.Get<Label>() is { } label && label.PlainText.Trim().Length > 0 && !collapsed && clip.Contains(rect.Center))
        {
            var runs = label.Laid.Runs;
            var smallest = runs.Count == 0 ? float.MaxValue : runs.Min(r => r.Size) * e.Rect.WorldScale.Y * engine.Scale;
            found.Add(new Seen(label, ButtonLayoutCheck.Name(e), smallest));
        }
        if (e.Get<IClipper>() is { } clipper) clip = clipper.ClipRect.Intersect(clip);
        foreach (var c in e.Children) Walk(engine, c, clip, found);
    }

    private static string Short(string text) => text.Length <= 40 ? text : text[..37] + "...";
}
