/*
 * Checks the category screen from the outside: packs are tapped by their entries, and ticks, the
 * select-all text, the Play button and the notice are read back. Each test goes through Open,
 * which prepares a LevelScreen with its packs and an optional saved selection, and runs for the
 * grouped or the flat form as its data says. Expected ids are CategoryId values in list order, so
 * the fixture reads 0, 5, 3, 7, 2, with 3 being the team fight pack.
 */
using Sipwheel.Game.Content;
using static Sipwheel.Tests.Level.LevelScreen;

namespace Sipwheel.Tests.Level;

/// <summary>What the players see while ticking packs, in both forms of the screen.</summary>
public class SelectionRuleTests
{
    /// <summary>
    /// The packs and the saved text must be in place before the screen loads, since the selection
    /// is restored from them. A null saved leaves the key unset, as on a first start. The caller
    /// owns the result and disposes it.
    /// </summary>
    private static LevelScreen Open(Form form, List<Category> levels, string? saved = null)
    {
        var s = new LevelScreen(form);
        s.State.Categories = levels;
        if (saved != null) s.Prefs.SetString("CategoriesSelected", saved);
        s.Open();
        return s;
    }

    [Theory]
    [InlineData(Form.Grouped)]
    [InlineData(Form.Flat)]
    public void First_opening_ticks_only_the_pack_numbered_0(Form form)
    {
        using var s = Open(form, Fixture());

        Assert.Equal(new[] { 0 }, s.TickedIds);
        Assert.Equal("Select all packs", s.SelectAllText);
        Assert.True(s.PlayShown);
        Assert.False(s.NoticeShown);
        // Both comparisons cover the whole sequence, so a second opening event or an extra push
        // call would fail the test too.
        Assert.Equal(new[] { ("Scene_Level_Opened", "1") }, s.EventsNamed("Scene_Level_Opened"));
        Assert.Equal(new[] { "SendTag:Scene_Level_Opened=1" }, s.Push.Calls);
    }

    /// <summary>
    /// The fallback looks for number 0 only; no other pack is ticked in its place, which leaves
    /// nothing to play.
    /// </summary>
    [Theory]
    [InlineData(Form.Grouped)]
    [InlineData(Form.Flat)]
    public void Without_a_pack_numbered_0_nothing_is_ticked_and_the_notice_replaces_Play(Form form)
    {
        using var s = Open(form, Fixture().Where(c => c.CategoryId != 0).ToList());

        Assert.Empty(s.TickedIds);
        Assert.False(s.PlayShown);
        Assert.True(s.NoticeShown);
        Assert.Equal("Tick at least one pack to play.", s.Host.TextOf("Safe/WarningSelectPack/Text"));
    }

    [Theory]
    [InlineData(Form.Grouped)]
    [InlineData(Form.Flat)]
    public void Team_fight_is_played_alone_once_the_players_touch_the_selection(Form form)
    {
        var levels = Fixture();
        using var s = Open(form, levels);
        Category truth = levels[1], team = levels[2], quick = levels[3];

        s.Tap(truth);
        s.Tap(quick);
        Assert.Equal(new[] { 0, 5, 7 }, s.TickedIds);

        // Team fight replaces the three ticks, and the next other pack replaces team fight. The
        // earlier 0 and 5 stay off, because only unticking team fight itself brings back what was
        // ticked before it.
        s.Tap(team);
        Assert.Equal(new[] { 3 }, s.TickedIds);

        s.Tap(quick);
        Assert.Equal(new[] { 7 }, s.TickedIds);

        // From 7 alone, tapping 5 gives 5 and 7, tapping 7 leaves 5, and tapping 5 again empties
        // the selection, so the notice has to take the place of Play.
        s.Tap(truth);
        s.Tap(quick);
        Assert.Equal(new[] { 5 }, s.TickedIds);
        s.Tap(truth);
        Assert.Empty(s.TickedIds);
        Assert.False(s.PlayShown);
        Assert.True(s.NoticeShown);

        s.Tap(team);
        Assert.Equal(new[] { 3 }, s.TickedIds);
        Assert.True(s.PlayShown);
        Assert.True(s.Host.Find("Safe/TeamNote").ActiveInHierarchy);
    }

    [Theory]
    [InlineData(Form.Grouped)]
    [InlineData(Form.Flat)]
    public void Select_all_leaves_team_fight_out_and_a_second_tap_unticks_everything(Form form)
    {
        var levels = Fixture();
        using var s = Open(form, levels);

        s.Tap("Safe/SelectAllImage");
        Assert.Equal(new[] { 0, 5, 7, 2 }, s.TickedIds);
        Assert.Equal("All packs selected", s.SelectAllText);
        Assert.NotNull(s.Host.Find("Safe/SelectAllImage/Image").Get<Sipwheel.Platform.Controls.Image>()!.Picture);

        // Team fight clears the other four, so "all" no longer holds and the next select-all tap
        // ticks them again instead of unticking. Only the tap after that, made with all four
        // ticked, empties the selection.
        s.Tap(levels[2]);
        Assert.Equal(new[] { 3 }, s.TickedIds);
        Assert.Equal("Select all packs", s.SelectAllText);

        s.Tap("Safe/SelectAllImage");
        Assert.Equal(new[] { 0, 5, 7, 2 }, s.TickedIds);
        s.Tap("Safe/SelectAllImage");
        Assert.Empty(s.TickedIds);
        Assert.Equal("Select all packs", s.SelectAllText);
        Assert.Null(s.Host.Find("Safe/SelectAllImage/Image").Get<Sipwheel.Platform.Controls.Image>()!.Picture);
        Assert.False(s.PlayShown);
        Assert.True(s.NoticeShown);
    }

    [Theory]
    [InlineData(Form.Grouped)]
    [InlineData(Form.Flat)]
    public void Ticking_every_pack_by_hand_reads_all_selected(Form form)
    {
        var levels = Fixture();
        using var s = Open(form, levels);

        // Pack 0 is ticked from the start, so 5 and 7 make three of the four that count. Pack 2,
        // at index 4, completes them while team fight stays unticked.
        foreach (var c in levels.Where(c => c.CategoryId is 5 or 7)) s.Tap(c);
        Assert.Equal("Select all packs", s.SelectAllText);
        s.Tap(levels[4]);
        Assert.Equal("All packs selected", s.SelectAllText);
    }

    /// <summary>
    /// With no packs there is none left unticked, so "all" holds although nothing can be played.
    /// </summary>
    [Theory]
    [InlineData(Form.Grouped)]
    [InlineData(Form.Flat)]
    public void No_packs_at_all_reads_all_selected_with_the_notice(Form form)
    {
        using var s = Open(form, new List<Category>());

        Assert.Equal("All packs selected", s.SelectAllText);
        Assert.False(s.PlayShown);
        Assert.True(s.NoticeShown);
        Assert.False(s.Host.Find("Safe/TeamNote").ActiveInHierarchy);
        // Tests ActiveSelf rather than an empty child list, so inactive children under the list
        // are allowed.
        Assert.DoesNotContain(s.List.Children, c => c.ActiveSelf);
    }

    [Theory]
    [InlineData(Form.Grouped)]
    [InlineData(Form.Flat)]
    public void A_saved_selection_is_restored_as_saved_even_with_team_fight_in_it(Form form)
    {
        using var s = Open(form, Fixture(), saved: "{\"array\":[3,5,99]}");

        // 99 matches no pack and is dropped, and the rest follows list order, so the stored 3, 5
        // reads 5, 3. Team fight stays beside 5 because the play-alone rule acts on taps, not on
        // restoring.
        Assert.Equal(new[] { 5, 3 }, s.TickedIds);
        Assert.True(s.PlayShown);
    }

    /// <summary>
    /// Covers text that is not JSON, JSON cut off in the middle and a valid but empty list. The
    /// check of the current screen shows that bad text does not keep the screen from opening.
    /// </summary>
    [Theory]
    [InlineData(Form.Grouped, "not a list")]
    [InlineData(Form.Flat, "{\"array\":[1,")]
    [InlineData(Form.Grouped, "{\"array\":[]}")]
    public void An_unreadable_or_empty_saved_selection_falls_back_to_the_pack_numbered_0(Form form, string saved)
    {
        using var s = Open(form, Fixture(), saved);

        Assert.Equal(new[] { 0 }, s.TickedIds);
        Assert.Equal("Level", s.Host.Engine.CurrentScreen);
    }

    [Theory]
    [InlineData(Form.Grouped)]
    [InlineData(Form.Flat)]
    public void Without_a_team_fight_pack_every_tap_just_toggles(Form form)
    {
        var levels = Fixture().Where(c => c.CategoryId != 3).ToList();
        using var s = Open(form, levels);

        // Pack 0 starts ticked, so its one tap unticks it while the same pass ticks 5, 7 and 2.
        foreach (var c in levels) s.Tap(c);
        Assert.Equal(new[] { 5, 7, 2 }, s.TickedIds);
        Assert.False(s.Host.Find("Safe/TeamNote").ActiveInHierarchy);
    }
}
