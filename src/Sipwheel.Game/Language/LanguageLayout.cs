using System.Numerics;
using Sipwheel.Game.Ui;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Hosting;
using Sipwheel.Platform.Rendering;
using Sipwheel.Platform.Text;

namespace Sipwheel.Game.Language;

/// <summary>
/// The flag button with its two overlays: the chooser ("Language": "CloseBackgroundButton" behind a panel
/// holding "LanguageContainer", one button per language named after it) and the confirmation
/// ("LanguageConfirm" with "Panel/OkButton"). The overlays are templates held by the button, outside the tree.
/// </summary>
public static class LanguageLayout
{
    public const string ChooserName = "Language", ConfirmName = "LanguageConfirm", FlagName = "FlagButton";

    private const float FlagSize = Theme.SmallButton;
    // Chooser panel, from its top: the title, then the language buttons one under another.
    private const float PanelWidth = 860, TitleTop = 50, TitleHeight = 110, ListTop = 190, PanelBottomPadding = 60;
    private const float LanguageButtonWidth = 700, LanguageButtonHeight = Theme.ButtonHeight, FlagInButton = 104;
    // Confirmation panel.
    private const float ConfirmWidth = 920, ConfirmHeight = 760, ConfirmTextTop = 190, ConfirmTextHeight = 300, OkAboveBottom = 60;
    // Landscape: the languages in two columns, so that eight fit 1080 high; the confirmation wider and lower.
    private const int ColumnsL = 2;
    private const float ListSideL = 50, ConfirmWidthL = 1300, ConfirmHeightL = 640, ConfirmTextHeightL = 220, OkAboveBottomL = 50;
    private const float ReadableSize = 30;

    /// <summary>A flag button under <paramref name="parent"/>; the caller places it by its rectangle.</summary>
    public static Element FlagButton(Engine engine, Element parent)
    {
        var flag = parent.Child(FlagName);
        flag.Rect.SizeDelta = new Vector2(FlagSize, FlagSize);
        var picture = flag.Add(new Image { Color = Color.White, PreserveAspect = true });
        var button = flag.Add(new Button());
        flag.Add(new LanguageButton
        {
            FlagButton = button,
            Flag = picture,
            ChooserTemplate = Chooser(engine),
            ConfirmTemplate = Confirmation(),
        });
        return flag;
    }

    /// <summary>The chooser template: a button for each language the tables have, with its flag and native name.</summary>
    public static Element Chooser(Engine engine)
    {
        var localization = engine.Services.Localization;
        var languages = localization.Languages;

        var root = new Element(ChooserName);
        root.Rect.Stretch();
        var close = Widgets.Shade(root, "CloseBackgroundButton", 0.7f);
        var closeButton = close.Add(new Button { PressScale = false });

        var panel = Widgets.Panel(root, "Panel", Theme.NightLight);
        panel.Rect.Place(Anchor.Center, PanelWidth, PanelHeight(languages.Count, 1));
        panel.InLandscape(r => r.Place(Anchor.Center, ColumnsL * LanguageButtonWidth + (ColumnsL - 1) * Theme.Gap + 2 * ListSideL, PanelHeight(languages.Count, ColumnsL)));
        var title = Widgets.Text(panel, "Title", "Language/Title", "", Theme.HeadingSize, FontFace.DisplayBold, shadow: true);
        title.Rect.StretchAcross(Anchor.Top, TitleHeight, left: 50, right: 50).MoveDown(TitleTop);

        var container = panel.Child("LanguageContainer");
        container.Rect.Stretch(top: ListTop, bottom: PanelBottomPadding);
        container.InLandscape(r => r.Stretch(left: ListSideL, top: ListTop, right: ListSideL, bottom: PanelBottomPadding));
        container.Add(new VerticalStack { Spacing = Theme.Gap, ControlChildWidth = false, ChildAlignX = 0.5f });
        container.OnShape<VerticalStack>((stack, shape) => stack.Columns = shape == WindowShape.Landscape ? ColumnsL : 1);
        var buttons = new List<Button>();
        foreach (var name in languages)
        {
            var current = name == localization.CurrentLanguage;
            var button = Widgets.Button(container, name, "Language/" + name, color: current ? Theme.Pink : Theme.Plum,
                width: LanguageButtonWidth, height: LanguageButtonHeight);
            button.Add(new LayoutSize { Height = LanguageButtonHeight });
            var flag = button.Child("Flag");
            flag.Rect.CenterOn(Anchor.Left, FlagInButton, FlagInButton).MoveRight(LanguageButtonHeight * 0.55f);
            var sprite = localization.GetTranslation(LanguageButton.FlagTerm, name);
            flag.Add(new Image(engine.Resources.GetPicture(LanguageButton.FlagPath(sprite))) { PreserveAspect = true });
            var caption = button.Find("Text") ?? throw new InvalidOperationException($"The button for {name} has no Text caption.");
            caption.Rect.Stretch(LanguageButtonHeight * 1.05f, 0, LanguageButtonHeight * 0.4f, 0);
            buttons.Add(button.Require<Button>());
        }
        root.Add(new LanguageChooser { Close = closeButton, Languages = [.. buttons] });
        return root;
    }

    /// <summary>The chooser panel's height for <paramref name="count"/> languages in rows of <paramref name="columns"/>.</summary>
    private static float PanelHeight(int count, int columns)
    {
        var rows = (count + columns - 1) / columns;
        return ListTop + rows * LanguageButtonHeight + Math.Max(0, rows - 1) * Theme.Gap + PanelBottomPadding;
    }

    /// <summary>The confirmation template: a title, what happens next, and the one button that closes the app.</summary>
    public static Element Confirmation()
    {
        var root = new Element(ConfirmName);
        root.Rect.Stretch();
        Widgets.Shade(root, "Shade", 0.75f);
        var panel = Widgets.Panel(root, "Panel", Theme.NightLight);
        panel.Rect.Place(Anchor.Center, ConfirmWidth, ConfirmHeight);
        panel.InLandscape(r => r.Place(Anchor.Center, ConfirmWidthL, ConfirmHeightL));
        var title = Widgets.Text(panel, "Title", "Language/Confirm/Title", "", Theme.HeadingSize, FontFace.DisplayBold, shadow: true);
        title.Rect.StretchAcross(Anchor.Top, 110, left: 50, right: 50).MoveDown(TitleTop);
        var text = Widgets.Text(panel, "Text", "Language/Confirm/Text", "", Theme.BodySize);
        text.Rect.StretchAcross(Anchor.Top, ConfirmTextHeight, left: Theme.Margin, right: Theme.Margin).MoveDown(ConfirmTextTop);
        text.InLandscape(r => r.StretchAcross(Anchor.Top, ConfirmTextHeightL, left: 2 * Theme.Margin, right: 2 * Theme.Margin).MoveDown(ConfirmTextTop));
        text.Get<Label>()!.Wrap = true;
        text.OnShape<Label>((label, shape) => label.MinFontSize = shape == WindowShape.Landscape ? ReadableSize : Theme.BodySize * 0.5f);
        var ok = Widgets.Button(panel, "OkButton", "Language/Confirm/Ok", color: Theme.Pink, width: 700);
        ok.Rect.Pin(Anchor.Bottom).MoveUp(OkAboveBottom);
        ok.InLandscape(r => r.Pin(Anchor.Bottom).MoveUp(OkAboveBottomL));
        root.Add(new LanguageConfirm { Ok = ok.Require<Button>() });
        return root;
    }
}
