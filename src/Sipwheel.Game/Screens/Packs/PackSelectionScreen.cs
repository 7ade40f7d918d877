using System.Globalization;
using System.Numerics;
using Sipwheel.Game.Content;
using Sipwheel.Game.Engagement;
using Sipwheel.Game.Notices;
using Sipwheel.Game.OwnChallenges;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Hosting;
using Sipwheel.Platform.Input;
using Sipwheel.Platform.Logging;
using Sipwheel.Platform.Resources;

namespace Sipwheel.Game.Screens.Packs;

/// <summary>
/// What both forms of the pack screen share: the header and footer handed over by the layout, the entries
/// drawn from the <see cref="PackSelection"/>, the keys, Play, Back and the own-challenge list. A form builds
/// its list of entries with <see cref="AddEntry"/>.
/// </summary>
public abstract class PackSelectionScreen : GameController, IKeyHandler
{
    public const string TermAllSelected = "Menu/All packs selected";
    public const string TermSelectAll = "Menu/Select all packs";

    public Button Back = null!;
    public Button OwnChallengesButton = null!;
    public Button SelectAll = null!;
    public Image SelectAllTick = null!;
    public LocalizedLabel SelectAllLabel = null!;
    /// <summary>The select-all tick while every pack is ticked; otherwise the box stays empty.</summary>
    public Picture? AllTickedPicture;
    /// <summary>Says the team-fight pack plays alone; shown only when there is one.</summary>
    public Element TeamNote = null!;
    /// <summary>Takes the note's place when Play is refused: team fight is ticked and the roster is too small.</summary>
    public Element TeamFightTooFew = null!;
    public Button Play = null!;
    /// <summary>Takes Play's place while nothing is ticked.</summary>
    public Element NoPackNotice = null!;
    public Element? OwnChallengeTemplate;

    public PackSelection Selection { get; private set; } = null!;

    private readonly List<(Category Pack, PackEntryParts Parts)> _entries = new();

    protected override void Created()
    {
        Back.AddListener(GoBack);
        OwnChallengesButton.AddListener(OpenOwnChallenges);
        SelectAll.AddListener(ToggleAll);
        Play.AddListener(PlaySelection);

        Selection = PackSelection.Restore(State.Categories, Engine.Services.Prefs);
        Selection.ApplyRoster(State.Players);
        BuildList();
        ShowSelection();
        ListShown();

        EventManager.In(Engine)?.IncreaseTrigger("Scene_Level_Opened", true, true, true);
        GameNotice.ShowPending(Element, State);
    }

    /// <summary>Makes an entry for every pack of <see cref="Selection"/>, through <see cref="AddEntry"/>.</summary>
    protected abstract void BuildList();

    /// <summary>Runs once the list shows the restored selection.</summary>
    protected virtual void ListShown() { }

    /// <summary>The packs Play reports one by one to analytics, in list order.</summary>
    protected abstract IEnumerable<Category> PacksReportedAtPlay { get; }

    public bool OnKey(Key key)
    {
        if (key == Key.Escape) { GoBack(); return true; }
        if (key == Key.Enter && Play.Element.ActiveInHierarchy) { PlaySelection(); return true; }
        // The select-all button's key: all packs, and pressed again none.
        if (key == Key.A && Engine.Input.ControlDown) { ToggleAll(); return true; }
        return false;
    }

    /// <summary>A copy of <paramref name="template"/> under <paramref name="parent"/> showing <paramref name="pack"/>; a tap on it toggles the pack.</summary>
    protected PackEntryParts AddEntry(Element template, Element parent, string name, Category pack, string title)
    {
        var entry = template.Instantiate(parent, name);
        entry.SetActive(true);
        entry.Rect.Scale = Vector2.One;
        var parts = entry.Require<PackEntryParts>();
        parts.Title.Text = title;
        parts.Description.Text = pack.Description;
        parts.Icon.Picture = pack.IconPicture;
        // The loader sets the colour from colorcode; a category without one keeps the template's accent.
        if (pack.Color.A > 0) parts.Accent.Color = pack.Color.WithAlpha(parts.Accent.Color.A);
        parts.Button.AddListener(() => PackTapped(pack));
        _entries.Add((pack, parts));
        if (!Selection.IsAvailable(pack)) ShowUnavailable(entry, parts, pack);
        return parts;
    }

    /// <summary>Says why the Couples pack cannot be ticked, in place of its description.</summary>
    public const string TermNeedsCouple = "Menu/CouplesNeedCouple";
    /// <summary>How visible an unavailable pack's entry stays: readable, but plainly not like the others.</summary>
    public const float UnavailableOpacity = 0.6f;

    private void ShowUnavailable(Element entry, PackEntryParts parts, Category pack)
    {
        if (Couples.IsCouplesPack(pack)) parts.Description.Text = Engine.Services.Localization.GetTranslation(TermNeedsCouple);
        entry.Opacity = UnavailableOpacity;
    }

    protected virtual void PackTapped(Category pack) => TogglePack(pack);

    public void TogglePack(Category pack)
    {
        Selection.Toggle(pack);
        ShowSelection();
    }

    public void ToggleAll()
    {
        Selection.ToggleAll();
        ShowSelection();
    }

    /// <summary>Whether the entry of <paramref name="pack"/> shows its tick.</summary>
    public bool TickShown(Category pack) => _entries.Any(e => ReferenceEquals(e.Pack, pack) && e.Parts.Ticker.ActiveInHierarchy);

    private void ShowSelection()
    {
        foreach (var (pack, parts) in _entries) parts.Ticker.SetActive(Selection.IsTicked(pack));
        var all = Selection.AllTicked;
        SelectAllTick.Picture = all ? AllTickedPicture : null;
        SelectAllLabel.SetTerm(all ? TermAllSelected : TermSelectAll);
        var any = Selection.AnyTicked;
        Play.Element.SetActive(any);
        NoPackNotice.SetActive(!any);
        TeamNote.SetActive(Selection.TeamFight != null);
        TeamFightTooFew.SetActive(false);
    }

    public void PlaySelection()
    {
        if (Selection.TooFewForTeamFight(State.Players.Count))
        {
            TeamNote.SetActive(false);
            TeamFightTooFew.SetActive(true);
            Log.Write($"Team fight needs {PackSelection.TeamFightPlayers} players; the roster has {State.Players.Count}");
            return;
        }
        State.SelectedCategories = Selection.Play(Engine.Services.Prefs);
        foreach (var pack in PacksReportedAtPlay)
            Engine.Services.Analytics.LogEvent("VIP_PackSelected", new Dictionary<string, object> { ["id"] = pack.CategoryId });
        var count = State.SelectedCategories.Count.ToString(CultureInfo.InvariantCulture);
        EventManager.In(Engine)?.SendEvent("VIP_Pack_selected_count", count, true, false, false);
        OpenScreen(Engine, ScreenNames.Game);
    }

    public void GoBack() => OpenScreen(Engine, ScreenNames.Player);

    public void OpenOwnChallenges() => OwnChallengeOverlay.Open(OwnChallengeTemplate, Element);

    /// <summary>Opens a screen; one that is not part of the game yet is reported and the screen stays.</summary>
    private static void OpenScreen(Engine engine, string name)
    {
        if (engine.Screens.IsRegistered(name)) engine.LoadScreen(name);
        else Log.Write($"Screen {name} is not available yet; staying on {engine.CurrentScreen}");
    }
}
