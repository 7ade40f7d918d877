/*
 * Lists the categories from LevelGroup.Levels() as tickable entries and hands the ticked ones to
 * the game. The tick marks themselves hold the selection: SetState shows or hides one,
 * bGetCatState reads it back, and listPreselected serves for loading and saving. Created restores
 * the saved ticks; a later change of ticks must be followed by TickUntickAll and
 * ShowHidePlayButton, which derive the select-all control and the Play button from them. GoGame
 * saves the choice, fills gameData.selectedCategories and opens the game screen.
 */
using System.Globalization;
using System.Numerics;
using Sipwheel.Content;
using Sipwheel.Engagement;
using Sipwheel.Game;
using Sipwheel.Platform.Controllers;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Input;
using Sipwheel.Platform.Logging;
using Sipwheel.Platform.Resources;
using Sipwheel.Startup;

namespace Sipwheel.Menus;

/// <summary>
/// The category screen as one flat list in <see cref="gameData.levels"/> order. Same rules and saved
/// selection as <see cref="LevelGroup"/>; it finds its elements by name under "Safe".
/// </summary>
public class zzLevel : Controller, IKeyHandler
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
    /// <summary>
    /// The categoryId of the team category, which select-all leaves unticked and the all-selected
    /// test ignores.
    /// </summary>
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
        // With no saved selection, the category whose categoryId is 0 starts ticked, if the list
        // has one.
        if (listPreselected.Count == 0) listPreselected.Add(0);
        foreach (var cat in LevelGroup.Levels())
        {
            if (cat.categoryId == iCategoryTeam) catTeam = cat;
            // The entry has to exist before SetState, which looks for the tick inside it and does
            // nothing when there is none.
            InstantCat(cat);
            SetState(cat, listPreselected.Contains(cat.categoryId));
        }
        safe.Find("TeamNote")?.SetActive(catTeam != null);
        TickUntickAll();
        ShowHidePlayButton();
        EventManager.Instance?.IncreaseTrigger("Scene_Level_Opened", true, true, true);
        GameNotice.ShowPending(Element);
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
        var entry = child.Instantiate(parent, cat.id.ToString(CultureInfo.InvariantCulture));
        entry.SetActive(true);
        entry.Rect.Scale = Vector2.One;
        LevelGroup.FillEntry(entry, cat, cat.title + "/" + cat.group, "Logo/Logo");
        entry.Get<Button>()?.AddListener(() => ClickCat(cat));
    }

    public void ClickCat(Category cat)
    {
        Log.Write("Click on " + cat.title);
        SetState(cat, !bGetCatState(cat));
        // The team rule runs on ticking, not on unticking. It is handed SetState to change ticks
        // on this screen, so the select-all and Play controls are refreshed after it.
        if (bGetCatState(cat)) LevelGroup.ApplyTeamRule(cat, catTeam, SetState);
        TickUntickAll();
        ShowHidePlayButton();
    }

    public void SetState(Category cat, bool state) => TickerOf(cat)?.SetActive(state);

    /// <summary>
    /// Reads ActiveInHierarchy, so a tick under an inactive parent counts as off, as does a
    /// category without an entry.
    /// </summary>
    public bool bGetCatState(Category cat) => TickerOf(cat)?.ActiveInHierarchy ?? false;

    public bool IsAllSelected() => LevelGroup.Levels().Where(c => c.categoryId != iCategoryTeam).All(bGetCatState);

    public void TickUntickAll()
    {
        var all = IsAllSelected();
        setlectAllLevelImage.Picture = all ? sprAllChecked : srAllNonChecked;
        locAllPack.SetTerm(all ? LevelGroup.TermAllSelected : LevelGroup.TermSelectAll);
    }

    public void ShowHidePlayButton()
    {
        var any = LevelGroup.Levels().Any(bGetCatState);
        objBtnPlay.SetActive(any);
        objWarning.SetActive(!any);
    }

    public void ClickSelectAll()
    {
        // Taken once before the loop, because SetState changes the answer. With four ordinary
        // categories and the team one, three ordinary ticks lead to all four on and team off; four
        // lead to everything off.
        var all = IsAllSelected();
        foreach (var cat in LevelGroup.Levels()) SetState(cat, !all);
        if (catTeam != null) SetState(catTeam, false);
        TickUntickAll();
        ShowHidePlayButton();
    }

    public void LoadLevelSelected() => listPreselected = LevelGroup.ReadSavedSelection();

    public void SaveLevelSelected()
    {
        // Stores categoryId values, not id, under the key LevelGroup defines, and Created compares
        // the same values when it restores the ticks.
        listPreselected = LevelGroup.Levels().Where(bGetCatState).Select(c => c.categoryId).ToList();
        Engine.Services.Prefs.SetString(LevelGroup.SelectionKey, JsonHelper.ToJson(listPreselected));
    }

    public void GoGame()
    {
        SaveLevelSelected();
        // A new list, filled before the screen opens, so that categories from an earlier start do
        // not carry over.
        gameData.selectedCategories = new List<Category>();
        foreach (var cat in LevelGroup.Levels())
        {
            LevelGroup.SendPackSelected(cat);
            if (bGetCatState(cat)) gameData.selectedCategories.Add(cat);
        }
        LevelGroup.SendSelectedCount(gameData.selectedCategories.Count);
        LevelGroup.OpenScreen(Engine, GameScreens.Game);
    }

    public void ClickBack() => LevelGroup.OpenScreen(Engine, GameScreens.Player);

    public void GoOwnQuestion() => LevelGroup.OpenOwnChallenges(templateOwn, Element);

    /// <summary>
    /// Entries are named by id, while saved selections use categoryId. The template and destroyed
    /// entries are skipped, and null comes back when the category has no entry or its entry has no
    /// tick.
    /// </summary>
    private Element? TickerOf(Category cat)
    {
        var name = cat.id.ToString(CultureInfo.InvariantCulture);
        var entry = parent.Children.FirstOrDefault(c => c.Name == name && !c.IsDestroyed && c != child);
        return entry?.Find("Logo/Ticker");
    }
}
