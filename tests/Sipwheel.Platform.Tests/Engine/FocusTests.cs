/*
 * Drives a headless host with keys, taps and pad buttons and checks where the focus goes, which
 * button is clicked and which keys reach a screen's own key handler. FocusTests mostly works on
 * the layout built by Screen, whose clicks and seen lists are filled by listeners and by Shortcuts
 * while the test runs, so their contents show who got a key and in what order. GamepadMappingTests
 * checks that pad buttons arrive as keys, that the stick turns into directions, and that both
 * steps together can move the focus and press a button.
 */
using System.Numerics;
using Sipwheel.Platform.Controllers;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Headless;
using Sipwheel.Platform.Input;
using Sipwheel.Platform.Rendering;

namespace Sipwheel.Platform.Tests.Engine;

/// <summary>The keyboard's way round a screen: Tab order, arrows, Space and Enter on the focused button, the ring.</summary>
public class FocusTests
{
    private sealed class Shortcuts(List<string> seen) : Controller, IKeyHandler
    {
        /// <summary>
        /// The key is recorded before the answer, so seen also holds the keys that are declined.
        /// True takes the key; for false, as with Down, Left and Right, the engine goes on to move
        /// the focus.
        /// </summary>
        public bool OnKey(Key key)
        {
            seen.Add("shortcut:" + key);
            return key is Key.Enter or Key.Space or Key.Up;
        }
    }

    /// <summary>
    /// A click is recorded under the element's name, so names must differ within a screen for the
    /// assertions to tell buttons apart.
    /// </summary>
    private static Element Button(Element parent, string name, float x, float y, List<string> clicks, float w = 200, float h = 100)
    {
        var e = parent.Child(name);
        e.Rect.Place(Anchor.TopLeft, w, h).Move(x, y);
        e.Add(new Image(Color.White, 20));
        e.Add(new Button()).AddListener(() => clicks.Add(name));
        return e;
    }

    // A header row (Back, Title button, Flag), a field, a scrolled list of six entries, Play at the bottom; the
    // elements are made out of reading order on purpose.
    private static (HeadlessHost Host, List<string> Clicks, List<string> Seen) Screen(bool withOverlay = false)
    {
        // The closures below and the returned tuple share these two lists, so a test sees new
        // entries without asking for them again.
        var clicks = new List<string>();
        var seen = new List<string>();
        var host = TestKit.WithScreen(() =>
        {
            var root = new Element("Root");
            root.Rect.Stretch();
            var backdrop = root.Child("Backdrop");
            backdrop.Rect.Stretch();
            backdrop.BlocksTaps = true;
            Button(root, "Play", 440, 1700, clicks);
            Button(root, "Flag", 860, 40, clicks, 120, 120);
            Button(root, "Back", 40, 40, clicks, 120, 120);
            var field = root.Child("Field");
            field.Rect.Place(Anchor.TopLeft, 700, 100).Move(40, 300);
            field.Add(new TextField { TextLabel = field.Child("Text").Add(new Label("")) });
            var view = root.Child("List");
            view.Rect.Place(Anchor.TopLeft, 1000, 500).Move(40, 500);
            var content = view.Child("Content");
            // Six entries of 150 with gaps of 10 make 950, while the view is 500 high. Entry6
            // covers 800 to 950 of the content, so it can only be seen after scrolling.
            content.Add(new VerticalStack { Spacing = 10, FitHeight = true });
            view.Add(new ScrollArea { Content = content });
            for (var i = 1; i <= 6; i++)
            {
                var entry = Button(content, "Entry" + i, 0, 0, clicks);
                entry.Add(new LayoutSize { Height = 150 });
            }
            // This button sits in the same row as Play but is not interactable, and the expected
            // Tab order leaves it out.
            var off = Button(root, "Disabled", 700, 1700, clicks);
            off.Require<Button>().Interactable = false;
            root.Add(new Shortcuts(seen));
            if (withOverlay)
            {
                // The shade covers the window and is a button itself, yet the overlay test expects
                // only No and Yes in the focus order.
                var shade = root.Child("Shade");
                shade.Rect.Stretch();
                shade.BlocksTaps = true;
                shade.Add(new Button()).AddListener(() => clicks.Add("outside"));
                var panel = shade.Child("Panel");
                panel.Rect.Place(Anchor.Center, 800, 600);
                Button(panel, "No", 50, 450, clicks);
                Button(panel, "Yes", 550, 450, clicks);
            }
            return root;
        });
        host.RunFrames(2);
        return (host, clicks, seen);
    }

    /// <summary>
    /// The engine reports a focused button and a focused text field through different members, so
    /// both are asked. The result is null when neither has the focus.
    /// </summary>
    private static string? Focused(HeadlessHost host) =>
        host.Engine.KeyboardFocus?.Name ?? (host.Engine.FocusedField as Component)?.Element.Name;

    [Fact]
    public void Tab_goes_through_buttons_and_fields_in_reading_order_and_shift_tab_goes_back()
    {
        var (host, _, _) = Screen();
        // Back and Flag come before Play although Play was created first: the order follows
        // position, top to bottom and left to right, not creation.
        string[] expected = ["Back", "Flag", "Field", "Entry1", "Entry2", "Entry3", "Entry4", "Entry5", "Entry6", "Play"];
        Assert.Equal(expected, host.Engine.FocusOrder().Select(e => e.Name));
        var seen = new List<string?>();
        // One press more than there are stops, so the eleventh Tab shows the wrap from Play back
        // to Back. Shift+Tab then wraps the other way, from Back to Play.
        for (var i = 0; i < expected.Length + 1; i++)
        {
            host.PressKey(Key.Tab);
            seen.Add(Focused(host));
        }
        Assert.Equal([.. expected, "Back"], seen);
        host.PressShiftKey(Key.Tab);
        Assert.Equal("Play", Focused(host));
        host.PressShiftKey(Key.Tab);
        Assert.Equal("Entry6", Focused(host));
        // An entry below the list's view was scrolled into it.
        var view = host.Find("List").Rect.WorldRect;
        // Half a unit of slack on each edge absorbs float rounding in the scrolled position.
        var entry = host.Find("List/Content/Entry6").Rect.WorldRect;
        Assert.True(entry.Y >= view.Y - 0.5f && entry.Bottom <= view.Bottom + 0.5f, $"entry {entry} in view {view}");
    }

    [Fact]
    public void Tab_onto_a_button_inside_a_list_row_brings_the_whole_row_into_view()
    {
        var clicks = new List<string>();
        var host = TestKit.WithScreen(() =>
        {
            var root = new Element("Root");
            var view = root.Child("List");
            view.Rect.Place(Anchor.TopLeft, 1000, 500).Move(40, 100);
            var content = view.Child("Content");
            content.Add(new VerticalStack { Spacing = 10, FitHeight = true });
            view.Add(new ScrollArea { Content = content });
            for (var i = 1; i <= 6; i++)
            {
                var row = content.Child("Row" + i);
                // Row5 covers 840 to 1040 of the content and its button 920 to 960. Scrolling by
                // 460 would show the button in the 500-high view but cut off the row's last 80
                // units; the whole row needs 540, which is why the test measures the row and not
                // the button.
                row.Add(new LayoutSize { Height = 200 });
                // A small button in the middle of a tall row.
                Button(row, "Delete" + i, 800, 80, clicks, 100, 40);
            }
            return root;
        });
        host.RunFrames(2);
        // The Delete buttons are the only stops on this screen, so five Tabs end on the fifth.
        for (var i = 0; i < 5; i++) host.PressKey(Key.Tab);
        Assert.Equal("Delete5", host.Engine.KeyboardFocus?.Name);
        var view = host.Find("List").Rect.WorldRect;
        var row = host.Find("List/Content/Row5").Rect.WorldRect;
        Assert.True(row.Y >= view.Y - 0.5f && row.Bottom <= view.Bottom + 0.5f, $"row {row} in view {view}");
    }

    [Fact]
    public void Tab_into_a_field_gives_it_the_keyboard_and_tab_out_takes_it_away()
    {
        var (host, _, _) = Screen();
        host.PressKey(Key.Tab);
        host.PressKey(Key.Tab);
        host.PressKey(Key.Tab);
        Assert.NotNull(host.Engine.FocusedField);
        // The trailing space matters: while the field has the keyboard, a space must end up in the
        // text and not press a button.
        host.Type("Ana ");
        Assert.Equal("Ana ", host.Find("Field").Require<TextField>().Text);
        host.PressKey(Key.Tab);
        Assert.Null(host.Engine.FocusedField);
        Assert.Equal("Entry1", Focused(host));
    }

    [Fact]
    public void Space_and_enter_press_the_focused_button_before_any_shortcut_and_only_while_the_ring_shows()
    {
        var (host, clicks, seen) = Screen();
        // No ring yet: the screen's shortcut has Enter.
        host.PressKey(Key.Enter);
        // Shortcuts takes both Enter and Space, so whether seen grows tells whether the handler or
        // the focused button got the key.
        Assert.Equal(["shortcut:Enter"], seen);
        Assert.Empty(clicks);

        host.PressKey(Key.Tab);
        host.PressKey(Key.Space);
        host.PressKey(Key.Tab);
        host.PressKey(Key.Enter);
        Assert.Equal(["Back", "Flag"], clicks);
        // Still the one entry from before the ring: neither the Space on Back nor the Enter on
        // Flag was passed on to the handler.
        Assert.Equal(["shortcut:Enter"], seen);
        Assert.True(host.Engine.FocusRingShown);
        Assert.Contains(host.Engine.DrawList.Commands.ToArray(), c => c.Kind == DrawKind.Outline);

        // A tap puts the ring away; Enter is the shortcut's again.
        host.TapAt(new Vector2(900, 1300));
        // The tap at (900, 1300) lies below the list, which ends at y = 1000, and above Play at
        // 1700, so it hits only the backdrop and clicks nothing.
        Assert.False(host.Engine.FocusRingShown);
        host.RunFrames(1);
        Assert.DoesNotContain(host.Engine.DrawList.Commands.ToArray(), c => c.Kind == DrawKind.Outline);
        host.PressKey(Key.Enter);
        Assert.Equal(["shortcut:Enter", "shortcut:Enter"], seen);
    }

    /// <summary>
    /// Up is missing because Shortcuts takes it. Flag with Down goes to Entry1 and not to the
    /// nearer Field, which ends at x = 740 while Flag starts at 860. Flag with Right has nothing on
    /// that side, so the focus stays.
    /// </summary>
    [Theory]
    // from, arrow, to
    [InlineData("Back", Key.Right, "Flag")]
    [InlineData("Flag", Key.Left, "Back")]
    [InlineData("Back", Key.Down, "Field")]
    [InlineData("Flag", Key.Down, "Entry1")]
    [InlineData("Entry1", Key.Down, "Entry2")]
    [InlineData("Flag", Key.Right, "Flag")]
    public void An_arrow_no_shortcut_takes_moves_to_the_nearest_that_way(string from, Key arrow, string to)
    {
        // The loop below presses Tab until the wanted element has the focus, so "from" must be a
        // name in the focus order; with any other name it would never end.
        var (host, _, seen) = Screen();
        while (Focused(host) != from) host.PressKey(Key.Tab);
        host.PressKey(arrow);
        Assert.Equal(to, Focused(host));
        // The handler was offered the arrow first and declined it; only then did the focus move.
        Assert.Contains("shortcut:" + arrow, seen);
    }

    [Fact]
    public void An_arrow_a_shortcut_takes_stays_the_shortcuts()
    {
        var (host, _, seen) = Screen();
        host.PressKey(Key.Tab);
        host.PressKey(Key.Up);
        Assert.Equal("Back", Focused(host));
        Assert.Equal(["shortcut:Up"], seen);
    }

    [Fact]
    public void Under_a_full_window_overlay_only_its_own_buttons_are_reached()
    {
        var (host, clicks, _) = Screen(withOverlay: true);
        // Nothing beneath the shade may appear here, so two Tabs from no focus reach Yes.
        Assert.Equal(["No", "Yes"], host.Engine.FocusOrder().Select(e => e.Name));
        host.PressKey(Key.Tab);
        host.PressKey(Key.Tab);
        host.PressKey(Key.Enter);
        Assert.Equal(["Yes"], clicks);
    }

    [Fact]
    public void An_overlay_opened_over_the_focused_button_takes_enter_and_the_ring_goes()
    {
        var (host, clicks, seen) = Screen();
        host.PressKey(Key.Tab);
        Assert.Equal("Back", Focused(host));
        // The cover has no buttons, so the focus has nowhere else to go. Back is still active
        // beneath it, and Enter must not click it; the key goes to the screen's handler instead.
        var shade = host.Engine.ScreenRoot!.Child("Cover");
        shade.Rect.Stretch();
        shade.BlocksTaps = true;
        host.RunFrames(1);
        host.PressKey(Key.Enter);
        Assert.Empty(clicks);
        Assert.Equal(["shortcut:Enter"], seen);
        Assert.False(host.Engine.FocusRingShown);
    }

    [Fact]
    public void The_ring_goes_when_its_button_goes_and_enter_is_the_shortcuts_again()
    {
        var (host, clicks, seen) = Screen();
        host.PressKey(Key.Tab);
        // Unlike the covered button, this one is switched off itself. One frame runs before the
        // check so that the engine can notice the change.
        host.Find("Back").SetActive(false);
        host.RunFrames(1);
        Assert.False(host.Engine.FocusRingShown);
        host.PressKey(Key.Enter);
        Assert.Empty(clicks);
        Assert.Equal(["shortcut:Enter"], seen);
    }
}

/// <summary>A game pad plays as the keyboard does.</summary>
public class GamepadMappingTests
{
    /// <summary>
    /// Different buttons may share a key, as A and Start do with Enter. The assertion compares the
    /// whole list, so a press that delivered its key twice would fail; Key.None in a row would mean
    /// that no key is expected.
    /// </summary>
    [Theory]
    [InlineData(PadButton.A, Key.Enter)]
    [InlineData(PadButton.Start, Key.Enter)]
    [InlineData(PadButton.B, Key.Escape)]
    [InlineData(PadButton.Back, Key.F2)]
    [InlineData(PadButton.X, Key.P)]
    [InlineData(PadButton.Up, Key.Up)]
    [InlineData(PadButton.Down, Key.Down)]
    [InlineData(PadButton.Left, Key.Left)]
    [InlineData(PadButton.Right, Key.Right)]
    [InlineData(PadButton.Y, Key.Backspace)]
    public void Each_button_reaches_the_shortcuts_as_its_key(PadButton button, Key key)
    {
        var seen = new List<Key>();
        var host = TestKit.WithScreen(() =>
        {
            var root = new Element("Root");
            root.Add(new KeyRecorder(seen));
            return root;
        });
        host.RunFrames(2);
        host.PressPad(button);
        Assert.Equal(key == Key.None ? [] : [key], seen);
    }

    private sealed class KeyRecorder(List<Key> seen) : Controller, IKeyHandler
    {
        /// <summary>
        /// Taking each key keeps the engine from using it as well, for instance to move the focus
        /// with an arrow.
        /// </summary>
        public bool OnKey(Key key)
        {
            seen.Add(key);
            return true;
        }
    }

    /// <summary>
    /// The axis with the larger absolute value decides, and positive y means down: (-0.2, -0.9)
    /// gives Up. A new push needs more than 0.5, as 0.65 is enough, but a held direction survives
    /// at 0.4 and ends at 0.2. With Right held, (0.2, 0.8) changes straight to Down without a
    /// centred reading in between.
    /// </summary>
    [Theory]
    // x, y, held before, held after
    [InlineData(0f, 0f, null, null)]
    [InlineData(0.5f, 0f, null, null)]          // not far enough
    [InlineData(0.7f, 0.2f, null, PadButton.Right)]
    [InlineData(-0.2f, -0.9f, null, PadButton.Up)]
    [InlineData(0.1f, 0.65f, null, PadButton.Down)]
    [InlineData(-0.8f, 0.3f, null, PadButton.Left)]
    [InlineData(0.4f, 0f, PadButton.Right, PadButton.Right)]   // still held: past half the threshold
    [InlineData(0.2f, 0f, PadButton.Right, null)]              // came back
    [InlineData(0.2f, 0.8f, PadButton.Right, PadButton.Down)]  // swung round
    public void The_stick_is_a_d_pad_that_must_come_back_before_it_pushes_again(float x, float y, PadButton? held, PadButton? expected) =>
        Assert.Equal(expected, PadMapping.StickDirection(x, y, held));

    [Fact]
    public void The_d_pad_moves_the_focus_and_A_presses_the_focused_button()
    {
        var clicks = new List<string>();
        var host = TestKit.WithScreen(() =>
        {
            var root = new Element("Root");
            // Both buttons share y = 300, so Right is the direction from One to Two. This screen
            // has no key handler that could take the arrows.
            foreach (var (name, x) in new[] { ("One", 100f), ("Two", 500f) })
            {
                var b = root.Child(name);
                b.Rect.Place(Anchor.TopLeft, 200, 100).Move(x, 300);
                b.Add(new Button()).AddListener(() => clicks.Add(name));
            }
            return root;
        });
        host.RunFrames(2);
        // With nothing focused yet, the first arrow only puts the focus on One; the second moves
        // it to Two, and A presses that button as Enter would.
        host.PressPad(PadButton.Right);
        Assert.Equal("One", host.Engine.KeyboardFocus?.Name);
        host.PressPad(PadButton.Right);
        host.PressPad(PadButton.A);
        Assert.Equal(["Two"], clicks);
    }
}
