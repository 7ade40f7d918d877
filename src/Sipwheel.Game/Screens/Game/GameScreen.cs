using System.Collections;
using System.Globalization;
using Sipwheel.Game.Backend;
using Sipwheel.Game.Content;
using Sipwheel.Game.Engagement;
using Sipwheel.Game.Screens.Packs;
using Sipwheel.Game.Screens.Roster;
using Sipwheel.Game.Turns;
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
/// The game screen: asks its <see cref="TurnDealer"/> for each turn, plays the draw, shows the challenge with
/// its colour, timer and like panel, until the group leaves.
/// </summary>
public sealed class GameScreen : GameController, RosterScreen.IRosterListener, IKeyHandler
{
    public const string TipsLikeKey = "TipsLike";

    public Label rectChalenge = null!;
    public Image imgBackground = null!;
    public Element objLikeDislike = null!;
    public Label tmpLikeAmount = null!, tmpDislikeAmount = null!;
    public Color text_color = Color.White;
    public Element? templateTipsLike;
    public Color[] colorsBackground = [];
    public Element? objTimer;
    public Element? templateOwnQuestion;
    public bool bWaitTeamName = true;
    public Element RateUsObject = null!;
    public Image imgCurrentCat = null!;
    public Label tmpCurrentCat = null!;
    public Element? templateRoom;
    public LikeFeedback? likeFeedback;
    public Element? templateReview;

    private TurnDealer _dealer = null!;
    // The turn dealt last: on its way to the screen while a turn is pending, else on screen.
    private DealtTurn? _turn;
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

    /// <summary>The turn rules of this game; they end with the screen.</summary>
    public TurnDealer Dealer => _dealer;

    /// <summary>The number of the last turn dealt; 0 before the first.</summary>
    public int Turn => _dealer.Turn;

    /// <summary>The players the last turn dealt names, and its pack (none for a card of no pack).</summary>
    public Player? MainPlayer => _turn?.Main;
    public Player? SecondPlayer => _turn?.Second;
    public Category? CurrentCategory => _turn?.Category;

    /// <summary>The challenge on screen and what kind of turn dealt it, for the log and the like panel.</summary>
    public Challenge? CurrentChallenge { get; private set; }

    /// <summary>A turn is on its way: its routine or its draw runs and its challenge is not shown yet.</summary>
    public bool TurnPending => _turnPending;

    protected override void Created()
    {
        _dealer = new TurnDealer(State, Engine.Services.Prefs, Engine.Services.Localization);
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

    /// <summary>The roster changed (or the game starts): the dealer takes it as it stands.</summary>
    public void RefreshPlayerList() => _dealer.RefreshRoster();

    // ---- team names -------------------------------------------------------------------------------------

    public IEnumerator ieLoadContent()
    {
        if (!_dealer.PlaysTeamFight)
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
        _turnsOpen = true;
        GoNextQuestion();
    }

    // ---- own challenges ---------------------------------------------------------------------------------

    public void RefreshOwnQuestion() => StartRoutine(ieLoadOwnChallenge());

    public IEnumerator ieLoadOwnChallenge()
    {
        _dealer.UseOwnChallenges([]);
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
        // Typed by the group: only the editor's bold tags and the three placeholders keep a meaning.
        _dealer.UseOwnChallenges(list.Where(q => q != null).Select(q => OwnChallenges.OwnChallengeText.ForGame(q.Content)));
        Events?.SendEvent("OwnQuestionAmount", _dealer.OwnChallengesLeft.ToString(CultureInfo.InvariantCulture), true, false, true);
    }

    /// <summary>Opens the own-challenge list over the game; closing it reloads the game's own challenges.</summary>
    public void GoOwnQuestion()
    {
        if (IsLive(_own)) return;
        _own = PackScreen.OpenOwnChallenges(templateOwnQuestion, Element);
        var overlay = _own?.Get<OwnChallenges.OwnChallengeOverlay>();
        if (overlay != null) overlay.gameManager = this;
    }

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

        if (Turn >= 1 && !Prefs.HasKey(TipsLikeKey))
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

        var turn = _dealer.Deal();
        Events?.SendEvent("ChallengeInProgress", Turn.ToString(CultureInfo.InvariantCulture), false, true, false);
        _turn = turn;
        if (turn == null)
        {
            NothingToDeal();
            yield break;
        }

        if (turn.TeamFight)
        {
            Show(turn);
            yield break;
        }

        Events?.IncreaseTrigger("Room_Scene_opened", true, false, false);
        if (templateRoom == null)
        {
            Show(turn);
            yield break;
        }
        // The last challenge would show through the draw's dim backdrop; the new one appears when it ends.
        rectChalenge?.Element.SetActive(false);
        var overlay = templateRoom.Instantiate(Element);
        overlay.SetActive(true);
        overlay.SetAsLastSibling();
        var room = overlay.Get<PlayerDraw>()!;
        _room = room;
        room.main_player = turn.Main;
        room.secondary_player = turn.Second;
        room.action = _ =>
        {
            // The draw may end after the screen was left or after this turn was replaced.
            if (_left || Element.IsDestroyed || turn.Number != Turn || !_turnPending) return;
            Show(turn);
        };
        room.StartRoutine(room.wait());
    }

    private void NothingToDeal()
    {
        _turnPending = false;
        Log.Write("No challenge to deal: no selected category holds a challenge; back to the packs");
        State.PendingNotice = "Game/NoChallenge";
        ClickBack();
    }

    private void Show(DealtTurn turn)
    {
        RoomOver(turn);
        _dealer.Shown(turn);
        Log.Write("Turn " + turn.Number.ToString(CultureInfo.InvariantCulture) + ": " + turn.LogKind + " " + turn.LogId.ToString(CultureInfo.InvariantCulture));
        if (turn.Kind == TurnKind.Rating) RateUsObject.SetActive(true);
        if (_dealer.AskForReview(turn)) AskStoreReview();
    }

    /// <summary>Shows the turn's challenge; the draw's completion calls it.</summary>
    public void RoomOver(DealtTurn turn)
    {
        var next_chalenge = turn.Challenge;
        var next_category = turn.Category;
        _turnPending = false;
        CurrentChallenge = next_chalenge;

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

        rectChalenge.Text = _dealer.Label(turn);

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
        like?.AddListener(() => LikeDislike(turn, true));
        dislike?.AddListener(() => LikeDislike(turn, false));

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

    public void LikeDislike(DealtTurn shown, bool islike)
    {
        var chalenge = shown.Challenge;
        Engine.Backend().LikeDislike(chalenge.Id, islike);
        objLikeDislike.SetActive(false);
        if (islike) Events?.IncreaseTrigger("ChallengeLiked", true, true, true);
        else
        {
            Events?.IncreaseTrigger("ChallengeDislike", true, true, true);
            _dealer.Disliked(shown);
        }
        likeFeedback?._StartAnime(islike);
        if (chalenge.Timer <= 0)
        {
            // Moves on from this challenge only: a turn started meanwhile by Next is not skipped.
            var turn = Turn;
            Invoke(() => { if (turn == Turn) GoNextQuestion(); }, 1);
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
