using System.Collections;
using System.Numerics;
using Sipwheel.Game.Content;
using Sipwheel.Platform.Controllers;
using Sipwheel.Platform.Logging;
using Sipwheel.Platform.Routines;

namespace Sipwheel.Game.Ui;

/// <summary>
/// Sizes the wide picture "Image" by a fixed aspect ratio: as tall as this element on shapes up to that
/// ratio, as wide as it on wider ones.
/// </summary>
public sealed class WidePictureFit : GameController
{
    public const float R = 2.1603374f;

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
        var image = Find("Image");
        if (image == null || size.Y <= 0) return;
        var (w, h, first) = SizeFor(size.X, size.Y);
        Log.Write(first ? "Ratio 1" : "Ratio 2");
        BackgroundFit.SetSize(image, w, h);
    }

    /// <summary>The picture's size in an element W x H, and whether the first branch (W / H ≤ R) was taken.</summary>
    public static (float W, float H, bool First) SizeFor(float W, float H)
    {
        if (W / H <= R) return (H * R, H, true);
        return (W, W / R, false);
    }
}
