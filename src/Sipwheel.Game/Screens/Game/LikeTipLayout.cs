/*
 * Builds the hidden element tree that the like tip is made from. A shade covers the parent, and a
 * centred box over it holds the card, its rim, the two texts and the two buttons, in that order so
 * that later ones draw in front. Placements are given for portrait first, with an InLandscape
 * variant beside them where the wide card differs. The LikeTip controller is added last because it
 * is handed the card image and both buttons, which it needs to recolour the card and hear the
 * answer.
 */
using Sipwheel.Game.Ui;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Rendering;
using Sipwheel.Platform.Text;

namespace Sipwheel.Game.Screens.Game;

/// <summary>
/// The like tip's template: a card in the challenge's colour with the two thumbs, one above the other; in
/// landscape a wide card with the thumbs side by side.
/// </summary>
public static class LikeTipLayout
{
    public const string Name = "TipsLike";

    /// <summary>
    /// Two of these fill the 1400-wide landscape card: 70 + 600 + 60 + 600 + 70, which leaves a gap
    /// of 60 between the buttons.
    /// </summary>
    private const float LandscapeButtonWidth = 600;

    public static Element BuildTemplate(Element parent)
    {
        var root = parent.Child(Name + "Template");
        root.Rect.Stretch();
        Widgets.Shade(root, "Shade", 0.62f);
        var safe = root.Child("Safe");
        safe.Rect.Place(Anchor.Center, 920, 1000);
        safe.InLandscape(r => r.Place(Anchor.Center, 1400, 720));
        var colour = safe.Child("Color");
        colour.Rect.Stretch();
        // Pink lasts only until LikeTip.Show puts the challenge's colour on this image.
        var card = colour.Add(new Image(Theme.Pink, Theme.Radius));
        colour.BlocksTaps = true;
        var rim = safe.Child("Rim");
        rim.Rect.Stretch();
        rim.Add(new Image(new Color(0, 0, 0, 0.18f), Theme.Radius));

        var title = Widgets.Text(safe, "Title", "Game/LikeTip/Title", "", Theme.HeadingSize, FontFace.DisplayBold, shadow: true);
        title.Rect.StretchAcross(Anchor.Top, 120, 60, 60).MoveDown(70);
        title.InLandscape(r => r.StretchAcross(Anchor.Top, 120, 60, 60).MoveDown(60));
        var text = Widgets.Text(safe, "Text", "Game/LikeTip/Text", "", Theme.BodySize, shadow: true);
        // The bottom inset keeps the text clear of the stacked buttons: 1000 - 230 - 440 leaves it
        // 330 high in portrait, and 720 - 200 - 260 leaves 260 in landscape.
        text.Rect.Stretch(left: 70, top: 230, right: 70, bottom: 440);
        text.InLandscape(r => r.Stretch(left: 90, top: 200, right: 90, bottom: 260));
        text.Get<Label>()!.Wrap = true;

        var like = Widgets.Button(safe, "LikeOverlayButton", "Game/LikeTip/Like", color: Color.White, textColor: Theme.Ink, width: 760, height: Theme.ButtonHeight, icon: "like");
        like.Rect.Pin(Anchor.Bottom).MoveUp(240);
        // y grows downwards, so -70 lifts the button off the bottom edge.
        like.InLandscape(r => r.Place(Anchor.BottomLeft, LandscapeButtonWidth, Theme.ButtonHeight).Move(70, -70));
        var dislike = Widgets.Button(safe, "DisLikeOverlayButton", "Game/LikeTip/Dislike", color: Theme.Shade, width: 760, height: Theme.ButtonHeight, icon: "dislike");
        dislike.Rect.Pin(Anchor.Bottom).MoveUp(60);
        dislike.InLandscape(r => r.Place(Anchor.BottomRight, LandscapeButtonWidth, Theme.ButtonHeight).Move(-70, -70));

        root.Add(new LikeTip { Card = card, Like = like.Require<Button>(), Dislike = dislike.Require<Button>() });
        root.ReadableInLandscape();
        root.SetActive(false);
        return root;
    }
}
