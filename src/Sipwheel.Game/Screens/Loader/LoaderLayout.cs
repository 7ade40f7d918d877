using System.Numerics;
using Sipwheel.Game.Ui;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Hosting;
using Sipwheel.Platform.Rendering;
using Sipwheel.Platform.Text;

namespace Sipwheel.Game.Screens.Loader;

/// <summary>
/// The start-up screen: a big title over a party "wheel" of coloured dots, the loading bar, the rotating
/// sentence and, hidden at first, the fatal error panel with Retry, Contact and "Continue anyway".
/// </summary>
[Screen(ScreenNames.Loader)]
public static class LoaderLayout
{
    public const float BarWidth = 820, BarHeight = 64;

    // One composition centred in the window: the wheel above the middle, the title, tagline, bar and sentence
    // below it. Each offset is from the window's middle to the element's centre.
    private const float WheelSize = 560, WheelAboveMiddle = 340;
    private const float TitleBelowMiddle = 120, TaglineBelowMiddle = 240, BarBelowMiddle = 440, SentenceBelowMiddle = 570;
    private const float CardWidth = 940, CardHeight = 1100, CardAboveMiddle = 200;
    private const float BarInset = 6;

    // In landscape the wheel stands at the left of the middle and the title, tagline and bar at its right; the
    // sentence runs along the foot, under the loading composition and under the error card alike.
    private const float WideWheelLeftOfMiddle = 520, WideTextRightOfMiddle = 300, WideAboveMiddle = 60;
    private const float WideTitleAboveMiddle = 190, WideTaglineAboveMiddle = 60, WideBarBelowMiddle = 100;
    private const float WideSentenceWidth = 1400, WideSentenceHeight = 120, WideSentenceAboveBottom = 50;
    // The error card: badge, title and message in its left part, the three buttons down its right part.
    private const float WideCardWidth = 1600, WideCardHeight = 640, WideCardAboveMiddle = 70;
    private const float WideTextWidth = 800, WideButtonWidth = 620, WideInset = 60;

    public static Element Build(Engine engine)
    {
        var root = new Element("Loader");
        root.Rect.Stretch();
        Widgets.Backdrop(root);

        var main = Widgets.Area(root, "Main");
        BuildWheel(main);

        var title = Widgets.Text(main, "Title", null, "Sipwheel", Theme.TitleSize * 1.5f, FontFace.DisplayBold, Color.White, shadow: true);
        title.Rect.Place(Anchor.Center, 1000, 190).MoveDown(TitleBelowMiddle);
        title.InLandscape(r => r.Place(Anchor.Center, 1000, 190).Move(WideTextRightOfMiddle, -WideTitleAboveMiddle));
        var tagline = Widgets.Text(main, "Tagline", "Loading/Tagline", "", Theme.BodySize, FontFace.Display, Theme.Sun);
        tagline.Rect.Place(Anchor.Center, 900, 80).MoveDown(TaglineBelowMiddle);
        tagline.InLandscape(r => r.Place(Anchor.Center, 900, 80).Move(WideTextRightOfMiddle, -WideTaglineAboveMiddle));

        var track = main.Child("Bar");
        track.Rect.Place(Anchor.Center, BarWidth, BarHeight).MoveDown(BarBelowMiddle);
        track.InLandscape(r => r.Place(Anchor.Center, BarWidth, BarHeight).Move(WideTextRightOfMiddle, WideBarBelowMiddle));
        track.Add(new Image(Theme.NightLight, BarHeight / 2));
        // The exact value the loader sets, drawn as a soft glow ahead of the bar that eases after it.
        var target = track.Child("Target");
        target.Rect.Inset(BarInset);
        var progress = target.Add(new Image(Theme.Pink.WithAlpha(0.28f), BarHeight / 2 - BarInset) { FillAmount = 0 });
        var fill = track.Child("Fill");
        fill.Rect.Inset(BarInset);
        var progressShown = fill.Add(new Image(Theme.Pink, BarHeight / 2 - BarInset) { FillAmount = 0 });

        // Outside "Main" so that the sentence keeps turning while the error panel is shown.
        var sentence = Widgets.Text(root, "Sentence", "Loading/Sentences/00", "", Theme.BodySize, FontFace.Body, Theme.Muted);
        sentence.Rect.Place(Anchor.Center, 940, 140).MoveDown(SentenceBelowMiddle);
        sentence.InLandscape(r => r.Place(Anchor.Bottom, WideSentenceWidth, WideSentenceHeight).MoveUp(WideSentenceAboveBottom));

        var fatal = BuildFatalPanel(root);
        root.ReadableInLandscape();
        fatal.Panel.SetActive(false);

        root.Add(new Loader
        {
            Progress = progress,
            ProgressShown = progressShown,
            LoadingSentence = sentence.Require<LocalizedLabel>(),
            FatalError = fatal.Panel,
            Main = main,
            Retry = fatal.Retry,
            Contact = fatal.Contact,
            Continue = fatal.Continue,
        });
        return root;
    }

    private static void BuildWheel(Element parent)
    {
        var wheel = parent.Child("Wheel");
        wheel.Rect.Place(Anchor.Center, WheelSize, WheelSize).MoveUp(WheelAboveMiddle);
        wheel.InLandscape(r => r.Place(Anchor.Center, WheelSize, WheelSize).Move(-WideWheelLeftOfMiddle, -WideAboveMiddle));
        Color[] colours = [Theme.Pink, Theme.Sun, Theme.Mint, Theme.Sky, Theme.Danger, Theme.Sun, Theme.Mint, Theme.Sky];
        var ring = wheel.Child("Ring");
        ring.Rect.Inset(40);
        ring.Add(new Image(Theme.Plum, 240));
        // The dots stand on a circle round the hub, the first at the top, big and small in turn.
        const float dotRadius = 210;
        for (var i = 0; i < colours.Length; i++)
        {
            var a = i * MathF.Tau / colours.Length - MathF.PI / 2;
            var dot = wheel.Child("Dot" + i);
            var size = i % 2 == 0 ? 120f : 96f;
            dot.Rect.Place(Anchor.Center, size, size).Move(MathF.Cos(a) * dotRadius, MathF.Sin(a) * dotRadius);
            dot.Add(new Image(colours[i], size / 2));
        }
        var hub = wheel.Child("Hub");
        hub.Rect.Place(Anchor.Center, 200, 200);
        hub.Add(new Image(Theme.Pink, 100));
        var centre = hub.Child("Centre");
        centre.Rect.Place(Anchor.Center, 90, 90);
        centre.Add(new Image(Theme.Night, 45));
    }

    private sealed record FatalPanel(Element Panel, Button Retry, Button Contact, Button Continue);

    private static FatalPanel BuildFatalPanel(Element root)
    {
        var fatal = Widgets.Area(root, "FatalError");
        var card = Widgets.Panel(fatal, "Card", Theme.NightLight);
        card.Rect.Place(Anchor.Center, CardWidth, CardHeight).MoveUp(CardAboveMiddle);
        card.InLandscape(r => r.Place(Anchor.Center, WideCardWidth, WideCardHeight).MoveUp(WideCardAboveMiddle));

        // Down the card, each at its distance from the card's top: the badge, the title, the message, the buttons.
        var badge = card.Child("Badge");
        badge.Rect.Place(Anchor.Top, 150, 150).MoveDown(55);
        badge.InLandscape(r => r.Place(Anchor.TopLeft, 150, 150).Move(WideInset + (WideTextWidth - 150) / 2, 55));
        badge.Add(new Image(Theme.Sun, 75));
        var mark = Widgets.Text(badge, "Mark", null, "!", 110, FontFace.DisplayBold, Theme.Ink);
        mark.Rect.Stretch();

        var title = Widgets.Text(card, "Title", "Loading/Error/Title", "", Theme.HeadingSize, FontFace.DisplayBold, Color.White, shadow: true);
        title.Rect.StretchAcross(Anchor.Top, 110, left: 50, right: 50).MoveDown(235);
        title.InLandscape(r => r.Place(Anchor.TopLeft, WideTextWidth, 110).Move(WideInset, 235));
        var message = Widgets.Text(card, "Message", "Loading/Error/Message", "", Theme.BodySize * 0.85f, FontFace.Body, Theme.Muted);
        message.Rect.StretchAcross(Anchor.Top, 220, left: 70, right: 70).MoveDown(340);
        message.InLandscape(r => r.Place(Anchor.TopLeft, WideTextWidth, 220).Move(WideInset, 355));

        var retry = Widgets.Button(card, "RetryButton", "Loading/Error/Retry", color: Theme.Mint, textColor: Theme.Ink, width: 760, height: 160);
        retry.Rect.Pin(Anchor.Top).MoveDown(620);
        retry.InLandscape(r => r.Place(Anchor.TopRight, WideButtonWidth, 160).Move(-WideInset, 75));

        var contact = Widgets.Button(card, "ContactButton", "Loading/Error/Contact", color: Theme.Sky, width: 760, height: 130, icon: "contact");
        contact.Rect.Pin(Anchor.Top).MoveDown(805);
        contact.InLandscape(r => r.Place(Anchor.TopRight, WideButtonWidth, 130).Move(-WideInset, 265));

        var goOn = Widgets.Button(card, "ContinueButton", "Loading/Error/Continue", color: Theme.Plum, textColor: Theme.Muted, width: 560, height: 120);
        goOn.Rect.Pin(Anchor.Top).MoveDown(960);
        goOn.InLandscape(r => r.Place(Anchor.TopRight, WideButtonWidth, 120).Move(-WideInset, 425));
        return new FatalPanel(fatal, retry.Require<Button>(), contact.Require<Button>(), goOn.Require<Button>());
    }
}
