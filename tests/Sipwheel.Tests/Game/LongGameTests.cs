/*
 * Plays 300 turns on the real game screen and compares each with a small model held in local
 * variables: cards disliked, own challenges seen, rules still running, and whether a rule's end
 * took an own challenge's place. Each pass of the loop runs to turn n, checks the card on screen,
 * updates the model, and leaves the turn by a control picked from n. A card with a countdown goes
 * through PlayTheTimer first, which may leave the countdown closed, untouched or paused, and the
 * loop has to move on from all of these. Totals over the evening are checked at the end.
 */
using Sipwheel.Game.Content;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Input;

namespace Sipwheel.Tests.Game;

/// <summary>A long evening: 300 turns with every kind of turn and every control, checked after each turn.</summary>
[Collection(GameServiceCollection.Name)]
public class LongGameTests(GameService service)
{
    private static readonly string[] Own = ["Our own: {Player1} sings a song", "Our own: everyone toasts the host", "Our own: {Player1} and {Player2} swap seats"];

    /// <summary>
    /// Pack 3 is played alone because the test treats that selection as a team fight, with team
    /// names to type and no player draw for its cards.
    /// </summary>
    public static TheoryData<string, int[]> Selections => new()
    {
        { "team fight", [3] },
        { "every other pack", [0, 1, 2, 4, 5, 6, 7, 8, 9] },
    };

    [Theory]
    [MemberData(nameof(Selections))]
    public async Task Three_hundred_turns_keep_every_rule_of_the_turn_loop(string selection, int[] packs)
    {
        await using var t = GameTable.Start(service);
        var host = t.H.Host;
        // A coarse frame step keeps the number of frames for 300 turns down.
        host.FrameDelta = 0.1f;
        t.SelectPacks(packs);
        t.EnterRoster("Ann", "Bob", "Cleo", "Dan");
        t.AddOwnChallenges(Own);
        t.EnterGame(ownChallenges: Own.Length);
        var teamFight = packs is [3];
        // A team fight asks for its two team names once the game is open, so they are typed before
        // the first turn can come.
        if (teamFight)
        {
            host.Type("Red");
            host.PressKey(Key.Enter);
            host.Type("Blue");
            host.PressKey(Key.Enter);
        }

        // Keyed by kind as well as id: for a pack card the kind is its pack's number, so equal ids
        // in two packs stay apart.
        var disliked = new HashSet<(string, int)>();
        var ownSeen = new List<string>();
        // Lasting rules shown and not yet ended: the card's id and the turn its end card is due.
        var rules = new List<(int Id, int Due)>();
        // True after a rule's end card fell on an own challenge's turn, which allows the own
        // challenge on a later turn that is not a multiple of five.
        var ownSlotTaken = false;
        var timed = 0;
        var drawn = 0;
        for (var n = 1; n <= 300; n++)
        {
            t.RunToTurn(n);
            var g = t.Game;
            var turns = t.Turns.ToList();
            Assert.Equal(n, turns.Count);
            var (turn, kind, id) = turns[^1];
            Assert.Equal(n, turn);
            var text = t.Shown;
            Assert.False(string.IsNullOrWhiteSpace(text), $"{selection}: turn {n} shows no text");
            // No typed name here holds a brace, so a brace on screen can only be a placeholder
            // left unfilled.
            Assert.DoesNotContain("{", text);
            Assert.DoesNotContain("ALL_PLAYERS", text);
            Assert.DoesNotContain(disliked, d => d == (kind, id));

            // Own challenges and rule ends are not judged as pack cards: they show no like panel
            // and are neither liked nor disliked below.
            var loose = kind is "own" or "rule";
            // A card for everyone comes without a draw, as does a team-fight card (not the own ones dealt among them).
            if (!ChallengeText.IsAllPlayers(g.MainPlayer!) && (!teamFight || kind == "own")) drawn++;
            if (kind == "own")
            {
                Assert.True(n % 5 == 0 || ownSlotTaken, $"own challenge on turn {n}");
                Assert.DoesNotContain(g.CurrentChallenge!.Question, ownSeen);
                ownSeen.Add(g.CurrentChallenge!.Question);
                ownSlotTaken = false;
            }
            else if (kind == "rule")
            {
                // The end card of the rule due soonest, on its turn or, when another ended then, just after.
                var due = rules.Where(r => r.Id == id).OrderBy(r => r.Due).First();
                Assert.True(due.Due <= n, $"turn {n}: rule {id} ends early (due {due.Due})");
                // The rule ending now is itself due by turn n, so this holds only if no running
                // rule has an earlier due turn.
                Assert.True(rules.Where(r => r.Due < due.Due).All(r => r.Due > n), $"turn {n}: an older rule waits");
                rules.Remove(due);
                Assert.Null(g.CurrentCategory);
                // The place stays owed while own challenges remain. If rules end on turns 5 and 6,
                // the flag is set on 5 and kept on 6, and an own challenge may come on 7.
                ownSlotTaken = n % 5 == 0 && ownSeen.Count < Own.Length || ownSlotTaken && ownSeen.Count < Own.Length;
            }
            else
            {
                Assert.Equal(kind, g.CurrentCategory!.CategoryId.ToString());
                Assert.Contains(g.CurrentCategory.CategoryId, packs);
                // A pack card may stand in an own challenge's place only once all three have been
                // seen.
                if (n % 5 == 0 || ownSlotTaken) Assert.Equal(Own.Length, ownSeen.Count);
                ownSlotTaken = false;
                var card = g.CurrentCategory.Challenges.First(c => c.Id == id);
                // A card shown on turn 10 with RuleTurns 3 has its end card due on turn 13.
                if (card.RuleTurns >= 1) rules.Add((id, n + card.RuleTurns));
            }
            Assert.DoesNotContain(rules, r => r.Due <= n && kind != "rule");
            if (teamFight && !loose) Assert.True(text.Contains("Red") || text.Contains("Blue") || !g.CurrentCategory!.Challenges.First(c => c.Id == id).Question.Contains("{Player"), $"turn {n}: {text}");

            var counts = g.Dealer.ServedCounts.ToList();
            // The dealer spreads turns evenly over its entries, and the sum shows that each turn,
            // rule ends included, is counted for exactly one of them.
            Assert.True(counts.Max() - counts.Min() <= 2, $"turn {n}: counts {string.Join(",", counts)}");
            Assert.Equal(n, counts.Sum());
            Assert.Equal(!loose, host.Find(GameTable.LikePanel).ActiveSelf);
            var challenge = g.CurrentChallenge!;
            Assert.Equal(challenge.Timer >= 1, t.TimerOverlay != null);
            // Catches a countdown that was left paused on the turn before and would otherwise keep
            // the game's time stopped.
            if (t.TimerOverlay == null) Assert.Equal(1f, t.H.Engine.Time.TimeScale);

            if (n == 19)
            {
                // The store review prompt of the first evening: "Not now" by Escape.
                Assert.True(host.IsTappable("ReviewPrompt/Panel/NotNowButton"));
                t.Press(Key.Escape);
                Assert.Empty(t.H.Outside.OpenedUrls);
            }
            // The old value of timed is passed, so successive countdowns walk through cases 0, 1,
            // 2, 3 and start again.
            if (t.TimerOverlay != null) PlayTheTimer(t, timed++);

            if (!loose && n % 13 == 0 && challenge.Question.Contains("{Player1}"))
            {
                disliked.Add((kind, id));
                t.Tap(GameTable.Dislike);
                // The card's own timer value is asked, not the overlay, because PlayTheTimer may
                // have closed the countdown already. A card with a timer needs Next after a like
                // or dislike; others move on by themselves.
                if (challenge.Timer > 0) t.Tap(GameTable.Next);
            }
            else if (!loose && n % 7 == 0)
            {
                t.Press(Key.Up);
                if (challenge.Timer > 0) t.Tap(GameTable.Next);
            }
            else if (n % 2 == 0 && t.TimerOverlay == null) t.Press(Key.Space);
            else t.Tap(GameTable.Next);
        }

        Assert.Equal(Own.Length, ownSeen.Count);
        Assert.True(timed > 0 || teamFight == false && !packs.Contains(0), "some timed challenges were played");
        var draws = t.H.Analytics.Events.Count(e => e.Name == "Room_Scene_opened");
        // One analytics event per draw: a missing draw or an extra one for a group or team card
        // breaks the match.
        Assert.Equal(drawn, draws);
        // In a team fight only own challenges are counted as drawn, hence at most three.
        Assert.InRange(drawn, teamFight ? 1 : 150, teamFight ? Own.Length : 299);
        Assert.Equal(300, t.H.Prefs.GetInt("TotalChallengeCount"));
        // The draw, the countdown, the tip, the like feedback and the review prompt each found their handles.
        Assert.Empty(t.H.HookFailures);
    }

    /// <summary>Four ways through a countdown, in turn: full control, start and stop, ignored, paused then left.</summary>
    private static void PlayTheTimer(GameTable t, int k)
    {
        var host = t.H.Host;
        var timer = t.Timer!;
        var engine = t.H.Engine;
        // Both buttons are hidden while the countdown is up; case 0 checks that they return when
        // it ends.
        Assert.False(host.FindOrNull("editPlayerListButton")!.ActiveSelf);
        Assert.False(host.Find("Safe/OwnQuestionButton").ActiveSelf);
        switch (k % 4)
        {
            case 0:
                t.Tap(GameTable.ClickZone);
                Assert.True(timer.Running);
                host.RunSeconds(0.5);
                t.Press(Key.P);
                Assert.Equal(0f, engine.Time.TimeScale);
                var frozen = host.TextOf("Timer/TimerBackground/TimerText");
                // The host's frames go on while the game's time scale is 0, so an unchanged text
                // proves the countdown itself has stopped.
                host.RunSeconds(1);
                Assert.Equal(frozen, host.TextOf("Timer/TimerBackground/TimerText"));
                t.Tap(GameTable.PlayPause);
                Assert.Equal(1f, engine.Time.TimeScale);
                t.Press(Key.Space);
                // The overlay is gone only after a further frame.
                host.RunFrames(1);
                Assert.Null(t.TimerOverlay);
                Assert.True(host.FindOrNull("editPlayerListButton")!.ActiveSelf);
                Assert.True(host.Find("Safe/OwnQuestionButton").ActiveSelf);
                break;
            case 1:
                t.Press(Key.Space);
                Assert.True(timer.Running, $"focus {engine.FocusedField} {engine.Input.TextFieldFocused}");
                host.RunSeconds(0.3);
                t.Press(Key.Enter);
                host.RunFrames(1);
                Assert.Null(t.TimerOverlay);
                break;
            // The countdown is never started, so the caller leaves the turn with the overlay still
            // up.
            case 2:
                break;
            case 3:
                // The first tap starts the countdown and the second pauses it. Time is left at
                // scale 0 on purpose, for leaving the turn to restore.
                t.Tap(GameTable.PlayPause);
                t.Tap(GameTable.PlayPause);
                Assert.Equal(0f, engine.Time.TimeScale);
                break;
        }
    }
}
