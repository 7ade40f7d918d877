/*
 * Builds the permission prompt as a root without a parent, shaded behind a centred panel. It
 * attaches no listeners and reads no state, so the code that shows it has to find "Allow" and
 * "Later" by name and act on them.
 */
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Text;
using Sipwheel.ScreenUtils;

namespace Sipwheel.Layouts;

/// <summary>The notification permission overlay: "PushPrompt/Panel" with "Title", "Text", "Allow" and "Later".</summary>
public static class PushPromptLayout
{
    public const string Name = "PushPrompt";

    public static Element Build()
    {
        var root = new Element(Name);
        root.Rect.Stretch();
        Ui.Shade(root);

        var panel = Ui.Panel(root, "Panel", Theme.NightLight);
        panel.Rect.At(0.5f, 0.5f, 0, 0, 920, 1010);

        var bell = panel.Child("Icon");
        bell.Rect.At(0.5f, 0, 0, 60, 150, 150, 0.5f, 0);
        bell.Add(new Image(Theme.Sun, 75));
        var glyph = bell.Child("Glyph");
        glyph.Rect.Stretch(34, 34, 34, 34);
        glyph.Add(new Image(Icons.Get("contact"), Theme.Ink) { PreserveAspect = true });

        var title = Ui.Text(panel, "Title", "Push/Title", "", Theme.HeadingSize, FontFace.DisplayBold, shadow: true);
        title.Rect.StretchWidth(0, 240, 100, 50, 50, 0);

        var text = Ui.Text(panel, "Text", "Push/Text", "", Theme.BodySize);
        text.Rect.StretchWidth(0, 360, 230, 60, 60, 0);
        // Relies on Ui.Text having put a Label on the element; without one this line would fail on
        // null.
        text.Get<Label>()!.Wrap = true;

        var allow = Ui.Button(panel, "Allow", "Push/Allow", color: Theme.Pink, width: 700);
        // Both buttons are measured from the panel's bottom edge, 230 and 55 up, so
        // Theme.ButtonHeight must stay below the difference of 175 or they overlap.
        allow.Rect.At(0.5f, 1, 0, -230, 700, Theme.ButtonHeight, 0.5f, 1);

        var later = Ui.Button(panel, "Later", "Push/Later", color: Theme.Plum, width: 700);
        later.Rect.At(0.5f, 1, 0, -55, 700, Theme.ButtonHeight, 0.5f, 1);
        return root;
    }
}
