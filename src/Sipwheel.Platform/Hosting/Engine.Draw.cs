/*
 * Rebuilds the frame's draw list by walking the element tree depth first, so a parent's visuals
 * come before its children's and later siblings follow earlier ones. Opacity multiplies on the way
 * down, and a subtree that ends up nearly invisible is left out. _clipStack holds the nested clips
 * in canvas units, with the whole canvas at the bottom, while DrawList gets the same clips
 * multiplied by Scale.
 */
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Rendering;

namespace Sipwheel.Platform.Hosting;

public sealed partial class Engine
{
    private readonly Stack<RectF> _clipStack = new();

    public void BuildDrawList()
    {
        DrawList.Clear();
        DrawList.WindowSize = WindowSize;
        DrawList.Scale = Scale;
        _clipStack.Clear();
        _clipStack.Push(new RectF(0, 0, CanvasSize.X, CanvasSize.Y));
        DrawElement(Root, 1f);
        DrawFocusRing();
    }

    private void DrawElement(Element e, float opacity)
    {
        if (!e.ActiveSelf || e.IsDestroyed) return;
        var op = opacity * e.Opacity;
        if (op <= 0.002f) return;
        var comps = e.Components;
        // Only the element's own visuals are culled here; its children are still walked, because
        // they may lie inside the clip.
        if (comps.Count > 0 && e.Rect.WorldRect.Normalized().Overlaps(_clipStack.Peek()))
        {
            var ctx = new DrawContext(DrawList, Scale, op);
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is Visual v) v.Draw(ctx);
        }
        IClipper? clipper = null;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is IClipper c) { clipper = c; break; }
        if (clipper != null)
        {
            var clip = clipper.ClipRect.Intersect(_clipStack.Peek());
            _clipStack.Push(clip);
            DrawList.PushClip(new RectF(clip.X * Scale, clip.Y * Scale, clip.Width * Scale, clip.Height * Scale));
        }
        var children = e.Children;
        for (var i = 0; i < children.Count; i++) DrawElement(children[i], op);
        if (clipper != null)
        {
            _clipStack.Pop();
            DrawList.PopClip();
        }
    }
}
