/*
 * Builds the banner for one message and returns it as a root without a parent. The message decides
 * the form: a notification is one pressable panel, while an in-app message gets a taller panel
 * with a row of buttons if it has any. No listeners are attached here, so the code that shows the
 * banner has to reach the pressable parts through their element names.
 */
using Sipwheel.Engagement;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Text;
using Sipwheel.ScreenUtils;

namespace Sipwheel.Layouts;

/// <summary>
/// The banner at the top of the window that shows a notification ("NotificationBanner/Panel", tapped to open)
/// or an in-app message (its buttons under "NotificationBanner/Panel/Buttons", named "Button_" + button id).
/// </summary>
public static class NotificationBannerLayout
{
    public const string Name = "NotificationBanner";

    public static Element Build(PushMessage message)
    {
        var root = new Element(Name);
        root.Rect.Stretch();
        // Buttons on a message that is not in-app are ignored, and an in-app message with an empty
        // list keeps the low panel without a row.
        var hasButtons = message.IsInApp && message.Buttons.Count > 0;
        var height = hasButtons ? 520f : 330f;

        var panel = Ui.Panel(root, "Panel", Theme.Cloud);
        panel.Rect.At(0.5f, 0, 0, 40, 1000, height, 0.5f, 0);
        if (!message.IsInApp) panel.Add(new Button { PressScale = false });

        var accent = panel.Child("Accent");
        accent.Rect.At(0, 0, 0, 0, 24, height, 0, 0);
        accent.Add(new Image(message.IsInApp ? Theme.Sky : Theme.Pink, 12));

        var title = Ui.Text(panel, "Title", null, message.Title, Theme.BodySize, FontFace.DisplayBold, Theme.Ink, HAlign.Left);
        title.Rect.At(0, 0, 70, 36, 760, 70, 0, 0);
        var body = Ui.Text(panel, "Body", null, message.Body, Theme.SmallSize, FontFace.Body, Theme.Ink, HAlign.Left);
        // With an empty title the body moves up from 116 to 50, into the title's place.
        body.Rect.At(0, 0, 70, message.Title.Length > 0 ? 116 : 50, 860, 170, 0, 0);
        var label = body.Get<Label>()!;
        label.Wrap = true;
        label.VAlign = VAlign.Top;

        var close = Ui.IconButton(panel, "Close", "close", Theme.Plum, Theme.SmallButton);
        close.Rect.At(1, 0, -24, 24, Theme.SmallButton, Theme.SmallButton, 1, 0);

        if (hasButtons)
        {
            var row = panel.Child("Buttons");
            row.Rect.StretchWidth(1, -36, Theme.ButtonHeight, 50, 50, 1);
            var n = message.Buttons.Count;
            // The row is the panel's 1000 less 50 on each side. One button takes all 900; two take
            // 450 less half a gap each, so the second ends exactly at 900. Here n is at least 1,
            // so the division is sound.
            var w = (900f - (n - 1) * Theme.Gap) / n;
            for (var i = 0; i < n; i++)
            {
                var b = message.Buttons[i];
                var e = Ui.Button(row, "Button_" + b.Id, null, b.Text, i == 0 ? Theme.Pink : Theme.Plum, width: w);
                e.Rect.At(0, 0.5f, i * (w + Theme.Gap), 0, w, Theme.ButtonHeight, 0, 0.5f);
            }
        }
        return root;
    }
}
