using Sipwheel.Game.Screens;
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
        h.RunUntil(() => t.H.Engine.CurrentScreen == ScreenNames.Level, GameTable.Limit, "back to the packs");
        h.RunSeconds(0.7);
        t.Press(Key.Escape);
        h.RunUntil(() => t.H.Engine.CurrentScreen == ScreenNames.Player, GameTable.Limit, "back to the roster");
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
}
