using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Sipwheel.Game.Backend;
using Sipwheel.Game.Content;
using Sipwheel.Game.Engagement;
using Sipwheel.Platform.Controllers;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Input;
using Sipwheel.Platform.Logging;
using Sipwheel.Platform.Resources;
using Sipwheel.Platform.Services;

namespace Sipwheel.Game.Screens.Roster;

/// <summary>
/// The roster: add players by name, give them avatars, remove them, start a game. With <see cref="InGame"/>
/// on, the same controller drives the roster panel that slides in over the game.
/// </summary>
public sealed partial class RosterScreen : GameController, IKeyHandler
{
    /// <summary>How many of the latest diagnostic lines the "debug" mail carries.</summary>
    public const int DebugMailLines = 200;

    /// <summary>What the game screen offers the in-game panel: take up the changed roster.</summary>
    public interface IRosterListener
    {
        void RefreshPlayerList();
    }

    public const int AvatarCount = 11;
    /// <summary>The longest name, in letters (text elements); the field takes one more, so that a cut can be told.</summary>
    public const int NameLimit = RosterRules.NameLimit;
    public const string SplitSentKey = "OneSignalSplitSent";
    public const float PanelSeconds = 0.6f;
    /// <summary>How long a notice stays.</summary>
    public const float NoticeSeconds = 3f;
    /// <summary>How long a delete can be taken back.</summary>
    public const float UndoSeconds = 5f;
    public const string NeedTwoToPlayTerm = "Player/NeedTwoToPlay", KeepTwoTerm = "Player/KeepTwo", NameCutTerm = "Player/NameCut";
    /// <summary>The notice after a delete; "{name}" stands for the removed player's name.</summary>
    public const string RemovedTerm = "Player/Removed", NameMarker = "{name}";
    public static readonly Vector2 PanelClosedPosition = new(450, 25), PanelOpenPosition = new(-500, 25);

    /// <summary>True for the panel over the game screen, false for the roster screen.</summary>
    public bool InGame;
    /// <summary>The game screen under the in-game panel, told when the panel closes; may be absent.</summary>
    public IRosterListener? Listener;

    // Handed over by both layouts.
    /// <summary>The roster card; the in-game panel slides and grows it.</summary>
    public required Element Panel;
    public required TextField NameField;
    /// <summary>The button beside the name field.</summary>
    public required Button AddPlayer;
    /// <summary>The list the entries go into, and its hidden entry template (with <see cref="RosterEntryParts"/>).</summary>
    public required Element PlayerList;
    /// <summary>The scrolling viewport around <see cref="PlayerList"/>.</summary>
    public required ScrollArea Scroll;
    public required Element EntryTemplate;
    public required AvatarPicker Picker;
    /// <summary>The short notice over the foot of the list that says why a tap did not do what it asked, and its text.</summary>
    public required Element Notice;
    public required LocalizedLabel NoticeText;
    /// <summary>In the notice after a delete: puts the player back.</summary>
    public required Button Undo;

    // The roster screen's own: the in-game layout leaves them out.
    public Button? Play;
    public Button? RateUs;
    public Button? ContactUs;
    /// <summary>Shown while fewer than two players are in the roster.</summary>
    public Element? Hint;

    // The in-game panel's own: the roster screen's layout leaves them out.
    /// <summary>The players button in the corner that opens the panel; hidden while the panel is out.</summary>
    public Button? Edit;
    /// <summary>The dimmed background, shown while the panel is open; a tap on it closes the panel.</summary>
    public Button? Background;
    public Button? Done;

    private Platform.Routines.Routine? _panelRoutine, _noticeRoutine;
    /// <summary>Whether the in-game panel is open or opening, as against closed or closing.</summary>
    private bool _panelOpen;
    /// <summary>The latest delete, while it can still be taken back: the player and where it stood.</summary>
    private (Player Player, int Index)? _removed;
    /// <summary>The field of the entry whose name is being changed, if any.</summary>
    private TextField? _renaming;
    /// <summary>Escape ended a rename this frame: it is not also the panel's Escape.</summary>
    private bool _renameEscaped;

    /// <summary>The picture of avatar n.</summary>
    public static string AvatarPath(int n) => "Room/Characters/" + n.ToString(CultureInfo.InvariantCulture) + "/sprite00";

    protected override void Created()
    {
        EntryTemplate.SetActive(false);
        Notice.SetActive(false);
        RosterLayout.ShowUndo(Undo, NoticeText, false);
        Undo.AddListener(UndoRemove);
        // Editing also ends when the field loses the keyboard (a tap on a delete button); only Enter adds.
        NameField.OnEndEdit(_ =>
        {
            if (Engine.Input.KeyPressed(Key.Enter)) AddNewPlayer();
        });
        AddPlayer.AddListener(() =>
        {
            AddNewPlayer();
            NameField.ActivateInputField();
        });
        CreatedComfort();

        if (InGame)
        {
            Given(Background).AddListener(HideFromGame);
            Given(Done).AddListener(HideFromGame);
            Given(Edit).AddListener(ShowFromGame);
            return;
        }

        // The hint is shown and hidden by the frame; checked here so that a layout without it shows at once.
        Given(Hint);
        State.LoadPlayerList();
        Given(Play).AddListener(PressPlay);
        StartRoutine(LoadSoftMode());
        Given(RateUs).AddListener(() => Special.RateUs(Engine.Services));
        Given(ContactUs).AddListener(() => Special.ContactUs(Engine.Services));
        if (EventManager.In(Engine) is { } events) events.IncreaseTrigger("Scene_Player_Opened", true, true, true);
        else Log.Write("No live EventManager; Scene_Player_Opened is not reported");
    }

    /// <summary>A handle this form of the roster needs: a layout that leaves it out is a mistake, shown at once.</summary>
    private T Given<T>(T? handle, [CallerArgumentExpression(nameof(handle))] string name = "") where T : class =>
        handle ?? throw new InvalidOperationException($"The {(InGame ? "in-game roster" : "roster")} layout gave no {name}.");

    protected override void Started()
    {
        foreach (var p in State.Players.ToList()) ShowPlayer(p);
        UpdateHint();
        // The group can start typing names at once.
        if (!InGame) NameField.ActivateInputField();
    }

    public bool OnKey(Key key)
    {
        if (key == Key.Escape && _renameEscaped)
        {
            _renameEscaped = false;
            return true;
        }
        if (InGame)
        {
            // While open, the panel is the top of the game screen: it takes every key.
            if (!Background!.Element.ActiveSelf) return false;
            if (key is Key.Escape or Key.Enter) HideFromGame();
            return true;
        }
        if (key != Key.Enter) return false;
        PressPlay();
        return true;
    }

    protected override void Frame()
    {
        UpdateHint();
        // Typing or pasting past the limit: the field holds one letter too many until it is cut here.
        if (CutToLimit(NameField.Text) is { } cut) NameField.Text = cut;
        if (_renaming != null && CutToLimit(_renaming.Text) is { } cutRename) _renaming.Text = cutRename;
        _renameEscaped = false;
    }

    /// <summary>The name cut to the limit, with the notice that says so; null when it fits.</summary>
    private string? CutToLimit(string name)
    {
        if (RosterRules.CutToLimit(name) is not { } cut) return null;
        ShowNotice(NameCutTerm);
        return cut;
    }

    /// <summary>
    /// The name, or with a number when another player has it already ("Ana 2", "Ana 3"), so the group can
    /// tell the two apart. Names match without regard to case and to spaces at either end.
    /// </summary>
    private string Distinct(string name, Player? renamed = null) => RosterRules.Distinct(State.Players, name, renamed);

    private void UpdateHint() => Hint?.SetActive(State.Players.Count < 2);

    public void ShowPlayer(Player player)
    {
        var entry = EntryTemplate.Instantiate(PlayerList, player.UniqueId);
        entry.SetActive(true);
        entry.Rect.Scale = Vector2.One;
        var parts = entry.Require<RosterEntryParts>();
        parts.Name.Text = player.Name;
        SetAvatar(parts, player.Avatar);
        parts.AvatarButton.AddListener(() => ClickPlayerAvatar(player));
        parts.Delete.AddListener(() => RemovePlayer(player));
        parts.Rename.AddListener(() => StartRename(player, parts));
        parts.NameEdit.OnEndEdit(text => EndRename(player, parts, text));
        ShowCoupleHeart(player, entry);
        ShowComfort(player, entry);
    }

    /// <summary>The entry's name turns into a field holding it, with the keyboard.</summary>
    private void StartRename(Player player, RosterEntryParts parts)
    {
        _renameEscaped = false;
        parts.Name.Element.SetActive(false);
        parts.NameEdit.Element.SetActive(true);
        parts.NameEdit.Placeholder!.Text = player.Name;
        parts.NameEdit.Text = player.Name;
        _renaming = parts.NameEdit;
        parts.NameEdit.ActivateInputField();
    }

    /// <summary>
    /// Enter keeps the new name (cut and numbered as a new one would be); Escape, an empty name or a tap
    /// elsewhere keeps the old one. Enter and Escape give the keyboard back to the name field.
    /// </summary>
    private void EndRename(Player player, RosterEntryParts parts, string text)
    {
        if (_renaming == parts.NameEdit) _renaming = null;
        parts.NameEdit.Element.SetActive(false);
        parts.Name.Element.SetActive(true);
        var enter = Engine.Input.KeyPressed(Key.Enter);
        var escape = Engine.Input.KeyPressed(Key.Escape);
        _renameEscaped = escape;
        var name = CutToLimit(text) ?? text;
        if (enter && !string.IsNullOrWhiteSpace(name) && name != player.Name && State.Players.Contains(player))
        {
            ForgetRemoved();
            player.Name = Distinct(name, player);
            parts.Name.Text = player.Name;
            State.SavePlayers();
            ShowCouples();
        }
        if (enter || escape) NameField.ActivateInputField();
    }

    private void SetAvatar(RosterEntryParts entry, int n) => entry.Avatar.Picture = Engine.Resources.GetPicture(AvatarPath(n));

    /// <summary>The shown entry of the player: entries are named by the player's id.</summary>
    private Element? EntryOf(Player player)
    {
        foreach (var e in PlayerList.Children)
            if (e.Name == player.UniqueId && e != EntryTemplate && !e.IsDestroyed && e.ActiveSelf) return e;
        return null;
    }

    public void AddNewPlayer()
    {
        var name = CutToLimit(NameField.Text) ?? NameField.Text;
        NameField.Text = "";
        if (name.Length == 0)
        {
            // Enter on an empty field is the screen's main button: Play, or Done on the in-game panel.
            if (Engine.Input.KeyPressed(Key.Enter))
            {
                if (!InGame) PressPlay();
                else if (Background!.Element.ActiveSelf) HideFromGame();
            }
            return;
        }
        if (name == "debug")
        {
            // The lines go into a mail link, which has a length limit: the latest ones are the useful ones.
            var body = string.Concat(State.Debugs.TakeLast(DebugMailLines).Select(line => "\n" + line));
            Special.SendEmail(Engine.Services, body);
            return;
        }

        var player = new Player
        {
            UniqueId = Screens.Loader.Loader.NewDigits(),
            Name = Distinct(name),
            Avatar = NewAvatar(),
        };
        ForgetRemoved();
        State.Players.Add(player);
        ShowPlayer(player);
        // The new entry is the last one: scrolling to the end shows it (the list clamps at its end).
        Scroll.Offset = float.MaxValue;
        State.SavePlayers();

        // Enter keeps the keyboard on the field so that the group can type the next name straight away.
        if (Engine.Input.KeyPressed(Key.Enter)) NameField.ActivateInputField();
    }

    /// <summary>Uniform over the avatars nobody holds; with all of them held, uniform over all.</summary>
    private int NewAvatar() => RosterRules.NewAvatar(State.Players, State.Random);

    public void ClickPlayerAvatar(Player player)
    {
        Picker.ShowSelection(n =>
        {
            ForgetRemoved();
            player.Avatar = n;
            State.SavePlayers();
            var entry = EntryOf(player);
            if (entry != null) SetAvatar(entry.Require<RosterEntryParts>(), n);
        }, player.Avatar, State.Players.Where(p => p != player).Select(p => p.Avatar).ToHashSet());
        State.SavePlayers();
    }

    public void RemovePlayer(Player player)
    {
        // The tap on the delete button took the keyboard; the group goes on typing where it was.
        NameField.ActivateInputField();
        // A game under way deals to two players at least; the roster screen may go lower, as Play waits for two.
        if (InGame && State.Players.Count <= 2)
        {
            ShowNotice(KeepTwoTerm);
            return;
        }
        var index = State.Players.IndexOf(player);
        if (index < 0) return;
        CoupleLeaves(player);
        State.Players.RemoveAt(index);
        var entry = EntryOf(player);
        if (entry != null)
        {
            entry.SetActive(false);
            entry.Destroy();
        }
        State.SavePlayers();
        ShowNotice(RemovedTerm, text => text.Replace(NameMarker, player.Name, StringComparison.Ordinal), UndoSeconds);
        RosterLayout.ShowUndo(Undo, NoticeText, true);
        _removed = (player, index);
    }

    /// <summary>Puts the latest removed player back where it stood, with its name and avatar.</summary>
    public void UndoRemove()
    {
        // The tap took the keyboard, as a delete's does; the typed text waits in the field.
        NameField.ActivateInputField();
        if (_removed is not var (player, index)) return;
        ForgetRemoved();
        Notice.SetActive(false);
        StopRoutine(_noticeRoutine);
        index = Math.Min(index, State.Players.Count);
        State.Players.Insert(index, player);
        ShowPlayer(player);
        // The copy lands at the end of the list; it goes before the entry of the player who now follows it.
        if (index + 1 < State.Players.Count && EntryOf(State.Players[index + 1]) is { } next && EntryOf(player) is { } back)
            back.SetSiblingIndex(next.SiblingIndex);
        CoupleComesBack(player);
        State.SavePlayers();
    }

    /// <summary>Another change ends the chance to take a delete back.</summary>
    private void ForgetRemoved()
    {
        if (_removed == null) return;
        _removed = null;
        RosterLayout.ShowUndo(Undo, NoticeText, false);
        Notice.SetActive(false);
        StopRoutine(_noticeRoutine);
    }

    /// <summary>Play: with two players or more the game goes on to the packs; with fewer the name field gets the keyboard.</summary>
    public void PressPlay()
    {
        Log.Write("Click play");
        if (State.Players.Count < 2)
        {
            ShowNotice(NeedTwoToPlayTerm);
            NameField.ActivateInputField();
            return;
        }

        PushSetup.EndWarningScreen(Engine.Services);

        var events = EventManager.In(Engine);
        if (events != null)
        {
            events.SendEvent("PlayerNumber", State.Players.Count.ToString(CultureInfo.InvariantCulture), true, false, true);
            events.SendEvent("Version", GameState.AppVersion, false, false, true);
            events.SendEvent("Soft", State.Soft ? "1" : "0", false, false, true);
            var prefs = Engine.Services.Prefs;
            if (!prefs.HasKey(SplitSentKey))
            {
                events.SendEvent("Split", State.Random.Range(0, 100).ToString(CultureInfo.InvariantCulture), false, false, true);
                prefs.SetInt(SplitSentKey, 1);
            }
        }
        else Log.Write("No live EventManager; the Play events are not reported");

        if (Engine.Screens.IsRegistered(ScreenNames.Level)) Engine.LoadScreen(ScreenNames.Level);
        else Log.Write("The screen Level is not registered yet; staying on the roster");
    }

    /// <summary>Shows a term in the notice for a moment; a new notice replaces the one shown, and its undo.</summary>
    public void ShowNotice(string term) => ShowNotice(term, null, NoticeSeconds);

    private void ShowNotice(string term, Func<string, string>? fill, float seconds)
    {
        _removed = null;
        RosterLayout.ShowUndo(Undo, NoticeText, false);
        NoticeText.Transform = fill;
        NoticeText.SetTerm(term);
        Notice.SetActive(true);
        StopRoutine(_noticeRoutine);
        _noticeRoutine = StartRoutine(HideNoticeLater(seconds));
    }

    private IEnumerator HideNoticeLater(float seconds)
    {
        // Unscaled, like the panel: the timer's pause must not keep the notice up.
        for (var elapsed = 0f; elapsed < seconds; elapsed += Engine.Time.UnscaledDeltaTime) yield return null;
        Notice.SetActive(false);
        _removed = null;
        RosterLayout.ShowUndo(Undo, NoticeText, false);
    }

    public void ShowFromGame()
    {
        StartPanel(GrowPlayerPanel());
        Edit!.Element.SetActive(false);
        NameField.ActivateInputField();
    }

    public void HideFromGame()
    {
        // The game takes up the roster as it is now.
        ForgetRemoved();
        Listener?.RefreshPlayerList();
        StartPanel(HidePlayerPanel());
        Background!.Element.SetActive(false);
    }

    private void StartPanel(IEnumerator routine)
    {
        // A new slide replaces one still running, so the two never pull the panel both ways.
        StopRoutine(_panelRoutine);
        _panelRoutine = StartRoutine(routine);
    }

    public IEnumerator GrowPlayerPanel()
    {
        _panelOpen = true;
        return Slide(0, 1, InGameRosterLayout.ClosedPosition, InGameRosterLayout.OpenPosition, () => Background!.Element.SetActive(true));
    }

    public IEnumerator HidePlayerPanel()
    {
        _panelOpen = false;
        return Slide(1, 0, InGameRosterLayout.OpenPosition, InGameRosterLayout.ClosedPosition, () => Edit!.Element.SetActive(true));
    }

    // The two ends are read per frame by the window's shape: a resize during the slide moves them with it.
    private IEnumerator Slide(float scaleFrom, float scaleTo, Func<WindowShape, Vector2> from, Func<WindowShape, Vector2> to, Action atEnd)
    {
        var elapsed = 0f;
        while (elapsed <= PanelSeconds)
        {
            // Unscaled: the timer's pause (time scale 0) must not freeze the panel half open.
            elapsed += Engine.Time.UnscaledDeltaTime;
            var t = Math.Min(1f, elapsed / PanelSeconds);
            Panel.Rect.AnchoredPosition = Vector2.Lerp(from(Engine.Shape), to(Engine.Shape), t);
            var scale = scaleFrom + (scaleTo - scaleFrom) * t;
            Panel.Rect.Scale = new Vector2(scale, scale);
            yield return null;
        }
        atEnd();
    }

    // The new arrangement put the in-game card at its closed place; an open one goes back where it was.
    protected override void ShapeChanged(WindowShape shape)
    {
        if (InGame && _panelOpen) Panel.Rect.AnchoredPosition = InGameRosterLayout.OpenPosition(shape);
    }

    /// <summary>Asks the backend whether the soft mode is on; off until it says so.</summary>
    public IEnumerator LoadSoftMode()
    {
        State.Soft = false;
        var request = Engine.Backend().SoftMode(GameState.AppName, GameState.AppVersion);
        yield return request;
        if (request.Failed) Log.Write(request.Error);
        else
        {
            Log.Write(request.Text);
            State.Soft = BackendRequests.IsSoftAnswer(request.Text);
        }
    }
}
