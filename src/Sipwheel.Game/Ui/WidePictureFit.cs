using System.Collections;
using System.Numerics;
using Sipwheel.Game.Content;
using Sipwheel.Platform.Controllers;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Logging;
using Sipwheel.Platform.Routines;

namespace Sipwheel.Game.Ui;

/// <summary>
/// Sizes a wide picture by a fixed aspect ratio: as tall as this element on shapes up to that ratio, as wide
/// as it on wider ones.
/// </summary>
public sealed class WidePictureFit : GameController
{
    /// <summary>The picture's width over its height.</summary>
    public const float AspectRatio = 2.1603374f;

    public required Element Picture;

    private Vector2 _fitted;

    protected override void Started() => StartRoutine(FirstFit());

    private IEnumerator FirstFit()
    {
        yield return new WaitForSeconds(0.1);
        Fit();
    }

    // A window resized while the screen shows gets the picture sized again.
    protected override void Frame()
    {
        if (_fitted != Vector2.Zero && Element.Rect.Size != _fitted) Fit();
    }

    public void Fit()
    {
        var size = Element.Rect.Size;
        _fitted = size;
        if (size.Y <= 0) return;
        var (w, h, first) = SizeFor(size.X, size.Y);
        Log.Write(first ? "Ratio 1" : "Ratio 2");
        BackgroundFit.SetSize(Picture, w, h);
    }

    /// <summary>
    /// The picture's size in an element of the given size, and whether the first branch (no wider than
    /// <see cref="AspectRatio"/>) was taken.
    /// </summary>
    public static (float W, float H, bool First) SizeFor(float width, float height)
    {
        if (width / height <= AspectRatio) return (height * AspectRatio, height, true);
        return (width, width / AspectRatio, false);
    }
}
