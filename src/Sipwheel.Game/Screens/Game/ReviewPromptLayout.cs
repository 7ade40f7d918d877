/*
 * Builds the store review prompt as an inactive element tree: a shade over the whole parent, a
 * centred panel, and two buttons handed to a ReviewPrompt on the root, which answers taps and
 * keys. Each placed part gets a portrait rectangle first and a landscape one through InLandscape,
 * so a change of size usually has to be made in both.
 */
using Sipwheel.Game.Ui;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Text;

namespace Sipwheel.Game.Screens.Game;

/// <summary>
/// The store review prompt's template: "Panel" with "Title", "Text", "RateButton" and "NotNowButton", the
/// buttons one above the other; in landscape a wide panel with the buttons side by side.
/// </summary>
public static class ReviewPromptLayout
{
    public const string Name = "ReviewPrompt";

    /// <summary>
    /// Two of these and the 70 side offsets fill the 1400 wide landscape panel but for a 60 gap:
    /// 1400 - 2 * 600 - 2 * 70.
    /// </summary>
    private const float LandscapeButtonWidth = 600;

    public static Element BuildTemplate(Element parent)
    {
        var root = parent.Child(Name + "Template");
        root.Rect.Stretch();
        Widgets.Shade(root);
        var panel = Widgets.Panel(root, "Panel", Theme.NightLight);
        panel.Rect.Place(Anchor.Center, 920, 880);
        panel.InLandscape(r => r.Place(Anchor.Center, 1400, 760));

        var badge = panel.Child("Icon");
        badge.Rect.Place(Anchor.Top, 150, 150).MoveDown(60);
        badge.InLandscape(r => r.Place(Anchor.Top, 150, 150).MoveDown(50));
        // 75 is half the badge's side of 150, which rounds the square into a disc.
        badge.Add(new Image(Theme.Sun, 75));
        var glyph = badge.Child("Glyph");
        glyph.Rect.Stretch(34, 34, 34, 34);
        glyph.Add(Icons.Image("rate", Theme.Ink));

        var title = Widgets.Text(panel, "Title", "Game/Review/Title", "", Theme.HeadingSize, FontFace.DisplayBold, shadow: true);
        title.Rect.StretchAcross(Anchor.Top, 100, 50, 50).MoveDown(240);
        title.InLandscape(r => r.StretchAcross(Anchor.Top, 100, 50, 50).MoveDown(220));
        var text = Widgets.Text(panel, "Text", "Game/Review/Text", "", Theme.BodySize);
        // Starts 20 below the title (240 + 100 = 340) and is 100 high in portrait, 880 - 360 -
        // 420; landscape leaves 190.
        text.Rect.Stretch(left: 60, top: 360, right: 60, bottom: 420);
        text.InLandscape(r => r.Stretch(left: 90, top: 330, right: 90, bottom: 240));
        text.Get<Label>()!.Wrap = true;

        var rate = Widgets.Button(panel, "RateButton", "Game/Review/Rate", color: Theme.Pink, width: 700, icon: "rate");
        rate.Rect.Pin(Anchor.Bottom).MoveUp(230);
        rate.InLandscape(r => r.Place(Anchor.BottomLeft, LandscapeButtonWidth, Theme.ButtonHeight).Move(70, -60));
        var later = Widgets.Button(panel, "NotNowButton", "Game/Review/NotNow", color: Theme.Plum, width: 700);
        later.Rect.Pin(Anchor.Bottom).MoveUp(55);
        later.InLandscape(r => r.Place(Anchor.BottomRight, LandscapeButtonWidth, Theme.ButtonHeight).Move(-70, -60));

        // Both buttons are set here because ReviewPrompt.Created attaches its listeners to them.
        root.Add(new ReviewPrompt { Rate = rate.Require<Button>(), NotNow = later.Require<Button>() });
        root.ReadableInLandscape();
        root.SetActive(false);
        return root;
    }
}
