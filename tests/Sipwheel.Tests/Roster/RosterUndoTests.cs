/*
 * Checks the undo offered after a player is deleted, on the full roster screen and in the in-game
 * panel. Each test deletes through the row's button, then compares players, rows, saved file and
 * notice before and after Undo is tapped or the offer lapses. Paths and helpers come from the
 * other roster test classes, so the same steps work on either container. Half-typed text and focus
 * are watched too, because deleting and undoing must not disturb them.
 */
using Sipwheel.Game.Content;
using Sipwheel.Game.Screens.Roster;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Input;
using Sipwheel.Tests.Harness;
using static Sipwheel.Tests.Roster.RosterTests;

namespace Sipwheel.Tests.Roster;

/// <summary>A delete can be taken back for a few seconds from the notice, without leaving the name field.</summary>
public class RosterUndoTests
{
    private const string Notice = RosterNoticeTests.Notice;
    private const string Undo = Notice + "/UndoButton";

    private static GameHarness Offline() => GameHarness.Against(GameHarness.UnreachableUrl());

    /// <summary>
    /// Tuples compare by value, so one comparison of two snapshots covers the order, name, id and
    /// avatar of all rows.
    /// </summary>
    private static (string Name, string Id, string Avatar)[] Rows(GameHarness h, string container = Container) =>
        Entries(h, container).Select(e => (e.Find("Text")!.Get<Label>()!.PlainText, e.Name, e.Find("AvatarButton")!.Get<Image>()!.Picture!.Name)).ToArray();

    /// <summary>
    /// Looks up the id when called, so an index refers to the list as it then stands: after Ann is
    /// deleted, index 0 means Ben.
    /// </summary>
    private static void Delete(GameHarness h, int index, string container = Container) =>
        h.Host.Tap(container + "/" + h.State.Players[index].UniqueId + "/DeleteButton");

    [Fact]
    public async Task Undo_puts_the_player_back_in_its_place_and_saves_while_the_typing_goes_on()
    {
        await using var h = Offline();
        OpenRoster(h);
        foreach (var name in new[] { "Ann", "Ben", "Cy" }) h.Host.TypeInto(Field, name);
        // Leaves a half-typed name in the field without Enter; it must survive both the delete and
        // the undo.
        h.Host.Type("De");
        var before = Rows(h);
        var saved = RosterFile(h);

        Delete(h, 1);
        Assert.Equal(new[] { "Ann", "Cy" }, h.State.Players.Select(p => p.Name));
        Assert.Equal(new[] { "Ann", "Cy" }, JsonHelper.ReadStoredArray<Player>(RosterFile(h)).Select(p => p.Name));
        Assert.True(RosterNoticeTests.Shown(h));
        Assert.Equal("Ben removed", h.Host.TextOf(Notice + "/Text"));
        Assert.True(h.Host.IsTappable(Undo));
        Assert.True(h.Host.Find(Field).Get<TextField>()!.IsFocused);

        // Stops one second short of the limit, so the offer must still stand after most of its
        // time has gone.
        h.Host.RunSeconds(RosterScreen.UndoSeconds - 1);
        h.Host.Tap(Undo);

        Assert.Equal(new[] { "Ann", "Ben", "Cy" }, h.State.Players.Select(p => p.Name));
        Assert.Equal(before, Rows(h));
        // Equal file text proves that Ben returned to the middle with his old id and avatar, and
        // was not added anew at the end.
        Assert.Equal(saved, RosterFile(h));
        Assert.False(RosterNoticeTests.Shown(h));
        Assert.True(h.Host.Find(Field).Get<TextField>()!.IsFocused);
        Assert.Equal("De", h.Host.TextOf(Field));
        // Completes the waiting "De" to "Dee", which works only if neither focus nor text was
        // lost.
        h.Host.Type("e");
        h.Host.PressKey(Key.Enter);
        Assert.Equal(new[] { "Ann", "Ben", "Cy", "Dee" }, JsonHelper.ReadStoredArray<Player>(RosterFile(h)).Select(p => p.Name));
    }

    /// <summary>
    /// Ann is deleted first in each case. The first three cases end with no notice, while a second
    /// delete replaces the offer with one for the new player.
    /// </summary>
    [Theory]
    [InlineData("time")]
    [InlineData("add")]
    [InlineData("avatar")]
    [InlineData("delete")]
    public async Task The_undo_goes_after_its_time_or_another_change(string what)
    {
        await using var h = Offline();
        OpenRoster(h);
        foreach (var name in new[] { "Ann", "Ben", "Cy" }) h.Host.TypeInto(Field, name);
        Delete(h, 0);
        Assert.True(h.Host.IsTappable(Undo));

        switch (what)
        {
            case "time": h.Host.RunSeconds(RosterScreen.UndoSeconds + 0.5); break;
            case "add": h.Host.TypeInto(Field, "Dee"); break;
            case "avatar":
                h.Host.Tap(Container + "/" + h.State.Players[0].UniqueId + "/AvatarButton");
                h.Host.Tap(PickerContent + "/Avatar9");
                break;
            case "delete": Delete(h, 0); break;
        }
        var names = h.State.Players.Select(p => p.Name).ToArray();
        var saved = RosterFile(h);

        if (what == "delete")
        {
            // Only the latest delete can be taken back.
            Assert.Equal("Ben removed", h.Host.TextOf(Notice + "/Text"));
            // Undoing now restores Ben and leaves Ann deleted, since the second delete displaced
            // her offer.
            h.Host.Tap(Undo);
            names = h.State.Players.Select(p => p.Name).ToArray();
            saved = RosterFile(h);
            Assert.Equal(new[] { "Ben", "Cy" }, names);
        }
        else Assert.False(RosterNoticeTests.Shown(h));
        Assert.DoesNotContain("Ann", names);
        Assert.False(h.Host.IsTappable(Undo));
        // Waits beyond the limit once more, to show that no late timer changes the players or the
        // file.
        h.Host.RunSeconds(RosterScreen.UndoSeconds + 0.5);
        Assert.Equal(names, h.State.Players.Select(p => p.Name));
        Assert.Equal(saved, RosterFile(h));
    }

    [Fact]
    public async Task In_the_game_panel_undo_restores_the_player_and_two_players_stay_the_least()
    {
        // These local names hide the class constant and the imported one, so the code below
        // addresses the in-game panel and not the full screen.
        const string Container = InGameRosterTests.Container, Undo = InGameRosterTests.Panel + "/RosterNotice/UndoButton";
        await using var h = GameHarness.Against(GameHarness.UnreachableUrl());
        InGameRosterTests.Open(h, "Ann", "Bob", "Cy");
        h.Host.Tap(InGameRosterTests.Edit);
        h.Host.RunSeconds(0.7);
        h.Host.Type("Di");
        var before = Rows(h, Container);

        Delete(h, 0, Container);
        Assert.Equal("Ann removed", h.Host.TextOf(InGameRosterTests.Panel + "/RosterNotice/Text"));
        h.Host.Tap(Undo);
        Assert.Equal(before, Rows(h, Container));
        Assert.Equal(before.Select(r => r.Id), JsonHelper.ReadStoredArray<Player>(RosterFile(h)).Select(p => p.UniqueId));
        Assert.Equal("Di", h.Host.TextOf(InGameRosterTests.Field));
        Assert.True(h.Host.Find(InGameRosterTests.Field).Get<TextField>()!.IsFocused);

        // Removes Cy, leaving Ann and Bob. The next delete, of Bob, would leave one player, so it
        // is refused, and the explanation takes the place of the undo offer for Cy.
        Delete(h, 2, Container);
        Delete(h, 1, Container);
        Assert.Equal(new[] { "Ann", "Bob" }, h.State.Players.Select(p => p.Name));
        Assert.Equal("A game needs at least two players", h.Host.TextOf(InGameRosterTests.Panel + "/RosterNotice/Text"));
        Assert.False(h.Host.IsTappable(Undo));
    }
}
