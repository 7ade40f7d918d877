using System.Numerics;
using Sipwheel.Game.Content;
using Sipwheel.Platform.Controllers;
using Sipwheel.Platform.Controls;

namespace Sipwheel.Game.Ui;

/// <summary>
/// Makes a name tag as wide as its name plus a margin, 90 units tall. The tag stays invisible until it has
/// its first size, so it never shows at its template's width.
/// </summary>
public sealed class NameTagFit : GameController
{
    public const float Margin = 100;
    public const float Height = 90;

    /// <summary>The name on the tag.</summary>
    public required Label Text;

    protected override void Created() => Element.Rect.Scale = Vector2.Zero;

    protected override void Frame() => Fit();

    /// <summary>Sizes the tag to its text now; the draw calls it right after setting a name.</summary>
    public void Fit()
    {
        var width = (Text.PreferredWidth() ?? 0) + Margin;
        // A name longer than the screen is as wide as the screen and its label shrinks to fit.
        if (Element.Parent is { } parent && parent.Rect.Size.X > 0)
            width = Math.Min(width, parent.Rect.Size.X);
        Element.Rect.SizeDelta = new Vector2(width, Height);
        Element.Rect.Scale = Vector2.One;
    }
}
