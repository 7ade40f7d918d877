/*
 * Turns anchors, pivots, offsets and scales into world rectangles, from the canvas down. LayoutAll
 * sets the root directly, then LayoutElement recurses, handing children their parent's world
 * origin, unscaled size and accumulated scale. Step runs this after tweens and before building the
 * draw list.
 */
using System.Numerics;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Rendering;

namespace Sipwheel.Platform.Hosting;

public sealed partial class Engine
{
    /// <summary>Places every active element; cheap enough to run each frame, while labels cache their text.</summary>
    public void LayoutAll()
    {
        Root.Rect.Size = CanvasSize;
        Root.Rect.WorldRect = new RectF(0, 0, CanvasSize.X, CanvasSize.Y);
        Root.Rect.WorldScale = Vector2.One;
        var children = Root.Children;
        for (var i = 0; i < children.Count; i++)
            LayoutElement(children[i], Vector2.Zero, CanvasSize, Vector2.One);
        LayoutDirty = false;
    }

    internal static void LayoutElement(Element e, Vector2 parentOrigin, Vector2 parentSize, Vector2 parentScale)
    {
        if (!e.ActiveSelf || e.IsDestroyed) return;
        var r = e.Rect;
        var aMin = parentSize * r.AnchorMin;
        var aMax = parentSize * r.AnchorMax;
        var size = aMax - aMin + r.SizeDelta;
        ILayoutGroup? group = null;
        var comps = e.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutGroup g) { group = g; break; }
        if (group != null)
        {
            group.FitSelf(e, Math.Max(0, size.X));
            // SizeDelta is read again because FitSelf may have changed it.
            size = aMax - aMin + r.SizeDelta;
        }
        size = Vector2.Max(size, Vector2.Zero);
        var pivotLocal = aMin + (aMax - aMin) * r.Pivot + r.AnchoredPosition;
        var ws = parentScale * r.Scale;
        var worldPivot = parentOrigin + pivotLocal * parentScale;
        // With parent width 1000 at origin 0, anchors 0 to 1, SizeDelta -100, pivot 0.5 and scale
        // 1, size is 900, the pivot lands at 500 and the left edge at 50.
        var worldMin = worldPivot - size * r.Pivot * ws;
        r.Size = size;
        r.WorldRect = new RectF(worldMin.X, worldMin.Y, size.X * ws.X, size.Y * ws.Y);
        r.WorldScale = ws;
        e.LayoutDirty = false;
        // Must follow the sizing above and precede the loop that reads the children's rects.
        group?.Arrange(e);
        var children = e.Children;
        for (var i = 0; i < children.Count; i++)
            LayoutElement(children[i], worldMin, size, ws);
    }
}
