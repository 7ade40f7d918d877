/*
 * Exercises renaming in a player's own row, on the roster screen and in the in-game panel. Rename
 * does the tapping, clearing and typing for both, and checks that the edit field opens with the
 * old name and closes again. The tests then compare the player list, the stored file and the
 * labels, and check that the field for new names has the keyboard back.
 */
using Sipwheel.Game.Content;
using Sipwheel.Game.Screens.Roster;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Input;
using Sipwheel.Tests.Harness;
using static Sipwheel.Tests.Roster.RosterTests;

namespace Sipwheel.Tests.Roster;

/// <summary>A tap on a player's name edits it in its row; Enter keeps the new name, Escape the old one.</summary>
public class RosterRenameTests
{
    private const string Long = "Maximiliana Wolkenstein-Rabe";

    private static GameHarness Offline() => GameHarness.Against(GameHarness.UnreachableUrl());

    /// <summary>
    /// Reads the labels' plain text, so a name that holds markup is compared as the characters a
    /// player sees.
    /// </summary>
    private static string[] Shown(GameHarness h, string container) => Entries(h, container).Select(e => e.Find("Text")!.Get<Label>()!.PlainText).ToArray();

    /// <summary>Taps the name of player n, clears what its field holds, types the new name and presses the key.</summary>
    private static void Rename(GameHarness h, string container, int n, string typed, Key key)
    {
        // The path uses the player's id, which stays the same while the name changes.
        var row = container + "/" + h.State.Players[n].UniqueId;
        h.Host.Tap(row + "/Text");
        var edit = h.Host.Find(row + "/NameEdit").Get<TextField>()!;
        Assert.True(edit.IsFocused);
        // The field must open with the current name; the clearing loop below then starts from
        // known text.
        Assert.Equal(h.State.Players[n].Name, edit.Text);
        while (edit.Text.Length > 0) h.Host.PressKey(Key.Backspace);
        h.Host.Type(typed);
        h.Host.RunFrames(1);
        h.Host.PressKey(key);
        h.Host.RunFrames(1);
        Assert.False(h.Host.Find(row + "/NameEdit").ActiveSelf);
    }

    /// <summary>
    /// Typed text, key, name kept and whether the notice about a cut appears, all for Ben in the
    /// second row. Empty or blank text keeps \"Ben\". \"ann \" is trimmed, repeats Ann and becomes
    /// \"ann 2\", while \"BEN\" gets no number because a player's own name is no repeat.
    /// </summary>
    public static TheoryData<string, Key, string, bool> Cases => new()
    {
        { "Bea", Key.Enter, "Bea", false },
        { "Bea", Key.Escape, "Ben", false },
        { "", Key.Enter, "Ben", false },
        { "   ", Key.Enter, "Ben", false },
        { "ann ", Key.Enter, "ann 2", false },
        { "BEN", Key.Enter, "BEN", false },
        { "<b>Bo</b> &amp;", Key.Enter, "<b>Bo</b> &amp;", false },
        { Long, Key.Enter, Long[..RosterScreen.NameLimit], true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_tap_on_a_name_renames_the_player_and_the_name_field_keeps_its_text(string typed, Key key, string kept, bool cut)
    {
        await using var h = Offline();
        OpenRoster(h);
        foreach (var name in new[] { "Ann", "Ben", "Cy" }) h.Host.TypeInto(Field, name);
        // Left in the field without Enter, to show that the rename neither adds nor clears it.
        h.Host.Type("Zo");

        Rename(h, Container, 1, typed, key);

        var names = new[] { "Ann", kept, "Cy" };
        Assert.Equal(names, h.State.Players.Select(p => p.Name));
        Assert.Equal(names, JsonHelper.ReadStoredArray<Player>(RosterFile(h)).Select(p => p.Name));
        Assert.Equal(names, Shown(h, Container));
        Assert.Equal(cut, RosterNoticeTests.Shown(h));
        // The name field has the keyboard back, with what was typed in it, and nothing was added.
        Assert.True(h.Host.Find(Field).Get<TextField>()!.IsFocused);
        Assert.Equal("Zo", h.Host.TextOf(Field));
        h.Host.PressKey(Key.Enter);
        Assert.Equal(names.Append("Zo"), h.State.Players.Select(p => p.Name));
    }

    [Fact]
    public async Task A_tap_elsewhere_keeps_the_old_name()
    {
        await using var h = Offline();
        OpenRoster(h);
        foreach (var name in new[] { "Ann", "Ben" }) h.Host.TypeInto(Field, name);
        h.Host.Tap(Container + "/" + h.State.Players[0].UniqueId + "/Text");
        h.Host.Type("ie");
        // The tap on the title takes the keyboard from the edit field, which must drop \"Annie\"
        // just as Escape would.
        h.Host.Tap("Safe/Title");

        Assert.Equal(new[] { "Ann", "Ben" }, h.State.Players.Select(p => p.Name));
        Assert.Equal(new[] { "Ann", "Ben" }, Shown(h, Container));
        Assert.Equal(new[] { "Ann", "Ben" }, JsonHelper.ReadStoredArray<Player>(RosterFile(h)).Select(p => p.Name));
    }

    [Fact]
    public async Task In_the_game_panel_a_rename_is_saved_and_escape_keeps_the_old_name_and_the_panel_open()
    {
        // Hides the container of the same name imported from RosterTests, so the rows are looked
        // up in the panel.
        const string Container = InGameRosterTests.Container;
        await using var h = Offline();
        InGameRosterTests.Open(h, "Ann", "Bob", "Cy");
        h.Host.Tap(InGameRosterTests.Edit);
        h.Host.RunSeconds(0.7);

        // \"Ann\" is taken by the first player, so Cy becomes \"Ann 2\"; the Escape on the next
        // line then leaves Bob as he was.
        Rename(h, Container, 2, "Ann", Key.Enter);
        Rename(h, Container, 1, "Bea", Key.Escape);

        Assert.Equal(new[] { "Ann", "Bob", "Ann 2" }, h.State.Players.Select(p => p.Name));
        Assert.Equal(new[] { "Ann", "Bob", "Ann 2" }, JsonHelper.ReadStoredArray<Player>(RosterFile(h)).Select(p => p.Name));
        Assert.Equal(new[] { "Ann", "Bob", "Ann 2" }, Shown(h, Container));
        // Escape must end the rename alone and not close the panel along with it.
        Assert.True(h.Host.Find(InGameRosterTests.Background).ActiveSelf);
        Assert.True(h.Host.Find(InGameRosterTests.Field).Get<TextField>()!.IsFocused);
    }
}
