using System.Collections;
using System.Globalization;
using System.Numerics;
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
public sealed class RosterScreen : GameController, IKeyHandler
{
    /// <summary>How many of the latest diagnostic lines the "debug" mail carries.</summary>
    public const int DebugMailLines = 200;

    /// <summary>What the game screen offers the in-game panel: take up the changed roster.</summary>
    public interface IRosterListener
    {
        void RefreshPlayerList();
    }

    public const int AvatarCount = 11;
    public const string SplitSentKey = "OneSignalSplitSent";
    public const float PanelSeconds = 0.6f;
    public static readonly Vector2 PanelClosedPosition = new(450, 25), PanelOpenPosition = new(-500, 25);

    public bool InGame;
    /// <summary>The game screen's controller; may be absent.</summary>
    public IRosterListener? g;
    public Element? child;
    public Element? parent;
    public TextField? fieldNewPlayer;
    public AvatarPicker? picker;
    public RectTransform? rectPanelPlayer;

    /// <summary>Optional: a hint shown while fewer than two players are in the roster.</summary>
    public Element? objHint;

    private Element? _safe;
    private Element? _backgroundButton;
    private Element? _editButton;
    private Platform.Routines.Routine? _panelRoutine;

    /// <summary>The picture of avatar n.</summary>
    public static string AvatarPath(int n) => "Room/Characters/" + n.ToString(CultureInfo.InvariantCulture) + "/sprite00";

    protected override void Created()
    {
        _safe = Find("Safe") ?? throw new InvalidOperationException("The roster layout has no Safe element.");
        var panel = _safe.Find("PanelPlayerList") ?? throw new InvalidOperationException("The roster layout has no PanelPlayerList.");
        parent = panel.Find("Scroll View/Viewport/PlayerContainer");
        child = parent?.Find("PlayerEntry");
        child?.SetActive(false);

        fieldNewPlayer = Engine.FindByName("FieldNewPlayer")?.Get<TextField>();
        if (fieldNewPlayer != null) fieldNewPlayer.OnEndEdit(_ => AddNewPlayer());
        else Log.Write("The roster layout has no FieldNewPlayer");

        rectPanelPlayer = panel.Rect;

        if (InGame)
        {
            _backgroundButton = Find("backgroundButton");
            _editButton = _safe.Find("editPlayerListButton");
            Bind(_backgroundButton, HideFromGame);
            Bind(panel.Find("ValidButton"), HideFromGame);
            Bind(_editButton, ShowFromGame);
            return;
        }

        State.LoadPlayerList();
        Bind(_safe.Find("btnPlay"), Play);
        StartRoutine(ieLoadSoft());
        Bind(_safe.Find("ListBottomButtons/RateUsButton"), () => Special.RateUs(Engine.Services));
        Bind(_safe.Find("ListBottomButtons/ContactUsButton"), () => Special.ContactUs(Engine.Services));
        if (EventManager.In(Engine) is { } events) events.IncreaseTrigger("Scene_Player_Opened", true, true, true);
        else Log.Write("No live EventManager; Scene_Player_Opened is not reported");
    }

    protected override void Started()
    {
        foreach (var p in State.Players.ToList()) ShowPlayer(p);
        UpdateHint();
        // The group can start typing names at once.
        if (!InGame) fieldNewPlayer?.ActivateInputField();
    }

    public bool OnKey(Key key)
    {
        if (InGame)
        {
            // While open, the panel is the top of the game screen: it takes every key.
            if (_backgroundButton is not { ActiveSelf: true }) return false;
            if (key is Key.Escape or Key.Enter) HideFromGame();
            return true;
        }
        if (key != Key.Enter) return false;
        Play();
        return true;
    }

    protected override void Frame() => UpdateHint();

    private void UpdateHint() => objHint?.SetActive(State.Players.Count < 2);

    private static void Bind(Element? e, Action action)
    {
        var button = e?.Get<Button>();
        if (button == null)
        {
            Log.Write($"The roster layout has no button for {action.Method.Name}");
            return;
        }
        button.AddListener(action);
    }

    public void ShowPlayer(Player player)
    {
        if (child == null || parent == null) return;
        var entry = child.Instantiate(parent, player.UniqueId);
        entry.SetActive(true);
        entry.Rect.Scale = Vector2.One;
        var label = entry.Find("Text")?.Get<Label>();
        if (label != null) label.Text = player.Name;
        SetAvatar(entry, player.Avatar);
        entry.Find("AvatarButton")?.Get<Button>()?.AddListener(() => ClickPlayerAvatar(player));
        entry.Find("DeleteButton")?.Get<Button>()?.AddListener(() => RemovePlayer(player));
    }

    private void SetAvatar(Element entry, int n)
    {
        var image = entry.Find("AvatarButton")?.Get<Image>();
        if (image != null) image.Picture = Engine.Resources.GetPicture(AvatarPath(n));
    }

    private Element? EntryOf(Player player)
    {
        if (parent == null) return null;
        foreach (var e in parent.Children)
            if (e.Name == player.UniqueId && e != child && !e.IsDestroyed && e.ActiveSelf) return e;
        return null;
    }

    public void AddNewPlayer()
    {
        if (fieldNewPlayer == null) return;
        var text = fieldNewPlayer.Text;
        fieldNewPlayer.Text = "";
        if (text.Length == 0)
        {
            // Enter on an empty field is the screen's main button: Play, or Done on the in-game panel.
            if (Engine.Input.KeyPressed(Key.Enter))
            {
                if (!InGame) Play();
                else if (_backgroundButton is { ActiveSelf: true }) HideFromGame();
            }
            return;
        }
        if (text == "debug")
        {
            // The lines go into a mail link, which has a length limit: the latest ones are the useful ones.
            var body = string.Concat(State.Debugs.TakeLast(DebugMailLines).Select(line => "\n" + line));
            Special.SendEmail(Engine.Services, body);
            return;
        }

        var player = new Player
        {
            UniqueId = Screens.Loader.Loader.NewDigits(),
            Name = text,
            Avatar = NewAvatar(),
        };
        State.Players.Add(player);
        ShowPlayer(player);
        State.SavePlayers();

        // Enter keeps the keyboard on the field so that the group can type the next name straight away.
        if (Engine.Input.KeyPressed(Key.Enter)) fieldNewPlayer.ActivateInputField();
    }

    /// <summary>Uniform over the avatars nobody holds; with all of them held, uniform over all.</summary>
    private int NewAvatar()
    {
        var held = State.Players.Select(p => p.Avatar).ToHashSet();
        var free = Enumerable.Range(1, AvatarCount).Where(n => !held.Contains(n)).ToList();
        return free.Count > 0 ? free[State.Random.Range(0, free.Count)] : State.Random.Range(1, AvatarCount + 1);
    }

    public void ClickPlayerAvatar(Player player)
    {
        if (picker == null)
        {
            Log.Write("No avatar picker on this screen");
            return;
        }
        picker.ShowSelection(n =>
        {
            player.Avatar = n;
            State.SavePlayers();
            var entry = EntryOf(player);
            if (entry != null) SetAvatar(entry, n);
        });
        State.SavePlayers();
    }

    public void RemovePlayer(Player player)
    {
        State.Players.Remove(player);
        var entry = EntryOf(player);
        if (entry != null)
        {
            entry.SetActive(false);
            entry.Destroy();
        }
        State.SavePlayers();
    }

    public void Play()
    {
        Log.Write("Click play");
        if (State.Players.Count < 2)
        {
            fieldNewPlayer?.ActivateInputField();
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

    public void ShowFromGame()
    {
        StartPanel(GrowPlayerPanel());
        _editButton?.SetActive(false);
        fieldNewPlayer?.ActivateInputField();
    }

    public void HideFromGame()
    {
        g?.RefreshPlayerList();
        StartPanel(HidePlayerPanel());
        _backgroundButton?.SetActive(false);
    }

    private void StartPanel(IEnumerator routine)
    {
        // A new slide replaces one still running, so the two never pull the panel both ways.
        StopRoutine(_panelRoutine);
        _panelRoutine = StartRoutine(routine);
    }

    public IEnumerator GrowPlayerPanel() => Slide(0, 1, PanelClosedPosition, PanelOpenPosition, () => _backgroundButton?.SetActive(true));

    public IEnumerator HidePlayerPanel() => Slide(1, 0, PanelOpenPosition, PanelClosedPosition, () => _editButton?.SetActive(true));

    private IEnumerator Slide(float scaleFrom, float scaleTo, Vector2 from, Vector2 to, Action atEnd)
    {
        var elapsed = 0f;
        while (elapsed <= PanelSeconds)
        {
            // Unscaled: the timer's pause (time scale 0) must not freeze the panel half open.
            elapsed += Engine.Time.UnscaledDeltaTime;
            var t = Math.Min(1f, elapsed / PanelSeconds);
            if (rectPanelPlayer != null)
            {
                rectPanelPlayer.AnchoredPosition = Vector2.Lerp(from, to, t);
                var s = scaleFrom + (scaleTo - scaleFrom) * t;
                rectPanelPlayer.Scale = new Vector2(s, s);
            }
            yield return null;
        }
        atEnd();
    }

    public IEnumerator ieLoadSoft()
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
