/*
 * Opens the pack screen in each list form with the Couples pack added to the shared fixture. The
 * roster put into the state before Open decides the outcome, so each test sets categories and
 * players first. It then taps, and reads the ticks, the entry's description and the packs that
 * Play hands over.
 */
using Sipwheel.Game.Content;
using Sipwheel.Game.Screens.Packs;
using static Sipwheel.Tests.Level.LevelScreen;

namespace Sipwheel.Tests.Level;

/// <summary>The Couples pack can be chosen only while the roster marks a couple; until then it says why.</summary>
public class CouplesPackTests
{
    /// <summary>
    /// Added last, so the tests reach the pack as Categories[^1]. Its own description, "For two",
    /// is what the entry shows once a couple is marked.
    /// </summary>
    private static List<Category> WithCouples() => [.. Fixture(), Cat(15, Couples.CategoryId, "Couples", "Quick", "For two")];

    /// <summary>
    /// The couple is the first and third player, Ann and Cy, who are not neighbours in the list.
    /// </summary>
    private static List<Player> Roster(bool couple)
    {
        var roster = new[] { "Ann", "Ben", "Cy" }.Select((n, i) => new Player { Name = n, Avatar = i + 1, UniqueId = (31 + i).ToString() }).ToList();
        if (couple) Couples.Mark(roster, roster[0], roster[2]);
        return roster;
    }

    public static TheoryData<Form> Forms => new() { Form.Grouped, Form.Flat };

    [Theory]
    [MemberData(nameof(Forms))]
    public void Without_a_couple_the_pack_says_why_and_neither_a_tap_select_all_nor_a_stored_tick_chooses_it(Form form)
    {
        using var s = new LevelScreen(form, withGameScreen: true);
        s.State.Categories = WithCouples();
        s.State.Players = Roster(couple: false);
        var couples = s.State.Categories[^1];
        // Ticked at the last Play, when the group had a couple.
        s.Prefs.SetString(PackSelection.SelectionKey, JsonHelper.ToJson(new List<int> { 0, Couples.CategoryId }));
        s.Open();

        Assert.False(s.IsTicked(couples));
        Assert.Equal("For couples: mark a couple among the players first.", s.Host.TextOf(s.EntryPath(couples) + "/Description"));
        s.Tap(couples);
        Assert.False(s.IsTicked(couples));
        s.Tap("Safe/SelectAllImage");
        // The button reads as complete although Couples stays unticked: a pack that cannot be
        // chosen does not count against it.
        Assert.Equal("All packs selected", s.SelectAllText);
        Assert.False(s.IsTicked(couples));

        s.Tap("Safe/PlayButton");
        Assert.DoesNotContain(s.State.SelectedCategories, Couples.IsCouplesPack);
        // Without this, an empty selection would satisfy the check above.
        Assert.NotEmpty(s.State.SelectedCategories);
    }

    [Theory]
    [MemberData(nameof(Forms))]
    public void With_a_couple_the_pack_is_chosen_like_any_other(Form form)
    {
        using var s = new LevelScreen(form, withGameScreen: true);
        s.State.Categories = WithCouples();
        s.State.Players = Roster(couple: true);
        var couples = s.State.Categories[^1];
        s.Open();

        Assert.Equal("For two", s.Host.TextOf(s.EntryPath(couples) + "/Description"));
        s.Tap(couples);
        Assert.True(s.IsTicked(couples));
        s.Tap("Safe/PlayButton");
        Assert.Contains(couples, s.State.SelectedCategories);
    }
}
