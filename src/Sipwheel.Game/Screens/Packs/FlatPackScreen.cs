using System.Globalization;
using System.Numerics;
using Sipwheel.Game.Content;
using Sipwheel.Game.Engagement;
using Sipwheel.Game.Notices;
using Sipwheel.Platform.Controllers;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Input;
using Sipwheel.Platform.Logging;
using Sipwheel.Platform.Resources;

namespace Sipwheel.Game.Screens.Packs;

/// <summary>
/// The category screen as one flat list in <see cref="State.levels"/> order. Same rules and saved
/// selection as <see cref="PackScreen"/>; it finds its elements by name under "Safe".
/// </summary>
public class FlatPackScreen : GameController, IKeyHandler
{
    public Element? templateOwn;
    public Element parent = null!;
    public Element child = null!;
    public Image setlectAllLevelImage = null!;
    public LocalizedLabel locAllPack = null!;
    public Picture? sprAllChecked;
    public Picture? srAllNonChecked;
    public Element objBtnPlay = null!;
    public Element objWarning = null!;
    public int iCategoryTeam = 3;
    public Category? catTeam;
    public List<int> listPreselected = new();

    protected override void Created()
    {
        var safe = Require(Element, "Safe");
        Require(safe, "BackButton").Require<Button>().AddListener(ClickBack);
        Require(safe, "OwnQuestionButton").Require<Button>().AddListener(GoOwnQuestion);
        var selectAll = Require(safe, "SelectAllImage");
        selectAll.Require<Button>().AddListener(ClickSelectAll);
        setlectAllLevelImage = Require(selectAll, "Image").Require<Image>();
        locAllPack = Require(selectAll, "Text").Require<LocalizedLabel>();
        objBtnPlay = Require(safe, "PlayButton");
        objBtnPlay.Require<Button>().AddListener(GoGame);
        objWarning = Require(safe, "WarningSelectPack");
        parent = Require(safe, "Scroll View/Viewport/Content");
        child = Require(parent, "Entry");
        child.SetActive(false);

        LoadLevelSelected();
        if (listPreselected.Count == 0) listPreselected.Add(0);
        foreach (var cat in PackScreen.Levels(State))
        {
            if (cat.CategoryId == iCategoryTeam) catTeam = cat;
            InstantCat(cat);
            SetState(cat, listPreselected.Contains(cat.CategoryId));
        }
        safe.Find("TeamNote")?.SetActive(catTeam != null);
        TickUntickAll();
        ShowHidePlayButton();
        EventManager.In(Engine)?.IncreaseTrigger("Scene_Level_Opened", true, true, true);
        GameNotice.ShowPending(Element, State);
    }

    public bool OnKey(Key key)
    {
        if (key == Key.Escape) { ClickBack(); return true; }
        if (key == Key.Enter && objBtnPlay.ActiveInHierarchy) { GoGame(); return true; }
        return false;
    }

    private static Element Require(Element from, string path) =>
        from.Find(path) ?? throw new InvalidOperationException($"The flat category screen has no '{path}' under {from.Path}.");

    public void InstantCat(Category cat)
    {
        var entry = child.Instantiate(parent, cat.Id.ToString(CultureInfo.InvariantCulture));
        entry.SetActive(true);
        entry.Rect.Scale = Vector2.One;
        PackScreen.FillEntry(entry, cat, cat.Title + "/" + cat.Group, "Logo/Logo");
        entry.Get<Button>()?.AddListener(() => ClickCat(cat));
    }

    public void ClickCat(Category cat)
    {
        Log.Write("Click on " + cat.Title);
        SetState(cat, !bGetCatState(cat));
        if (bGetCatState(cat)) PackScreen.ApplyTeamRule(State, cat, catTeam, SetState);
        TickUntickAll();
        ShowHidePlayButton();
    }

    public void SetState(Category cat, bool state) => TickerOf(cat)?.SetActive(state);

    public bool bGetCatState(Category cat) => TickerOf(cat)?.ActiveInHierarchy ?? false;

    public bool IsAllSelected() => PackScreen.Levels(State).Where(c => c.CategoryId != iCategoryTeam).All(bGetCatState);

    public void TickUntickAll()
    {
        var all = IsAllSelected();
        setlectAllLevelImage.Picture = all ? sprAllChecked : srAllNonChecked;
        locAllPack.SetTerm(all ? PackScreen.TermAllSelected : PackScreen.TermSelectAll);
    }

    public void ShowHidePlayButton()
    {
        var any = PackScreen.Levels(State).Any(bGetCatState);
        objBtnPlay.SetActive(any);
        objWarning.SetActive(!any);
    }

    public void ClickSelectAll()
    {
        var all = IsAllSelected();
        foreach (var cat in PackScreen.Levels(State)) SetState(cat, !all);
        if (catTeam != null) SetState(catTeam, false);
        TickUntickAll();
        ShowHidePlayButton();
    }

    public void LoadLevelSelected() => listPreselected = PackScreen.ReadSavedSelection(Engine.Services.Prefs);

    public void SaveLevelSelected()
    {
        listPreselected = PackScreen.Levels(State).Where(bGetCatState).Select(c => c.CategoryId).ToList();
        Engine.Services.Prefs.SetString(PackScreen.SelectionKey, JsonHelper.ToJson(listPreselected));
    }

    public void GoGame()
    {
        SaveLevelSelected();
        State.SelectedCategories = new List<Category>();
        foreach (var cat in PackScreen.Levels(State))
        {
            PackScreen.SendPackSelected(Engine.Services, cat);
            if (bGetCatState(cat)) State.SelectedCategories.Add(cat);
        }
        PackScreen.SendSelectedCount(Engine, State.SelectedCategories.Count);
        PackScreen.OpenScreen(Engine, ScreenNames.Game);
    }

    public void ClickBack() => PackScreen.OpenScreen(Engine, ScreenNames.Player);

    public void GoOwnQuestion() => PackScreen.OpenOwnChallenges(templateOwn, Element);

    private Element? TickerOf(Category cat)
    {
        var name = cat.Id.ToString(CultureInfo.InvariantCulture);
        var entry = parent.Children.FirstOrDefault(c => c.Name == name && !c.IsDestroyed && c != child);
        return entry?.Find("Logo/Ticker");
    }
}
