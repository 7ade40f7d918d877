using Sipwheel.Game.Screens;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Input;

namespace Sipwheel.Tests.Game;

[Collection(GameServiceCollection.Name)]
public class KeyboardTests(GameService service)
{
    [Fact]
    public async Task A_whole_evening_plays_without_a_mouse()
    {
        await using var t = GameTable.Start(service, tipSeen: false);
        var h = t.H.Host;
        t.SelectPacks(2);

        // The name field has the keyboard from the start; Enter on it empty is Play, which needs two players.
        h.Type("Ann");
        h.PressKey(Key.Enter);
        h.PressKey(Key.Enter);
        h.RunFrames(2);
        Assert.Equal(ScreenNames.Player, t.H.Engine.CurrentScreen);
        t.EnterRoster("Bob");
        Assert.Equal(new[] { "Ann", "Bob" }, t.H.State.Players.Select(p => p.Name));

        t.EnterGame();
        t.RunToTurn(1);
        t.Press(Key.Space);
        h.RunUntil(() => h.FindOrNull("TipsLike") != null, GameTable.Limit, "the tip shows");
        t.Press(Key.Enter);
        t.RunToTurn(2);

        t.Press(Key.Up);
        t.RunToTurn(3, limit: 3);
        t.Press(Key.Down);
        t.RunToTurn(4, limit: 3);
        Assert.Equal(1, t.H.Prefs.GetInt("ChallengeLiked"));
        Assert.Equal(1, t.H.Prefs.GetInt("ChallengeDislike"));
        // Up and Down act only while the panel is shown: once per challenge (here turn 4's).
        t.Press(Key.Down);
        t.Press(Key.Down);
        Assert.Equal(2, t.H.Prefs.GetInt("ChallengeDislike"));

        t.Press(Key.Escape);
        h.RunFrames(3);
        Assert.True(h.Find("EndGame/Prompt").ActiveInHierarchy, "asked");
        // The focus ring sat on a game button, now under the prompt: Enter is the prompt's.
        t.Press(Key.Enter);
        h.RunFrames(3);
        Assert.True(h.Find("EndGame/Recap").ActiveInHierarchy, "recap");
        t.Press(Key.Escape);
        h.RunUntil(() => t.H.Engine.CurrentScreen == ScreenNames.Level, GameTable.Limit, "back to the packs");
        h.RunSeconds(0.7);
        t.Press(Key.Escape);
        h.RunUntil(() => t.H.Engine.CurrentScreen == ScreenNames.Player, GameTable.Limit, "back to the roster");
    }

    [Fact]
    public async Task After_the_players_panel_closes_with_Escape_Space_deals_again_and_the_game_is_not_asked_to_end()
    {
        await using var t = GameTable.Start(service);
        var h = t.H.Host;
        t.Open([2], "Ann", "Bob");
        t.RunToTurn(1);
        h.Tap("editPlayerListButton");
        h.RunSeconds(0.7);
        Assert.True(h.Find("InGameRoster/backgroundButton").ActiveSelf, "the panel is open");
        // Bob taps out by the keyboard, as a host does from the panel.
        for (var i = 0; i < 40 && !(h.Engine.KeyboardFocus?.Name == "TapOutToggle" && h.Engine.KeyboardFocus.Parent?.Name == t.H.State.Players[1].UniqueId); i++) t.Press(Key.Tab);
        t.Press(Key.Enter);
        Assert.True(t.H.State.Comfort.TappedOut(t.H.State.Players[1]));

        t.Press(Key.Escape);
        h.RunSeconds(0.7);
        Assert.False(h.Find("InGameRoster/backgroundButton").ActiveSelf, "the panel closed");
        Assert.False(h.FindOrNull("EndGame/Prompt")?.ActiveInHierarchy == true, "the Escape was the panel's");
        t.Press(Key.Space);
        t.RunToTurn(2, limit: 10);
        // The Space was the game's, not the toggle's, which the ring sat on when the panel shrank away.
        Assert.True(t.H.State.Comfort.TappedOut(t.H.State.Players[1]));
    }

    [Fact]
    public async Task Space_passes_the_like_tip_that_Space_brought_up()
    {
        await using var t = GameTable.Start(service, tipSeen: false);
        var h = t.H.Host;
        t.Open([2], "Ann", "Bob");
        t.RunToTurn(1);

        t.Press(Key.Space);
        h.RunUntil(() => h.FindOrNull("TipsLike") != null, GameTable.Limit, "the tip shows");
        h.RunFrames(2);
        Assert.NotNull(h.FindOrNull("TipsLike"));
        Assert.Equal(1, t.Game.Turn);

        // As Enter does: the tip goes and the next turn is dealt.
        t.Press(Key.Space);
        t.RunToTurn(2, limit: 10);
        Assert.Null(h.FindOrNull("TipsLike"));
    }

    [Fact]
    public async Task The_team_name_panel_keeps_the_keyboard_until_both_teams_are_named()
    {
        await using var t = GameTable.Start(service);
        var h = t.H.Host;
        t.Open([3], "Ann", "Bob", "Cleo", "Dan");
        h.RunUntil(() => h.Find("TeamFightName").ActiveSelf, GameTable.Limit, "the team names are asked");
        var first = h.Find("TeamFightName/background/fieldTeamName1").Get<TextField>()!;
        var second = h.Find("TeamFightName/background/fieldTeamName2").Get<TextField>()!;
        void Step(Action act, TextField? focused)
        {
            act();
            h.RunFrames(2);
            Assert.Same(focused, t.H.Engine.FocusedField);
            Assert.Equal(0, t.Game.Turn);
        }

        Assert.Same(first, t.H.Engine.FocusedField);
        // Enter on an empty field stays on it; Tab goes from one field to the other.
        Step(() => h.PressKey(Key.Enter), first);
        Step(() => h.PressKey(Key.Tab), second);
        Step(() => h.PressKey(Key.Enter), second);
        // A name in the second field only: Enter goes to the first, which is still empty.
        Step(() => h.Type("Blue"), second);
        Step(() => h.PressKey(Key.Enter), first);
        Step(() => h.Type("Red"), first);
        Step(() => h.PressKey(Key.Enter), second);
        // A tap beside the fields takes the keyboard away; Tab gives it back.
        Step(() => h.Tap("TeamFightName/background/Title"), null);
        Step(() => h.PressKey(Key.Tab), first);
        Step(() => h.PressKey(Key.Tab), second);

        h.PressKey(Key.Enter);
        t.RunToTurn(1);
        Assert.False(h.Find("TeamFightName").ActiveSelf);
        Assert.Equal(("Red", "Blue"), (t.H.State.TeamName1, t.H.State.TeamName2));
    }
}
