using Sipwheel.Game.Content;
using Sipwheel.Game.Screens.Game;
using Sipwheel.Platform.Input;

namespace Sipwheel.Tests.Game;

[Collection(GameServiceCollection.Name)]
public class PassTests(GameService service)
{
    private const string Pass = "Safe/PassButton";
    private const int Truth = 2, Classics = 1;

    public enum How { Button, Backspace, PadY }

    private static string Disliked(GameTable t) => string.Join(";",
        t.H.State.Categories.Select(c => ChallengeSelection.DislikedKey(c.CategoryId)).Distinct().Where(t.H.Prefs.HasKey).Select(k => k + "=" + t.H.Prefs.GetString(k)));

    private static void DoPass(GameTable t, How how)
    {
        switch (how)
        {
            case How.Button: t.Tap(Pass); break;
            case How.Backspace: t.Press(Key.Backspace); break;
            case How.PadY: t.H.Host.PressPad(PadButton.Y); break;
        }
        t.H.Host.RunFrames(2);
    }

    [Theory]
    [InlineData(How.Button)]
    [InlineData(How.Backspace)]
    [InlineData(How.PadY)]
    public async Task A_pass_deals_the_same_player_another_card_on_the_same_turn_once_a_round(How how)
    {
        await using var t = GameTable.Start(service);
        var h = t.H;
        t.Open([Classics, Truth], "Ann", "Bob", "Cleo");
        // The round as the group sees it: who has had a turn, and who passed in it.
        var hadTurn = new HashSet<string>();
        var passed = new HashSet<string>();
        var passes = 0;
        for (var n = 1; n <= 60 && passes < 4; n++)
        {
            t.RunToTurn(n);
            var game = t.Game;
            var main = game.MainPlayer!;
            // Any card that names a player is their turn, a rule's end and the rating card too; the card that
            // completes a round already belongs to the next one, as its player sees the button.
            if (!ChallengeText.IsAllPlayers(main))
            {
                hadTurn.Add(main.Name);
                if (hadTurn.SetEquals(["Ann", "Bob", "Cleo"]))
                {
                    hadTurn.Clear();
                    passed.Clear();
                }
            }
            var forPlayer = !ChallengeText.IsAllPlayers(main) && game.CurrentCategory != null;
            var mayPass = forPlayer && !passed.Contains(main.Name);
            Assert.Equal(mayPass, h.Host.IsTappable(Pass));

            if (mayPass && (n % 2 == 0 || passed.Count == 0))
            {
                var before = (Card: game.CurrentChallenge, game.SecondPlayer, Text: t.Shown, Served: game.Dealer.ServedCounts.ToList(), Disliked: Disliked(t), Turns: t.TurnLines);
                DoPass(t, how);
                // Another card, at once, for the same player, on the same turn; nothing counted, nothing disliked.
                Assert.False(game.TurnPending);
                Assert.Null(PlayerDraw.LiveIn(h.Engine));
                Assert.NotSame(before.Card, game.CurrentChallenge);
                Assert.NotEqual(before.Text, t.Shown);
                Assert.Same(main, game.MainPlayer);
                Assert.Equal(n, game.Turn);
                Assert.Equal(before.Served, game.Dealer.ServedCounts);
                Assert.Equal(before.Disliked, Disliked(t));
                Assert.Equal(before.Turns, t.TurnLines);
                Assert.Contains(h.Log.Lines, l => l.StartsWith($"Pass on turn {n}: ", StringComparison.Ordinal));
                // Once a round: the button goes and the key does nothing more.
                passed.Add(main.Name);
                passes++;
                Assert.False(h.Host.IsTappable(Pass));
                var shown = t.Shown;
                DoPass(t, how);
                Assert.Equal(shown, t.Shown);
                Assert.Equal(n, game.Turn);
            }
            t.MoveOn();
        }
        // Four passes among three players: one of them passed again in a later round.
        Assert.True(passes >= 4, $"only {passes} passes in 60 turns");
    }

    [Fact]
    public async Task A_pass_right_after_a_like_keeps_the_new_card_on_screen()
    {
        await using var t = GameTable.Start(service);
        var h = t.H;
        t.Open([Truth], "Ann", "Bob");
        var n = RunToPassableCard(t);
        // A like moves on by itself a moment later; the card the pass brought is not the one it moves on from.
        t.Press(Key.Up);
        t.Press(Key.Backspace);
        h.Host.RunFrames(2);
        var passedCard = t.Shown;
        h.Host.RunSeconds(3);
        Assert.Equal(n, t.Game.Turn);
        Assert.Equal(passedCard, t.Shown);
    }

    /// <summary>Plays on until a card its player may pass is on screen; returns its turn.</summary>
    private static int RunToPassableCard(GameTable t)
    {
        for (var n = 1; n <= 20; n++)
        {
            t.RunToTurn(n);
            if (t.H.Host.IsTappable(Pass)) return n;
            t.MoveOn();
        }
        throw new InvalidOperationException("no card named a player in 20 turns");
    }

    [Fact]
    public async Task Pass_is_in_the_focus_order_while_it_shows()
    {
        await using var t = GameTable.Start(service);
        var h = t.H;
        t.Open([Truth], "Ann", "Bob");
        RunToPassableCard(t);
        var order = h.Engine.FocusOrder().Select(e => e.Name).ToList();
        Assert.Contains("PassButton", order);
        // In reading order along the footer: Pass left of Next.
        Assert.True(order.IndexOf("PassButton") < order.IndexOf("NextQuestionButton"), string.Join(", ", order));
    }
}
