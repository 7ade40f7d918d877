/*
 * Builds the loading screen's element tree and ties it to one loader controller. Build makes the
 * controller first, so that the bar images, the sentence and the error panel can be stored in its
 * fields as they are built, and puts it on the root last. BuildWheel only draws, while
 * BuildFatalPanel also binds its three buttons to the controller's methods. The error panel is a
 * sibling of "Main" and starts inactive, so one can be shown while the other is hidden.
 */
using System.Numerics;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Hosting;
using Sipwheel.Platform.Rendering;
using Sipwheel.Platform.Text;
using Sipwheel.ScreenUtils;
using Sipwheel.Startup;

namespace Sipwheel.Layouts;

/// <summary>
/// The start-up screen: a big title over a party "wheel" of coloured dots, the loading bar, the rotating
/// sentence and, hidden at first, the fatal error panel with Retry, Contact and "Continue anyway".
/// </summary>
[Screen(GameScreens.Loader)]
public static class LoaderLayout
{
    public const float BarWidth = 820, BarHeight = 64;

    public static Element Build(Engine engine)
    {
        var root = new Element("Loader");
        root.Rect.Stretch();
        var ctl = new loader();
        Ui.Backdrop(root);

        var main = Ui.Area(root, "Main");
        BuildWheel(main);

        var title = Ui.Text(main, "Title", null, "Sipwheel", Theme.TitleSize * 1.5f, FontFace.DisplayBold, Color.White, shadow: true);
        title.Rect.At(0.5f, 0, 0, 1080, 1000, 190);
        var tagline = Ui.Text(main, "Tagline", "Loading/Tagline", "", Theme.BodySize, FontFace.Display, Theme.Sun);
        tagline.Rect.At(0.5f, 0, 0, 1200, 900, 80);

        var track = main.Child("Bar");
        track.Rect.At(0.5f, 0, 0, 1400, BarWidth, BarHeight);
        track.Add(new Image(Theme.NightLight, BarHeight / 2));
        // The exact value the loader sets, drawn as a soft glow ahead of the bar that eases after it.
        var target = track.Child("Target");
        target.Rect.Stretch(6, 6, 6, 6);
        // The inset of 6 on each side takes 12 off the bar's height, so the radius is (64 - 12) /
        // 2 = 26 and the ends stay half circles. Change the inset here and in "Fill" together, or
        // the two bars no longer line up.
        ctl.progress = target.Add(new Image(Theme.Pink.WithAlpha(0.28f), (BarHeight - 12) / 2) { FillAmount = 0 });
        var fill = track.Child("Fill");
        fill.Rect.Stretch(6, 6, 6, 6);
        ctl.imgProgressShown = fill.Add(new Image(Theme.Pink, (BarHeight - 12) / 2) { FillAmount = 0 });

        // Outside "Main" so that the sentence keeps turning while the error panel is shown.
        var sentence = Ui.Text(root, "Sentence", "Loading/Sentences/00", "", Theme.BodySize, FontFace.Body, Theme.Muted);
        sentence.Rect.At(0.5f, 0, 0, 1530, 940, 140);
        ctl.locLoading = sentence.Get<LocalizedLabel>();

        var fatal = BuildFatalPanel(root, ctl);
        fatal.SetActive(false);

        ctl.FatalError = fatal;
        // Hiding "Main" takes away the title, wheel and bar at once; anything that must stay
        // visible beside the error panel has to hang from the root instead.
        ctl.FatalErrorToHide = main;
        // Added only after the fields above are assigned, so the controller joins the tree with
        // its images, label and panels in place.
        root.Add(ctl);
        return root;
    }

    private static void BuildWheel(Element parent)
    {
        var wheel = parent.Child("Wheel");
        wheel.Rect.At(0.5f, 0, 0, 620, 560, 560);
        Color[] colours = [Theme.Pink, Theme.Sun, Theme.Mint, Theme.Sky, Theme.Danger, Theme.Sun, Theme.Mint, Theme.Sky];
        var ring = wheel.Child("Ring");
        ring.Rect.Stretch(40, 40, 40, 40);
        ring.Add(new Image(Theme.Plum, 240));
        for (var i = 0; i < colours.Length; i++)
        {
            // Eight colours give steps of 45 degrees, and the quarter turn taken off puts dot 0 at
            // (0, -210), the top, as y grows downwards. Dot 2 lands at (210, 0), on the right, so
            // the dots run clockwise.
            var a = i * MathF.Tau / colours.Length - MathF.PI / 2;
            var dot = wheel.Child("Dot" + i);
            // The larger dots reach 210 + 60 = 270 from the centre: past the ring's 240, but
            // within the wheel's half width of 280.
            var size = i % 2 == 0 ? 120f : 96f;
            dot.Rect.At(0.5f, 0.5f, MathF.Cos(a) * 210, MathF.Sin(a) * 210, size, size);
            dot.Add(new Image(colours[i], size / 2));
        }
        var hub = wheel.Child("Hub");
        hub.Rect.At(0.5f, 0.5f, 0, 0, 200, 200);
        hub.Add(new Image(Theme.Pink, 100));
        var centre = hub.Child("Centre");
        centre.Rect.At(0.5f, 0.5f, 0, 0, 90, 90);
        centre.Add(new Image(Theme.Night, 45));
    }

    /// <summary>
    /// The controller is not on the root yet when this runs; the buttons only keep references to
    /// its methods, which are called on a press.
    /// </summary>
    private static Element BuildFatalPanel(Element root, loader ctl)
    {
        var fatal = Ui.Area(root, "FatalError");
        var card = Ui.Panel(fatal, "Card", Theme.NightLight);
        card.Rect.At(0.5f, 0, 0, 760, 940, 1100);

        var badge = card.Child("Badge");
        badge.Rect.At(0.5f, 0, 0, 130, 150, 150);
        badge.Add(new Image(Theme.Sun, 75));
        var mark = Ui.Text(badge, "Mark", null, "!", 110, FontFace.DisplayBold, Theme.Ink);
        mark.Rect.Stretch();

        var title = Ui.Text(card, "Title", "Loading/Error/Title", "", Theme.HeadingSize, FontFace.DisplayBold, Color.White, shadow: true);
        title.Rect.StretchWidth(0, 290, 110, 50, 50);
        var message = Ui.Text(card, "Message", "Loading/Error/Message", "", Theme.BodySize * 0.85f, FontFace.Body, Theme.Muted);
        message.Rect.StretchWidth(0, 450, 220, 70, 70);

        var retry = Ui.Button(card, "RetryButton", "Loading/Error/Retry", color: Theme.Mint, textColor: Theme.Ink, width: 760, height: 160);
        retry.Rect.At(0.5f, 0, 0, 700, 760, 160);
        retry.Require<Button>().AddListener(ctl.Retry);

        var contact = Ui.Button(card, "ContactButton", "Loading/Error/Contact", color: Theme.Sky, width: 760, height: 130, icon: "contact");
        contact.Rect.At(0.5f, 0, 0, 870, 760, 130);
        contact.Require<Button>().AddListener(ctl.ContactUs);

        var go = Ui.Button(card, "ContinueButton", "Loading/Error/Continue", color: Theme.Plum, textColor: Theme.Muted, width: 560, height: 120);
        go.Rect.At(0.5f, 0, 0, 1020, 560, 120);
        go.Require<Button>().AddListener(ctl.Errored);
        return fatal;
    }
}
