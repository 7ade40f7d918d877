/*
 * Plays short games against TurnDealer and compares the turns it deals with a written-out outcome.
 * Table fills the game state, builds the dealer on it, and its Play takes one turn through Deal,
 * Label and Shown in that order. Served counts, the place in the pack and the running rules build
 * up from one Play to the next, so a change in one turn can shift the rest of an expected row.
 * Each case makes its own Table, and the theory tables hold the inputs beside the results they
 * must give.
 */
using Sipwheel.Game.Content;
using Sipwheel.Game.Turns;
using Sipwheel.Tests.ContentModel;

namespace Sipwheel.Tests.Turns;

/// <summary>
/// The turn rules without a screen. Every draw answers its lower bound, so a uniform draw takes the first
/// candidate, a pack deals its cards in their order and the first own challenge comes first.
/// </summary>
public class TurnDealerTests
{
    /// <summary>A game on in-memory pieces: one selected pack, a roster, the group's own challenges.</summary>
    private sealed class Table : IDisposable
    {
        public TestPlatform P { get; } = new();
        public TurnDealer Dealer { get; }

        /// <summary>
        /// Avatars count from 1 in roster order, which keeps named players apart from the
        /// all-players entry: the tests recognise that one by its negative avatar.
        /// </summary>
        public Table(Category pack, string[] roster, params string[] own)
        {
            P.State.Categories = [pack];
            P.State.SelectedCategories = [pack];
            P.State.Players = roster.Select((name, i) => new Player { Name = name, Avatar = i + 1, UniqueId = (i + 1).ToString() }).ToList();
            Dealer = new TurnDealer(P.State, P.Prefs, P.Localization, own);
        }

        /// <summary>Deals a turn and shows it, as the screen does once the draw ends; the label is made in between.</summary>
        public (DealtTurn Turn, string Label) Play()
        {
            // Deal returns null when it has nothing to deal. Throwing here stops the test at that
            // turn with a clear message instead of a null reference further on.
            var turn = Dealer.Deal() ?? throw new InvalidOperationException("nothing to deal");
            var label = Dealer.Label(turn);
            Dealer.Shown(turn);
            return (turn, label);
        }

        public void Dispose() => P.Dispose();
    }

    /// <summary>
    /// Left at their defaults, the rule arguments make a plain card: a rule needs a turn count
    /// above 0 and an end text that is not blank.
    /// </summary>
    private static Challenge Card(int id, string question, int ruleTurns = 0, string ruleEnd = "") =>
        new() { Id = id, Question = question, RuleTurns = ruleTurns, RuleEnd = ruleEnd };

    private static Category Pack(int categoryId, params Challenge[] cards) =>
        new() { Id = categoryId, CategoryId = categoryId, Title = "Pack " + categoryId, Challenges = cards.ToList() };

    /// <summary>Whole-group cards 1, 2, 3, ... lasting the given turns (0: no rule).</summary>
    private static Category WholeGroupPack(int[] ruleTurns) =>
        Pack(1, ruleTurns.Select((turns, i) => Card(i + 1, "Everyone drinks " + (i + 1), turns, turns > 0 ? "The rule of card " + (i + 1) + " ends" : "")).ToArray());

    /// <summary>
    /// A rule end is written with LogId, the id of the card that set the rule, because its own
    /// Challenge.Id is -1.
    /// </summary>
    private static string Token(DealtTurn t) => t.Kind switch
    {
        TurnKind.Category => "#" + t.Challenge.Id,
        TurnKind.RuleEnd => "end#" + t.LogId,
        TurnKind.Own => "own:" + t.Challenge.Question,
        _ => "rating",
    };

    /// <summary>
    /// Columns: name, rule length per card, own challenges, keys stored beforehand, the 15 expected
    /// tokens, and the end turns still running afterwards. A rule is due on the turn its card was
    /// shown plus its length. With lengths 0, 3, 0, card 2 shown on turn 2 is due on 5, which the
    /// own challenge takes, so end#2 comes on 6; shown again on 7 it is due on 10, the rating
    /// card's turn, and ends on 11.
    /// </summary>
    public static TheoryData<string, int[], string[], string[], string, int[]> Evenings => new()
    {
        { "a plain pack", [0, 0, 0], [], [],
          "#1 #2 #3 #1 #2 #3 #1 #2 #3 rating #1 #2 #3 #1 #2", [] },
        { "one own challenge", [0, 0, 0], ["A"], [],
          "#1 #2 #3 #1 own:A #2 #3 #1 #2 rating #3 #1 #2 #3 #1", [] },
        { "two own challenges take turns 5 and 10, and the rating card is not pushed on", [0, 0, 0], ["A", "B"], [],
          "#1 #2 #3 #1 own:A #2 #3 #1 #2 own:B #3 #1 #2 #3 #1", [] },
        { "the rating card was dealt on an earlier evening", [0, 0, 0], [], [TurnDealer.RatingCardKey],
          "#1 #2 #3 #1 #2 #3 #1 #2 #3 #1 #2 #3 #1 #2 #3", [] },
        { "the group used the rate action", [0, 0, 0], [], [GameState.RateUsedKey],
          "#1 #2 #3 #1 #2 #3 #1 #2 #3 #1 #2 #3 #1 #2 #3", [] },
        { "a rule's end due on an own or rating turn waits for the next turn, which keep their places", [0, 3, 0], ["A"], [],
          "#1 #2 #3 #1 own:A end#2 #2 #3 #1 rating end#2 #2 #3 #1 end#2", [] },
        { "overlapping rules end one a turn, and the rating card keeps turn 10 among them", [3, 3, 3], [], [],
          "#1 #2 #3 end#1 end#2 end#3 #1 #2 #3 rating end#1 end#2 end#3 #1 #2", [17, 18] },
        { "rules due on one turn end one a turn, the one due soonest (then the older) first", [3, 2, 2], [], [],
          "#1 #2 #3 end#1 end#2 end#3 #1 #2 #3 rating end#1 end#2 end#3 #1 #2", [17, 17] },
    };

    [Theory]
    [MemberData(nameof(Evenings))]
    public void Each_turn_deals_a_pack_card_an_own_challenge_the_rating_card_or_a_rule_end_as_the_rules_say(
        string evening, int[] ruleTurns, string[] own, string[] storedKeys, string expected, int[] runningAfter)
    {
        // The whole group plays every turn: a roster of none leaves the all-players entry alone in the draw.
        using var t = new Table(WholeGroupPack(ruleTurns), [], own);
        // The dealer already exists when these keys are stored, so the rows that use them hold
        // only if it reads the preferences later than its constructor.
        foreach (var key in storedKeys) t.P.Prefs.SetInt(key, 1);

        // Select is lazy: ToList is what plays the 15 turns, and it must run before the dealer's
        // state is checked below.
        var dealt = Enumerable.Range(1, 15).Select(n =>
        {
            var (turn, _) = t.Play();
            Assert.Equal(n, turn.Number);
            return Token(turn);
        }).ToList();

        Assert.True(expected.Split(' ').SequenceEqual(dealt), $"{evening}: dealt {string.Join(" ", dealt)}");
        Assert.Equal(runningAfter, t.Dealer.RuleEndTurns);
        Assert.Equal(0, t.Dealer.OwnChallengesLeft);
        var rating = dealt.Contains("rating");
        // The key must be present exactly when the rating card was dealt now or the key was stored
        // beforehand. An evening where only the rate action was used leaves it absent.
        Assert.Equal(rating || storedKeys.Contains(TurnDealer.RatingCardKey), t.P.Prefs.HasKey(TurnDealer.RatingCardKey));
    }

    /// <summary>
    /// The card is dealt on turn 1, so 3 turns end on 4, and 150 is cut to 99 and ends on 100. The
    /// other rows each lack one condition: an end text, being shown, or a length.
    /// </summary>
    public static TheoryData<int, string, bool, int[]> RuleStarts => new()
    {
        { 3, "It ends", true, [4] },
        { 150, "It ends", true, [100] },
        { 3, " ", true, [] },
        { 3, "It ends", false, [] },
        { 0, "It ends", true, [] },
    };

    [Theory]
    [MemberData(nameof(RuleStarts))]
    public void A_rule_starts_once_its_card_is_shown_lasts_at_most_99_turns_and_needs_an_end_text(int ruleTurns, string endText, bool shown, int[] endTurns)
    {
        using var t = new Table(Pack(1, Card(7, "Everyone stands", ruleTurns, endText)), []);
        // Deal is called directly because Play would also call Shown, and one row needs a card
        // that was dealt but not shown.
        var turn = t.Dealer.Deal()!;
        if (shown) t.Dealer.Shown(turn);

        Assert.Equal(endTurns, t.Dealer.RuleEndTurns);
        // The log line belongs to one case alone: a shown card with a rule length but a blank end
        // text. A card not shown, or one without a length, must not log it.
        Assert.Equal(shown && ruleTurns > 0 && endText.Trim() == "",
            t.P.Log.Lines.Contains("Challenge 7 sets a rule without an end text; it plays as a plain challenge"));
    }

    /// <summary>
    /// Mains, seconds and served counts for seven turns; counts follow the roster, with the
    /// all-players entry last. For Ann and Bob, two turns for Ann give 2, 0, 0, so Bob is drawn (2,
    /// 1, 0), then the group (2, 1, 1). Now no entry is two behind and the first, Ann, comes again
    /// (3, 1, 1), then Bob and the group, ending at 3, 2, 2.
    /// </summary>
    public static TheoryData<string[], string, string, int[]> Rosters => new()
    {
        // Once an entry is two turns ahead of another, only the least served are drawn.
        { [], "ALL ALL ALL ALL ALL ALL ALL", "- - - - - - -", [7] },
        { ["Ann"], "Ann Ann ALL Ann ALL Ann ALL", "- - - - - - -", [4, 3] },
        { ["Ann", "Bob"], "Ann Ann Bob ALL Ann Bob ALL", "Bob Bob Ann - Bob Ann -", [3, 2, 2] },
    };

    [Theory]
    [MemberData(nameof(Rosters))]
    public void The_draw_prefers_the_least_served_entry_and_names_a_second_player_only_for_a_card_that_asks(
        string[] roster, string mains, string seconds, int[] served)
    {
        using var t = new Table(Pack(1, Card(1, "{Player1} toasts {Player2}"), Card(2, "Everyone drinks")), roster);
        var dealt = Enumerable.Range(1, 7).Select(_ => t.Play().Turn).ToList();

        Assert.Equal(mains, string.Join(" ", dealt.Select(d => d.Main.Avatar < 0 ? "ALL" : d.Main.Name)));
        Assert.Equal(seconds, string.Join(" ", dealt.Select(d => d.Second?.Name ?? "-")));
        // The whole group gets the whole-group card, a named player the card naming one.
        Assert.All(dealt, d => Assert.Equal(d.Main.Avatar < 0 ? 2 : 1, d.Challenge.Id));
        Assert.Equal(served, t.Dealer.ServedCounts);
        Assert.Equal(roster.Append(ChallengeText.AllPlayersName), t.Dealer.Entries.Select(e => e.Name));
    }

    [Theory]
    [InlineData("{Player1} and {Player2} step down", "Ann and Bob step down", "Bob")]
    [InlineData("{Player1} steps down", "Ann steps down", null)]
    public void A_rule_end_names_the_players_of_the_card_that_set_it_and_counts_for_the_entry_drawn(string endText, string label, string? second)
    {
        // The rule is set on turn 1 and lasts 2 turns, so it is due on turn 3. By then Ann has
        // been served twice and the draw falls on Bob, which lets the test tell the player named
        // from the entry drawn.
        using var t = new Table(Pack(1,
            Card(1, "{Player1} is the toast master for {Player2}", 2, endText),
            Card(2, "{Player1} sings"),
            Card(3, "Everyone drinks")), ["Ann", "Bob"]);
        t.Play(); // Ann sets the rule, Bob with her
        t.Play(); // Ann again

        var (end, shownLabel) = t.Play(); // Bob is drawn: the rule is due
        Assert.Equal(TurnKind.RuleEnd, end.Kind);
        // Main and Second come from the card that set the rule, Second only if the end text asks
        // for {Player2}; Drawn is the entry whose turn it is, and its served count is the one that
        // rises.
        Assert.Equal(("Ann", second, "Bob"), (end.Main.Name, end.Second?.Name, end.Drawn.Name));
        Assert.Equal((1, 1, -1), (end.LogId, end.LabelTurn, end.Challenge.Id));
        Assert.Null(end.Category);
        Assert.Equal(label, shownLabel);
        Assert.Equal([2, 1, 0], t.Dealer.ServedCounts);
    }

    [Fact]
    public void A_team_fight_deals_without_a_draw_and_a_rule_end_names_the_team_of_the_turn_that_set_it()
    {
        var teamFight = Pack(3,
            Card(1, "{Player1} holds the horn", 1, "{Player1} puts the horn down"),
            Card(2, "{Player1} against {Player2}"),
            Card(3, "All teams drink"));
        using var t = new Table(teamFight, ["Ann", "Bob"], "Our own: {Player1} sings");
        // The names are set after the dealer was built, yet the labels below must carry them.
        t.P.State.TeamName1 = "Tigers";
        t.P.State.TeamName2 = "Sharks";
        Assert.True(t.Dealer.PlaysTeamFight);

        (string Token, bool WithoutDraw, string Label)[] expected =
        [
            // Odd turns name team 2 first.
            ("#1", true, "Sharks holds the horn"),
            // An even turn, but the end card names the team its rule was about.
            ("end#1", true, "Sharks puts the horn down"),
            ("#2", true, "Sharks against Tigers"),
            ("#3", true, "All teams drink"),
            // Own challenges are the group's, not the pack's: they come with a draw.
            ("own:Our own: {Player1} sings", false, "Our own: Sharks sings"),
            ("#1", true, "Tigers holds the horn"),
        ];
        // The expected rows only supply the number of turns to play; their contents are first used
        // in the comparison.
        var dealt = expected.Select(_ => t.Play()).Select(p => (Token(p.Turn), p.Turn.TeamFight, p.Label)).ToArray();
        Assert.Equal(expected, dealt);
    }

    /// <summary>
    /// A null version means the key is not stored at all. A stored version stops the question only
    /// if it equals the running one, and the rate action stops it whatever is stored.
    /// </summary>
    public static TheoryData<string, string?, bool, int[]> ReviewAsks => new()
    {
        { "a fresh installation", null, false, [TurnDealer.ReviewTurn] },
        { "asked for this version", GameState.AppVersion, false, [] },
        { "asked for an older version", "3.10", false, [TurnDealer.ReviewTurn] },
        { "the group used the rate action", null, true, [] },
    };

    [Theory]
    [MemberData(nameof(ReviewAsks))]
    public void The_review_is_asked_for_on_turn_19_once_per_version_and_never_after_the_group_rated(string installation, string? askedFor, bool rated, int[] askedOn)
    {
        using var t = new Table(WholeGroupPack([0, 0]), []);
        if (askedFor != null) t.P.Prefs.SetString(TurnDealer.ReviewAskedKey, askedFor);
        if (rated) t.P.Prefs.SetInt(GameState.RateUsedKey, 1);

        // Items stream through one at a time, so AskForReview gets each turn right after it is
        // played and before the next is dealt. The 25 turns run past the review turn to show that
        // the question is not repeated.
        var asks = Enumerable.Range(1, 25).Select(_ => t.Play().Turn).Where(t.Dealer.AskForReview).Select(d => d.Number).ToList();

        Assert.True(askedOn.SequenceEqual(asks), $"{installation}: asked on {string.Join(", ", asks)}");
        // Asking must leave the running version in the key; without asking, the key stays as it
        // was, absent included.
        Assert.Equal(askedOn.Length > 0 ? GameState.AppVersion : askedFor, t.P.Prefs.HasKey(TurnDealer.ReviewAskedKey) ? t.P.Prefs.GetString(TurnDealer.ReviewAskedKey) : null);
    }
}
