using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;

namespace Sipwheel.Game.Screens.Roster;

/// <summary>
/// The landscape look of the pieces the roster builds with <see cref="Ui.Widgets"/>: a button of another size
/// keeps its icon and caption where the builder puts them for that size, and no text the group reads shrinks
/// under <see cref="ReadableSize"/>.
/// </summary>
internal static class LandscapeParts
{
    /// <summary>The smallest text in landscape: 20 pixels in a 1280 x 720 window, read from across a room.</summary>
    public const float ReadableSize = 30;

    /// <summary>
    /// A button of <see cref="Ui.Widgets.Button"/> at <paramref name="width"/> x <paramref name="height"/> in
    /// landscape, placed there by <paramref name="place"/> (which keeps the size).
    /// </summary>
    public static void Button(Element button, float width, float height, Action<RectTransform> place)
    {
        var portrait = button.Rect.SizeDelta.Y;
        button.InLandscape(r =>
        {
            r.Sized(width, height);
            place(r);
        });
        Round(button, portrait / 2, height / 2);
        // As the builder places them, in proportion to the height.
        button.Find("Icon")?.InLandscape(r => r.CenterOn(Anchor.Left, height * 0.5f, height * 0.5f).MoveRight(height * 0.55f));
        var caption = button.Find("Text")!;
        if (button.Find("Icon") != null) caption.InLandscape(r => r.Stretch(height * 0.95f, 0, height * 0.35f, 0));
        else caption.InLandscape(r => r.Stretch(height * 0.3f, 0, height * 0.3f, 0));
        var label = caption.Require<Label>();
        var (size, min) = (label.FontSize, label.MinFontSize);
        caption.OnShape<Label>((l, shape) =>
        {
            l.FontSize = shape == WindowShape.Landscape ? height * 0.38f : size;
            l.MinFontSize = shape == WindowShape.Landscape ? Math.Max(height * 0.2f, ReadableSize) : min;
        });
    }

    /// <summary>A round button of <see cref="Ui.Widgets.IconButton"/>, <paramref name="size"/> across in landscape.</summary>
    public static void IconButton(Element button, float size, Action<RectTransform> place)
    {
        var portrait = button.Rect.SizeDelta.Y;
        button.InLandscape(r =>
        {
            r.Sized(size, size);
            place(r);
        });
        Round(button, portrait / 2, size / 2);
        button.Find("Icon")!.InLandscape(r => r.Inset(size * 0.22f));
    }

    /// <summary>The element's rounded image with another corner radius in landscape.</summary>
    public static void Round(Element e, float portraitRadius, float landscapeRadius) =>
        e.OnShape<Image>((image, shape) => image.CornerRadius = shape == WindowShape.Landscape ? landscapeRadius : portraitRadius);

    /// <summary>The label may shrink to fit, but in landscape not under <see cref="ReadableSize"/>.</summary>
    public static void Readable(Element e)
    {
        var min = e.Require<Label>().MinFontSize;
        e.OnShape<Label>((l, shape) => l.MinFontSize = shape == WindowShape.Landscape ? Math.Max(min, ReadableSize) : min);
    }
}
