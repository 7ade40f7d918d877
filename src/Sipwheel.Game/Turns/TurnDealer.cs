using System.Globalization;
using Sipwheel.Game.Content;
using Sipwheel.Platform.Localisation;
using Sipwheel.Platform.Logging;
using Sipwheel.Platform.Storage;

namespace Sipwheel.Game.Turns;

/// <summary>
/// The rules of the turn loop, without a screen: who plays each turn, which card it deals (a pack's, an own
/// challenge every fifth turn, the rating card once, or the end card of a lasting rule), and what follows from a
/// card once the group has seen it. The game screen asks it for each turn and shows what it answers.
/// </summary>
public sealed class TurnDealer
{
    public const int OwnChallengeEvery = 5, RatingTurn = 10, ReviewTurn = 19;
    /// <summary>Longest rule the game keeps track of; longer values from the content are cut to it.</summary>
    public const int MaxRuleTurns = 99;
    /// <summary>Set once the rating card has been dealt on this installation.</summary>
    public const string RatingCardKey = "RatingCardDealt";
    /// <summary>The app version for which the store review prompt was last shown.</summary>
    public const string ReviewAskedKey = "StoreReviewAskedVersion";
    public const string RatingTerm = "Game/txtdarerate";
    private const string Player2 = "{Player2}";

    private readonly GameState _state;
    private readonly IPreferenceStore _prefs;
    private readonly ILocalization _localization;
    private readonly ChallengeSelection _selection;
    private readonly ChallengeText _text;

    // The roster as it stood at the last refresh, the all-players entry last, and how often each was served.
    private List<Player> _entries = new();
    private int[] _served = [];
    private List<string> _own;

    /// <summary>A lasting rule in play: its end card is dealt on <see cref="EndTurn"/>, naming the players of the card that started it.</summary>
    private sealed record RunningRule(int EndTurn, int StartTurn, int StartId, string EndText, Category? Category, Player Main, Player? Second);

    /// <summary>The rules of this game still running; they end with the dealer.</summary>
    private readonly List<RunningRule> _rules = new();

    /// <param name="ownChallenges">The group's own challenges as the game deals them (their text's game form).</param>
    public TurnDealer(GameState state, IPreferenceStore prefs, ILocalization localization, IEnumerable<string>? ownChallenges = null)
    {
        _state = state;
        _prefs = prefs;
        _localization = localization;
        _selection = new ChallengeSelection(prefs, state);
        _text = new ChallengeText(state, localization);
        _own = ownChallenges?.ToList() ?? new List<string>();
        RefreshRoster();
    }

    /// <summary>The number of the last turn dealt; 0 before the first.</summary>
    public int Turn { get; private set; }

    // The round so far: the named players whose turn has been shown, and those who passed in it. Once every
    // player of the roster has had a turn, a new round begins and each may pass once again.
    private readonly HashSet<Player> _hadTurn = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Player> _passed = new(ReferenceEqualityComparer.Instance);

    /// <summary>Who a turn can serve: the roster's players, then the all-players entry.</summary>
    public IReadOnlyList<Player> Entries => _entries;

    /// <summary>How many shown turns served each of <see cref="Entries"/>, in the same order.</summary>
    public IReadOnlyList<int> ServedCounts => _served;

    /// <summary>Own challenges not dealt yet; each is dealt once.</summary>
    public int OwnChallengesLeft => _own.Count;

    /// <summary>The turns on which the running rules end, soonest first.</summary>
    public IReadOnlyList<int> RuleEndTurns => _rules.Select(r => r.EndTurn).OrderBy(t => t).ToList();

    /// <summary>The game plays the team-fight pack: the teams are named first, and their names fill the cards.</summary>
    public bool PlaysTeamFight
    {
        get
        {
            var selected = _state.SelectedCategories;
            return selected is { Count: > 0 } && selected[0] != null && ReferenceEquals(selected[0], _state.TeamFightCategory);
        }
    }

    public static Player AllPlayersEntry() => new() { Name = ChallengeText.AllPlayersName, Avatar = -1, UniqueId = "-1" };

    /// <summary>Takes the roster as it stands now; every entry's count starts again from 0.</summary>
    public void RefreshRoster()
    {
        _entries = new List<Player>(_state.Players.Where(p => p != null)) { AllPlayersEntry() };
        _served = new int[_entries.Count];
        _hadTurn.RemoveWhere(p => !_entries.Contains(p));
        _passed.RemoveWhere(p => !_entries.Contains(p));
        EndRoundIfDone();
    }

    /// <summary>Replaces the own challenges still to deal.</summary>
    public void UseOwnChallenges(IEnumerable<string> texts) => _own = texts.ToList();

    // ---- dealing ----------------------------------------------------------------------------------------

    /// <summary>
    /// Deals the next turn. Null when it would be a pack card and no selected pack holds one; the turn still
    /// counts, as the group leaves the game then.
    /// </summary>
    public DealtTurn? Deal()
    {
        var turn = ++Turn;
        // Every turn draws its players first, whatever it deals, so the draws that follow stay as they were.
        var drawn = DrawMainPlayer();
        var main = drawn;
        var second = DrawSecondPlayer(drawn);

        var ownTurn = turn % OwnChallengeEvery == 0;
        var ratingTurn = turn == RatingTurn;

        TurnKind kind;
        Challenge challenge;
        Category? category = null;
        var labelTurn = turn;
        // Own challenges and the rating card keep their turns: a rule's end due then waits for the next turn.
        var keptTurn = (ownTurn && _own.Count > 0) || (ratingTurn && RatingCardAllowed());
        var rule = keptTurn ? null : DueRule(turn);
        if (rule != null)
        {
            _rules.Remove(rule);
            // The end card names the players of the card that set the rule.
            main = rule.Main;
            second = rule.Second;
            challenge = LooseCard(rule.EndText);
            labelTurn = rule.StartTurn;
            kind = TurnKind.RuleEnd;
        }
        else if (_own.Count > 0 && ownTurn)
        {
            var r = _state.Random.Range(0, _own.Count);
            challenge = LooseCard(_own[r]);
            _own.RemoveAt(r);
            kind = TurnKind.Own;
        }
        else if (ratingTurn && RatingCardAllowed())
        {
            _prefs.SetInt(RatingCardKey, 1);
            challenge = LooseCard(_localization.GetTranslation(RatingTerm) +
                                  _state.Random.Range(1, 6).ToString(CultureInfo.InvariantCulture));
            kind = TurnKind.Rating;
        }
        else
        {
            category = PickCategory(main);
            var card = category == null ? null : _selection.NextChallenge(category, main.Avatar >= 0);
            if (card == null) return null;
            challenge = card;
            kind = TurnKind.Category;
            if (Couples.IsCouplesPack(category)) (main, second) = CoupleTurn(main);
        }

        if (!(challenge.Question ?? "").Contains(Player2, StringComparison.Ordinal)) second = null;
        // A rule set by a team-fight card ends as team-fight cards are dealt: without a draw.
        var teamFight = rule != null
            ? rule.Category != null && ReferenceEquals(rule.Category, _state.TeamFightCategory)
            : ReferenceEquals(category, _state.TeamFightCategory);
        return new DealtTurn(turn, kind, challenge, category, main, second, drawn, labelTurn,
            rule?.StartId ?? challenge.Id, teamFight);
    }

    /// <summary>Uniform over the entries; once counts differ by 2, only among the least served.</summary>
    private Player DrawMainPlayer()
    {
        int min = 9999, max = 0;
        foreach (var n in _served)
        {
            min = Math.Min(min, n);
            max = Math.Max(max, n);
        }
        if (max - min >= 2)
        {
            // Same outcome as drawing again until a least-served entry comes up, without the loop.
            var least = Enumerable.Range(0, _entries.Count).Where(i => _served[i] == min).ToList();
            return _entries[least[_state.Random.Range(0, least.Count)]];
        }
        return _entries[_state.Random.Range(0, _entries.Count)];
    }

    /// <summary>
    /// A named player other than the main one. With fewer than two named players there is none: the text
    /// then names "someone" instead.
    /// </summary>
    private Player? DrawSecondPlayer(Player main)
    {
        var named = _entries.Where(p => p.Avatar >= 0).ToList();
        if (named.Count < 2) return null;
        var candidates = named.Where(p => !ReferenceEquals(p, main)).ToList();
        return candidates[_state.Random.Range(0, candidates.Count)];
    }

    // ---- passing --------------------------------------------------------------------------------------

    /// <summary>
    /// The turn's card can be passed: it names a player (not the whole group, not a team fight), it is a pack
    /// or own card (a rule's end and the rating card are not the player's), and that player has not passed in
    /// this round.
    /// </summary>
    public bool CanPass(DealtTurn? turn) =>
        turn is { TeamFight: false, Kind: TurnKind.Category or TurnKind.Own } && turn.Main.Avatar >= 0 &&
        _entries.Contains(turn.Main) && !_passed.Contains(turn.Main);

    /// <summary>
    /// Deals another pack card to the players of <paramref name="turn"/>, on the same turn: the turn count, the
    /// served counts and the dislike list stay as they are. A rule the passed card set does not start. Null
    /// when the turn cannot be passed or no selected pack holds a card.
    /// </summary>
    public DealtTurn? Pass(DealtTurn turn)
    {
        if (!CanPass(turn)) return null;
        var category = PickCategory(turn.Main);
        // A Couples card goes to the couple only: with no other pack to give this player, there is no pass.
        if (Couples.IsCouplesPack(category) && !Couples.InCouple(_entries, turn.Main)) return null;
        var card = category == null ? null : _selection.NextChallenge(category, true);
        if (card == null) return null;
        _passed.Add(turn.Main);
        // The passed card's sips were never had; the cap counts the card that comes instead.
        _state.Comfort.TakeBackLatestCard();
        _rules.RemoveAll(r => r.StartTurn == turn.Number && r.StartId == turn.Challenge.Id);
        var second = Couples.IsCouplesPack(category) ? Couples.PartnerOf(_entries, turn.Main) : turn.Second ?? DrawSecondPlayer(turn.Main);
        if (!(card.Question ?? "").Contains(Player2, StringComparison.Ordinal)) second = null;
        return turn with { Kind = TurnKind.Category, Challenge = card, Category = category, Second = second, LogId = card.Id, Passed = true };
    }

    private void EndRoundIfDone()
    {
        var named = _entries.Where(p => p.Avatar >= 0).ToList();
        if (named.Count == 0 || !named.All(_hadTurn.Contains)) return;
        _hadTurn.Clear();
        _passed.Clear();
    }

    /// <summary>A card that comes from no pack: an own challenge, the rating card or a rule's end.</summary>
    private static Challenge LooseCard(string question) => new() { Id = -1, Timer = 0, Title = "", BackgroundIndex = 0, Question = question ?? "" };

    private bool RatingCardAllowed() => !_prefs.HasKey(RatingCardKey) && !_prefs.HasKey(GameState.RateUsedKey);

    /// <summary>
    /// The drawn pack; when it holds nothing, or is the Couples pack and <paramref name="main"/> is not in a couple,
    /// another selected one that does and may go to them. With only the Couples pack left for a player outside any
    /// couple, a couple takes the turn (<see cref="CoupleTurn"/>); with no couple marked it is never dealt.
    /// </summary>
    private Category? PickCategory(Player main)
    {
        var drawn = _selection.NextCategory();
        if (drawn?.Challenges is { Count: > 0 } && CouplesAllow(drawn, main)) return drawn;
        var withContent = (_state.SelectedCategories ?? new List<Category>()).Where(c => c?.Challenges is { Count: > 0 }).ToList();
        var allowed = withContent.Where(c => CouplesAllow(c, main)).ToList();
        if (allowed.Count == 0) allowed = withContent.Where(c => !Couples.IsCouplesPack(c) || Couples.AnyCouple(_entries)).ToList();
        return allowed.Count == 0 ? null : allowed[_state.Random.Range(0, allowed.Count)];
    }

    // ---- couples ----------------------------------------------------------------------------------------

    /// <summary>A Couples card may go to this entry: a player in a couple, or the whole group while a couple is marked.</summary>
    private bool CouplesAllow(Category pack, Player main) =>
        !Couples.IsCouplesPack(pack) || (main.Avatar >= 0 ? Couples.InCouple(_entries, main) : Couples.AnyCouple(_entries));

    /// <summary>
    /// Who a Couples card names: the drawn player and their partner; for a card to the group (or a drawn player
    /// outside any couple), one of a couple, drawn among them, with their partner, so that the draw shows the two it
    /// speaks to.
    /// </summary>
    private (Player Main, Player? Second) CoupleTurn(Player drawn)
    {
        if (drawn.Avatar >= 0 && Couples.PartnerOf(_entries, drawn) is { } partner) return (drawn, partner);
        var members = Couples.Members(_entries);
        var main = members[_state.Random.Range(0, members.Count)];
        return (main, Couples.PartnerOf(_entries, main));
    }

    /// <summary>The running rule that ends on this turn or is overdue (another ended on its turn), the oldest first.</summary>
    private RunningRule? DueRule(int turn) =>
        _rules.Where(r => r.EndTurn <= turn).OrderBy(r => r.EndTurn).FirstOrDefault();

    // ---- once the turn is on screen ------------------------------------------------------------------------

    /// <summary>The text of the turn's label; its draws (sips, a letter) come when the card is shown.</summary>
    public string Label(DealtTurn turn) => _text.ChallengeLabel(turn.Challenge, turn.Category, turn.Main, turn.Second, turn.LabelTurn);

    /// <summary>
    /// The group has the turn's card in front of it: the entry drawn counts as served, and a pack card that
    /// sets a lasting rule starts it.
    /// </summary>
    public void Shown(DealtTurn turn)
    {
        // A passed card is the same turn: it was counted when its first card showed.
        if (!turn.Passed)
        {
            var served = _entries.FindIndex(p => ReferenceEquals(p, turn.Drawn));
            if (served >= 0) _served[served]++;
            if (turn.Main.Avatar >= 0)
            {
                _hadTurn.Add(turn.Main);
                EndRoundIfDone();
            }
        }

        var card = turn.Challenge;
        if (turn.Category == null || card.RuleTurns < 1) return;
        if (string.IsNullOrWhiteSpace(card.RuleEnd))
        {
            Log.Write($"Challenge {card.Id} sets a rule without an end text; it plays as a plain challenge");
            return;
        }
        var turns = Math.Min(card.RuleTurns, MaxRuleTurns);
        _rules.Add(new RunningRule(turn.Number + turns, turn.Number, card.Id, card.RuleEnd, turn.Category, turn.Main, turn.Second));
    }

    /// <summary>A disliked pack card is never dealt again on this installation.</summary>
    public void Disliked(DealtTurn turn)
    {
        if (turn.Category != null) _selection.SaveListId(turn.Challenge, turn.Category, true);
    }

    /// <summary>
    /// True when the store review prompt comes with this turn: on turn <see cref="ReviewTurn"/>, once per app
    /// version, never after the group used the rate action. A true answer records the ask.
    /// </summary>
    public bool AskForReview(DealtTurn turn)
    {
        if (turn.Number != ReviewTurn) return false;
        if (_prefs.HasKey(GameState.RateUsedKey)) return false;
        if (_prefs.HasKey(ReviewAskedKey) && _prefs.GetString(ReviewAskedKey) == GameState.AppVersion) return false;
        _prefs.SetString(ReviewAskedKey, GameState.AppVersion);
        return true;
    }
}
