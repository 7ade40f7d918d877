/*
 * Drives buttons, text fields, scroll areas and labels through a headless host, as a user would.
 * Each test builds its element tree in a factory, runs frames so that the tree is laid out, then
 * sends input or changes state and checks what the controls report. Variables captured by the
 * factory carry controls and recorded clicks out to the assertions. ButtonAt and Field build the
 * parts that several tests need, and SwitchableLocalization stands in for the translations.
 */
using System.Numerics;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Input;
using Sipwheel.Platform.Rendering;

namespace Sipwheel.Platform.Tests.Engine;

public class ControlTests
{
    /// <summary>
    /// Builds a 300 by 150 button with a picture behind it and returns the element, so that callers
    /// can go on to hide it or fetch its Button.
    /// </summary>
    private static Element ButtonAt(Element parent, string name, float x, float y, Action onClick)
    {
        var e = parent.Child(name);
        e.Rect.Place(Anchor.TopLeft, 300, 150).Move(x, y);
        e.Add(new Image(Color.White, 20));
        e.Add(new Button()).AddListener(onClick);
        return e;
    }

    [Fact]
    public void Tap_clicks_a_button_and_removed_handlers_no_longer_fire()
    {
        var clicks = 0;
        var host = TestKit.WithScreen(() =>
        {
            var root = new Element("Root");
            ButtonAt(root, "Play", 100, 100, () => clicks++);
            return root;
        });
        host.RunFrames(1);
        host.Tap("Root/Play");
        Assert.Equal(1, clicks);
        // The button itself stays on the screen, so the second tap goes to the same place and only
        // the missing listener keeps the count at 1.
        host.Find("Root/Play").Get<Button>()!.RemoveAllListeners();
        host.Tap("Root/Play");
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Hidden_covered_and_disabled_buttons_cannot_be_tapped()
    {
        var clicks = new List<string>();
        var host = TestKit.WithScreen(() =>
        {
            var root = new Element("Root");
            ButtonAt(root, "Hidden", 0, 0, () => clicks.Add("hidden")).SetActive(false);
            ButtonAt(root, "Covered", 0, 400, () => clicks.Add("covered"));
            // Added after the button, so it lies above it. Its span from 350 to 650 contains the
            // button's 400 to 550 but not the disabled button at 800, which therefore fails for
            // its own reason only.
            var cover = root.Child("Cover");
            cover.Rect.Place(Anchor.TopLeft, 1080, 300).Move(0, 350);
            cover.Add(new Image(Color.Black));
            cover.BlocksTaps = true;
            ButtonAt(root, "Disabled", 0, 800, () => clicks.Add("disabled")).Get<Button>()!.Interactable = false;
            return root;
        });
        host.RunFrames(1);
        Assert.False(host.IsTappable("Root/Hidden"));
        Assert.False(host.IsTappable("Root/Covered"));
        Assert.False(host.IsTappable("Root/Disabled"));
        // Real taps confirm what IsTappable said: neither the cover nor the disabled state lets a
        // click through.
        host.Tap("Root/Covered");
        host.Tap("Root/Disabled");
        Assert.Empty(clicks);
    }

    [Fact]
    public void Press_then_release_outside_is_no_click()
    {
        var clicks = 0;
        var host = TestKit.WithScreen(() =>
        {
            var root = new Element("Root");
            ButtonAt(root, "B", 0, 0, () => clicks++);
            return root;
        });
        host.RunFrames(1);
        // Presses inside the button, which fills 300 by 150 from the corner, and releases far
        // outside it.
        host.Drag(new Vector2(50, 50), new Vector2(900, 1500));
        Assert.Equal(0, clicks);
    }

    /// <summary>
    /// Builds a focusable field limited to 12 characters, plus a button elsewhere that can take the
    /// focus away. The list receives each text handed to OnEndEdit. The field is assigned inside
    /// the factory, so the returned tf relies on WithScreen having built the screen before it
    /// returns.
    /// </summary>
    private static (Sipwheel.Platform.Headless.HeadlessHost, TextField, List<string>) Field()
    {
        var ended = new List<string>();
        TextField? tf = null;
        var host = TestKit.WithScreen(() =>
        {
            var root = new Element("Root");
            var f = root.Child("Name");
            f.Rect.Place(Anchor.TopLeft, 800, 150);
            f.Add(new Image(Color.White));
            var text = f.Child("Text");
            text.Rect.Stretch(20, 0, 20, 0);
            var label = text.Add(new Label("", 60));
            tf = f.Add(new TextField { TextLabel = label, CharacterLimit = 12 });
            tf.OnEndEdit(s => ended.Add(s));
            ButtonAt(root, "Elsewhere", 0, 1000, () => { });
            return root;
        });
        host.RunFrames(1);
        return (host, tf!, ended);
    }

    [Fact]
    public void End_of_editing_fires_on_enter_and_on_focus_loss()
    {
        var (host, tf, ended) = Field();
        // One call covers tapping, typing and ending the edit: afterwards the text has been
        // reported once and the focus is gone.
        host.TypeInto("Root/Name", "Zoë Łukasz");
        Assert.Equal(["Zoë Łukasz"], ended);
        Assert.False(tf.IsFocused);

        // Editing resumes with the old text, and "!" makes 11 characters, still under the limit of
        // 12. Here no Enter is pressed, so the second report can come only from the tap elsewhere.
        host.Tap("Root/Name");
        host.Type("!");
        host.Tap("Root/Elsewhere");
        Assert.Equal(["Zoë Łukasz", "Zoë Łukasz!"], ended);
    }

    [Fact]
    public void Typing_handles_unicode_backspace_paste_and_the_character_limit()
    {
        var (host, tf, _) = Field();
        host.Tap("Root/Name");
        host.Type("Ψ Дима");
        host.PressKey(Key.Backspace);
        Assert.Equal("Ψ Дим", tf.Text);
        // Five characters are present and the paste brings 12, so only seven fit: the emoji, "ab",
        // the space made from the newline, and "cde". string.Length would give 13, because the
        // emoji takes two chars, hence the count by text elements.
        host.Paste("\U0001F600ab\ncdefghij");
        // The emoji counts as one character, the newline becomes a space, and the limit holds.
        Assert.Equal(12, new System.Globalization.StringInfo(tf.Text).LengthInTextElements);
        Assert.StartsWith("Ψ Дим\U0001F600ab c", tf.Text);
        host.PressKey(Key.Backspace);
        Assert.Equal(11, new System.Globalization.StringInfo(tf.Text).LengthInTextElements);
        // The label must show the edited text, not a stale one.
        Assert.Equal(tf.Text, tf.TextLabel!.PlainText);
    }

    [Fact]
    public void Typed_markup_is_shown_as_typed()
    {
        var (host, tf, _) = Field();
        host.Tap("Root/Name");
        host.Type("<b>Bo</b>");
        Assert.Equal("<b>Bo</b>", tf.TextLabel!.PlainText);
        // Single also proves that the tags didn't split the text into differently styled runs.
        Assert.Equal("<b>Bo</b>", tf.TextLabel.Laid.Runs.Single().Text);
    }

    [Fact]
    public void Scroll_area_clips_taps_and_scrolls_with_wheel_and_drag()
    {
        var clicks = new List<int>();
        var host = TestKit.WithScreen(() =>
        {
            var root = new Element("Root");
            var view = root.Child("Scroll");
            view.Rect.Place(Anchor.TopLeft, 1080, 600);
            var content = view.Child("Content");
            content.Add(new VerticalStack { Spacing = 10, FitHeight = true });
            for (var i = 0; i < 20; i++)
            {
                var row = content.Child("Row" + i);
                row.Add(new LayoutSize { Height = 150 });
                row.Add(new Image(Color.White));
                // A for loop has one variable for all its turns, so a handler capturing i would
                // report 20 whichever row was clicked. The copy keeps each row's own number.
                var n = i;
                row.Add(new Button()).AddListener(() => clicks.Add(n));
            }
            view.Add(new ScrollArea { Content = content });
            return root;
        });
        host.RunFrames(2);
        // Rows repeat every 160 units, 150 of height and 10 of spacing: Row0 starts at 0, Row10 at
        // 1600, and the view is 600 high.
        Assert.True(host.IsTappable("Root/Scroll/Content/Row0"));
        Assert.False(host.IsTappable("Root/Scroll/Content/Row10")); // below the viewport: clipped
        var area = host.Find("Root/Scroll").Get<ScrollArea>()!;
        // Twenty rows and 19 gaps make 3190; less the 600 of the view, 2590 is left to scroll. The
        // last argument is a number of decimal places.
        Assert.Equal(20 * 150 + 19 * 10 - 600, area.MaxOffset, 1);

        // Far more than the content needs, so this also checks that the offset stops at MaxOffset.
        host.Wheel(new Vector2(500, 300), -100);
        host.RunFrames(1);
        Assert.Equal(area.MaxOffset, area.Offset, 1);
        Assert.True(host.IsTappable("Root/Scroll/Content/Row19"));

        // Pulls the content 400 down, back towards the start. The check asks for at least 300 of
        // that, so the offset must end at 2290 or less.
        host.Drag(new Vector2(500, 100), new Vector2(500, 500));
        host.RunFrames(1);
        Assert.InRange(area.Offset, 0, area.MaxOffset - 300);
        Assert.Empty(clicks); // a drag is not a tap
    }

    [Fact]
    public void Label_layout_is_cached_until_text_or_box_changes()
    {
        Label? label = null;
        Label? stacked = null;
        var host = TestKit.WithScreen(() =>
        {
            var root = new Element("Root");
            var e = root.Child("L");
            e.Rect.Place(Anchor.TopLeft, 600, 400);
            label = e.Add(new Label("<b>Hello</b> there, this is a <size=150%>long</size> line that wraps", 48) { ShrinkToFit = true });
            // A label measured by its stack and then drawn: both layouts stay cached.
            var stack = root.Child("Stack");
            stack.Rect.Place(Anchor.TopLeft, 600, 100).Move(0, 500);
            stack.Add(new VerticalStack { FitHeight = true });
            stacked = stack.Child("S").Add(new Label("wrapped text inside a fitting stack", 40) { FitHeightInStack = true });
            return root;
        });
        host.RunFrames(3);
        // The counts after three frames serve as the baseline. Only differences are checked, so
        // the number of layouts needed to settle may change freely.
        var n = label!.LayoutCount;
        var ns = stacked!.LayoutCount;
        host.RunFrames(10);
        Assert.Equal(n, label.LayoutCount);
        Assert.Equal(ns, stacked.LayoutCount);
        // New text costs exactly one more layout.
        label.Text = "Other";
        host.RunFrames(1);
        Assert.Equal(n + 1, label.LayoutCount);
        // Narrows the box from 600 to 500. Two frames follow but only one layout is added, so the
        // second frame must reuse the first one's result.
        label.Element.Rect.SizeDelta = new Vector2(500, 400);
        host.RunFrames(2);
        Assert.Equal(n + 2, label.LayoutCount);
    }

    [Fact]
    public void Localized_label_follows_the_language()
    {
        var loc = new SwitchableLocalization();
        // Built directly, not with TestKit, so that the test can hand in its own localization and
        // switch it later.
        var host = new Sipwheel.Platform.Headless.HeadlessHost(Sipwheel.Platform.Headless.HeadlessHost.MemoryServices(loc));
        host.Engine.Screens.Register("S", _ =>
        {
            var root = new Element("Root");
            var e = root.Child("Title");
            e.Add(new Label());
            e.Add(new LocalizedLabel { Term = "Menu/Play" });
            return root;
        });
        host.Engine.LoadScreen("S");
        host.RunFrames(1);
        Assert.Equal("Play", host.TextOf("Root/Title"));
        // The setter raises LanguageChanged; the label has to show the new word within the next
        // frame without the screen being loaded again.
        loc.CurrentLanguage = "French";
        host.RunFrames(1);
        Assert.Equal("Jouer", host.TextOf("Root/Title"));
    }

    /// <summary>
    /// Answers every term with the same word per language, so the test depends on the language
    /// alone. The setter stores the value before raising the event, so a handler that reads back
    /// already sees the new language.
    /// </summary>
    private sealed class SwitchableLocalization : Sipwheel.Platform.Localisation.ILocalization
    {
        private string _lang = "English";
        public IReadOnlyList<string> Languages => ["English", "French"];
        public string CurrentLanguage { get => _lang; set { _lang = value; LanguageChanged?.Invoke(); } }
        public string GetTranslation(string term) => GetTranslation(term, _lang);
        public string GetTranslation(string term, string language) => language == "French" ? "Jouer" : "Play";
        public bool HasTerm(string term) => true;
        public event Action? LanguageChanged;
    }
}
