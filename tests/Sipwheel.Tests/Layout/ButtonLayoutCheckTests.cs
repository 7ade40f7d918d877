using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Headless;
using Sipwheel.Platform.Rendering;
using Xunit.Sdk;

namespace Sipwheel.Tests.Layout;

/// <summary>The window-shape check on small fixture screens, registered only here.</summary>
public class ButtonLayoutCheckTests
{
    private static Element Button(Element parent, string name, float width = 300, float height = 150)
    {
        var e = parent.Child(name);
        e.Rect.Place(Anchor.Center, width, height);
        e.Add(new Image(Color.White, 20));
        e.Add(new Button());
        return e;
    }

    /// <summary>Fixture screens, each breaking one rule (or none).</summary>
    private static Element Fixture(string name)
    {
        var root = new Element(name);
        switch (name)
        {
            case "Outside":
                Button(root, "Inside");
                // Half of it beyond the right edge of the window.
                Button(root, "Escaping").Rect.Pin(Anchor.Right).MoveRight(150);
                break;
            case "Overlapping":
                Button(root, "Left").Rect.MoveLeft(100);
                Button(root, "Right").Rect.MoveRight(100);
                break;
            case "Covered":
                Button(root, "Under").Rect.MoveDown(400);
                var cover = root.Child("Cover");
                cover.Rect.StretchAcross(Anchor.Center, 300).MoveDown(400);
                cover.Add(new Image(Color.Black));
                cover.BlocksTaps = true;
                break;
            case "TapZone":
                // "Tap anywhere to start" behind a pause button of its own.
                Button(root, "Zone", 900, 900);
                Button(root, "Pause", 200, 200).Rect.MoveDown(300);
                break;
            case "ZoneInFront":
                // The same two the wrong way round: the zone hides the button.
                Button(root, "Pause", 200, 200).Rect.MoveDown(300);
                Button(root, "Zone", 900, 900);
                break;
            case "Quiet":
                // A list taller than its viewport: the rows below it are clipped away and do not count.
                var view = root.Child("List");
                view.Rect.StretchAcross(Anchor.Top, 600);
                var content = view.Child("Content");
                content.Rect.SizeDelta = System.Numerics.Vector2.Zero; // as wide as the viewport
                content.Add(new VerticalStack { Spacing = 10, FitHeight = true });
                for (var i = 0; i < 10; i++)
                {
                    var row = content.Child("Row" + i);
                    row.Add(new LayoutSize { Height = 150 });
                    row.Add(new Image(Color.White));
                    row.Add(new Button());
                }
                view.Add(new ScrollArea { Content = content });
                // A disabled button still counts; a close button on a tappable card may overlap its card.
                Button(root, "Disabled").Get<Button>()!.Interactable = false;
                var card = Button(root, "Card", 600, 300);
                card.Rect.Pin(Anchor.Bottom).MoveUp(60);
                Button(card, "Close", 100, 100).Rect.Pin(Anchor.TopRight);
                // A hidden overlay's buttons do not count, though they sit on the others.
                var overlay = root.Child("Overlay");
                overlay.Rect.Stretch();
                Button(overlay, "Hidden", 1080, 1920);
                Button(overlay, "AlsoHidden");
                overlay.SetActive(false);
                break;
        }
        return root;
    }

    private static HeadlessHost Open(string fixture)
    {
        var host = new HeadlessHost(HeadlessHost.MemoryServices());
        host.Engine.Screens.Register(fixture, _ => Fixture(fixture));
        host.Engine.LoadScreen(fixture);
        host.RunFrames(2);
        return host;
    }

    [Theory]
    [InlineData("Outside", "Outside/Escaping lies outside the canvas")]
    [InlineData("Outside", "Outside/Escaping cannot be tapped at its centre")]
    [InlineData("Overlapping", "Overlapping/Left and Overlapping/Right overlap by 100 x 150")]
    [InlineData("ZoneInFront", "ZoneInFront/Pause cannot be tapped at its centre (540, 1260): the tap reaches ZoneInFront/Zone")]
    [InlineData("Covered", "Covered/Under cannot be tapped at its centre (540, 1360): the tap reaches Covered/Cover")]
    public void The_check_fails_naming_the_buttons_that_break_a_rule(string fixture, string expected)
    {
        var host = Open(fixture);

        var problems = ButtonLayoutCheck.Problems(host.Engine);
        Assert.Contains(problems, p => p.StartsWith(expected, StringComparison.Ordinal));
        // Only the faulty buttons are named.
        if (fixture == "Outside") Assert.DoesNotContain(problems, p => p.Contains("Outside/Inside"));
        var failure = Assert.Throws<TrueException>(() => ButtonLayoutCheck.AssertSound(host.Engine, fixture + " at 540x960"));
        Assert.Contains(expected, failure.Message);
        Assert.StartsWith(fixture + " at 540x960:", failure.Message);
    }

    [Fact]
    public void Rows_scrolled_out_of_view_hidden_overlays_and_a_close_button_on_its_card_pass()
    {
        var host = Open("Quiet");

        ButtonLayoutCheck.AssertSound(host.Engine, "Quiet");
        var seen = ButtonLayoutCheck.VisibleButtons(host.Engine).Select(b => b.Name).ToList();
        // 600 tall, rows of 150 and gaps of 10: four rows have their centre in view.
        Assert.Equal(["Quiet/List/Content/Row0", "Quiet/List/Content/Row1", "Quiet/List/Content/Row2", "Quiet/List/Content/Row3",
            "Quiet/Disabled", "Quiet/Card", "Quiet/Card/Close"], seen);
        // The fourth row counts only by its visible part.
        var row3 = ButtonLayoutCheck.VisibleButtons(host.Engine).Single(b => b.Name.EndsWith("Row3", StringComparison.Ordinal)).Visible;
        Assert.Equal(600, row3.Bottom, 1);
    }

    [Fact]
    public void A_tap_zone_may_hold_a_button_drawn_in_front_of_it()
    {
        var host = Open("TapZone");
        ButtonLayoutCheck.AssertSound(host.Engine, "TapZone");
    }
}
