/*
 * Builds the how-to-play overlay in code and returns its controller. Build makes a full-size root
 * under the given parent, lays a shade and then a panel in it, and fills the panel with title,
 * text and close button. Base rectangles are set first, and the InLandscape and OnShape callbacks
 * carry the landscape values. HowToPlayPage.Open calls it, then keeps the root across screens and
 * brings it to the front.
 */
using Sipwheel.Game.Ui;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Text;

namespace Sipwheel.Game.HowToPlay;

/// <summary>"HowToPlay": a shade and one page ("Panel" with "Title", "Text" and "CloseButton"); wider and lower in landscape.</summary>
public static class HowToPlayLayout
{
    public const string Name = "HowToPlay";

    /// <summary>
    /// The text sits between title and button: 40 + 110 = 150 stays above TextTop 170, and 45 + 130
    /// = 175 stays below TextBottom 200. Change these together.
    /// </summary>
    private const float PanelWidth = 1000, PanelHeight = 1800, TitleTop = 40, TitleHeight = 110, TextTop = 170, TextBottom = 200, TextSide = 55;
    private const float CloseWidth = 600, CloseHeight = 130, CloseBelow = 45;
    /// <summary>
    /// The same fit in landscape: 24 + 96 = 120 against 130 at the top, 30 + 104 = 134 against 150
    /// at the bottom.
    /// </summary>
    private const float WidePanelWidth = 1800, WidePanelHeight = 1020, WideTitleTop = 24, WideTitleHeight = 96, WideTextTop = 130, WideTextBottom = 150, WideTextSide = 70;
    private const float WideCloseHeight = 104, WideCloseBelow = 30;

    public static HowToPlayPage Build(Element parent)
    {
        var root = parent.Child(Name);
        root.Rect.Stretch();
        Widgets.Shade(root, "Shade", 0.8f);
        var panel = Widgets.Panel(root, "Panel", Theme.NightLight);
        panel.Rect.Place(Anchor.Center, PanelWidth, PanelHeight);
        panel.InLandscape(r => r.Place(Anchor.Center, WidePanelWidth, WidePanelHeight));
        var title = Widgets.Text(panel, "Title", "HowTo/Title", "", Theme.HeadingSize, FontFace.DisplayBold, shadow: true);
        title.Rect.StretchAcross(Anchor.Top, TitleHeight, 50, 50).MoveDown(TitleTop);
        title.InLandscape(r => r.StretchAcross(Anchor.Top, WideTitleHeight, 50, 50).MoveDown(WideTitleTop));
        var text = Widgets.Text(panel, "Text", "HowTo/Text", "", Theme.BodySize, align: HAlign.Left);
        text.Rect.Stretch(left: TextSide, top: TextTop, right: TextSide, bottom: TextBottom);
        text.InLandscape(r => r.Stretch(left: WideTextSide, top: WideTextTop, right: WideTextSide, bottom: WideTextBottom));
        var label = text.Require<Label>();
        label.Wrap = true;
        label.VAlign = VAlign.Top;
        label.MinFontSize = 26;
        text.OnShape<Label>((l, shape) => l.FontSize = shape == WindowShape.Landscape ? 46 : Theme.BodySize);
        var close = Widgets.Button(panel, "CloseButton", "HowTo/Close", color: Theme.Pink, width: CloseWidth, height: CloseHeight, icon: "tick");
        close.Rect.Pin(Anchor.Bottom).MoveUp(CloseBelow);
        close.InLandscape(r => r.Place(Anchor.Bottom, CloseWidth, WideCloseHeight).MoveUp(WideCloseBelow));
        close.Find("Icon")!.InLandscape(r => r.CenterOn(Anchor.Left, WideCloseHeight * 0.5f, WideCloseHeight * 0.5f).MoveRight(WideCloseHeight * 0.55f));
        // The caption starts at 104 * 0.95 = 98.8, clear of the 52-wide icon centred near 57.
        close.Find("Text")!.InLandscape(r => r.Stretch(WideCloseHeight * 0.95f, 0, WideCloseHeight * 0.35f, 0));
        panel.ReadableInLandscape();
        // Close is set before the page is added, because Created attaches Hide to it.
        var page = new HowToPlayPage { Close = close.Require<Button>(), Text = label };
        // On the root, not the panel, so Hide destroys the shade too.
        root.Add(page);
        return page;
    }
}
