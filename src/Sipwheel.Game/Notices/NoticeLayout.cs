using Sipwheel.Game.Ui;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Text;

namespace Sipwheel.Game.Notices;

/// <summary>
/// The daily responsible-play notice: "Notice" with the hidden "background" (a shade over the window) and
/// "background/Safe/InfoBulle" (the card: title, text, "UnderstoodButton").
/// </summary>
public static class NoticeLayout
{
    public const string Name = "Notice";

    private const float CardWidth = 940, CardHeight = 1060, BadgeSize = 150, ButtonWidth = 700;
    // Down the card from its top: a badge, the title, the text; the acknowledge button at the bottom.
    private const float BadgeTop = 60, TitleTop = 235, TitleHeight = 110, TextTop = 365, TextBottom = 250, ButtonAboveBottom = 60;
    // In landscape a wider, lower card: the text in lines of about fifty characters, the whole fitting 1080.
    private const float WideCardWidth = 1440, WideCardHeight = 900, WideTitleTop = 225, WideTextTop = 350, WideTextBottom = 250, WideTextSide = 90;

    public static Element Build(Element parent)
    {
        var notice = parent.Child(Name);
        notice.Rect.Stretch();
        var background = Widgets.Shade(notice, "background", 0.78f);
        background.SetActive(false);
        var safe = Widgets.Column(background);

        var card = Widgets.Panel(safe, "InfoBulle", Theme.NightLight);
        card.Rect.Place(Anchor.Center, CardWidth, CardHeight);
        card.InLandscape(r => r.Place(Anchor.Center, WideCardWidth, WideCardHeight));

        var badge = card.Child("Badge");
        badge.Rect.Place(Anchor.Top, BadgeSize, BadgeSize).MoveDown(BadgeTop);
        badge.Add(new Image(Theme.Mint, BadgeSize / 2));
        var glyph = badge.Child("Glyph");
        glyph.Rect.Inset(38);
        glyph.Add(Icons.Image("tick", Theme.Ink));

        var title = Widgets.Text(card, "Title", "Notice/Title", "", Theme.HeadingSize, FontFace.DisplayBold, shadow: true);
        title.Rect.StretchAcross(Anchor.Top, TitleHeight, left: 50, right: 50).MoveDown(TitleTop);
        title.InLandscape(r => r.StretchAcross(Anchor.Top, TitleHeight, left: 50, right: 50).MoveDown(WideTitleTop));

        var text = Widgets.Text(card, "Text", "Notice/Text", "", Theme.BodySize);
        text.Rect.Stretch(left: Theme.Margin, top: TextTop, right: Theme.Margin, bottom: TextBottom);
        text.InLandscape(r => r.Stretch(left: WideTextSide, top: WideTextTop, right: WideTextSide, bottom: WideTextBottom));
        text.Get<Label>()!.Wrap = true;

        var ok = Widgets.Button(card, "UnderstoodButton", "Notice/Understood", color: Theme.Pink, width: ButtonWidth, icon: "tick");
        ok.Rect.Pin(Anchor.Bottom).MoveUp(ButtonAboveBottom);
        card.ReadableInLandscape();

        notice.Add(new DailyNotice { Background = background, Understood = ok.Require<Button>() });
        return notice;
    }
}
