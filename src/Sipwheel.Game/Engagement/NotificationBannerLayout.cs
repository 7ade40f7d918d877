using Sipwheel.Game.Ui;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Text;

namespace Sipwheel.Game.Engagement;

/// <summary>
/// The banner at the top of the window that shows a notification ("NotificationBanner/Panel", tapped to open)
/// or an in-app message (its buttons under "NotificationBanner/Panel/Buttons", named "Button_" + button id).
/// </summary>
public static class NotificationBannerLayout
{
    public const string Name = "NotificationBanner";

    private const float PanelWidth = 1000, PanelTop = 40, AccentWidth = 24;
    // Text starts after the accent stripe; the button row runs across the bottom of the panel.
    private const float TextLeft = 70, TitleTop = 36, BodyTopUnderTitle = 116, BodyTopAlone = 50;
    private const float CloseInset = 24, RowMargin = 50, RowAboveBottom = 36;
    private const float TitleWidth = 760, BodyWidth = 860, BodyHeight = 170;
    // In landscape: wider, so that a body takes fewer lines, and lower, so that the screen under it stays in
    // view; still a readable width at the top of the middle rather than across the whole window.
    private const float WidePanelWidth = 1240, WidePanelTop = 30, WideBodyHeight = 130;
    private const float WideTitleWidth = TitleWidth + WidePanelWidth - PanelWidth, WideBodyWidth = BodyWidth + WidePanelWidth - PanelWidth;

    /// <summary>The banner for <paramref name="message"/> with its controller, not yet in a tree.</summary>
    public static NotificationBanner Build(PushMessage message)
    {
        var root = new Element(Name);
        root.Rect.Stretch();
        var hasButtons = message.IsInApp && message.Buttons.Count > 0;
        var height = hasButtons ? 520f : 330f;
        var wideHeight = height - (BodyHeight - WideBodyHeight);

        var panel = Widgets.Panel(root, "Panel", Theme.Cloud);
        panel.Rect.Place(Anchor.Top, PanelWidth, height).MoveDown(PanelTop);
        panel.InLandscape(r => r.Place(Anchor.Top, WidePanelWidth, wideHeight).MoveDown(WidePanelTop));
        var open = message.IsInApp ? null : panel.Add(new Button { PressScale = false });

        var accent = panel.Child("Accent");
        accent.Rect.StretchDown(Anchor.Left, AccentWidth);
        accent.Add(new Image(message.IsInApp ? Theme.Sky : Theme.Pink, 12));

        var title = Widgets.Text(panel, "Title", null, message.Title, Theme.BodySize, FontFace.DisplayBold, Theme.Ink, HAlign.Left);
        title.Rect.Place(Anchor.TopLeft, TitleWidth, 70).Move(TextLeft, TitleTop);
        title.InLandscape(r => r.Place(Anchor.TopLeft, WideTitleWidth, 70).Move(TextLeft, TitleTop));
        var body = Widgets.Text(panel, "Body", null, message.Body, Theme.SmallSize, FontFace.Body, Theme.Ink, HAlign.Left);
        var bodyTop = message.Title.Length > 0 ? BodyTopUnderTitle : BodyTopAlone;
        body.Rect.Place(Anchor.TopLeft, BodyWidth, BodyHeight).Move(TextLeft, bodyTop);
        body.InLandscape(r => r.Place(Anchor.TopLeft, WideBodyWidth, WideBodyHeight).Move(TextLeft, bodyTop));
        var label = body.Get<Label>()!;
        label.Wrap = true;
        label.VAlign = VAlign.Top;

        var close = Widgets.IconButton(panel, "Close", "close", Theme.Plum, Theme.SmallButton);
        close.Rect.Pin(Anchor.TopRight).Move(-CloseInset, CloseInset);

        var answers = new List<Button>();
        if (hasButtons)
        {
            var row = panel.Child("Buttons");
            row.Rect.StretchAcross(Anchor.Bottom, Theme.ButtonHeight, left: RowMargin, right: RowMargin).MoveUp(RowAboveBottom);
            var count = message.Buttons.Count;
            var width = (PanelWidth - 2 * RowMargin - (count - 1) * Theme.Gap) / count;
            var wideWidth = (WidePanelWidth - 2 * RowMargin - (count - 1) * Theme.Gap) / count;
            for (var i = 0; i < count; i++)
            {
                var answer = message.Buttons[i];
                var button = Widgets.Button(row, "Button_" + answer.Id, null, answer.Text, i == 0 ? Theme.Pink : Theme.Plum, width: width);
                button.Rect.Pin(Anchor.Left).MoveRight(i * (width + Theme.Gap));
                var at = i;
                button.InLandscape(r => r.Place(Anchor.Left, wideWidth, Theme.ButtonHeight).MoveRight(at * (wideWidth + Theme.Gap)));
                answers.Add(button.Require<Button>());
            }
        }
        panel.ReadableInLandscape();
        return root.Add(new NotificationBanner { Open = open, Close = close.Require<Button>(), Answers = [.. answers] });
    }
}
