/*
 * Follows typed names from the roster field to the player list, the stored file and the visible
 * labels, which must all agree. One test enters whole series of names and compares the numbering;
 * the other exceeds the length limit by typing or pasting and watches the notice through
 * RosterNoticeTests.
 */
using Sipwheel.Game.Content;
using Sipwheel.Game.Screens.Roster;
using Sipwheel.Platform.Controls;
using Sipwheel.Tests.Harness;
using static Sipwheel.Tests.Roster.RosterTests;

namespace Sipwheel.Tests.Roster;

/// <summary>What becomes of a typed name: cut to the limit with a word, numbered when it repeats, shown as typed.</summary>
public class RosterNameTests
{
    private const string Cut = "Long name shortened";

    private static GameHarness Offline() => GameHarness.Against(GameHarness.UnreachableUrl());

    private static string[] Shown(GameHarness h) => Entries(h).Select(e => e.Find("Text")!.Get<Label>()!.PlainText).ToArray();

    /// <summary>
    /// Typed names, then the names kept. Repeats are found without regard to case or outer spaces,
    /// so \"ana \" after \"Ana\" becomes \"ana 2\". A number already taken is passed over: with
    /// \"Ana 2\" present the next repeat is \"Ana 3\". A name of 24 letters gives up its last two
    /// for \" 2\" and stays at 24. Markup is kept as plain characters.
    /// </summary>
    public static TheoryData<string[], string[]> Repeats => new()
    {
        { ["Ana", "Ana", "Ana"], ["Ana", "Ana 2", "Ana 3"] },
        { ["Ana", "ana ", "ANA"], ["Ana", "ana 2", "ANA 3"] },
        { ["Ana 2", "Ana", "Ana"], ["Ana 2", "Ana", "Ana 3"] },
        { ["Ana", "Bo", "Ana", "Bo"], ["Ana", "Bo", "Ana 2", "Bo 2"] },
        { ["Alexandrina Konstantinov", "Alexandrina Konstantinov"], ["Alexandrina Konstantinov", "Alexandrina Konstantin 2"] },
        { ["<b>Ann</b>", "<b>Ann</b>", "[b]Zed[/b] &amp;"], ["<b>Ann</b>", "<b>Ann</b> 2", "[b]Zed[/b] &amp;"] },
    };

    [Theory]
    [MemberData(nameof(Repeats))]
    public async Task A_repeated_name_is_numbered_and_every_name_shows_as_typed(string[] typed, string[] kept)
    {
        await using var h = Offline();
        OpenRoster(h);
        foreach (var name in typed) h.Host.TypeInto(Field, name);

        Assert.Equal(kept, h.State.Players.Select(p => p.Name));
        Assert.Equal(kept, JsonHelper.ReadStoredArray<Player>(RosterFile(h)).Select(p => p.Name));
        Assert.Equal(kept, Shown(h));
        // Numbering is silent, even where letters were dropped to make room for the number.
        Assert.False(RosterNoticeTests.Shown(h));
    }

    [Theory]
    [InlineData("type")]
    [InlineData("paste")]
    public async Task A_name_over_the_limit_is_cut_and_the_card_says_so(string how)
    {
        const string Long = "Maximiliana Wolkenstein-Rabe";
        var limit = Long[..RosterScreen.NameLimit];
        await using var h = Offline();
        OpenRoster(h);
        // Fills the field exactly to the limit without Enter, so the text stays there for the next
        // step.
        h.Host.TypeInto(Field, Long[..RosterScreen.NameLimit], pressEnter: false);
        h.Host.RunFrames(1);
        Assert.False(RosterNoticeTests.Shown(h), "a name right at the limit is not cut");

        if (how == "type") h.Host.Type(Long[RosterScreen.NameLimit..]);
        else
        {
            // Emptied first, so the pasted text is too long by itself and not because of what the
            // field held.
            h.Host.Find(Field).Get<TextField>()!.Text = "";
            h.Host.Paste(Long);
        }
        h.Host.RunFrames(1);

        Assert.Equal(limit, h.Host.TextOf(Field));
        Assert.True(RosterNoticeTests.Shown(h));
        Assert.Equal(Cut, h.Host.TextOf(RosterNoticeTests.Notice + "/Text"));
        h.Host.PressKey(Platform.Input.Key.Enter);
        Assert.Equal(limit, Assert.Single(h.State.Players).Name);
    }
}
