using System.Collections;
using System.Globalization;
using Sipwheel.Game.Backend;
using Sipwheel.Game.Content;
using Sipwheel.Game.Engagement;
using Sipwheel.Game.Screens.Roster;
using Sipwheel.Game.Settings;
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
public sealed partial class GameScreen : GameController, RosterScreen.IRosterListener, IKeyHandler, OwnChallenges.IOwnChallengeOpener
{
    public const string TipsLikeKey = "TipsLike";

    // Handed over by GameLayout.
    public Image Background = null!;
    /// <summary>The pictures behind the cards of packs 7 and 8.</summary>
    public Element Category7Backdrop = null!, Category8Backdrop = null!;
    public Button Close = null!;
    /// <summary>The current pack's tag in the header; a tap on it leaves, as Close does.</summary>
    public Button CategoryTag = null!;
    public Image CategoryIcon = null!;
    public Label CategoryTitle = null!;
    public Button OwnChallengesButton = null!;
    /// <summary>The in-game roster's button; a countdown hides it with the own-challenge button.</summary>
    public Element RosterButton = null!;
    public Label ChallengeLabel = null!;
    /// <summary>Shown once a countdown runs out by itself, until the next turn.</summary>
    public Element TimesUp = null!;
    /// <summary>A white layer over the card that flashes once when a countdown runs out.</summary>
    public Element Flash = null!;
    public AudioSource TimesUpAudio = null!;
    public Button Next = null!;
    /// <summary>Deals the same player another card, on the same turn; shown while the card can be passed.</summary>
    public Button PassButton = null!;
    public Element LikePanel = null!;
    public Button LikeButton = null!, DislikeButton = null!;
    public Label LikeCount = null!, DislikeCount = null!;
    /// <summary>The rating card's button, in the like panel's place.</summary>
    public Button RateUs = null!;
    public LikeFeedback LikeFeedback = null!;
    public Element TeamPanel = null!;
    public TextField TeamName1 = null!, TeamName2 = null!;
    public Button TeamsDone = null!;
    public Element DrawTemplate = null!, CountdownTemplate = null!, LikeTipTemplate = null!, ReviewTemplate = null!;
    public Element? EndTemplate;
    public Element? templateOwnQuestion;
    public Color[] BackgroundColours = [];

    private TurnDealer _dealer = null!;
    // The turn dealt last: on its way to the screen while a turn is pending, else on screen.
    private DealtTurn? _turn;
    // The turn on screen, which the like panel judges.
    private DealtTurn? _shown;
    private Color _textColour = Color.White;
    // The card on screen has a timer, which takes part of the challenge area.
    private bool _withTimer;
    private bool _waitingForTeams = true;
    // A turn asked for while another has not shown its challenge yet is ignored.
    private bool _turnPending;
    private bool _turnsOpen;
    private bool _left;
    private PlayerDraw? _draw;
    private Element? _countdown, _tip, _review, _own, _end;
    // The recap's counts: turns shown per player (a pass is not a turn) and this game's verdicts per card.
    private readonly List<(Player Player, int Turns)> _turnsOf = [];
    private readonly Dictionary<int, (string Text, int Likes, int Dislikes)> _verdicts = [];
    private Tween? _likeTween, _dislikeTween, _flashTween;
    public const float FlashSeconds = 0.45f, TimesUpVolume = 0.8f;

    /// <summary>The turn rules of this game; they end with the screen.</summary>
    public TurnDealer Dealer => _dealer;

    /// <summary>The number of the last turn dealt; 0 before the first.</summary>
    public int Turn => _dealer.Turn;

    /// <summary>The players the last turn dealt names, and its pack (none for a card of no pack).</summary>
    public Player? MainPlayer => _turn?.Main;
    public Player? SecondPlayer => _turn?.Second;
    public Category? CurrentCategory => _turn?.Category;

    /// <summary>The challenge on screen.</summary>
    public Challenge? CurrentChallenge { get; private set; }

    /// <summary>A turn is on its way: its routine or its draw runs and its challenge is not shown yet.</summary>
    public bool TurnPending => _turnPending;

    protected override void Created()
    {
        _dealer = new TurnDealer(State, Engine.Services.Prefs, Engine.Services.Localization);

        Close.AddListener(AskToEnd);
        CategoryTag.AddListener(AskToEnd);
        OwnChallengesButton.AddListener(GoOwnQuestion);
        Next.AddListener(DealNext);
        PassButton.AddListener(Pass);
        LikeButton.AddListener(() => GiveVerdict(true));
        DislikeButton.AddListener(() => GiveVerdict(false));
        RateUs.AddListener(() => Special.RateUs(Engine.Services));

        TeamName1.OnEndEdit(name =>
        {
            SetTeamName(0, name);
            if (Engine.Input.KeyPressed(Key.Enter)) (string.IsNullOrEmpty(name) ? TeamName1 : TeamName2).ActivateInputField();
        });
        TeamName2.OnEndEdit(name =>
        {
            SetTeamName(1, name);
            if (!Engine.Input.KeyPressed(Key.Enter)) return;
            if (TeamsDone.Interactable) ConfirmTeams();
            else (string.IsNullOrEmpty(name) ? TeamName2 : TeamName1).ActivateInputField();
        });
        TeamsDone.AddListener(() => _waitingForTeams = false);
    }

    // The challenge text's place depends on the timer, so the screen places it for each shape itself.
    protected override void ShapeChanged(WindowShape shape) => PlaceChallenge();

    private void PlaceChallenge() => GameLayout.ChallengeArea(ChallengeLabel.Element.Rect, _withTimer, Engine.Shape);

    protected override void Started()
    {
        _textColour = ChallengeLabel.Color;
        PlaceChallenge();
        RefreshPlayerList();
        RefreshOwnQuestion();
        Events?.IncreaseTrigger("Scene_Game_Opened", true, true, true);
        StartRoutine(NameTeamsThenDeal());
    }

    protected override void Destroyed()
    {
        _left = true;
        TellPhones(null);
        // The draw outlives screen loads; a game that is gone must not be called back by it.
        if (_draw != null && !_draw.Element.IsDestroyed) _draw.Element.Destroy();
        if (PlayerDraw.LiveIn(Engine) is { } r) r.Element.Destroy();
        Engine.Time.TimeScale = 1;
    }

    private EventManager? Events => EventManager.In(Engine);
    private Platform.Storage.IPreferenceStore Prefs => Engine.Services.Prefs;

    // ---- players -----------------------------------------------------------------------------------------

    /// <summary>The roster changed (or the game starts): the dealer takes it as it stands.</summary>
    public void RefreshPlayerList() => _dealer.RefreshRoster();

    // ---- team names -------------------------------------------------------------------------------------

    /// <summary>A team fight names its two teams first; then the turns begin.</summary>
    private IEnumerator NameTeamsThenDeal()
    {
        if (!_dealer.PlaysTeamFight)
        {
            OpenTurns();
            yield break;
        }

        _waitingForTeams = true;
        TeamPanel.SetActive(true);
        TeamName1.Text = State.TeamName1 ?? "";
        TeamName2.Text = State.TeamName2 ?? "";
        SetTeamName(-1, "");
        TeamName1.ActivateInputField();

        while (_waitingForTeams) yield return Wait.Seconds(1);

        TeamPanel.SetActive(false);
        OpenTurns();
    }

    /// <summary>The panel keeps the keyboard until it is done: on the first field still empty, else the first.</summary>
    private void FocusEmptyTeamName() =>
        (string.IsNullOrEmpty(State.TeamName2) && !string.IsNullOrEmpty(State.TeamName1) ? TeamName2 : TeamName1).ActivateInputField();

    private void ConfirmTeams()
    {
        if (TeamsDone.Interactable) _waitingForTeams = false;
    }

    /// <summary>Stores team <paramref name="team"/>'s name (0 or 1; -1 stores none); Go needs both names.</summary>
    private void SetTeamName(int team, string name)
    {
        if (team == 0) State.TeamName1 = name;
        else if (team == 1) State.TeamName2 = name;
        TeamsDone.Interactable = !string.IsNullOrEmpty(State.TeamName1) && !string.IsNullOrEmpty(State.TeamName2);
    }

    private void OpenTurns()
    {
        _turnsOpen = true;
        DealNext();
    }

    // ---- own challenges ---------------------------------------------------------------------------------

    public void RefreshOwnQuestion() => StartRoutine(LoadOwnChallenges());

    private IEnumerator LoadOwnChallenges()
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
        _own = OwnChallenges.OwnChallengeOverlay.Open(templateOwnQuestion, Element, this)?.Element;
    }

    void OwnChallenges.IOwnChallengeOpener.OwnChallengesClosed() => RefreshOwnQuestion();

    // ---- turns ------------------------------------------------------------------------------------------

    /// <summary>Starts a turn, unless one is still on its way to showing its challenge or an overlay is up.</summary>
    public void DealNext()
    {
        if (_left || Element.IsDestroyed || !_turnsOpen || _turnPending) return;
        if (IsLive(_tip) || IsLive(_review) || IsLive(_own)) return;
        _turnPending = true;
        StartRoutine(DealTurn());
    }

    private static bool IsLive(Element? e) => e != null && !e.IsDestroyed;

    private IEnumerator DealTurn()
    {
        yield return null;

        if (Turn >= 1 && !Prefs.HasKey(TipsLikeKey))
        {
            Prefs.SetInt(TipsLikeKey, 1);
            ShowTip();
            _turnPending = false;
            yield break;
        }

        EndCountdown();
        HideTimesUp();
        _likeTween?.Cancel();
        _dislikeTween?.Cancel();
        LikeCount.Text = "";
        DislikeCount.Text = "";
        LikePanel.SetActive(false);
        RateUs.Element.SetActive(false);
        PassButton.Element.SetActive(false);

        var turn = _dealer.Deal();
        Events?.SendEvent("ChallengeInProgress", Turn.ToString(CultureInfo.InvariantCulture), false, true, false);
        _turn = turn;
        if (turn == null)
        {
            NothingToDeal();
            yield break;
        }

        // A team-fight card names no player, and a card for everyone has nobody to pick: no draw.
        if (turn.TeamFight || turn.Main.Avatar < 0)
        {
            Show(turn);
            yield break;
        }

        Events?.IncreaseTrigger("Room_Scene_opened", true, false, false);
        // The last challenge would show through the draw's dim backdrop; the new one appears when it ends.
        ChallengeLabel.Element.SetActive(false);
        var overlay = DrawTemplate.Instantiate(Element);
        overlay.SetActive(true);
        overlay.SetAsLastSibling(); KeepEndOnTop();
        _draw = overlay.Require<PlayerDraw>();
        _draw.Length = PlayerSettings.Of(Engine).DrawFor(Turn);
        _draw.Play(turn.Main, turn.Second, _ =>
        {
            // The draw may end after the screen was left or after this turn was replaced.
            if (_left || Element.IsDestroyed || turn.Number != Turn || !_turnPending) return;
            Show(turn);
        });
    }

    /// <summary>
    /// The player passes the card on screen: another card for the same players at once, without a draw, a
    /// dislike or a new turn; once per player and round.
    /// </summary>
    public void Pass()
    {
        if (_left || Element.IsDestroyed || !_turnsOpen || _turnPending || _shown is not { } shown) return;
        if (IsLive(_tip) || IsLive(_review) || IsLive(_own)) return;
        if (_dealer.Pass(shown) is not { } turn) return;
        EndCountdown();
        HideTimesUp();
        _likeTween?.Cancel();
        _dislikeTween?.Cancel();
        LikeCount.Text = "";
        DislikeCount.Text = "";
        RateUs.Element.SetActive(false);
        _turn = turn;
        Show(turn);
    }

    private void NothingToDeal()
    {
        _turnPending = false;
        Log.Write("No challenge to deal: no selected category holds a challenge; back to the packs");
        State.PendingNotice = "Game/NoChallenge";
        Leave();
    }

    private void Show(DealtTurn turn)
    {
        ShowChallenge(turn);
        _dealer.Shown(turn);
        if (!turn.Passed) CountTurn(turn.Main);
        Log.Write((turn.Passed ? "Pass on turn " : "Turn ") + turn.Number.ToString(CultureInfo.InvariantCulture) + ": " + turn.LogKind + " " + turn.LogId.ToString(CultureInfo.InvariantCulture));
        PassButton.Element.SetActive(_dealer.CanPass(turn));
        TellPhones(turn);
        if (turn.Kind == TurnKind.Rating) RateUs.Element.SetActive(true);
        if (_dealer.AskForReview(turn)) ShowReviewPrompt();
    }

    /// <summary>Puts the turn's challenge on screen: text, colours, countdown, like panel and pack tag.</summary>
    private void ShowChallenge(DealtTurn turn)
    {
        var challenge = turn.Challenge;
        var category = turn.Category;
        _turnPending = false;
        _shown = turn;
        CurrentChallenge = challenge;

        Events?.IncreaseTrigger("TotalChallengeCount", true, true, false);
        Category7Backdrop.SetActive(false);
        Category8Backdrop.SetActive(false);
        ChallengeLabel.Color = _textColour;
        if (category != null)
        {
            Category7Backdrop.SetActive(category.CategoryId == 7);
            Category8Backdrop.SetActive(category.CategoryId == 8);
            if (category.CategoryId is 7 or 8) ChallengeLabel.Color = Color.White;
        }

        ChallengeLabel.Text = _dealer.Label(turn);

        // The settings' pace: twice the time, or no countdown at all.
        var timerSeconds = PlayerSettings.Of(Engine).TimerSeconds(challenge.Timer);
        _withTimer = timerSeconds >= 1;
        PlaceChallenge();
        var colour = ColourOf(challenge.BackgroundIndex);
        Background.Color = colour;

        if (timerSeconds >= 1)
        {
            EndCountdown();
            _countdown = CountdownTemplate.Instantiate(Element, CountdownLayout.Name);
            _countdown.SetActive(true);
            _countdown.SetAsLastSibling(); KeepEndOnTop();
            var countdown = _countdown.Require<Countdown>();
            countdown.OnRanOut = () => ShowTimesUp(turn);
            countdown.Show(timerSeconds, colour, [RosterButton, OwnChallengesButton.Element]);
        }

        ChallengeLabel.Element.SetActive(true);

        LikePanel.SetActive(category != null);
        if (challenge.Likes >= 1)
        {
            _likeTween = Engine.Tweens.Value(0, challenge.Likes, 1.5f, v => LikeCount.Text = ChallengeText.ShortCount(v), delay: 0.5f, owner: Element);
            _dislikeTween = Engine.Tweens.Value(0, challenge.Dislikes, 1.5f, v => DislikeCount.Text = ChallengeText.ShortCount(v), delay: 0.5f, owner: Element);
        }

        if (category != null)
        {
            CategoryIcon.Picture = category.InGameIconPicture;
            CategoryTitle.Text = category.Title ?? "";
            CategoryTag.Element.SetActive(true);
        }
        else CategoryTag.Element.SetActive(false);
    }

    private Color ColourOf(int index)
    {
        if (BackgroundColours.Length == 0) return Background.Color;
        if (index >= 0 && index < BackgroundColours.Length) return BackgroundColours[index];
        Log.Write($"No background colour {index}; the first colour is used");
        return BackgroundColours[0];
    }

    /// <summary>
    /// A countdown ran out by itself: in a loud room nobody watches the digits, so the tick sounds (with the
    /// sound on), the card flashes once and "Time's up!" stays until the next turn.
    /// </summary>
    private void ShowTimesUp(DealtTurn turn)
    {
        if (_left || !ReferenceEquals(_shown, turn) || _turnPending) return;
        TimesUp.SetActive(true);
        if (State.Sound && TimesUpAudio.Clip != null)
        {
            TimesUpAudio.Volume = TimesUpVolume;
            TimesUpAudio.Play();
        }
        _flashTween?.Cancel();
        // Reduced motion: "Time's up!" and the sound, without the flash.
        if (PlayerSettings.Of(Engine).ReducedMotion) return;
        Flash.SetActive(true);
        Flash.Opacity = 0.85f;
        _flashTween = Engine.Tweens.Value(0.85f, 0, FlashSeconds, v => Flash.Opacity = v, onComplete: () => Flash.SetActive(false), owner: Element);
    }

    private void HideTimesUp()
    {
        _flashTween?.Cancel();
        Flash.SetActive(false);
        TimesUp.SetActive(false);
    }

    /// <summary>"Time's up!" is on screen.</summary>
    public bool ShowsTimesUp => TimesUp.ActiveSelf;

    private void EndCountdown()
    {
        if (IsLive(_countdown)) _countdown!.Destroy();
        _countdown = null;
    }

    // ---- like and dislike ---------------------------------------------------------------------------------

    /// <summary>The group likes or dislikes the challenge on screen.</summary>
    public void GiveVerdict(bool liked)
    {
        if (_shown is not { } shown) return;
        var challenge = shown.Challenge;
        Engine.Backend().LikeDislike(challenge.Id, liked);
        var verdict = _verdicts.GetValueOrDefault(challenge.Id, (Text: ChallengeLabel.Text, Likes: 0, Dislikes: 0));
        _verdicts[challenge.Id] = liked ? verdict with { Likes = verdict.Likes + 1 } : verdict with { Dislikes = verdict.Dislikes + 1 };
        LikePanel.SetActive(false);
        if (liked) Events?.IncreaseTrigger("ChallengeLiked", true, true, true);
        else
        {
            Events?.IncreaseTrigger("ChallengeDislike", true, true, true);
            _dealer.Disliked(shown);
        }
        LikeFeedback.Play(liked);
        if (challenge.Timer <= 0)
        {
            // Moves on from this challenge only: a turn started meanwhile by Next, or the card a pass put in its
            // place, is not skipped.
            Invoke(() => { if (ReferenceEquals(_shown, shown)) DealNext(); }, 1);
        }
    }

    private void ShowTip()
    {
        _tip = LikeTipTemplate.Instantiate(Element, LikeTipLayout.Name);
        _tip.SetActive(true);
        _tip.SetAsLastSibling(); KeepEndOnTop();
        _tip.Require<LikeTip>().Show(Background.Color, _ =>
        {
            _tip = null;
            DealNext();
        });
    }

    // ---- store review -------------------------------------------------------------------------------------

    private void ShowReviewPrompt()
    {
        _review = ReviewTemplate.Instantiate(Element, ReviewPromptLayout.Name);
        _review.SetActive(true);
        _review.SetAsLastSibling(); KeepEndOnTop();
    }

    // ---- leaving and keys ---------------------------------------------------------------------------------

    /// <summary>Asks "End the game?"; ending shows the recap.</summary>
    public void AskToEnd()
    {
        if (_left) return;
        if (EndTemplate is null) { Leave(); return; }
        if (IsLive(_end)) return;
        _end = EndTemplate.Instantiate(Element, EndGameLayout.Name);
        var end = _end.Require<EndGame>();
        end.RecapOf = Recap;
        end.OnKeepPlaying = () => _end = null;
        end.OnPlayAgain = PlayAgain;
        end.OnDone = Leave;
        _end.SetActive(true);
        _end.SetAsLastSibling();
    }

    /// <summary>The ending on screen, if any.</summary>
    public EndGame? Ending => IsLive(_end) ? _end!.Get<EndGame>() : null;

    // The ending stays over whatever the game puts up meanwhile, and keeps the keys.
    private void KeepEndOnTop()
    {
        if (IsLive(_end)) _end!.SetAsLastSibling();
    }

    private void CountTurn(Player player)
    {
        var i = _turnsOf.FindIndex(t => ReferenceEquals(t.Player, player));
        if (i < 0) _turnsOf.Add((player, 1));
        else _turnsOf[i] = (player, _turnsOf[i].Turns + 1);
    }

    /// <summary>The recap's text: turns, each player's turns, the favourite and the most disliked card of this game.</summary>
    public string Recap()
    {
        var loc = Engine.Services.Localization;
        string T(string term, params object[] args) => string.Format(CultureInfo.CurrentCulture, loc.GetTranslation(term), args);
        var lines = new List<string> { T("Game/End/Turns", _turnsOf.Sum(t => t.Turns)) };
        // Each player of the group; a card for everyone is a turn of no one.
        foreach (var p in State.Players)
        {
            var turns = _turnsOf.Where(t => ReferenceEquals(t.Player, p)).Sum(t => t.Turns);
            lines.Add(T(turns == 1 ? "Game/End/PlayerTurn" : "Game/End/PlayerTurns", p.Name, turns));
        }
        var liked = _verdicts.Values.Where(v => v.Likes > 0).OrderByDescending(v => v.Likes).Select(v => v.Text).FirstOrDefault();
        if (liked is not null) lines.Add(T("Game/End/Favourite", liked));
        var disliked = _verdicts.Values.Where(v => v.Dislikes > 0).OrderByDescending(v => v.Dislikes).Select(v => v.Text).FirstOrDefault();
        if (disliked is not null) lines.Add(T("Game/End/Disliked", disliked));
        return string.Join("\n", lines);
    }

    private void PlayAgain()
    {
        if (_left) return;
        Engine.LoadScreen(ScreenNames.Game);
    }

    public void Leave()
    {
        if (_left) return;
        if (Engine.Screens.IsRegistered(ScreenNames.Level)) Engine.LoadScreen(ScreenNames.Level);
        else Log.Write("The screen Level is not registered; staying in the game");
    }

    public bool OnKey(Key key)
    {
        if (EndGame.Asks(Engine)) return false;
        if (TeamPanel.ActiveSelf)
        {
            if (key == Key.Escape) { Leave(); return true; }
            // With no field in hand (after a tap beside them), Enter gives the keyboard back; Tab goes round the
            // fields and Go in reading order, as on every screen.
            if (key == Key.Enter && !TeamsDone.Interactable) { FocusEmptyTeamName(); return true; }
            if (key == Key.Enter) { ConfirmTeams(); return true; }
            return false;
        }
        switch (key)
        {
            case Key.Escape:
                AskToEnd();
                return true;
            case Key.Space:
            case Key.Enter:
                DealNext();
                return true;
            case Key.Backspace when PassButton.Element.ActiveInHierarchy:
                Pass();
                return true;
            case Key.Up when LikePanel.ActiveInHierarchy:
                LikeButton.Click();
                return true;
            case Key.Down when LikePanel.ActiveInHierarchy:
                DislikeButton.Click();
                return true;
        }
        return false;
    }
}
