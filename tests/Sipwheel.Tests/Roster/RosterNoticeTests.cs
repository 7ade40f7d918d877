/*
 * Checks that a refused start of the game is explained in the roster card, and that the
 * explanation goes away by itself. The path and the visibility check are shared with the other
 * roster tests.
 */
using Sipwheel.Game.Content;
using Sipwheel.Game.Screens;
using Sipwheel.Platform.Input;
using Sipwheel.Tests.Harness;
using static Sipwheel.Tests.Roster.RosterTests;

namespace Sipwheel.Tests.Roster;

/// <summary>The short notice in the roster card that says why something did not happen as tapped.</summary>
public class RosterNoticeTests
{
    internal const string Notice = "Safe/PanelPlayerList/RosterNotice";

    private static GameHarness Offline() => GameHarness.Against(GameHarness.UnreachableUrl());

    /// <summary>
    /// Asks about the whole hierarchy, so a notice under a hidden parent counts as not shown;
    /// callers may pass another notice's path.
    /// </summary>
    internal static bool Shown(GameHarness h, string notice = Notice) => h.Host.Find(notice).ActiveInHierarchy;

    [Theory]
    [InlineData(0, "play")]
    [InlineData(1, "play")]
    [InlineData(1, "enter")]
    public async Task Play_with_fewer_than_two_players_says_why_for_a_moment(int players, string how)
    {
        await using var h = Offline();
        OpenRoster(h);
        for (var i = 0; i < players; i++) h.Host.TypeInto(Field, "P" + i);
        Assert.False(Shown(h));

        if (how == "play") h.Host.Tap("Safe/btnPlay");
        else h.Host.PressKey(Key.Enter);
        h.Host.RunFrames(1);

        Assert.Equal(ScreenNames.Player, h.Engine.CurrentScreen);
        Assert.True(Shown(h));
        Assert.Equal("Add at least two players to play", h.Host.TextOf(Notice + "/Text"));
        h.Host.RunSeconds(5);
        Assert.False(Shown(h));
    }
}
