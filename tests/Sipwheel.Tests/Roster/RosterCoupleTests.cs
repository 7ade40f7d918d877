/*
 * Tests the heart buttons that pair two players, on the roster screen and on the in-game panel.
 * The first heart tapped makes its player the one choosing, the second completes the couple, and a
 * heart of an existing couple ends it. The tests compare the marks in memory, the marks in the
 * roster file and the partner line under each name. The helpers find an entry by a player's place
 * in the current roster, so the same index can mean someone else after a removal.
 */
using Sipwheel.Game.Content;
using Sipwheel.Game.Screens.Roster;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Input;
using Sipwheel.Tests.Harness;
using static Sipwheel.Tests.Roster.RosterTests;

namespace Sipwheel.Tests.Roster;

/// <summary>The hearts of the roster mark couples: by tap and by keyboard, on the roster screen and the in-game panel.</summary>
public class RosterCoupleTests
{
    private const string Notice = RosterNoticeTests.Notice;

    private static GameHarness Offline() => GameHarness.Against(GameHarness.UnreachableUrl());

    /// <summary>
    /// The index is turned into an id at the time of the call, so call it again after the roster
    /// changes instead of keeping the path.
    /// </summary>
    private static string Heart(GameHarness h, int index, string container = Container) =>
        container + "/" + h.State.Players[index].UniqueId + "/CoupleButton";

    private static string? PartnerLine(GameHarness h, int index, string container = Container)
    {
        // The line is looked up in the entry even for a player with no partner, where it is
        // hidden; null stands for hidden.
        var line = h.Host.Find(container + "/" + h.State.Players[index].UniqueId + "/CoupleText");
        return line.ActiveInHierarchy ? line.Require<Label>().PlainText : null;
    }

    /// <summary>
    /// Gives one text per player from the file, such as "Ann&gt;" and Cy's id when they are a
    /// couple, or "Ben&gt;" for no mark.
    /// </summary>
    private static string[] StoredCouples(GameHarness h) =>
        JsonHelper.FromJson<JsonHelper.Wrapper<Player>>(RosterFile(h))!.Array!.Select(p => p.Name + ">" + (p.CoupleWith ?? "")).ToArray();

    private static void AddPlayers(GameHarness h, params string[] names)
    {
        foreach (var name in names) h.Host.TypeInto(Field, name);
    }

    /// <summary>Where a label's text is drawn, top and bottom, in reference units.</summary>
    private static (float Top, float Bottom) Drawn(Element e)
    {
        var label = e.Require<Label>();
        var runs = label.Laid.Runs;
        var r = e.Rect.WorldRect;
        var s = e.Rect.WorldScale.Y;
        // Run positions are in the label's own units, so they are scaled and moved to where the
        // label stands. With the label at 100, scale 0.5 and one run at 10 of size 40, the text
        // goes from 105 to 125. A label with no runs makes Min throw, so use it only on shown
        // text.
        return (r.Y + runs.Min(x => x.Y) * s, r.Y + runs.Max(x => x.Y + x.Size) * s);
    }

    [Theory]
    [InlineData(1280, 720, 0)]
    [InlineData(1280, 720, 2)]
    [InlineData(540, 960, 2)]
    public async Task A_couples_name_and_partner_line_stay_apart_at_every_text_size(int width, int height, int textSize)
    {
        await using var h = Offline();
        new Sipwheel.Game.Settings.PlayerSettings(h.Prefs) { TextSize = textSize }.Apply(h.Engine);
        h.Engine.SetWindowSize(new System.Numerics.Vector2(width, height));
        OpenRoster(h);
        AddPlayers(h, "Annabelle", "Ben");
        h.Host.Tap(Heart(h, 0));
        h.Host.Tap(Heart(h, 1));
        // Through a change of shape and back, as a window resized mid-game.
        h.Engine.SetWindowSize(new System.Numerics.Vector2(height, width));
        // Width and height are swapped for two frames, so the entries have to be laid out for the
        // other shape and then back again.
        h.Host.RunFrames(2);
        h.Engine.SetWindowSize(new System.Numerics.Vector2(width, height));
        h.Host.RunFrames(2);
        // Lays out once more so that the rectangles read below are up to date.
        h.Engine.LayoutAll();

        var entry = Container + "/" + h.State.Players[0].UniqueId;
        var name = Drawn(h.Host.Find(entry + "/Text"));
        var partner = Drawn(h.Host.Find(entry + "/CoupleText"));
        // One unit of overlap is let through as rounding.
        Assert.True(name.Bottom <= partner.Top + 1, $"the name ends at {name.Bottom}, the partner line starts at {partner.Top}");
        // Ended, the name has its whole row again.
        h.Host.Tap(Heart(h, 0));
        h.Engine.LayoutAll();
        // The name's box shrinks to make room for the partner line, so with the couple ended it
        // must be as tall as the entry again, to one decimal place.
        Assert.Equal(h.Host.Find(entry).Rect.WorldRect.Height, h.Host.Find(entry + "/Text").Rect.WorldRect.Height, 1);
    }

    [Fact]
    public async Task Two_hearts_make_a_couple_that_is_saved_shown_on_both_and_ended_by_a_third_tap()
    {
        await using var h = Offline();
        OpenRoster(h);
        AddPlayers(h, "Ann", "Ben", "Cy");
        var ids = h.State.Players.Select(p => p.UniqueId).ToArray();

        h.Host.Tap(Heart(h, 0));
        Assert.Same(h.State.Players[0], h.Engine.FindControllers<RosterScreen>().Single().ChoosingPartner);
        Assert.Equal("Ann: now tap your partner's heart", h.Host.TextOf(Notice + "/Text"));
        // One heart alone is only a choice in progress and makes no couple yet.
        Assert.False(Couples.AnyCouple(h.State.Players));

        h.Host.Tap(Heart(h, 2));
        Assert.Same(h.State.Players[2], Couples.PartnerOf(h.State.Players, h.State.Players[0]));
        // Both sides carry the other's id; Ben, between them in the list, has no mark.
        Assert.Equal(["Ann>" + ids[2], "Ben>", "Cy>" + ids[0]], StoredCouples(h));
        Assert.Equal("Couple with Cy", PartnerLine(h, 0));
        Assert.Equal("Couple with Ann", PartnerLine(h, 2));
        Assert.Null(PartnerLine(h, 1));
        Assert.False(RosterNoticeTests.Shown(h));

        // A tap on either heart of a couple ends it.
        h.Host.Tap(Heart(h, 2));
        Assert.False(Couples.AnyCouple(h.State.Players));
        Assert.Equal(["Ann>", "Ben>", "Cy>"], StoredCouples(h));
        Assert.Null(PartnerLine(h, 0));
        // The tap that ends a couple must not also start a new choice for the player tapped.
        Assert.Null(h.Engine.FindControllers<RosterScreen>().Single().ChoosingPartner);
    }

    [Fact]
    public async Task Removing_one_of_a_couple_ends_it_and_undo_brings_it_back()
    {
        await using var h = Offline();
        OpenRoster(h);
        AddPlayers(h, "Ann", "Ben", "Cy");
        h.Host.Tap(Heart(h, 0));
        h.Host.Tap(Heart(h, 1));
        // Kept as an object, since Ben moves from index 1 to 0 once Ann is removed.
        var ben = h.State.Players[1];

        h.Host.Tap(Container + "/" + h.State.Players[0].UniqueId + "/DeleteButton");
        Assert.Null(ben.CoupleWith);
        Assert.False(Couples.AnyCouple(h.State.Players));
        Assert.Equal(["Ben>", "Cy>"], StoredCouples(h));
        // Index 0 is Ben by now, and his line about Ann has to be gone.
        Assert.Null(PartnerLine(h, 0));

        h.Host.Tap(Notice + "/UndoButton");
        // Ann is back in first place, and her partner is the same Ben object as before, not a new
        // one with his name.
        Assert.Same(ben, Couples.PartnerOf(h.State.Players, h.State.Players[0]));
        Assert.Equal("Couple with Ben", PartnerLine(h, 0));
        Assert.Equal("Couple with Ann", PartnerLine(h, 1));
    }

    [Fact]
    public async Task The_keyboard_reaches_every_heart_and_marks_a_couple_with_Space()
    {
        await using var h = Offline();
        OpenRoster(h);
        AddPlayers(h, "Ann", "Ben");
        // The elements are looked up once and used after the first press too, so the entries must
        // not be rebuilt when a heart is pressed.
        var hearts = new[] { h.Host.Find(Heart(h, 0)), h.Host.Find(Heart(h, 1)) };
        Assert.All(hearts, heart => Assert.Contains(heart, h.Engine.FocusOrder()));

        foreach (var heart in hearts)
        {
            // Goes on from wherever the focus is and stops after 20 Tabs, leaving the assert below
            // to report a heart that was not reached.
            for (var i = 0; i < 20 && h.Engine.KeyboardFocus != heart; i++) h.Host.PressKey(Key.Tab);
            Assert.Same(heart, h.Engine.KeyboardFocus);
            h.Host.PressKey(Key.Space);
        }
        Assert.Same(h.State.Players[1], Couples.PartnerOf(h.State.Players, h.State.Players[0]));
    }

    [Fact]
    public async Task The_in_game_panel_marks_couples_and_its_removal_ends_one()
    {
        await using var h = Offline();
        // Three players, because the panel refuses a delete that would leave only one.
        InGameRosterTests.Open(h, "Ann", "Ben", "Cy");
        h.Host.Tap(InGameRosterTests.Edit);
        // Waits out the slide with a little to spare, as the hearts can't be tapped while the
        // panel is closed.
        h.Host.RunSeconds(RosterScreen.PanelSeconds + 0.2f);

        h.Host.Tap(Heart(h, 1, InGameRosterTests.Container));
        h.Host.Tap(Heart(h, 2, InGameRosterTests.Container));
        Assert.Equal("Couple with Cy", PartnerLine(h, 1, InGameRosterTests.Container));
        Assert.Same(h.State.Players[2], Couples.PartnerOf(h.State.Players, h.State.Players[1]));

        // Taken before the delete, which moves Cy from index 2 to 1.
        var cy = h.State.Players[2];
        h.Host.Tap(InGameRosterTests.Container + "/" + h.State.Players[1].UniqueId + "/DeleteButton");
        Assert.Null(cy.CoupleWith);
    }
}
