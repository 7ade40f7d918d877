using System.Collections;
using System.Globalization;
using Sipwheel.Game.Backend;
using Sipwheel.Game.Content;
using Sipwheel.Game.Engagement;
using Sipwheel.Game.Screens.Roster;
using Sipwheel.Platform.Controllers;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Input;
using Sipwheel.Platform.Logging;
using Sipwheel.Platform.Rendering;
using Sipwheel.Platform.Routines;
using Sipwheel.Platform.Services;
using Sipwheel.Platform.Tweens;

namespace Sipwheel.Game.Screens.Game;

/// <summary>
/// The game screen: deals one challenge per turn (a category's, an own one every fifth turn, or the rating
/// card), plays the draw, shows the challenge with its colour, timer and like panel, until the group leaves.
/// </summary>
public sealed class GameScreen : GameController, RosterScreen.IRosterListener, IKeyHandler, OwnChallenges.IOwnChallengeOpener
{
    public sealed class Result
    {
        public Player player = null!;
        public int nbr;
    }

    public const string TipsLikeKey = "TipsLike";
    /// <summary>Set once the rating card has been dealt on this installation.</summary>
    public const string RatingCardKey = "RatingCardDealt";
    /// <summary>The app version for which the store review prompt was last shown.</summary>
    public const string ReviewAskedKey = "StoreReviewAskedVersion";
    public const int OwnChallengeEvery = 5, RatingTurn = 10, ReviewTurn = 19;
    private const string Player2 = "{Player2}";


    public List<Player> players = new();
    public Label rectChalenge = null!;
    public Image imgBackground = null!;
    public Element objLikeDislike = null!;
    public Label tmpLikeAmount = null!, tmpDislikeAmount = null!;
    public Color text_color = Color.White;
    public Category? next_category;
    public List<OwnChallenge> listOwnChalenge = new();
    public Element? templateTipsLike;
    public Color[] colorsBackground = [];
    public int iTotalQuestion;
    public Element? objTimer;
    public Element? templateOwnQuestion;
    public bool bWaitTeamName = true;
    public Element RateUsObject = null!;
    public Image imgCurrentCat = null!;
    public Label tmpCurrentCat = null!;
    public Element? templateRoom;
    public LikeFeedback? likeFeedback;
    public Element? templateReview;
    public Player main_player = null!;
    public Player? secondary_player;
    public List<Result> results = new();

    private ChallengeSelection _selection = null!;
    private ChallengeText _text = null!;
    private Element _safe = null!, _tag = null!;
    private Element? _teamPanel, _bg7, _bg8;
    private TextField? _team1, _team2;
    private Button? _validTeam;
    // A turn asked for while another has not shown its challenge yet is ignored.
    private bool _turnPending;
    private bool _turnsOpen;
    private bool _left;
    private PlayerDraw? _room;
    private Element? _timerOverlay, _tip, _review, _own;
    private Tween? _likeTween, _dislikeTween;

    /// <summary>A lasting rule in play: its end card is dealt on <see cref="EndTurn"/>, naming the players of the card that started it.</summary>
    private sealed record RunningRule(int EndTurn, int StartTurn, int StartId, string EndText, Category? Category, Player Main, Player? Second);

    /// <summary>The rules of this game still running; they end with the screen.</summary>
    private readonly List<RunningRule> _rules = new();
    // An own-challenge or rating turn taken by a rule's end card comes on the next turn.
    private bool _ownPostponed, _ratingPostponed;
    // The player this turn's draw served; an end card names the rule's players but counts for the one drawn.
    private Player? _served;
    // The turn whose team names an end card uses: the rule card's, so it names the team the rule was about.
    private int? _labelTurn;

    /// <summary>The turns on which the running rules end, soonest first.</summary>
    public IReadOnlyList<int> RuleEndTurns => _rules.Select(r => r.EndTurn).OrderBy(t => t).ToList();

    /// <summary>The challenge on screen and what kind of turn dealt it, for the log and the like panel.</summary>
    public Challenge? CurrentChallenge { get; private set; }

    /// <summary>A turn is on its way: its routine or its draw runs and its challenge is not shown yet.</summary>
    public bool TurnPending => _turnPending;

    public static Player AllPlayersEntry() => new() { Name = ChallengeText.AllPlayersName, Avatar = -1, UniqueId = "-1" };

    protected override void Created()
    {
        _selection = new ChallengeSelection(Engine.Services.Prefs, State);
        _text = new ChallengeText(State, Engine.Services.Localization);
        _safe = Find("Safe") ?? throw new InvalidOperationException("The game layout has no Safe element.");
        rectChalenge = _safe.Find<Label>("tmpChalenge")!;
        imgBackground = Find<Image>("Background")!;
        objLikeDislike = _safe.Find("LikeDislikeFeature")!;
        tmpLikeAmount = objLikeDislike.Find<Label>("LikeAmount")!;
        tmpDislikeAmount = objLikeDislike.Find<Label>("DislikeAmount")!;
        RateUsObject = _safe.Find("RateUsButton")!;
        var tag = _tag = _safe.Find("CurrentCategory")!;
        imgCurrentCat = tag.Find<Image>("Icon") ?? tag.Get<Image>()!;
        tmpCurrentCat = tag.Find<Label>("Text")!;
        _bg7 = Find("Background5Sec7");
        _bg8 = Find("Background5Sec8");

        Bind(RateUsObject, () => Special.RateUs(Engine.Services));
        Bind(_safe.Find("OwnQuestionButton"), GoOwnQuestion);
        Bind(_safe.Find("NextQuestionButton"), GoNextQuestion);
        Bind(_safe.Find("CloseButton"), ClickBack);
        Bind(tag, ClickBack);

        _teamPanel = Find("TeamFightName");
        var card = _teamPanel?.Find("background");
        _team1 = card?.Find<TextField>("fieldTeamName1");
        _team2 = card?.Find<TextField>("fieldTeamName2");
        _validTeam = card?.Find<Button>("ValidTeamButton");
    }

    private static void Bind(Element? e, Action action)
    {
        var b = e?.Get<Button>();
        if (b == null) { Log.Write($"The game layout has no button for {action.Method.Name}"); return; }
        b.AddListener(action);
    }

    protected override void Started()
    {
        text_color = rectChalenge.Color;
        RefreshPlayerList();
        RefreshOwnQuestion();
        Events?.IncreaseTrigger("Scene_Game_Opened", true, true, true);
        StartRoutine(ieLoadContent());
    }

    protected override void Destroyed()
    {
        _left = true;
        // The draw outlives screen loads; a game that is gone must not be called back by it.
        if (_room != null && !_room.Element.IsDestroyed) _room.Element.Destroy();
        if (PlayerDraw.LiveIn(Engine) is { } r) r.Element.Destroy();
        Engine.Time.TimeScale = 1;
    }

    private EventManager? Events => EventManager.In(Engine);
    private Platform.Storage.IPreferenceStore Prefs => Engine.Services.Prefs;

    // ---- players -----------------------------------------------------------------------------------------

    public void RefreshPlayerList()
    {
        players = new List<Player>(State.Players.Where(p => p != null)) { AllPlayersEntry() };
        results = players.Select(p => new Result { player = p, nbr = 0 }).ToList();
    }

    /// <summary>Uniform over the entries; once counts differ by 2, only among the least served.</summary>
    public Player GetLoosingPlayer()
    {
        int min = 9999, max = 0;
        foreach (var r in results)
        {
            min = Math.Min(min, r.nbr);
            max = Math.Max(max, r.nbr);
        }
        if (max - min >= 2)
        {
            // Same outcome as drawing again until a least-served entry comes up, without the loop.
            var least = results.Where(r => r.nbr == min).ToList();
            return least[State.Random.Range(0, least.Count)].player;
        }
        return players[State.Random.Range(0, players.Count)];
    }

    /// <summary>
    /// A named player other than the main one. With fewer than two named players there is none: the text
    /// then names "someone" instead.
    /// </summary>
    private Player? DrawSecondPlayer(Player main)
    {
        var named = players.Where(p => p.Avatar >= 0).ToList();
        if (named.Count < 2) return null;
        var candidates = named.Where(p => !ReferenceEquals(p, main)).ToList();
        return candidates[State.Random.Range(0, candidates.Count)];
    }

    // ---- team names -------------------------------------------------------------------------------------

    public IEnumerator ieLoadContent()
    {
        var selected = State.SelectedCategories;
        var teamFight = State.TeamFightCategory;
        if (selected is not { Count: > 0 } || selected[0] == null || !ReferenceEquals(selected[0], teamFight))
        {
            OpenTurns();
            yield break;
        }

        bWaitTeamName = true;
        _teamPanel?.SetActive(true);
        if (_team1 != null)
        {
            _team1.Text = State.TeamName1 ?? "";
            _team1.OnEndEdit(t =>
            {
                SetTeamName(0, t);
                if (Engine.Input.KeyPressed(Key.Enter)) _team2?.ActivateInputField();
            });
        }
        if (_team2 != null)
        {
            _team2.Text = State.TeamName2 ?? "";
            _team2.OnEndEdit(t =>
            {
                SetTeamName(1, t);
                if (Engine.Input.KeyPressed(Key.Enter)) ConfirmTeams();
            });
        }
        _validTeam?.AddListener(() => bWaitTeamName = false);
        SetTeamName(-1, "");
        _team1?.ActivateInputField();

        while (bWaitTeamName) yield return Wait.Seconds(1);

        _teamPanel?.SetActive(false);
        OpenTurns();
    }

    private void ConfirmTeams()
    {
        if (_validTeam is { Interactable: true }) bWaitTeamName = false;
    }

    public void SetTeamName(int teamId, string str)
    {
        if (teamId == 0) State.TeamName1 = str;
        else if (teamId == 1) State.TeamName2 = str;
        if (_validTeam != null)
            _validTeam.Interactable = !string.IsNullOrEmpty(State.TeamName1) && !string.IsNullOrEmpty(State.TeamName2);
    }

    private void OpenTurns()
    {
        iTotalQuestion = 0;
        _turnsOpen = true;
        GoNextQuestion();
    }

    // ---- own challenges ---------------------------------------------------------------------------------

    public void RefreshOwnQuestion() => StartRoutine(ieLoadOwnChallenge());

    public IEnumerator ieLoadOwnChallenge()
    {
        listOwnChalenge = new List<OwnChallenge>();
        var request = Engine.Backend().OwnChallengesForGame(State.WriterId ?? "");
        yield return request;
        if (request.Failed)
        {
            Log.Write(request.Error);
            yield break;
        }
        Log.Write(request.Text);
        List<OwnChallenge> list;
        try { list = JsonHelper.ReadArray<OwnChallenge>(request.Text); }
        catch (Exception e)
        {
            Log.Write("Own challenges could not be read: " + e.Message);
            yield break;
        }
        listOwnChalenge = list.Where(q => q != null).ToList();
        Events?.SendEvent("OwnQuestionAmount", listOwnChalenge.Count.ToString(CultureInfo.InvariantCulture), true, false, true);
    }

    /// <summary>Opens the own-challenge list over the game; closing it reloads the game's own challenges.</summary>
    public void GoOwnQuestion()
    {
        if (IsLive(_own)) return;
        _own = OwnChallenges.OwnChallengeOverlay.Open(templateOwnQuestion, Element, this)?.Element;
    }

    void OwnChallenges.IOwnChallengeOpener.OwnChallengesClosed() => RefreshOwnQuestion();

    // ---- turns ------------------------------------------------------------------------------------------

    /// <summary>Starts a turn, unless one is still on its way to showing its challenge or an overlay is up.</summary>
    public void GoNextQuestion()
    {
        if (_left || Element.IsDestroyed || !_turnsOpen || _turnPending) return;
        if (IsLive(_tip) || IsLive(_review) || IsLive(_own)) return;
        _turnPending = true;
        StartRoutine(NextQuestion());
    }

    private static bool IsLive(Element? e) => e != null && !e.IsDestroyed;

    public IEnumerator NextQuestion()
    {
        yield return null;

        if (iTotalQuestion >= 1 && !Prefs.HasKey(TipsLikeKey))
        {
            Prefs.SetInt(TipsLikeKey, 1);
            ShowTip();
            _turnPending = false;
            yield break;
        }

        EndTimerOverlay();
        _likeTween?.Cancel();
        _dislikeTween?.Cancel();
        tmpLikeAmount.Text = "";
        tmpDislikeAmount.Text = "";
        objLikeDislike.SetActive(false);
        RateUsObject.SetActive(false);

        iTotalQuestion += 1;
        Events?.SendEvent("ChallengeInProgress", iTotalQuestion.ToString(CultureInfo.InvariantCulture), false, true, false);

        next_category = null;
        main_player = GetLoosingPlayer();
        secondary_player = DrawSecondPlayer(main_player);
        _served = main_player;
        _labelTurn = null;

        Challenge? challenge;
        string kind;
        var logId = 0;
        var ownTurn = iTotalQuestion % OwnChallengeEvery == 0 || _ownPostponed;
        var ratingTurn = iTotalQuestion == RatingTurn || _ratingPostponed;
        _ownPostponed = _ratingPostponed = false;
        var rule = DueRule();
        if (rule != null)
        {
            _rules.Remove(rule);
            if (ownTurn && listOwnChalenge.Count > 0) _ownPostponed = true;
            if (ratingTurn && RatingCardAllowed()) _ratingPostponed = true;
            // The end card names the players of the card that set the rule.
            main_player = rule.Main;
            secondary_player = rule.Second;
            challenge = LooseCard(rule.EndText);
            _labelTurn = rule.StartTurn;
            kind = "rule";
            logId = rule.StartId;
        }
        else if (listOwnChalenge.Count > 0 && ownTurn)
        {
            var r = State.Random.Range(0, listOwnChalenge.Count);
            // Typed by the group: only the editor's bold tags and the three placeholders keep a meaning.
            challenge = LooseCard(OwnChallenges.OwnChallengeText.ForGame(listOwnChalenge[r].Content));
            listOwnChalenge.RemoveAt(r);
            kind = "own";
        }
        else if (ratingTurn && RatingCardAllowed())
        {
            Prefs.SetInt(RatingCardKey, 1);
            challenge = LooseCard(Engine.Services.Localization.GetTranslation("Game/txtdarerate") +
                                  State.Random.Range(1, 6).ToString(CultureInfo.InvariantCulture));
            kind = "rating";
        }
        else
        {
            next_category = PickCategory();
            challenge = next_category == null ? null : _selection.NextChallenge(next_category, main_player.Avatar >= 0);
            if (challenge == null)
            {
                NothingToDeal();
                yield break;
            }
            kind = next_category!.CategoryId.ToString(CultureInfo.InvariantCulture);
        }
        if (kind != "rule") logId = challenge.Id;

        if (!(challenge.Question ?? "").Contains(Player2, StringComparison.Ordinal)) secondary_player = null;
        var turn = iTotalQuestion;
        var isRating = kind == "rating";
        var category = next_category;
        // A rule set by a team-fight card ends as team-fight cards are dealt: without a draw.
        var teamFight = rule != null
            ? rule.Category != null && ReferenceEquals(rule.Category, State.TeamFightCategory)
            : ReferenceEquals(next_category, State.TeamFightCategory);

        if (teamFight)
        {
            Show(challenge, kind, isRating, logId, category);
            yield break;
        }

        Events?.IncreaseTrigger("Room_Scene_opened", true, false, false);
        if (templateRoom == null)
        {
            Show(challenge, kind, isRating, logId, category);
            yield break;
        }
        // The last challenge would show through the draw's dim backdrop; the new one appears when it ends.
        rectChalenge?.Element.SetActive(false);
        var overlay = templateRoom.Instantiate(Element);
        overlay.SetActive(true);
        overlay.SetAsLastSibling();
        var room = overlay.Get<PlayerDraw>()!;
        _room = room;
        room.main_player = main_player;
        room.secondary_player = secondary_player;
        room.action = _ =>
        {
            // The draw may end after the screen was left or after this turn was replaced.
            if (_left || Element.IsDestroyed || turn != iTotalQuestion || !_turnPending) return;
            Show(challenge, kind, isRating, logId, category);
        };
        room.StartRoutine(room.wait());
    }

    /// <summary>A card that comes from no category: an own challenge or the rating card.</summary>
    private static Challenge LooseCard(string question) => new() { Id = -1, Timer = 0, Title = "", BackgroundIndex = 0, Question = question ?? "" };

    private bool RatingCardAllowed()
    {
        var prefs = Prefs;
        return !prefs.HasKey(RatingCardKey) && !prefs.HasKey(Special.RateUsedKey);
    }

    /// <summary>The drawn category; when it holds nothing, another selected one that does.</summary>
    private Category? PickCategory()
    {
        var drawn = _selection.NextCategory();
        if (drawn?.Challenges is { Count: > 0 }) return drawn;
        var withContent = (State.SelectedCategories ?? new List<Category>()).Where(c => c?.Challenges is { Count: > 0 }).ToList();
        return withContent.Count == 0 ? null : withContent[State.Random.Range(0, withContent.Count)];
    }

    private void NothingToDeal()
    {
        _turnPending = false;
        Log.Write("No challenge to deal: no selected category holds a challenge; back to the packs");
        State.PendingNotice = "Game/NoChallenge";
        ClickBack();
    }

    /// <summary>The running rule that ends on this turn or is overdue (another ended on its turn), the oldest first.</summary>
    private RunningRule? DueRule() =>
        _rules.Where(r => r.EndTurn <= iTotalQuestion).OrderBy(r => r.EndTurn).FirstOrDefault();

    /// <summary>A category card that sets a lasting rule starts it once it is on screen.</summary>
    private void StartRule(Challenge challenge, Category? category)
    {
        if (category == null || challenge.RuleTurns < 1) return;
        if (string.IsNullOrWhiteSpace(challenge.RuleEnd))
        {
            Log.Write($"Challenge {challenge.Id} sets a rule without an end text; it plays as a plain challenge");
            return;
        }
        var turns = Math.Min(challenge.RuleTurns, MaxRuleTurns);
        _rules.Add(new RunningRule(iTotalQuestion + turns, iTotalQuestion, challenge.Id, challenge.RuleEnd, category, main_player, secondary_player));
    }

    /// <summary>Longest rule the game keeps track of; longer values from the content are cut to it.</summary>
    public const int MaxRuleTurns = 99;

    private void Show(Challenge challenge, string kind, bool isRating, int logId, Category? category)
    {
        RoomOver(challenge);
        StartRule(challenge, category);
        Log.Write("Turn " + iTotalQuestion.ToString(CultureInfo.InvariantCulture) + ": " + kind + " " + logId.ToString(CultureInfo.InvariantCulture));
        if (isRating) RateUsObject.SetActive(true);
        if (iTotalQuestion == ReviewTurn) AskStoreReview();
    }

    /// <summary>Shows the turn's challenge; the draw's completion calls it.</summary>
    public void RoomOver(Challenge next_chalenge)
    {
        _turnPending = false;
        CurrentChallenge = next_chalenge;
        var servedPlayer = _served ?? main_player;
        _served = null;
        var served = results.FirstOrDefault(r => ReferenceEquals(r.player, servedPlayer));
        if (served != null) served.nbr++;

        Events?.IncreaseTrigger("TotalChallengeCount", true, true, false);
        _bg7?.SetActive(false);
        _bg8?.SetActive(false);
        rectChalenge.Color = text_color;
        if (next_category != null)
        {
            _bg7?.SetActive(next_category.CategoryId == 7);
            _bg8?.SetActive(next_category.CategoryId == 8);
            if (next_category.CategoryId is 7 or 8) rectChalenge.Color = Color.White;
        }

        rectChalenge.Text = _text.ChallengeLabel(next_chalenge, next_category, main_player, secondary_player, _labelTurn ?? iTotalQuestion);
        _labelTurn = null;

        GameLayout.ChallengeArea(rectChalenge.Element.Rect, withTimer: next_chalenge.Timer >= 1 && objTimer != null);
        var colour = ColourOf(next_chalenge.BackgroundIndex);
        imgBackground.Color = colour;

        if (next_chalenge.Timer >= 1 && objTimer != null)
        {
            EndTimerOverlay();
            _timerOverlay = objTimer.Instantiate(Element, CountdownLayout.Name);
            _timerOverlay.SetActive(true);
            _timerOverlay.SetAsLastSibling();
            _timerOverlay.Get<Countdown>()!.Show(next_chalenge.Timer, colour);
        }

        rectChalenge.Element.SetActive(true);

        objLikeDislike.SetActive(next_category != null);
        var like = objLikeDislike.Find<Button>("LikeButton");
        var dislike = objLikeDislike.Find<Button>("DislikeButton");
        like?.RemoveAllListeners();
        dislike?.RemoveAllListeners();
        like?.AddListener(() => LikeDislike(next_chalenge, true));
        dislike?.AddListener(() => LikeDislike(next_chalenge, false));

        if (next_chalenge.Likes >= 1)
        {
            _likeTween = Engine.Tweens.Value(0, next_chalenge.Likes, 1.5f, v => tmpLikeAmount.Text = ChallengeText.ShortCount(v), delay: 0.5f, owner: Element);
            _dislikeTween = Engine.Tweens.Value(0, next_chalenge.Dislikes, 1.5f, v => tmpDislikeAmount.Text = ChallengeText.ShortCount(v), delay: 0.5f, owner: Element);
        }

        var tag = _tag;
        if (next_category != null)
        {
            imgCurrentCat.Picture = next_category.InGameIconPicture;
            tmpCurrentCat.Text = next_category.Title ?? "";
            tag.SetActive(true);
        }
        else tag.SetActive(false);
    }

    private Color ColourOf(int colortemp)
    {
        if (colorsBackground.Length == 0) return imgBackground.Color;
        if (colortemp >= 0 && colortemp < colorsBackground.Length) return colorsBackground[colortemp];
        Log.Write($"No background colour {colortemp}; the first colour is used");
        return colorsBackground[0];
    }

    private void EndTimerOverlay()
    {
        if (IsLive(_timerOverlay)) _timerOverlay!.Destroy();
        _timerOverlay = null;
    }

    // ---- like and dislike ---------------------------------------------------------------------------------

    public void LikeDislike(Challenge chalenge, bool islike)
    {
        Engine.Backend().LikeDislike(chalenge.Id, islike);
        objLikeDislike.SetActive(false);
        if (islike) Events?.IncreaseTrigger("ChallengeLiked", true, true, true);
        else
        {
            Events?.IncreaseTrigger("ChallengeDislike", true, true, true);
            if (next_category != null) _selection.SaveListId(chalenge, next_category, true);
        }
        likeFeedback?._StartAnime(islike);
        if (chalenge.Timer <= 0)
        {
            // Moves on from this challenge only: a turn started meanwhile by Next is not skipped.
            var turn = iTotalQuestion;
            Invoke(() => { if (turn == iTotalQuestion) GoNextQuestion(); }, 1);
        }
    }

    private void ShowTip()
    {
        if (templateTipsLike == null) { GoNextQuestion(); return; }
        _tip = templateTipsLike.Instantiate(Element, LikeTipLayout.Name);
        _tip.SetActive(true);
        _tip.SetAsLastSibling();
        _tip.Get<LikeTip>()!.Show(imgBackground.Color, _ =>
        {
            _tip = null;
            GoNextQuestion();
        });
    }

    // ---- store review -------------------------------------------------------------------------------------

    private void AskStoreReview()
    {
        var prefs = Prefs;
        if (prefs.HasKey(Special.RateUsedKey)) return;
        if (prefs.HasKey(ReviewAskedKey) && prefs.GetString(ReviewAskedKey) == GameState.AppVersion) return;
        prefs.SetString(ReviewAskedKey, GameState.AppVersion);
        if (templateReview == null) return;
        _review = templateReview.Instantiate(Element, ReviewPromptLayout.Name);
        _review.SetActive(true);
        _review.SetAsLastSibling();
    }

    // ---- leaving and keys ---------------------------------------------------------------------------------

    public void ClickBack()
    {
        if (_left) return;
        if (Engine.Screens.IsRegistered(ScreenNames.Level)) Engine.LoadScreen(ScreenNames.Level);
        else Log.Write("The screen Level is not registered; staying in the game");
    }

    public bool OnKey(Key key)
    {
        if (_teamPanel is { ActiveSelf: true })
        {
            if (key == Key.Escape) { ClickBack(); return true; }
            if (key == Key.Enter) { ConfirmTeams(); return true; }
            return false;
        }
        switch (key)
        {
            case Key.Escape:
                ClickBack();
                return true;
            case Key.Space:
            case Key.Enter:
                GoNextQuestion();
                return true;
            case Key.Up when objLikeDislike.ActiveInHierarchy:
                objLikeDislike.Find<Button>("LikeButton")?.Click();
                return true;
            case Key.Down when objLikeDislike.ActiveInHierarchy:
                objLikeDislike.Find<Button>("DislikeButton")?.Click();
                return true;
        }
        return false;
    }
}
