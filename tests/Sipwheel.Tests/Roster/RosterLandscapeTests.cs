/*
 * Checks how the roster screen and the in-game panel lay themselves out in wide and tall windows,
 * and that a resize loses nothing in progress. Tests set the window size, open the roster with a
 * known list of players, lay everything out and then compare world rectangles. Measurements depend
 * on that order: a rectangle read before the frames and the layout pass describes the former
 * shape. The resize tests hold on to elements found beforehand, so text, focus and open state must
 * live on in those same elements.
 */
using System.Numerics;
using Sipwheel.Game.Content;
using Sipwheel.Game.Screens.Roster;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Input;
using Sipwheel.Platform.Rendering;
using Sipwheel.Tests.Harness;
using Sipwheel.Tests.Layout;
using static Sipwheel.Tests.Roster.RosterTests;

namespace Sipwheel.Tests.Roster;

/// <summary>
/// The roster in a window wider than tall: the names in columns, with the field, add and Play at hand; and the
/// same roster, with what the group is in the middle of, across a resize from one shape to the other.
/// </summary>
public class RosterLandscapeTests
{
    private const string Card = "Safe/PanelPlayerList";
    /// <summary>
    /// The two shapes the resize tests switch between: Phone is taller than wide, Laptop wider than
    /// tall.
    /// </summary>
    private static readonly Vector2 Phone = new(540, 960), Laptop = new(1280, 720);

    private static GameHarness Offline() => GameHarness.Against(GameHarness.UnreachableUrl());

    /// <summary>
    /// Changes the window, gives the screen two frames to respond, then forces a layout so that
    /// rectangles read right after the call belong to the new shape.
    /// </summary>
    private static void Resize(GameHarness h, Vector2 window)
    {
        h.Engine.SetWindowSize(window);
        h.Host.RunFrames(2);
        h.Engine.LayoutAll();
    }

    /// <summary>
    /// Opens the roster with a prepared list. The window size and the saved players come before
    /// OpenRoster, so the screen is first built in the wanted shape with its rows present. The
    /// caller owns the returned harness and disposes of it.
    /// </summary>
    private static GameHarness OpenWith(Vector2 window, int players, string name = "Player")
    {
        var h = Offline();
        h.Engine.SetWindowSize(window);
        // Avatars count from 1 and wrap: with eleven of them, index 10 gets avatar 11 and index 11
        // gets avatar 1 again. Ids must differ, because a row's path is made from its player's id.
        h.State.Players = Enumerable.Range(0, players)
            .Select(i => new Player { Name = name + " " + (i + 1), Avatar = i % RosterScreen.AvatarCount + 1, UniqueId = (4000000000000000000L + i).ToString() })
            .ToList();
        h.State.SavePlayers();
        OpenRoster(h);
        h.Engine.LayoutAll();
        return h;
    }

    /// <summary>
    /// Allows half a unit on each side, so rounding in the layout does not fail an entry that
    /// touches the edge.
    /// </summary>
    private static bool Inside(RectF inner, RectF outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.Right <= outer.Right + 0.5f && inner.Bottom <= outer.Bottom + 0.5f;

    /// <summary>The entries of a card that lie wholly inside its list's viewport.</summary>
    private static List<RectF> WhollyShown(GameHarness h, string card)
    {
        // The viewport is what clips the list, so an entry cut off at its edge is left out of the
        // count.
        var viewport = h.Host.Find(card + "/Scroll View/Viewport").Rect.WorldRect;
        return Entries(h, card + "/Scroll View/Viewport/PlayerContainer").Select(e => e.Rect.WorldRect).Where(r => Inside(r, viewport)).ToList();
    }

    /// <summary>
    /// Canvas units, not window pixels: world rectangles are compared with the canvas size the
    /// engine derives from the window.
    /// </summary>
    private static RectF Canvas(GameHarness h) => new(0, 0, h.Engine.CanvasSize.X, h.Engine.CanvasSize.Y);

    /// <summary>
    /// Both checks are needed: one asks whether a tap would reach the control, the other whether
    /// the whole of it lies in the window.
    /// </summary>
    private static void AssertAtHand(GameHarness h, params string[] paths)
    {
        foreach (var path in paths)
        {
            Assert.True(h.Host.IsTappable(path), $"{path} can be tapped");
            Assert.True(Inside(h.Host.Find(path).Rect.WorldRect, Canvas(h)), $"{path} lies inside the window");
        }
    }

    public static TheoryData<int, int> LandscapeWindows => new()
    {
        { 1280, 720 },  // the laptop
        { 1920, 1080 }, // the television
        { 1366, 768 },
        { 1280, 800 },  // 16:10, a taller canvas
        { 1024, 768 },  // 4:3, taller still
        { 2520, 1080 }, // 21:9: the content keeps to the middle 1920
    };

    [Theory]
    [MemberData(nameof(LandscapeWindows))]
    public async Task Twelve_players_show_ten_at_least_in_two_columns_with_the_field_add_and_Play_at_hand(int width, int height)
    {
        await using var h = OpenWith(new Vector2(width, height), 12);

        var shown = WhollyShown(h, Card);
        // Two of the twelve may be cut off or out of sight, but a partly visible entry does not
        // count towards the ten.
        Assert.True(shown.Count >= 10, $"{shown.Count} entries wholly shown at {width}x{height}");
        // Entries in one column share a left edge, so distinct rounded X values count the columns.
        Assert.True(shown.Select(r => MathF.Round(r.X)).Distinct().Count() >= 2, "the entries stand in two columns at least");
        // An offset of zero shows that the entries were counted at the top of the list, without
        // any scrolling.
        Assert.Equal(0, h.Host.Find(Card + "/Scroll View/Viewport").Require<ScrollArea>().Offset);
        AssertAtHand(h, Field, Card + "/AddButton", "Safe/btnPlay", "Safe/ListBottomButtons/RateUsButton", "Safe/ListBottomButtons/ContactUsButton", "Safe/FlagButton");
        // The header keeps to the top, Play to the bottom, the card between them.
        var (title, card, play) = (h.Host.Find("Safe/Title").Rect.WorldRect, h.Host.Find(Card).Rect.WorldRect, h.Host.Find("Safe/btnPlay").Rect.WorldRect);
        Assert.True(title.Bottom <= card.Y && card.Bottom <= play.Y, $"title {title}, card {card}, Play {play}");
    }

    [Theory]
    [MemberData(nameof(LandscapeWindows))]
    public async Task The_in_game_panel_shows_ten_players_at_least_in_columns_with_its_field_and_Done_at_hand(int width, int height)
    {
        await using var h = Offline();
        h.Engine.SetWindowSize(new Vector2(width, height));
        InGameRosterTests.Open(h, Enumerable.Range(1, 12).Select(i => "Player " + i).ToArray());
        h.Host.Tap(InGameRosterTests.Edit);
        // The panel opens over time after the tap; measured too early, its entries would not yet
        // be at their final size and place.
        h.Host.RunSeconds(0.7);
        h.Engine.LayoutAll();

        var shown = WhollyShown(h, InGameRosterTests.Panel);
        Assert.True(shown.Count >= 10, $"{shown.Count} entries wholly shown at {width}x{height}");
        Assert.True(shown.Select(r => MathF.Round(r.X)).Distinct().Count() >= 2, "the entries stand in two columns at least");
        AssertAtHand(h, InGameRosterTests.Field, InGameRosterTests.Panel + "/AddButton", InGameRosterTests.Panel + "/ValidButton");
        Assert.True(Inside(h.Host.Find(InGameRosterTests.Panel).Rect.WorldRect, Canvas(h)));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    public async Task The_avatar_picker_shows_all_eleven_without_scrolling(int width, int height)
    {
        await using var h = OpenWith(new Vector2(width, height), 3);
        h.Host.Tap(Container + "/" + h.State.Players[0].UniqueId + "/AvatarButton");
        h.Engine.LayoutAll();

        var scroll = h.Host.Find(PickerContent).Parent!;
        // The content's parent is both scroll area and viewport. A largest offset of zero means
        // that there is nothing to scroll to.
        Assert.Equal(0, scroll.Require<ScrollArea>().MaxOffset);
        var viewport = scroll.Rect.WorldRect;
        for (var n = 1; n <= RosterScreen.AvatarCount; n++)
        {
            var avatar = PickerContent + "/Avatar" + n;
            Assert.True(Inside(h.Host.Find(avatar).Rect.WorldRect, viewport), $"avatar {n} lies inside the grid");
            Assert.True(h.Host.IsTappable(avatar), $"avatar {n} can be tapped");
        }
        Assert.True(Inside(h.Host.Find(Picker + "/Background").Rect.WorldRect, Canvas(h)));

        h.Host.Tap(PickerContent + "/Avatar7");
        // Player 0 began with avatar 1 (0 % 11 + 1), so a 7 here can only come from the tap.
        Assert.Equal(7, h.State.Players[0].Avatar);
    }

    [Fact]
    public async Task Typing_names_in_landscape_scrolls_each_new_entry_into_view()
    {
        await using var h = OpenWith(Laptop, 0);
        // Read once, before the loop, since the window keeps its size and only the rows move
        // inside the viewport.
        var viewport = h.Host.Find(Card + "/Scroll View/Viewport").Rect.WorldRect;
        for (var i = 1; i <= 15; i++)
        {
            // No tap on the field comes first: it must have the keyboard when the roster opens and
            // keep it after every Enter.
            h.Host.Type("P" + i);
            h.Host.PressKey(Key.Enter);
            h.Host.RunFrames(1);
            h.Engine.LayoutAll();
            // New players go to the end of the list, so the last one is the name just entered.
            var row = h.Host.Find(Container + "/" + h.State.Players[^1].UniqueId).Rect.WorldRect;
            Assert.True(Inside(row, viewport), $"P{i}: row {row} outside the list {viewport}");
        }
        // The list did scroll: the first rows went out of sight.
        Assert.True(h.Host.Find(Card + "/Scroll View/Viewport").Require<ScrollArea>().Offset > 0);
    }

    [Fact]
    public async Task Tab_through_the_columns_reaches_every_entry_and_brings_each_stop_into_view()
    {
        await using var h = OpenWith(Laptop, 16);
        // Kept as an element, with its rectangle read afresh at each stop.
        var viewport = h.Host.Find(Card + "/Scroll View/Viewport");
        var last = h.Host.Find(Container + "/" + h.State.Players[^1].UniqueId);
        // Several stops belong to one entry; the set counts that entry once.
        var reached = new HashSet<Element>();
        // Each entry offers five stops (avatar, name, couple heart, not drinking, delete); a few more lead in from the field.
        for (var i = 0; i < 5 * 16 + 6 && !reached.Contains(last); i++)
        {
            h.Host.PressKey(Key.Tab);
            h.Engine.LayoutAll();
            // A stop counts when its grandparent is the container, which makes its parent the
            // entry. Focus on the field or another control outside the list uses up one of the 86
            // allowed presses and is passed over.
            if (h.Engine.KeyboardFocus is not { } focus || focus.Parent?.Parent != h.Host.Find(Container)) continue;
            reached.Add(focus.Parent);
            Assert.True(Inside(focus.Rect.WorldRect, viewport.Rect.WorldRect), $"{ButtonLayoutCheck.Name(focus)} at {focus.Rect.WorldRect}, outside the list {viewport.Rect.WorldRect}");
        }
        Assert.Contains(last, reached);
        // The walk ends as soon as the last entry is reached, so a count of 16 proves that no
        // entry before it was skipped.
        Assert.Equal(16, reached.Count);
    }

    [Fact]
    public async Task A_half_typed_name_keeps_its_text_and_the_keyboard_across_resizes()
    {
        await using var h = OpenWith(Phone, 2);
        // The same TextField is read after both resizes, so its text and focus have to survive in
        // that object.
        var field = h.Host.Find(Field).Require<TextField>();
        h.Host.Type("Ma");
        var portraitField = h.Host.Find(Field).Rect.WorldRect;

        Resize(h, Laptop);
        // Proves that the resize really laid the field out anew; otherwise the checks on text and
        // focus would show little.
        Assert.NotEqual(portraitField, h.Host.Find(Field).Rect.WorldRect);
        Assert.Equal("Ma", field.Text);
        Assert.True(field.IsFocused);
        // Typing between the resizes shows that keys still arrive in the field, beyond what its
        // focus flag says.
        h.Host.Type("x");

        Resize(h, Phone);
        // Going back must restore the exact portrait rectangle, with nothing left over from
        // landscape.
        Assert.Equal(portraitField, h.Host.Find(Field).Rect.WorldRect);
        Assert.Equal("Max", field.Text);
        Assert.True(field.IsFocused);
        h.Host.PressKey(Key.Enter);
        Assert.Equal(new[] { "Player 1", "Player 2", "Max" }, h.State.Players.Select(p => p.Name));
    }

    [Fact]
    public async Task A_rename_in_progress_goes_on_across_resizes_over_the_name_it_changes()
    {
        await using var h = OpenWith(Phone, 3);
        var row = Container + "/" + h.State.Players[1].UniqueId;
        h.Host.Tap(row + "/Text");
        var edit = h.Host.Find(row + "/NameEdit");
        // Typing adds to the present name, so \"Player 2\" becomes \"Player 2ie\" and not just
        // \"ie\".
        h.Host.Type("ie");

        // The roster opened in the Phone shape, so each of the three steps is a real change of
        // shape, with landscape entered twice.
        foreach (var window in new[] { Laptop, Phone, Laptop })
        {
            Resize(h, window);
            Assert.True(edit.ActiveInHierarchy);
            Assert.True(edit.Require<TextField>().IsFocused);
            Assert.Equal("Player 2ie", edit.Require<TextField>().Text);
            // The field lies over the entry's name, clear of its avatar and delete buttons.
            var (box, entry) = (edit.Rect.WorldRect, h.Host.Find(row).Rect.WorldRect);
            Assert.True(Inside(box, entry), $"the field {box} in its entry {entry} at {window}");
            Assert.True(box.X >= h.Host.Find(row + "/AvatarButton").Rect.WorldRect.Right && box.Right <= h.Host.Find(row + "/DeleteButton").Rect.WorldRect.X);
            // The readable size is asked for in the Laptop window alone; the Phone window passes
            // 0.
            Assert.Empty(TextLayoutCheck.Problems(h.Engine, edit, window == Laptop ? WindowShapeTests.ReadablePixels : 0));
        }
        h.Host.Type("s");
        h.Host.PressKey(Key.Enter);
        // The letters typed before and after the resizes end up in one name, on the player whose
        // row was tapped.
        Assert.Equal("Player 2ies", h.State.Players[1].Name);
        Assert.Equal("Player 2ies", h.Host.TextOf(row + "/Text"));
    }

    [Fact]
    public async Task The_undo_notice_keeps_its_words_clear_of_its_button_in_both_shapes()
    {
        // Names at the letter limit make the longest notice.
        await using var h = OpenWith(Phone, 4, name: new string('W', RosterScreen.NameLimit - 3));
        const string Notice = Card + "/RosterNotice";
        h.Host.Tap(Container + "/" + h.State.Players[0].UniqueId + "/DeleteButton");

        // The first pass keeps the shape the notice appeared in; the later ones cross over in both
        // directions.
        foreach (var window in new[] { Phone, Laptop, Phone, Laptop })
        {
            Resize(h, window);
            var (text, undo) = (h.Host.Find(Notice + "/Text").Rect.WorldRect, h.Host.Find(Notice + "/UndoButton").Rect.WorldRect);
            Assert.True(text.Right <= undo.X, $"the words {text} keep clear of Undo {undo} at {window}");
            Assert.True(Inside(h.Host.Find(Notice).Rect.WorldRect, h.Host.Find(Card).Rect.WorldRect));
            Assert.Empty(TextLayoutCheck.Problems(h.Engine, h.Host.Find(Notice), window == Laptop ? WindowShapeTests.ReadablePixels : 0));
            // Looks at the buttons of the whole screen, since a notice that fits its own words
            // could still disturb its neighbours.
            Assert.Empty(ButtonLayoutCheck.Problems(h.Engine));
        }
        h.Host.Tap(Notice + "/UndoButton");
        // Undo must still bring the deleted player back after the resizes, which makes the count
        // four again.
        Assert.Equal(4, h.State.Players.Count);

        // Another notice, without the undo, takes the pill's whole width again.
        h.Host.Tap(Container + "/" + h.State.Players[0].UniqueId + "/DeleteButton");
        // One letter over the limit brings up the notice about a shortened name in place of the
        // one about the deletion.
        h.Host.Paste(new string('x', RosterScreen.NameLimit + 1));
        h.Host.RunFrames(1);
        Resize(h, Phone);
        Assert.False(h.Host.Find(Notice + "/UndoButton").ActiveSelf);
        var pill = h.Host.Find(Notice).Rect.WorldRect;
        var words = h.Host.Find(Notice + "/Text").Rect.WorldRect;
        // Equal margins left and right, to one decimal, show that no room is still kept for the
        // hidden button.
        Assert.Equal(pill.Right - words.Right, words.X - pill.X, 1);
    }

    [Fact]
    public async Task The_open_in_game_panel_stays_open_in_its_place_across_resizes_and_closes_in_the_new_one()
    {
        await using var h = Offline();
        h.Engine.SetWindowSize(Phone);
        var game = InGameRosterTests.Open(h, "Ann", "Bob", "Cy");
        h.Host.Tap(InGameRosterTests.Edit);
        h.Host.RunSeconds(0.7);
        var panel = h.Host.Find(InGameRosterTests.Panel);
        // Remembered so that the return to portrait can be compared with the exact open position.
        var portraitOpen = panel.Rect.AnchoredPosition;

        Resize(h, Laptop);
        // Full scale shows that the resize left the panel open and did not catch it part of the
        // way.
        Assert.Equal(Vector2.One, panel.Rect.Scale);
        Assert.True(Inside(panel.Rect.WorldRect, Canvas(h)), $"the panel {panel.Rect.WorldRect} inside the window");
        Assert.True(panel.Rect.WorldRect.Width > 1080, "the panel uses the width");
        AssertAtHand(h, InGameRosterTests.Field, InGameRosterTests.Panel + "/ValidButton");

        Resize(h, Phone);
        Assert.Equal(portraitOpen, panel.Rect.AnchoredPosition);
        AssertAtHand(h, InGameRosterTests.Panel + "/ValidButton");

        // Closed while the window turns: the panel ends closed in the new shape, and opens there again.
        Resize(h, Laptop);
        h.Host.Tap(InGameRosterTests.Panel + "/ValidButton");
        // The next resize comes 0.3 seconds after the tap on Done, and the closing then gets
        // another half second to finish.
        h.Host.RunSeconds(0.3);
        Resize(h, Phone);
        h.Host.RunSeconds(0.5);
        // One closing means one refresh of the game; the resize in the middle must not cause a
        // second.
        Assert.Equal(1, game.Refreshes);
        // Scale and position are checked apart, because a resize could put the panel back in its
        // open place even while its scale goes to zero.
        Assert.Equal(Vector2.Zero, panel.Rect.Scale);
        Assert.Equal(RosterScreen.PanelClosedPosition, panel.Rect.AnchoredPosition);
        Assert.True(h.Host.IsTappable(InGameRosterTests.Edit));
        Resize(h, Laptop);
        // Opening once more in the other shape shows that the interrupted closing left the panel
        // usable.
        h.Host.Tap(InGameRosterTests.Edit);
        h.Host.RunSeconds(0.7);
        Assert.True(Inside(panel.Rect.WorldRect, Canvas(h)));
        AssertAtHand(h, InGameRosterTests.Field);
    }
}
