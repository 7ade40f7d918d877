using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;

namespace Sipwheel.Game.Ui;

/// <summary>
/// Text read from across the room: in a landscape window (a laptop on the table, a television) a label that
/// shrinks to fit never goes under <see cref="MinSize"/>; in portrait each keeps the floor it was built with.
/// </summary>
public static class LandscapeText
{
    /// <summary>20 window pixels at 1280x720, the smallest landscape window read from across the room.</summary>
    public const float MinSize = 30;

    /// <summary>Gives every label at and under <paramref name="e"/> the landscape floor; a template's copies keep it.</summary>
    public static Element ReadableInLandscape(this Element e)
    {
        foreach (var holder in e.SelfAndDescendants().Where(x => x.Has<Label>()).ToList())
        {
            var portrait = holder.Require<Label>().MinFontSize;
            holder.OnShape<Label>((label, shape) => label.MinFontSize = shape == WindowShape.Landscape ? MathF.Max(portrait, MinSize) : portrait);
        }
        return e;
    }
}
