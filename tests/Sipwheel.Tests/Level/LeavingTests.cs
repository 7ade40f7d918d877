/*
 * Drives the pack screen through Play, Enter and Back and checks what each leaves behind: the
 * stored selection, the packs in the state, the analytics events and the current screen.
 * Categories, roster and stored selection are set before Open, which restores the ticks from them.
 * Unless a test asks for the game screen, Play does its work but cannot leave, which lets a test
 * go on with the same list. The fixture's packs carry the category ids 0, 5, 3, 7 and 2 in that
 * order, and 3 is team fight. The last tests cover how the settings choose the list form.
 */
using System.Globalization;
using Sipwheel.Game.Composition;
using Sipwheel.Game.Content;
using Sipwheel.Game.Screens.Packs;
using Sipwheel.Game.Settings;
using Sipwheel.Platform.Input;
using static Sipwheel.Tests.Level.LevelScreen;

namespace Sipwheel.Tests.Level;

/// <summary>Play and Back: what is stored, handed to the game and sent, and where the screen goes.</summary>
public class LeavingTests
{
    [Theory]
    [InlineData(Form.Grouped)]
    [InlineData(Form.Flat)]
    public void Play_saves_the_ticks_hands_them_over_and_reports_them_in_order(Form form)
    {
        var levels = Fixture();
        using var s = new LevelScreen(form, withGameScreen: true);
        s.State.Categories = levels;
        s.Open();
        // The first pack is ticked on opening, so this tap makes the selection 0 and 5.
        s.Tap(levels[1]);

        s.Tap("Safe/PlayButton");

        // Category ids are stored, not the packs' own ids, and they are wrapped in an object under
        // "array".
        Assert.Equal("{\"array\":[0,5]}", s.Prefs.GetString("CategoriesSelected"));
        Assert.Equal(new[] { levels[0], levels[1] }, s.State.SelectedCategories);
        var packEvents = s.Analytics.Events.Where(e => e.Name == "VIP_PackSelected").Select(e => (int)e.Parameters["id"]).ToArray();
        // The grouped form reports the ticked packs only, the flat form reports each pack in list
        // order whether ticked or not. The count sent afterwards is 2 in both.
        Assert.Equal(form == Form.Grouped ? new[] { 0, 5 } : new[] { 0, 5, 3, 7, 2 }, packEvents);
        Assert.All(s.Analytics.Events.Where(e => e.Name == "VIP_PackSelected"), e => Assert.Equal(new[] { "id" }, e.Parameters.Keys));
        Assert.Equal("VIP_Pack_selected_count", s.Analytics.Events[^1].Name);
        Assert.Equal("2", s.Analytics.Events[^1].Parameters["count"]);
        Assert.Equal("Scene_Level_Opened", s.Analytics.Events[0].Name);
        Assert.Equal(new[] { "SendTag:Scene_Level_Opened=1" }, s.Push.Calls);
        Assert.Equal("Game", s.Host.Engine.CurrentScreen);
    }

    [Theory]
    [InlineData(Form.Grouped)]
    [InlineData(Form.Flat)]
    public void Ctrl_A_selects_all_packs_and_none_when_pressed_again_and_Enter_plays_them(Form form)
    {
        var levels = Fixture();
        using var s = new LevelScreen(form, withGameScreen: true);
        s.State.Categories = levels;
        s.Open();

        s.Host.PressControlKey(Key.A);
        // Team fight, id 3, is left out of selecting all, and the button still reads as complete.
        Assert.Equal(new[] { 0, 5, 7, 2 }, s.TickedIds);
        Assert.Equal("All packs selected", s.SelectAllText);
        s.Host.PressControlKey(Key.A);
        Assert.Empty(s.TickedIds);
        Assert.True(s.NoticeShown);
        // A alone is no shortcut.
        s.Host.PressKey(Key.A);
        Assert.Empty(s.TickedIds);

        s.Host.PressControlKey(Key.A);
        s.Host.PressKey(Key.Enter);
        s.Host.RunFrames(2);
        Assert.Equal("Game", s.Host.Engine.CurrentScreen);
        // The packs arrive in list order, without team fight.
        Assert.Equal(levels.Where(c => c.CategoryId != 3), s.State.SelectedCategories);
        Assert.Equal("{\"array\":[0,5,7,2]}", s.Prefs.GetString("CategoriesSelected"));
    }

    [Fact]
    public void Team_fight_alone_goes_to_the_game_as_the_first_selected_pack()
    {
        var levels = Fixture();
        using var s = new LevelScreen(withGameScreen: true);
        s.State.Categories = levels;
        // Four is the smallest roster team fight accepts.
        s.State.Players = Roster(4);
        s.Open();
        // Ticking team fight clears the first pack's tick from the opening, which is why 3 is
        // stored alone.
        s.Tap(levels[2]);
        s.Tap("Safe/PlayButton");

        Assert.Equal("{\"array\":[3]}", s.Prefs.GetString("CategoriesSelected"));
        Assert.Same(levels[2], Assert.Single(s.State.SelectedCategories));
    }

    /// <summary>
    /// Numbers the players from 1 and gives an empty roster for 0.
    /// </summary>
    private static List<Player> Roster(int count) =>
        Enumerable.Range(1, count).Select(i => new Player { Name = "P" + i, Avatar = i, UniqueId = i.ToString(CultureInfo.InvariantCulture) }).ToList();

    /// <summary>
    /// The rosters lie on both sides of the limit: 0 and 3 players are refused, 4 and 6 start the
    /// game. Rows with a stored selection reach team fight by restoring it instead of by a tap.
    /// </summary>
    public static TheoryData<Form, int, string?, bool> TeamFightRosters => new()
    {
        // form, players in the roster, stored selection (null: team fight ticked by a tap), the game starts
        { Form.Grouped, 0, null, false },
        { Form.Flat, 3, null, false },
        { Form.Grouped, 3, "{\"array\":[3,5]}", false },
        { Form.Flat, 4, null, true },
        { Form.Grouped, 6, "{\"array\":[3,5]}", true },
    };

    [Theory]
    [MemberData(nameof(TeamFightRosters))]
    public void Lets_go_refuses_team_fight_for_fewer_than_four_players_and_says_why(Form form, int players, string? stored, bool starts)
    {
        var levels = Fixture();
        using var s = new LevelScreen(form, withGameScreen: true);
        s.State.Categories = levels;
        s.State.Players = Roster(players);
        if (stored != null) s.Prefs.SetString("CategoriesSelected", stored);
        s.Open();
        if (stored == null) s.Tap(levels[2]);
        // Counted after opening and tapping, so only events sent by the refused Play would change
        // the number.
        var eventsBefore = s.Analytics.Events.Count;

        s.Tap("Safe/PlayButton");
        s.Host.RunFrames(1);

        Assert.Equal(starts ? "Game" : "Level", s.Host.Engine.CurrentScreen);
        // The rest describes a refusal, so rows that reach the game end here.
        if (starts) return;
        Assert.True(s.PlayShown);
        // A refusal must leave the store as it was: still without the key after a tap, still
        // holding 3 and 5 when those were stored.
        Assert.Equal(stored, s.Prefs.HasKey("CategoriesSelected") ? s.Prefs.GetString("CategoriesSelected") : null);
        Assert.Empty(s.State.SelectedCategories);
        Assert.Equal(eventsBefore, s.Analytics.Events.Count);
        // The reason and the rule's note share one place, so exactly one of them may show.
        Assert.False(s.Host.Find("Safe/TeamNote").ActiveInHierarchy);
        Assert.True(s.Host.Find("Safe/TeamFightTooFew").ActiveInHierarchy);
        Assert.Equal("Team Fight needs four players or more. Add players first!", s.Host.TextOf("Safe/TeamFightTooFew"));

        // Enter is refused alike; a change of packs puts the rule's note back.
        s.Host.PressKey(Key.Enter);
        s.Host.RunFrames(1);
        Assert.Equal("Level", s.Host.Engine.CurrentScreen);
        s.Tap(levels[3]);
        Assert.True(s.Host.Find("Safe/TeamNote").ActiveInHierarchy);
        Assert.False(s.Host.Find("Safe/TeamFightTooFew").ActiveInHierarchy);
        // The roster is still too small for team fight; Play succeeds now because the tap on
        // another pack changed the selection.
        s.Tap("Safe/PlayButton");
        s.Host.RunFrames(1);
        Assert.Equal("Game", s.Host.Engine.CurrentScreen);
    }

    [Theory]
    [InlineData(Form.Grouped)]
    [InlineData(Form.Flat)]
    public void Without_the_game_screen_Play_does_its_work_logs_and_stays(Form form)
    {
        // No game screen is registered, so the change of screen fails only after the selection has
        // been saved and handed over.
        using var s = new LevelScreen(form);
        s.State.Categories = Fixture();
        s.Open();

        s.Tap("Safe/PlayButton");

        Assert.Equal("Level", s.Host.Engine.CurrentScreen);
        Assert.Contains("Screen Game is not available yet; staying on Level", s.Log.Lines);
        Assert.Equal("{\"array\":[0]}", s.Prefs.GetString("CategoriesSelected"));
        Assert.Single(s.State.SelectedCategories);
        Assert.Equal(new[] { 0 }, s.TickedIds);
    }

    /// <summary>
    /// Play stores 0 and 5. The later taps add 7 and remove 0, giving 5 and 7 on the screen only.
    /// Leaving drops them, by button or by Escape, and the next opening restores 0 and 5.
    /// </summary>
    [Theory]
    [InlineData(Form.Grouped, false)]
    [InlineData(Form.Flat, false)]
    [InlineData(Form.Grouped, true)]
    [InlineData(Form.Flat, true)]
    public void Back_loses_the_changes_and_coming_back_shows_the_last_game_started(Form form, bool escape)
    {
        var levels = Fixture();
        using var s = new LevelScreen(form);
        s.State.Categories = levels;
        s.Open();
        s.Tap(levels[1]);
        s.Tap("Safe/PlayButton");   // stays: no game screen
        s.Tap(levels[3]);
        s.Tap(levels[0]);
        Assert.Equal(new[] { 5, 7 }, s.TickedIds);

        if (escape) s.Host.PressKey(Key.Escape);
        else s.Tap("Safe/BackButton");
        s.Host.RunFrames(1);
        Assert.Equal("Player", s.Host.Engine.CurrentScreen);

        s.Open();
        Assert.Equal(new[] { 0, 5 }, s.TickedIds);
        Assert.Equal("{\"array\":[0,5]}", s.Prefs.GetString("CategoriesSelected"));
        // The value counts the openings, so coming back reports 2.
        Assert.Equal(new[] { ("Scene_Level_Opened", "1"), ("Scene_Level_Opened", "2") }, s.EventsNamed("Scene_Level_Opened"));
    }

    [Fact]
    public void The_flat_list_reports_every_pack_at_Play_and_counts_only_the_ticked_ones()
    {
        // Category ids run from 0 to 19 and pack ids from 100, so mixing up the two would show.
        // Neighbouring packs differ in group, which lets the test see that the flat list does not
        // regroup them.
        var levels = Enumerable.Range(0, 20).Select(i => Cat(100 + i, i, $"Pack {i}", $"Group {i % 4}")).ToList();
        using var s = new LevelScreen(Form.Flat, withGameScreen: true);
        s.State.Categories = levels;
        s.Prefs.SetString("CategoriesSelected", "{\"array\":[4,9,17]}");
        s.Open();

        s.Tap("Safe/PlayButton");

        var packs = s.Analytics.Events.Where(e => e.Name == "VIP_PackSelected").Select(e => (int)e.Parameters["id"]).ToArray();
        // All twenty are reported in list order, although only three are ticked.
        Assert.Equal(Enumerable.Range(0, 20), packs);
        Assert.Equal(new[] { ("VIP_Pack_selected_count", "3") }, s.EventsNamed("VIP_Pack_selected_count"));
        Assert.Equal(new[] { 4, 9, 17 }, s.State.SelectedCategories.Select(c => c.CategoryId));
    }

    [Theory]
    [InlineData(Form.Grouped, Form.Flat)]
    [InlineData(Form.Flat, Form.Grouped)]
    public void A_selection_saved_by_one_form_is_restored_by_the_other(Form saving, Form restoring)
    {
        var levels = Fixture();
        using var s = new LevelScreen(saving, withGameScreen: true);
        s.State.Categories = levels;
        s.Open();
        // Unticks the first pack, ticked on opening; the next two taps leave 7 and 2.
        s.Tap(levels[0]);
        s.Tap(levels[3]);
        s.Tap(levels[4]);
        s.Tap("Safe/PlayButton");
        Assert.Equal("{\"array\":[7,2]}", s.Prefs.GetString("CategoriesSelected"));

        // The form must change before the screen is opened again, since the open screen keeps its
        // controller.
        s.UseForm(restoring);
        s.Open();

        Assert.Equal(restoring == Form.Flat ? typeof(FlatPackScreen) : typeof(PackScreen), s.Screen.Controller!.GetType());
        Assert.Equal(new[] { 7, 2 }, s.TickedIds);
    }

    [Fact]
    public void The_flat_list_names_entries_by_id_and_follows_each_title_with_its_group()
    {
        var levels = new List<Category> { Cat(21, 0, "Party", "Classics"), Cat(22, 6, "Duel", "Versus") };
        using var s = new LevelScreen(Form.Flat);
        s.State.Categories = levels;
        s.Open();

        // The list also holds an inactive element named Entry, which the filter leaves out.
        Assert.Equal(new[] { "21", "22" }, s.List.Children.Where(c => c.ActiveSelf).Select(c => c.Name));
        Assert.Equal("Party/Classics", s.Host.TextOf($"{ListPath}/21/Title"));
        Assert.Equal("Duel/Versus", s.Host.TextOf($"{ListPath}/22/Title"));
        Assert.False(s.Host.Find($"{ListPath}/Entry").ActiveSelf);
        s.Tap(levels[1]);
        Assert.Contains("Click on Duel", s.Log.Lines);
    }

    /// <summary>
    /// An empty setting gives the grouped form, and " Flat " shows that case and surrounding spaces
    /// do not matter.
    /// </summary>
    [Theory]
    [InlineData("", typeof(PackScreen))]
    [InlineData("grouped", typeof(PackScreen))]
    [InlineData("flat", typeof(FlatPackScreen))]
    [InlineData(" Flat ", typeof(FlatPackScreen))]
    public void The_shipped_Level_screen_takes_its_form_from_the_settings(string setting, Type controller)
    {
        using var s = new LevelScreen();
        s.Services.Provide(s.Services.GameSettings().With([new(PackLayout.FormSetting, setting)]));
        // Registers the shipped screens, so the controller follows the setting and not the form
        // given to LevelScreen.
        GameScreens.Register(s.Host.Engine);
        s.State.Categories = Fixture();

        s.Open();

        Assert.Equal(controller, s.Screen.Controller!.GetType());
    }

    [Fact]
    public void An_unknown_form_is_refused_with_the_settings_before_any_screen_opens()
    {
        using var s = new LevelScreen();
        // The exception comes from With itself, before the settings are provided or a screen is
        // opened, and its message repeats the refused value.
        var e = Assert.Throws<SettingsException>(() => s.Services.GameSettings().With([new(PackLayout.FormSetting, "sideways")]));
        Assert.Contains("sideways", e.Message);
    }
}
