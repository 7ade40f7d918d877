using Sipwheel.Game.Ui;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Text;

namespace Sipwheel.Game.Engagement;

/// <summary>The notification permission overlay: "PushPrompt/Panel" with "Title", "Text", "Allow" and "Later".</summary>
public static class PushPromptLayout
{
    public const string Name = "PushPrompt";

    private const float PanelWidth = 920, PanelHeight = 1010, BellSize = 150, ButtonWidth = 700;
    // Down the panel from its top: the bell, the title, the text; Allow over Later at the bottom.
    private const float BellTop = 60, TitleTop = 240, TextTop = 360, LaterAboveBottom = 55, ButtonGap = 25;
    // In landscape a wider, lower panel, Later and Allow side by side at its foot (the answer to the right).
    private const float WidePanelWidth = 1300, WidePanelHeight = 760, WideTextTop = 345, WideButtonWidth = 540, WideButtonGap = 40;

    /// <summary>The overlay with its controller, not yet in a tree.</summary>
    public static PushPrompt Build()
    {
        var root = new Element(Name);
        root.Rect.Stretch();
        Widgets.Shade(root);

        var panel = Widgets.Panel(root, "Panel", Theme.NightLight);
        panel.Rect.Place(Anchor.Center, PanelWidth, PanelHeight);
        panel.InLandscape(r => r.Place(Anchor.Center, WidePanelWidth, WidePanelHeight));

        var bell = panel.Child("Icon");
        bell.Rect.Place(Anchor.Top, BellSize, BellSize).MoveDown(BellTop);
        bell.Add(new Image(Theme.Sun, BellSize / 2));
        var glyph = bell.Child("Glyph");
        glyph.Rect.Inset(34);
        glyph.Add(Icons.Image("contact", Theme.Ink));

        var title = Widgets.Text(panel, "Title", "Push/Title", "", Theme.HeadingSize, FontFace.DisplayBold, shadow: true);
        title.Rect.StretchAcross(Anchor.Top, 100, left: 50, right: 50).MoveDown(TitleTop);

        var text = Widgets.Text(panel, "Text", "Push/Text", "", Theme.BodySize);
        text.Rect.StretchAcross(Anchor.Top, 230, left: Theme.Margin, right: Theme.Margin).MoveDown(TextTop);
        text.InLandscape(r => r.StretchAcross(Anchor.Top, 150, left: 2 * Theme.Margin, right: 2 * Theme.Margin).MoveDown(WideTextTop));
        text.Get<Label>()!.Wrap = true;

        var allow = Widgets.Button(panel, "Allow", "Push/Allow", color: Theme.Pink, width: ButtonWidth);
        allow.Rect.Pin(Anchor.Bottom).MoveUp(LaterAboveBottom + Theme.ButtonHeight + ButtonGap);
        allow.InLandscape(r => r.Place(Anchor.Bottom, WideButtonWidth, Theme.ButtonHeight).Move((WideButtonWidth + WideButtonGap) / 2, -LaterAboveBottom));

        var later = Widgets.Button(panel, "Later", "Push/Later", color: Theme.Plum, width: ButtonWidth);
        later.Rect.Pin(Anchor.Bottom).MoveUp(LaterAboveBottom);
        later.InLandscape(r => r.Place(Anchor.Bottom, WideButtonWidth, Theme.ButtonHeight).Move(-(WideButtonWidth + WideButtonGap) / 2, -LaterAboveBottom));
        panel.ReadableInLandscape();
        return root.Add(new PushPrompt { Allow = allow.Require<Button>(), Later = later.Require<Button>() });
    }
}
