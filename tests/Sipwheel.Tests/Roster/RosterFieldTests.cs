/*
 * Drives the roster screen's name field through a harness pointed at an unreachable server, so no
 * test depends on a reply. Each test opens the roster, types through the host as a player would,
 * then compares the field, the keyboard focus and the player list in harness state. The first test
 * also checks the stored file and the visible rows, which must agree with that list.
 */
using Sipwheel.Game.Content;
using Sipwheel.Game.Screens;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Input;
using Sipwheel.Tests.Harness;
using static Sipwheel.Tests.Roster.RosterTests;

namespace Sipwheel.Tests.Roster;

/// <summary>The name field: what adds a name, and where the keyboard goes.</summary>
public class RosterFieldTests
{
    private static GameHarness Offline() => GameHarness.Against(GameHarness.UnreachableUrl());

    private static TextField NameField(GameHarness h) => h.Host.Find(Field).Get<TextField>()!;

    [Fact]
    public async Task A_delete_while_typing_keeps_the_keyboard_and_the_text_for_the_next_name()
    {
        await using var h = Offline();
        OpenRoster(h);
        h.Host.TypeInto(Field, "Ann");
        h.Host.Type("Ben");
        h.Host.PressKey(Key.Enter);
        h.Host.Type("Cle");

        // Ben is at index 1; his id has to be read before the tap removes him from the list.
        h.Host.Tap(Container + "/" + h.State.Players[1].UniqueId + "/DeleteButton");
        Assert.True(NameField(h).IsFocused);
        Assert.Equal("Cle", h.Host.TextOf(Field));
        h.Host.Type("o");
        h.Host.PressKey(Key.Enter);

        // Enter on a filled field adds the name and must not start the game, although two players
        // would be enough.
        Assert.Equal(ScreenNames.Player, h.Engine.CurrentScreen);
        Assert.Equal(new[] { "Ann", "Cleo" }, h.State.Players.Select(p => p.Name));
        Assert.Equal(new[] { "Ann", "Cleo" }, JsonHelper.ReadStoredArray<Player>(RosterFile(h)).Select(p => p.Name));
        Assert.Equal(new[] { "Ann", "Cleo" }, Entries(h).Select(e => e.Find("Text")!.Get<Label>()!.PlainText));
    }

    [Theory]
    [InlineData("Safe/Title")]
    [InlineData("avatar")]
    [InlineData("escape")]
    public async Task Text_in_the_field_is_not_added_when_the_field_loses_the_keyboard(string how)
    {
        await using var h = Offline();
        OpenRoster(h);
        h.Host.TypeInto(Field, "Ann");
        h.Host.Type("Tess");

        // For the title case the argument is itself the path to tap; the avatar's path holds an id
        // known only at run time, so a keyword stands for it.
        if (how == "escape") h.Host.PressKey(Key.Escape);
        else h.Host.Tap(how == "avatar" ? Container + "/" + h.State.Players[0].UniqueId + "/AvatarButton" : how);
        h.Host.RunFrames(1);

        Assert.False(NameField(h).IsFocused);
        Assert.Equal("Ann", Assert.Single(h.State.Players).Name);
        Assert.Equal("Tess", h.Host.TextOf(Field));
        // Enter or the add button adds it afterwards.
        h.Host.PressKey(Key.Escape);
        h.Host.Tap("Safe/PanelPlayerList/AddButton");
        Assert.Equal(new[] { "Ann", "Tess" }, h.State.Players.Select(p => p.Name));
    }
}
