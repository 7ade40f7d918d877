using System.Collections;
using System.Numerics;
using Sipwheel.Game.Content;
using Sipwheel.Platform.Controllers;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Routines;

namespace Sipwheel.Game.Ui;

/// <summary>
/// Makes a background picture cover its canvas while keeping the picture's proportions: as wide as the
/// canvas and standing on its bottom edge when that is tall enough, else as tall as the canvas and wider.
/// </summary>
public sealed class BackgroundFit : GameController
{
    /// <summary>Swaps the roles of the picture's width and height in its aspect ratio.</summary>
    public bool Portrait;
    /// <summary>The canvas to cover.</summary>
    public required Element Canvas;
    /// <summary>The element's final uniform scale.</summary>
    public float Scale = 1;

    /// <summary>Also fit again when the canvas changes size (a window resized while the screen shows).</summary>
    public bool FollowCanvas = true;

    private Vector2 _fittedCanvas;

    protected override void Started() => StartRoutine(FirstFit());

    private IEnumerator FirstFit()
    {
        // The canvas has its final size only once the first frame is laid out.
        yield return WaitForEndOfFrame.Instance;
        Fit();
    }

    protected override void Frame()
    {
        if (FollowCanvas && _fittedCanvas != Vector2.Zero && Canvas.Rect.Size != _fittedCanvas) Fit();
    }

    public void Fit()
    {
        var picture = Element.Get<Image>()?.Picture;
        if (picture == null) return;
        var canvas = Canvas.Rect.Size;
        var (w, h) = Cover(picture.Width, picture.Height, canvas.X, canvas.Y, Portrait, out var standOnBottom);
        var rect = Element.Rect;
        if (standOnBottom)
        {
            rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 1);
            rect.AnchoredPosition = new Vector2(0, -h * 0.5f);
        }
        SetSize(Element, w, h);
        rect.Scale = new Vector2(Scale, Scale);
        _fittedCanvas = canvas;
    }

    /// <summary>
    /// The covering size for a picture sw x sh on a canvas cw x ch; <paramref name="standOnBottom"/> is true when
    /// the width-fitted picture reaches the canvas height (it then stands on the bottom edge).
    /// </summary>
    public static (float W, float H) Cover(float sw, float sh, float cw, float ch, bool isPortrait, out bool standOnBottom)
    {
        var h = isPortrait ? sw * cw / sh : sh * cw / sw;
        var w = cw;
        standOnBottom = h >= ch;
        if (!standOnBottom)
        {
            h = ch;
            w = isPortrait ? sh * h / sw : sw * h / sh;
        }
        return (w, h);
    }

    /// <summary>Gives the rectangle this size whatever its anchors: stretched anchors add the parent's span.</summary>
    internal static void SetSize(Element e, float w, float h)
    {
        var rect = e.Rect;
        var span = rect.AnchorMax - rect.AnchorMin;
        var parent = e.Parent?.Rect.Size ?? Vector2.Zero;
        rect.SizeDelta = new Vector2(w - span.X * parent.X, h - span.Y * parent.Y);
    }
}
