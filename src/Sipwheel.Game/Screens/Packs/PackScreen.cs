using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Sipwheel.Game.Content;
using Sipwheel.Game.Engagement;
using Sipwheel.Game.Notices;
using Sipwheel.Game.OwnChallenges;
using Sipwheel.Platform.Controllers;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Hosting;
using Sipwheel.Platform.Input;
using Sipwheel.Platform.Logging;
using Sipwheel.Platform.Resources;
using Sipwheel.Platform.Routines;
using Sipwheel.Platform.Services;
using Sipwheel.Platform.Storage;

namespace Sipwheel.Game.Screens.Packs;

/// <summary>
/// The category screen in group blocks: every pack of <see cref="State.levels"/> under its group, ticked
/// or not, with select-all, the team-fight rule, and Play / Back. Its elements are handed over by the layout.
/// A pack is selected exactly when the "Ticker" of its entry is shown.
/// </summary>
public class PackScreen : GameController, IKeyHandler
{
    public const string SelectionKey = "CategoriesSelected";
    public const string TermAllSelected = "Menu/All packs selected";
    public const string TermSelectAll = "Menu/Select all packs";

    public Element? templateOwn;
    public Element parent_group = null!;
    public Element child_group = null!;
    public Element child_category = null!;
    public Element main_panel = null!;
    public Element shadow_item = null!;
    public List<GroupDisplay> list_group = new();
    public Image setlectAllLevelImage = null!;
    public LocalizedLabel locAllPack = null!;
    public Picture? sprAllChecked;
    public Picture? srAllNonChecked;
    public Element objBtnPlay = null!;
    public Element objWarning = null!;
    public int iCategoryTeam = 3;
    public Category? catTeam;
    public List<int> listPreselected = new();

    /// <summary>Optional note saying the team-fight pack plays alone; shown only when there is one.</summary>
    public Element? objTeamNote;

    protected override void Created()
    {
        main_panel.Rect.Scale = Vector2.Zero;
        LoadLevelSelected();
        InstantList();
        if (listPreselected.Count == 0) listPreselected.Add(0);
        foreach (var category in Levels(State))
        {
            if (category.CategoryId == iCategoryTeam) catTeam = category;
            SetState(category, listPreselected.Contains(category.CategoryId));
        }
        objTeamNote?.SetActive(catTeam != null);
        TickUntickAll();
        ShowHidePlayButton();

        Engine.Tweens.Value(0, 1, 0.5f, p =>
        {
            main_panel.Rect.Scale = new Vector2(p, p);
            parent_group.Rect.AnchoredPosition = Vector2.Zero;
        }, delay: 0.03f, onComplete: () =>
        {
            parent_group.Rect.AnchoredPosition = Vector2.Zero;
            if (!Element.IsDestroyed) StartRoutine(freeze());
        }, owner: Element);

        EventManager.In(Engine)?.IncreaseTrigger("Scene_Level_Opened", true, true, true);
        GameNotice.ShowPending(Element, State);
    }

    public bool OnKey(Key key)
    {
        if (key == Key.Escape) { ClickBack(); return true; }
        if (key == Key.Enter && objBtnPlay.ActiveInHierarchy) { ClickPlay(); return true; }
        return false;
    }

    // ---- saved selection ------------------------------------------------------------------------------

    public void LoadLevelSelected() => listPreselected = ReadSavedSelection(Engine.Services.Prefs);

    public void SaveLevelSelected()
    {
        listPreselected = Levels(State).Where(bGetCatState).Select(c => c.CategoryId).ToList();
        Engine.Services.Prefs.SetString(SelectionKey, JsonHelper.ToJson(listPreselected));
    }

    /// <summary>The stored selection; empty when absent or unreadable (an unreadable one is logged, not fatal).</summary>
    internal static List<int> ReadSavedSelection(IPreferenceStore prefs)
    {
        if (!prefs.HasKey(SelectionKey)) return new List<int>();
        var stored = prefs.GetString(SelectionKey);
        try
        {
            return JsonHelper.ReadStoredArray<int>(stored);
        }
        catch (JsonException e)
        {
            Log.Write($"The saved pack selection is unreadable ({e.Message}); starting without it. It was: {stored}");
            return new List<int>();
        }
    }

    // ---- building the list ----------------------------------------------------------------------------

    public void InstantList()
    {
        foreach (var category in Levels(State))
        {
            if (!group_exist(category.Group)) list_group.Add(CreateGroup(category.Group));
            CreateCategory(category);
        }
        foreach (var group in list_group)
        {
            if (group.categories.Count == 0) continue;
            EntryOf(group.categories[^1])?.Find("Separation")?.SetActive(false);
        }
        StartRoutine(ShowShadow());
    }

    public bool group_exist(string _name) => GroupNamed(_name) != null;

    public GroupDisplay CreateGroup(string group_name)
    {
        var block = child_group.Instantiate(parent_group, group_name);
        block.SetActive(true);
        block.Rect.Scale = Vector2.One;
        return new GroupDisplay { name = group_name, transform = block, categories = new List<Category>() };
    }

    public void CreateCategory(Category category)
    {
        var group = GroupNamed(category.Group)!;
        var entry = child_category.Instantiate(group.transform, "Cat_" + category.Id.ToString(CultureInfo.InvariantCulture));
        entry.SetActive(true);
        entry.Rect.Scale = Vector2.One;
        FillEntry(entry, category, category.Title, "Logo");
        var background = entry.Get<Image>();
        if (background != null) background.Color = Special.GetColorFromString("F2F2F2");
        group.categories.Add(category);
        entry.Get<Button>()?.AddListener(() => ClickCategory(category));
    }

    public IEnumerator ShowShadow()
    {
        yield return Wait.Seconds(0.05);
        foreach (var group in list_group)
        {
            var shadow = shadow_item.Instantiate(parent_group);
            shadow.SetAsFirstSibling();
            shadow.SetActive(true);
            shadow.Rect.Scale = Vector2.One;
            shadow.Rect.SizeDelta = new Vector2(1000, 250 * group.categories.Count);
            var y = group.transform.Rect.AnchoredPosition.Y;
            Log.Write("Group " + group.name + " - " + y.ToString(CultureInfo.InvariantCulture));
            shadow.Rect.AnchoredPosition = new Vector2(525, y);
        }
    }

    public IEnumerator freeze()
    {
        yield return Wait.Seconds(0.05);
        parent_group.Rect.AnchoredPosition = Vector2.Zero;
    }

    // ---- selection ------------------------------------------------------------------------------------

    public void SetState(Category category, bool state) => TickerOf(category)?.SetActive(state);

    public bool bGetCatState(Category category) => TickerOf(category)?.ActiveInHierarchy ?? false;

    public void ClickCategory(Category category)
    {
        SetState(category, !bGetCatState(category));
        if (bGetCatState(category)) ApplyTeamRule(State, category, catTeam, SetState);
        TickUntickAll();
        ShowHidePlayButton();
    }

    public bool IsAllSelected() => Levels(State).Where(c => c.CategoryId != iCategoryTeam).All(bGetCatState);

    public void TickUntickAll()
    {
        var all = IsAllSelected();
        setlectAllLevelImage.Picture = all ? sprAllChecked : srAllNonChecked;
        locAllPack.SetTerm(all ? TermAllSelected : TermSelectAll);
    }

    public void ShowHidePlayButton()
    {
        var any = Levels(State).Any(bGetCatState);
        objBtnPlay.SetActive(any);
        objWarning.SetActive(!any);
    }

    public void ClickSelectAll()
    {
        var all = IsAllSelected();
        foreach (var category in Levels(State)) SetState(category, !all);
        if (catTeam != null) SetState(catTeam, false);
        TickUntickAll();
        ShowHidePlayButton();
    }

    // ---- leaving --------------------------------------------------------------------------------------

    public void ClickPlay()
    {
        SaveLevelSelected();
        State.SelectedCategories = new List<Category>();
        foreach (var category in Levels(State))
        {
            if (!bGetCatState(category)) continue;
            State.SelectedCategories.Add(category);
            SendPackSelected(Engine.Services, category);
        }
        SendSelectedCount(Engine, State.SelectedCategories.Count);
        OpenScreen(Engine, ScreenNames.Game);
    }

    public void ClickBack() => OpenScreen(Engine, ScreenNames.Player);

    public void ClickOwnChalenges() => OpenOwnChallenges(templateOwn, Element);

    // ---- shared with the flat list --------------------------------------------------------------------

    internal static IEnumerable<Category> Levels(GameState state) => state.Categories.Where(c => c != null);

    /// <summary>Fills an entry made from a template: texts, icon (none keeps the place empty) and colour accent.</summary>
    internal static void FillEntry(Element entry, Category category, string title, string logoPath)
    {
        var titleLabel = entry.Find<Label>("Title");
        if (titleLabel != null) titleLabel.Text = title;
        var description = entry.Find<Label>("Description");
        if (description != null) description.Text = category.Description;
        var logo = entry.Find<Image>(logoPath);
        if (logo != null) logo.Picture = category.IconPicture;
        // The loader sets the colour from colorcode; a category without one keeps the template's accent.
        var accent = entry.Find<Image>("Accent");
        if (accent != null && category.Color.A > 0) accent.Color = category.Color.WithAlpha(accent.Color.A);
    }

    /// <summary>A newly ticked team-fight pack unticks every other; any other unticks the team-fight pack.</summary>
    internal static void ApplyTeamRule(GameState state, Category ticked, Category? team, Action<Category, bool> setState)
    {
        if (team == null) return;
        if (ReferenceEquals(ticked, team))
        {
            foreach (var other in Levels(state))
                if (!ReferenceEquals(other, team)) setState(other, false);
        }
        else setState(team, false);
    }

    internal static void SendPackSelected(PlatformServices services, Category category) =>
        services.Analytics.LogEvent("VIP_PackSelected", new Dictionary<string, object> { ["id"] = category.CategoryId });

    internal static void SendSelectedCount(Engine engine, int count) =>
        EventManager.In(engine)?.SendEvent("VIP_Pack_selected_count", count.ToString(CultureInfo.InvariantCulture), true, false, false);

    /// <summary>Opens a screen; one that is not part of the game yet is reported and the screen stays.</summary>
    internal static void OpenScreen(Engine engine, string name)
    {
        if (engine.Screens.IsRegistered(name)) engine.LoadScreen(name);
        else Log.Write($"Screen {name} is not available yet; staying on {engine.CurrentScreen}");
    }

    internal static Element? OpenOwnChallenges(Element? template, Element screen)
    {
        if (template == null)
        {
            Log.Write("The own challenge list is not available on this screen");
            return null;
        }
        // One list at a time.
        var open = screen.Children.FirstOrDefault(c => c.Name == OwnChallengeLayout.Name && !c.IsDestroying);
        if (open != null) return open;
        var overlay = template.Instantiate(screen, OwnChallengeLayout.Name);
        overlay.SetActive(true);
        overlay.SetAsLastSibling();
        return overlay;
    }

    // ---- lookups ------------------------------------------------------------------------------------

    // Group texts may hold "/", so blocks are matched by name, never walked to as a path.
    private GroupDisplay? GroupNamed(string name) => list_group.FirstOrDefault(g => g.name == name);

    private Element? EntryOf(Category category)
    {
        var block = GroupNamed(category.Group)?.transform;
        var entryName = "Cat_" + category.Id.ToString(CultureInfo.InvariantCulture);
        return block?.Children.FirstOrDefault(c => c.Name == entryName && !c.IsDestroyed);
    }

    private Element? TickerOf(Category category) => EntryOf(category)?.Find("Logo/Ticker");
}
