using Sipwheel.Game.Content;
using Sipwheel.Game.Screens.Packs;
using Sipwheel.Platform.Storage;
using static Sipwheel.Tests.Level.LevelScreen;

namespace Sipwheel.Tests.Level;

/// <summary>The pack-selection rules on their own, without a screen. The fixture's packs are numbered 0, 5, 3, 7, 2.</summary>
public class PackSelectionTests
{
    private static int[] Ids(IEnumerable<Category> packs) => packs.Select(c => c.CategoryId).ToArray();

    private static Category Pack(PackSelection s, int categoryId) => s.Packs.Single(c => c.CategoryId == categoryId);

    public static TheoryData<int[], int[], int[]> Taps => new()
    {
        // ticked at first, packs tapped in turn, ticked after
        { [0], [5, 7], [0, 5, 7] },
        { [0, 5, 7], [3], [3] },
        { [3], [7], [7] },
        { [0], [0], [] },
        // A stored selection may hold team fight with others: the next other pack ticked unticks it...
        { [3, 5], [7], [5, 7] },
        // ...and unticking team fight leaves the others as they are.
        { [3, 5], [3], [5] },
        { [5], [3, 3], [5] },
        { [], [3, 2], [2] },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void A_tap_toggles_its_pack_and_team_fight_is_played_alone(int[] start, int[] taps, int[] expected)
    {
        var s = new PackSelection(Fixture(), start);
        foreach (var id in taps) s.Toggle(Pack(s, id));

        Assert.Equal(expected, Ids(s.Ticked));
        Assert.Equal(expected.Length > 0, s.AnyTicked);
    }

    /// <summary>Stands for a tap on select-all in <see cref="BackFromTeamFight"/>.</summary>
    private const int SelectAllTap = -1;

    public static TheoryData<int[], int[], int[]> BackFromTeamFight => new()
    {
        // ticked at first, taps in turn (-1: select-all), ticked after
        { [0, 5, 7], [3, 3], [0, 5, 7] },
        { [], [3, 3], [] },
        { [0, 5], [3, 3, 3], [3] },
        { [0, 5], [3, 3, 3, 3], [0, 5] },
        // Another tap in between is the newer choice: unticking team fight after it brings nothing back.
        { [0, 5], [3, 7, 3, 3], [7] },
        { [0, 5], [3, SelectAllTap, 3, 3], [0, 5, 7, 2] },
        { [0, 5], [3, 3, 2], [0, 5, 2] },
    };

    [Theory]
    [MemberData(nameof(BackFromTeamFight))]
    public void Unticking_team_fight_ticks_again_the_packs_ticked_before_it(int[] start, int[] taps, int[] expected)
    {
        var prefs = new MemoryPreferenceStore();
        var s = new PackSelection(Fixture(), start);
        foreach (var id in taps)
        {
            if (id == SelectAllTap) s.ToggleAll();
            else s.Toggle(Pack(s, id));
        }

        Assert.Equal(expected, Ids(s.Ticked));
        // What Play stores is the ticks alone, in the stored selection's own form.
        s.Play(prefs);
        Assert.Equal("{\"array\":[" + string.Join(",", expected) + "]}", prefs.GetString("CategoriesSelected"));
    }

    [Fact]
    public void Without_a_team_fight_pack_taps_only_toggle_and_a_pack_outside_the_list_is_never_ticked()
    {
        var levels = Fixture().Where(c => c.CategoryId != 3).ToList();
        var s = new PackSelection([levels[0], null, .. levels[1..]], [0]);
        foreach (var id in new[] { 5, 7, 2, 0 }) s.Toggle(Pack(s, id));

        Assert.Null(s.TeamFight);
        Assert.Equal(new[] { 0, 5, 7, 2 }, Ids(s.Packs));
        Assert.Equal(new[] { 5, 7, 2 }, Ids(s.Ticked));

        var outsider = Cat(99, 9, "Elsewhere", "Nowhere");
        s.Toggle(outsider);
        Assert.False(s.IsTicked(outsider));
        Assert.Equal(new[] { 5, 7, 2 }, Ids(s.Ticked));
    }

    public static TheoryData<int[], bool, int[], bool> SelectAll => new()
    {
        // ticked at first, all ticked before, ticked after select-all, all ticked after
        { [], false, [0, 5, 7, 2], true },
        { [0], false, [0, 5, 7, 2], true },
        { [3], false, [0, 5, 7, 2], true },
        { [0, 5, 7, 2], true, [], false },
        // Team fight does not count for "all", and select-all unticks it in either direction.
        { [0, 5, 7, 2, 3], true, [], false },
        { [0, 5, 3], false, [0, 5, 7, 2], true },
    };

    [Theory]
    [MemberData(nameof(SelectAll))]
    public void Select_all_ticks_every_pack_but_team_fight_or_unticks_everything(int[] start, bool allBefore, int[] expected, bool allAfter)
    {
        var s = new PackSelection(Fixture(), start);
        Assert.Equal(allBefore, s.AllTicked);

        s.ToggleAll();

        Assert.Equal(expected, Ids(s.Ticked));
        Assert.Equal(allAfter, s.AllTicked);
    }

    [Fact]
    public void An_empty_list_reads_all_ticked_and_nothing_to_play()
    {
        var s = new PackSelection([], [0]);
        Assert.True(s.AllTicked);
        Assert.False(s.AnyTicked);
        s.ToggleAll();
        Assert.Empty(s.Ticked);
    }

    public static TheoryData<string?, int[], string> Stored => new()
    {
        // stored text (null: none), ticked once restored, stored by Play
        { null, [0], "{\"array\":[0]}" },
        { "not a list", [0], "{\"array\":[0]}" },
        { "{\"array\":[1,", [0], "{\"array\":[0]}" },
        { "{\"array\":[]}", [0], "{\"array\":[0]}" },
        { "{\"array\":[3,5,99]}", [5, 3], "{\"array\":[5,3]}" },
        { "{\"array\":[2,7]}", [7, 2], "{\"array\":[7,2]}" },
    };

    [Theory]
    [MemberData(nameof(Stored))]
    public void The_stored_selection_is_restored_as_stored_and_Play_stores_and_hands_over_the_ticks_in_list_order(string? stored, int[] restored, string played)
    {
        var prefs = new MemoryPreferenceStore();
        if (stored != null) prefs.SetString("CategoriesSelected", stored);
        var levels = Fixture();

        var s = PackSelection.Restore(levels, prefs);
        Assert.Equal(restored, Ids(s.Ticked));

        var forTheGame = s.Play(prefs);
        Assert.Equal(played, prefs.GetString("CategoriesSelected"));
        Assert.Equal(s.Ticked, forTheGame);
        Assert.All(forTheGame, c => Assert.Contains(levels, l => ReferenceEquals(l, c)));
        Assert.Equal(restored, Ids(PackSelection.Restore(levels, prefs).Ticked));
    }
}
