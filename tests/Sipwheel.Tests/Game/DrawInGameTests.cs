/*
 * Plays a two-player game turn by turn to check when the player draw appears and how key presses
 * cut it short. A card for everyone must show at once with no draw; a card for one player must
 * take two presses, the first ending the spin and the second showing the card. The loop stops once
 * both kinds have come twice, or after 30 turns.
 */
using Sipwheel.Game.Content;
using Sipwheel.Game.Screens.Game;
using Sipwheel.Platform.Input;

namespace Sipwheel.Tests.Game;

[Collection(GameServiceCollection.Name)]
public class DrawInGameTests(GameService service)
{
    private const int Truth = 2;

    [Fact]
    public async Task A_card_for_everyone_comes_without_a_draw_and_two_presses_take_a_players_card_past_the_spin()
    {
        await using var t = GameTable.Start(service);
        var h = t.H;
        t.Open([Truth], "Ann", "Bob");
        int forAll = 0, skipped = 0;
        for (var turn = 1; turn <= 30 && (forAll < 2 || skipped < 2); turn++)
        {
            // Either a live draw or a turn no longer pending will do, because waiting for just one
            // of them would time out on the other kind of card.
            h.Host.RunUntil(() => t.GameOrNull is { } g && g.Turn == turn && (PlayerDraw.LiveIn(h.Engine) != null || !g.TurnPending),
                GameTable.Limit, $"turn {turn} starts");
            var game = t.Game;
            if (ChallengeText.IsAllPlayers(game.MainPlayer!))
            {
                Assert.Null(PlayerDraw.LiveIn(h.Engine));
                Assert.False(game.TurnPending, "a card for everyone shows at once");
                forAll++;
            }
            else
            {
                var draw = PlayerDraw.LiveIn(h.Engine)!;
                h.Host.RunFrames(3);
                t.Press(Key.Space);
                Assert.Contains(draw.Element.Children, c => c.Name == "Loosing" && c.ActiveSelf && !c.IsDestroyed);
                Assert.True(game.TurnPending, "the ending shows the players before the card");
                t.Press(Key.Enter);
                h.Host.RunFrames(2);
                Assert.False(game.TurnPending, "the second press shows the card");
                // The second press must not also carry the game on to the next turn.
                Assert.Equal(turn, game.Turn);
                skipped++;
            }
            t.RunToTurn(turn);
            t.MoveOn();
        }
        // Running out of turns also ends the loop, so this fails a run that met too few of either
        // kind.
        Assert.True(forAll >= 2 && skipped >= 2, $"{forAll} cards for everyone, {skipped} draws skipped");
    }
}
