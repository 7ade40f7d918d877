/*
 * Puts the own-challenge editor, its list, the notification banner and the pack screen's notice
 * into portrait and landscape windows and checks that they stay readable, inside the canvas and
 * tappable. The editor tests start from EditorOpen, type through OwnList, and use TypedTextInView
 * after typing or a turn; what Save stored is compared at the end. After a new window size a few
 * frames run before anything is measured, since the layout has to follow first. The tests share
 * the GameService of their collection, so they do not run in parallel with the others in it.
 */
using System.Numerics;
using Sipwheel.Game.Content;
using Sipwheel.Game.Engagement;
using Sipwheel.Game.OwnChallenges;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Hosting;
using Sipwheel.Platform.Rendering;
using Sipwheel.Tests.Game;
using Sipwheel.Tests.Harness;
using Sipwheel.Tests.OwnChallenges;

namespace Sipwheel.Tests.Layout;

/// <summary>
/// The own-challenge editor and the notification banner in both window shapes and through a change of shape
/// while they show: what a player types stays in view with the keyboard, and every button stays where a tap
/// reaches it.
/// </summary>
[Collection(GameServiceCollection.Name)]
public class OwnEditorAndBannerShapeTests(GameService service)
{
    /// <summary>
    /// One portrait window and two landscape ones of different size, so a test can change the shape
    /// or only the size.
    /// </summary>
    private static readonly Vector2 Phone = new(540, 960), Laptop = new(1280, 720), Television = new(1920, 1080);

    // As long as the field takes, with both player placeholders and words that wrap over many lines.
    private const string LongText = "{Player1} and {Player2} swap seats, tell each other the funniest thing that happened to them this year, " +
                                    "then both take {sips} sips of water while the whole group counts slowly to ten and sings along loudly";

    /// <summary>
    /// Sets the window size before entering the roster, so the editor opens in that shape and is
    /// not turned into it. The caller takes over the table in the result's T and must dispose it.
    /// </summary>
    private static async Task<OwnList> EditorOpen(GameService service, Vector2 window)
    {
        var t = GameTable.Start(service);
        t.H.Engine.SetWindowSize(window);
        t.EnterRoster("Ann", "Bob");
        var own = new OwnList(t, service);
        own.Open();
        t.Tap(OwnList.Add);
        Assert.True(own.EditorOpen);
        await Task.CompletedTask;
        return own;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(540, 960)]
    public async Task The_editor_keeps_its_field_Save_and_Discard_in_the_window_and_the_typed_text_in_view(int width, int height)
    {
        var own = await EditorOpen(service, new Vector2(width, height));
        await using var _ = own.T;
        // Guards the sample text itself: if it outgrew the field's limit, the comparisons below
        // would fail for a reason that has nothing to do with layout.
        Assert.True(LongText.Length <= OwnChallengeLayout.FieldLimit);
        own.Type(LongText);
        own.T.H.Host.RunFrames(2);

        // Compared before the view is checked, so a text cut short cannot pass by being easy to
        // fit.
        Assert.Equal(LongText, own.FieldText);
        TypedTextInView(own);
        foreach (var path in new[] { OwnList.Discard, OwnList.Save })
        {
            Assert.True(Inside(own.T.H.Engine, own.T.H.Host.Find(path).Rect.WorldRect), $"{path} lies inside the window");
            Assert.True(own.T.H.Host.IsTappable(path), $"a tap reaches {path}");
        }

        // Save at its centre stores the text as typed, the players in bold.
        own.T.Tap(OwnList.Save);
        // The list is read only once the save has settled; the editor must be gone and exactly one
        // entry stored.
        own.Settle();
        Assert.False(own.EditorOpen);
        Assert.Equal(OwnList.Bold(LongText), Assert.Single(own.Stored()).Content);
    }

    [Fact]
    public async Task A_change_of_shape_while_typing_keeps_the_text_and_the_keyboard()
    {
        var own = await EditorOpen(service, Phone);
        await using var _ = own.T;
        own.Type("{Player1} toasts");
        // Kept beside the field as the expected text. It grows with each pass: "{Player1} toasts
        // the host" after the laptop, "{Player1} toasts the host twice" back on the phone.
        var typed = "{Player1} toasts";
        // The editor opened on the phone, so both steps turn the window: first to landscape, then
        // back to portrait.
        foreach (var (window, more) in new[] { (Laptop, " the host"), (Phone, " twice") })
        {
            own.T.H.Engine.SetWindowSize(window);
            own.T.H.Host.RunFrames(3);
            Assert.Equal(typed, own.FieldText);
            // Also asserts that the field still holds the keyboard, which the typing below relies
            // on.
            TypedTextInView(own);
            // Typing goes on where it was, without a tap on the field.
            own.Type(more);
            typed += more;
            Assert.Equal(typed, own.FieldText);
        }

        own.T.Tap(OwnList.Save);
        own.Settle();
        Assert.Equal(OwnList.Bold(typed), Assert.Single(own.Stored()).Content);
    }

    [Fact]
    public async Task Through_a_change_of_shape_each_entry_takes_the_height_of_its_text_at_its_new_width()
    {
        var t = GameTable.Start(service);
        await using var _ = t;
        t.H.Engine.SetWindowSize(Phone);
        t.EnterRoster("Ann", "Bob");
        var own = new OwnList(t, service);
        own.Open();
        // One short and one long entry: the first tries the minimum height, the second the height
        // that follows from wrapping.
        own.Write("Cheers");
        own.Write(LongText);
        // The list was filled on the phone, so each step changes the orientation, and the column
        // width with it.
        foreach (var window in new[] { Television, Phone, Laptop })
        {
            t.H.Engine.SetWindowSize(window);
            t.H.Host.RunFrames(3);
            var entries = own.Entries;
            Assert.Equal(2, entries.Count);
            foreach (var entry in entries)
            {
                var label = entry.Find<Label>("Text")!;
                // The expected height is worked out anew from the label's present width, plus 30
                // for the space around the text. A text 100 high asks for 130, and EntryMinHeight
                // applies if that is larger. An entry that kept its height from the old width
                // fails here.
                var text = label.PreferredHeight(label.Element.Rect.Size.X)!.Value + 30;
                Assert.Equal(Math.Max(text, OwnChallengeOverlay.EntryMinHeight), entry.Rect.Size.Y, 1);
                Assert.True(label.Laid.Height <= label.Element.Rect.Size.Y + 1, $"the text of entry {entry.Name} fits it at {window}");
            }
            // Two columns side by side in landscape, one in portrait.
            var (first, second) = (entries[0].Rect.WorldRect, entries[1].Rect.WorldRect);
            // Must hold both ways: at 1920 x 1080 the second entry starts right of the first one's
            // edge, at 540 x 960 it must not.
            Assert.Equal(window.X > window.Y, second.X > first.Right);
        }
    }

    /// <summary>
    /// False gives the plain notice with only Close, true the question with three answer buttons.
    /// </summary>
    public static TheoryData<bool> BannerKinds => new() { false, true };

    [Theory]
    [MemberData(nameof(BannerKinds))]
    public async Task The_banner_stays_on_screen_through_a_change_of_shape_with_its_buttons_tappable(bool withButtons)
    {
        await using var h = GameHarness.Against(GameHarness.UnreachableUrl());
        h.Engine.SetWindowSize(Phone);
        var buttons = new[] { new PushButton("yes", "Sure", "yes"), new PushButton("later", "Later", "later"), new PushButton("never", "Never", "never") };
        var message = withButtons
            ? new PushMessage("m1", "Enjoying the game?", "Tell us what you think of it.", null, buttons, true)
            : new PushMessage("n1", "Tonight's new pack", "A fresh pack of party challenges is in.", null, [], false);
        // Collects what the banner's callback reports, so the test can tell no answer, one answer
        // and several apart.
        var answers = new List<PushButton?>();
        NotificationBanner.Show(h.Engine, message, null, answers.Add);
        h.Host.RunFrames(3);
        // The names a tap must reach: "Button_yes", "Button_later", "Button_never" and "Close"
        // with buttons, otherwise "Close" alone.
        var names = withButtons ? buttons.Select(b => "Button_" + b.Id).Append("Close").ToArray() : ["Close"];

        // Landscape, a landscape of another size, and portrait again.
        foreach (var window in new[] { Television, new Vector2(1280, 800), Phone, Laptop })
        {
            h.Engine.SetWindowSize(window);
            h.Host.RunFrames(3);
            var banner = h.Host.Find(NotificationBannerLayout.Name + "/Panel");
            Assert.True(Inside(h.Engine, banner.Rect.WorldRect), $"the banner lies inside the window at {window}");
            // Limited to the banner's panel, so buttons of the screen behind it are not counted
            // against it.
            Assert.Empty(ButtonLayoutCheck.Problems(h.Engine, banner));
            foreach (var name in names)
                Assert.True(h.Host.IsTappable(NotificationBannerLayout.Name + "/Panel/" + (name == "Close" ? name : "Buttons/" + name)), $"a tap reaches {name} at {window}");
            // Neither the turn nor the checks may answer or dismiss the banner.
            Assert.Empty(answers);
        }

        // The answer is the button tapped, after all the moves.
        h.Host.Tap(NotificationBannerLayout.Name + "/Panel/" + (withButtons ? "Buttons/Button_later" : "Title"));
        var answer = Assert.Single(answers);
        Assert.Equal(withButtons ? "later" : "", answer!.Id);
        Assert.Null(h.Host.FindOrNull(NotificationBannerLayout.Name));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public async Task The_notice_the_game_leaves_on_the_pack_screen_reads_whole_inside_the_window_and_goes_on_a_tap(int width, int height)
    {
        var t = GameTable.Start(service);
        await using var _ = t;
        t.H.Engine.SetWindowSize(new Vector2(width, height));
        // Set before the roster is entered, because entering it leads to the screen that shows the
        // pending notice.
        t.H.State.PendingNotice = "Game/NoChallenge";
        t.EnterRoster("Ann", "Bob");
        var notice = t.H.Host.Find(Sipwheel.Game.Notices.GameNotice.Name);
        Assert.True(Inside(t.H.Engine, notice.Rect.WorldRect));
        var landscape = t.H.Engine.Shape == WindowShape.Landscape;
        // The smallest readable size is asked for only in landscape; in portrait the limit passed
        // is 0.
        Assert.Empty(TextLayoutCheck.Problems(t.H.Engine, notice, landscape ? WindowShapeTests.ReadablePixels : 0));
        // In landscape a readable width, not the window's.
        if (landscape) Assert.True(notice.Rect.WorldRect.Width < t.H.Engine.CanvasSize.X * 0.75f);
        // The tap goes to the notice itself: it needs no button to be dismissed.
        t.H.Host.Tap(notice);
        Assert.Null(t.H.Host.FindOrNull(Sipwheel.Game.Notices.GameNotice.Name));
    }

    /// <summary>The field has the keyboard and shows the whole text in its box, drawn in a readable size, inside the window.</summary>
    private static void TypedTextInView(OwnList own)
    {
        var engine = own.T.H.Engine;
        var field = own.T.H.Host.Find(OwnList.Field);
        // Compares the very field object, so a field built anew without the keyboard fails.
        Assert.Same(field.Get<TextField>(), engine.FocusedField);
        var label = field.Find<Label>("Text")!;
        Assert.True(label.Element.ActiveInHierarchy);
        var box = label.Element.Rect;
        // Compares the size of the laid-out text with its box, allowing one unit for rounding; a
        // text that wraps into more lines than the box holds fails by its height.
        Assert.True(label.Laid.Width <= box.Size.X + 1 && label.Laid.Height <= box.Size.Y + 1,
            $"the typed text needs {label.Laid.Width:0} x {label.Laid.Height:0} in a box of {box.Size.X:0} x {box.Size.Y:0}");
        Assert.True(Inside(engine, box.WorldRect), "the typed text lies inside the window");
        Assert.True(field.Rect.WorldRect.Contains(box.WorldRect), "the typed text lies inside its field");
        // Nothing over the field: a tap in its middle reaches it.
        Assert.True(own.T.H.Host.IsTappable(OwnList.Field), "a tap reaches the field");
        // Run sizes are in canvas units, so Scale turns them into window pixels: size 40 at scale
        // 0.5 is drawn 20 pixels high. The smallest run decides, and 0.01 covers rounding.
        if (engine.Shape == WindowShape.Landscape)
            Assert.True(label.Laid.Runs.Min(r => r.Size) * engine.Scale >= WindowShapeTests.ReadablePixels - 0.01f, "the typed text reads from across the room");
    }

    /// <summary>
    /// Measured against the canvas, with half a unit of slack on each side: a left edge at -0.4
    /// passes, one at -0.6 does not.
    /// </summary>
    private static bool Inside(Engine engine, RectF r) =>
        r.X >= -0.5f && r.Y >= -0.5f && r.Right <= engine.CanvasSize.X + 0.5f && r.Bottom <= engine.CanvasSize.Y + 0.5f;
}
