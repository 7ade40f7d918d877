/*
 * Plays short two-player games through the real screens and checks how a game is ended: the
 * prompt, the recap and the two ways out of it. Each test starts its own table on the shared
 * service, opens one pack, plays to a known turn and then asks to leave. Input is followed by a
 * few frames or a wait on a condition, because the screens change only as the host runs.
 */
using Sipwheel.Game.Screens;
using Sipwheel.Game.Screens.Game;
using Sipwheel.Platform.Input;

namespace Sipwheel.Tests.Game;

[Collection(GameServiceCollection.Name)]
public class EndingTests(GameService service)
{
    private const string Prompt = "EndGame/Prompt", Recap = "EndGame/Recap";

    // Four turns: a like on turn 1, a dislike on turn 2; returns the liked and the disliked card's text.
    private static (string Liked, string Disliked) PlayFourTurns(GameTable t)
    {
        // Each card's text is read before the key press, since the verdict itself deals the next
        // turn and replaces it. Turn 3 gets no verdict, so only there is MoveOn needed.
        t.RunToTurn(1);
        var liked = t.Shown;
        t.Press(Key.Up);
        t.RunToTurn(2, limit: 10);
        var disliked = t.Shown;
        t.Press(Key.Down);
        t.RunToTurn(3, limit: 10);
        t.MoveOn();
        t.RunToTurn(4);
        return (liked, disliked);
    }

    [Fact]
    public async Task Back_asks_and_Escape_keeps_the_turn()
    {
        await using var t = GameTable.Start(service);
        var h = t.H.Host;
        t.Open([2], "Ann", "Bob");
        t.RunToTurn(1);
        var shown = t.Shown;

        foreach (var ask in new Action[] { () => t.Press(Key.Escape), () => t.Tap(GameTable.Close) })
        {
            ask();
            h.RunFrames(2);
            Assert.True(h.Find(Prompt).ActiveInHierarchy);
            Assert.Equal(ScreenNames.Game, t.H.Engine.CurrentScreen);
            // The second Escape answers the prompt with "keep playing". The whole EndGame element
            // must be gone, so the next way of asking starts from the same state.
            t.Press(Key.Escape);
            h.RunFrames(2);
            Assert.Null(h.FindOrNull("EndGame"));
            Assert.Equal(1, t.Game.Turn);
            Assert.Equal(shown, t.Shown);
        }
    }

    [Fact]
    public async Task Ending_shows_the_recap_and_Play_again_starts_a_new_game_with_the_same_group()
    {
        await using var t = GameTable.Start(service);
        var h = t.H.Host;
        t.Open([2], "Ann", "Bob");
        var (liked, disliked) = PlayFourTurns(t);
        // Copied into a list before the restart, so the later comparison does not read the new
        // game's roster twice.
        var players = t.H.State.Players.Select(p => p.Name).ToList();

        t.Press(Key.Escape);
        h.RunFrames(2);
        t.Press(Key.Enter);
        h.RunFrames(2);
        Assert.True(h.Find(Recap).ActiveInHierarchy);
        var recap = t.Game.Ending!.RecapShown.Split('\n');
        Assert.Equal("Turns played: 4", recap[0]);
        // A card for everyone is nobody's turn; each player's line is there, in the roster's order.
        Assert.Equal(["Ann", "Bob"], recap.Skip(1).Take(2).Select(l => l.Split(':')[0]));
        // The number is the second word of a line such as "Ann: 2 turns". With one card for
        // everyone among the four turns, the sum is 3, hence a range.
        Assert.True(recap.Skip(1).Take(2).Sum(l => int.Parse(l.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture)) is > 0 and <= 4);
        Assert.Equal("Favourite card: " + liked, recap[3]);
        Assert.Equal("Most disliked: " + disliked, recap[4]);
        Assert.DoesNotContain(recap, l => l.Contains("sip", StringComparison.OrdinalIgnoreCase) && !liked.Contains("sip") && !disliked.Contains("sip"));

        var old = t.Game;
        h.Tap(Recap + "/PlayAgainButton");
        // The old game is on the same screen, so only a different instance proves that a new one
        // has opened.
        h.RunUntil(() => t.GameOrNull is { } g && !ReferenceEquals(g, old), GameTable.Limit, "a new game");
        Assert.Equal(ScreenNames.Game, t.H.Engine.CurrentScreen);
        Assert.Equal(players, t.H.State.Players.Select(p => p.Name));
        t.RunToTurn(1);
        Assert.Equal(2, t.Game.CurrentCategory?.CategoryId ?? 2);
    }

    [Fact]
    public async Task Done_goes_back_to_the_packs()
    {
        await using var t = GameTable.Start(service);
        var h = t.H.Host;
        t.Open([2], "Ann", "Bob");
        // The loop starts at 2 because turn 1 is already shown: each pass leaves turn n - 1 and
        // waits for turn n.
        t.RunToTurn(1);
        // Up to the first turn of one player: cards for everyone are nobody's turn.
        for (var n = 2; n < 20 && Sipwheel.Game.Content.ChallengeText.IsAllPlayers(t.Game.MainPlayer!); n++)
        {
            t.MoveOn();
            t.RunToTurn(n);
        }
        var player = t.Game.MainPlayer!.Name;
        t.Press(Key.Escape);
        h.RunFrames(2);
        h.Tap(Prompt + "/EndButton");
        h.RunFrames(2);
        // No verdict this game: the recap names no card.
        var lines = t.Game.Ending!.RecapShown.Split('\n');
        Assert.Equal(3, lines.Length);
        // One turn reads as one.
        Assert.Equal(new[] { "Ann", "Bob" }.Select(p => p == player ? p + ": 1 turn" : p + ": 0 turns"), lines.Skip(1));
        t.Press(Key.Escape);
        h.RunUntil(() => t.H.Engine.CurrentScreen == ScreenNames.Level, GameTable.Limit, "back to the packs");
    }
}
