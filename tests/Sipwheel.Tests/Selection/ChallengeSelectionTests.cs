/*
 * Tests how the next category and challenge are chosen, with stored preferences, game state, log
 * and random numbers supplied by a test platform. Tests script the random draws where order
 * matters, call the selection and then check the dealt id, the stored seen list and the ranges
 * drawn from. Seen and disliked ids are kept per category as text joined by slashes; a pick adds
 * to the seen list, and running out clears that list and shuffles the challenges. xUnit makes a
 * new instance for each test, so no stored list carries over.
 */
using Sipwheel.Game.Content;
using Sipwheel.Tests.ContentModel;

namespace Sipwheel.Tests.Selection;

public class ChallengeSelectionTests : IDisposable
{
    private readonly TestPlatform _p = new();
    private readonly ChallengeSelection _s;

    /// <summary>
    /// Three players satisfy the default minimum of 0. The selection receives the state object
    /// once, so tests may replace the player list later and still be heard.
    /// </summary>
    public ChallengeSelectionTests()
    {
        _s = new ChallengeSelection(_p.Prefs, _p.State);
        Roster(3);
    }

    public void Dispose() => _p.Dispose();

    private void Roster(int n) =>
        _p.State.Players = Enumerable.Range(1, n).Select(i => new Player { Name = "P" + i, Avatar = i, UniqueId = i.ToString() }).ToList();

    /// <summary>
    /// The question text decides the kind: this one holds {Player1} and suits a named main player,
    /// while Group makes one without it.
    /// </summary>
    private static Challenge Named(int id, int playerMin = 0) => new() { Id = id, MinPlayers = playerMin, Question = "{Player1} drinks" };
    private static Challenge Group(int id) => new() { Id = id, Question = "Everyone drinks" };

    /// <summary>
    /// Id and CategoryId are made to differ, so a list stored under the wrong one would not be
    /// found by Seen.
    /// </summary>
    private static Category Cat(int categoryId, params Challenge[] challenges) =>
        new() { Id = 100 + categoryId, CategoryId = categoryId, Challenges = challenges.ToList() };

    /// <summary>
    /// Returns null for a missing key, which keeps "never stored" apart from a stored empty text.
    /// </summary>
    private string? Seen(int categoryId) => _p.Prefs.HasKey("Ids_TLW_Seen_" + categoryId) ? _p.Prefs.GetString("Ids_TLW_Seen_" + categoryId) : null;

    [Fact]
    public void Picks_are_recorded_in_the_seen_list_in_order()
    {
        var cat = Cat(12, Named(17), Named(4), Named(9));
        Assert.Equal(17, _s.NextChallenge(cat, true)!.Id);
        Assert.Equal("17", Seen(12));
        Assert.Equal(4, _s.NextChallenge(cat, true)!.Id);
        Assert.Equal("17/4", Seen(12));
    }

    [Fact]
    public void An_exhausted_category_is_reset_reshuffled_and_deals_the_first_of_the_new_order()
    {
        var cat = Cat(12, Named(1), Named(2), Named(3));
        _p.Prefs.SetString("Ids_TLW_Seen_12", "1/2/3");
        // Forward Fisher-Yates draws: i=0 -> 2, i=1 -> 1, i=2 -> 2 gives [3, 2, 1].
        _p.Random.Then(2, 1, 2);

        var picked = _s.NextChallenge(cat, true);

        Assert.Equal(new[] { 3, 2, 1 }, cat.Challenges.Select(c => c.Id));
        Assert.Equal(3, picked!.Id);
        Assert.Equal("3", Seen(12));
        // Three draws for three challenges show that dealing after the reset takes the first of
        // the new order without a further draw.
        Assert.Equal(new[] { (0, 3), (1, 3), (2, 3) }, _p.Random.IntDraws);
        Assert.Contains("RESET LIST DONE ", _p.Log.Lines);
    }

    [Fact]
    public void An_all_disliked_category_resets_every_time_and_deals_a_random_challenge()
    {
        var cat = Cat(5, Named(1), Named(2), Named(3));
        _p.Prefs.SetString("Ids_TLW_Disliked_5", "1/2/3");

        // Each pick: three shuffle draws that keep the order, then the last-resort draw.
        _p.Random.Then(0, 1, 2, 1);
        Assert.Equal(2, _s.NextChallenge(cat, true)!.Id);
        Assert.Equal("2", Seen(5));

        // The last draw, 0, picks the first challenge. The seen list then reads "1" and not "2/1",
        // because the reset cleared it before the new pick was stored.
        _p.Random.Then(0, 1, 2, 0);
        Assert.Equal(1, _s.NextChallenge(cat, true)!.Id);
        Assert.Equal("1", Seen(5));
        Assert.Equal((0, 3), _p.Random.IntDraws[^1]);
        Assert.Equal(2, _p.Log.Lines.Count(l => l == "RESET LIST DONE "));
        Assert.Equal("1/2/3", _p.Prefs.GetString("Ids_TLW_Disliked_5"));
    }

    [Fact]
    public void A_dislike_outlives_the_reset_of_the_seen_list()
    {
        var cat = Cat(5, Named(1), Named(2), Named(3));
        _s.SaveListId(cat.Challenges[0], cat, true);
        Assert.Equal("1", _p.Prefs.GetString("Ids_TLW_Disliked_5"));

        // With 1 disliked, two challenges remain, so six picks run out twice: the third and the
        // fifth each need a reset, and the dislike must hold through both.
        var dealt = Enumerable.Range(0, 6).Select(_ => _s.NextChallenge(cat, true)!.Id).ToList();

        Assert.DoesNotContain(1, dealt);
        Assert.Equal(new[] { 2, 3, 2, 3, 2, 3 }, dealt);
    }

    [Theory]
    [InlineData(true, new[] { 2, 4 })]
    [InlineData(false, new[] { 1, 3 })]
    public void Named_main_player_takes_Player1_challenges_and_the_group_the_others(bool hasPlayer, int[] expected)
    {
        var cat = Cat(7, Group(1), Named(2), Group(3), Named(4));
        var dealt = new[] { _s.NextChallenge(cat, hasPlayer)!.Id, _s.NextChallenge(cat, hasPlayer)!.Id };
        Assert.Equal(expected, dealt);
    }

    [Fact]
    public void The_Player1_test_is_case_sensitive_on_the_raw_question()
    {
        var cat = Cat(7, new Challenge { Id = 1, Question = "{player1} drinks" }, Named(2));
        Assert.Equal(2, _s.NextChallenge(cat, true)!.Id);
        // The flag here runs opposite to the one of NextChallenge: true asks for a challenge
        // without {Player1}. The lower-case {player1} passes, so it counts as a group challenge.
        Assert.True(_s.player1_all_pass(cat.Challenges[0], true));
    }

    [Theory]
    [InlineData(4, 4, true)]
    [InlineData(3, 4, false)]
    [InlineData(0, 0, true)]
    [InlineData(5, 4, true)]
    public void Player_minimum_is_met_by_a_roster_of_exactly_that_size(int rosterSize, int playerMin, bool passes)
    {
        Roster(rosterSize);
        var c = Named(1, playerMin);
        Assert.Equal(passes, _s.playermin_pass(c));

        // The second challenge has no minimum, so it is dealt whenever the first is refused, and
        // the dealt id shows the verdict.
        var cat = Cat(2, c, Named(2));
        Assert.Equal(passes ? 1 : 2, _s.NextChallenge(cat, true)!.Id);
    }

    [Fact]
    public void Categories_are_tracked_by_categoryId_not_by_id()
    {
        var a = new Category { Id = 1, CategoryId = 12, Challenges = [Named(5), Named(6)] };
        var b = new Category { Id = 2, CategoryId = 12, Challenges = [Named(5), Named(6)] };
        var other = new Category { Id = 3, CategoryId = 13, Challenges = [Named(5), Named(6)] };

        // Both a and b use CategoryId 12 and therefore share one seen list: 5 dealt from a makes b
        // go on to 6, while category 13 starts afresh.
        Assert.Equal(5, _s.NextChallenge(a, true)!.Id);
        Assert.Equal(6, _s.NextChallenge(b, true)!.Id);
        Assert.Equal("5/6", Seen(12));

        Assert.Equal(5, _s.NextChallenge(other, true)!.Id);
        Assert.Equal("5", Seen(13));
        Assert.False(_p.Prefs.HasKey("Ids_TLW_Seen_1"));
    }

    /// <summary>
    /// A piece counts only if it is entirely an integer within int range: " 3" fails for its space,
    /// "1.5" for its point and the 14-digit number for overflow, while -1 is accepted.
    /// </summary>
    [Theory]
    [InlineData("1/x/2", new[] { 1, 2 })]
    [InlineData("1//2/", new[] { 1, 2 })]
    [InlineData("1.5/2/ 3", new[] { 2 })]
    [InlineData("", new int[0])]
    [InlineData("garbage", new int[0])]
    [InlineData("99999999999999/4", new[] { 4 })]
    [InlineData("-1/7", new[] { -1, 7 })]
    public void Stored_pieces_that_are_not_integers_are_skipped(string stored, int[] ids)
    {
        // Both sides are sorted, so the order in which ids are returned is not part of the rule.
        Assert.Equal(ids.Order(), ChallengeSelection.ParseIdList(stored).Order());
    }

    [Fact]
    public void A_damaged_seen_list_still_excludes_its_good_ids_and_grows()
    {
        var cat = Cat(8, Named(1), Named(2), Named(3));
        _p.Prefs.SetString("Ids_TLW_Seen_8", "1/x/2");
        Assert.Equal(3, _s.NextChallenge(cat, true)!.Id);
        // The new id is appended to the stored text as it stands; the unreadable piece is neither
        // removed nor a cause for a reset.
        Assert.Equal("1/x/2/3", Seen(8));
    }

    [Fact]
    public void The_id_test_reads_the_seen_list_then_the_disliked_list()
    {
        var cat = Cat(4, Named(1), Named(2), Named(3));
        _p.Prefs.SetString("Ids_TLW_Seen_4", "1");
        _p.Prefs.SetString("Ids_TLW_Disliked_4", "2");
        Assert.Equal(new[] { false, false, true }, cat.Challenges.Select(c => _s.id_pass(c, cat)));
        // The flag false stands for a named player here, so these {Player1} challenges fail only
        // through the lists: 1 as seen, 2 as disliked.
        Assert.Equal(new[] { false, false, true }, cat.Challenges.Select(c => _s.challenge_pass(cat, c, false)));
    }

    [Fact]
    public void Nothing_to_deal_gives_no_challenge_and_changes_nothing()
    {
        _p.State.SelectedCategories = new List<Category>();
        Assert.Null(_s.NextCategory());
        Assert.Null(_s.NextChallenge(null, true));
        Assert.Null(_s.NextChallenge(Cat(3), true));
        Assert.Null(_s.NextChallenge(new Category { CategoryId = 3, Challenges = null! }, true));
        // Leaving early must come before any draw or write, for a null category as well as for an
        // empty or null challenge list.
        Assert.False(_p.Prefs.IsDirty);
        Assert.Empty(_p.Random.IntDraws);
    }

    [Fact]
    public void The_category_is_drawn_uniformly_among_the_selected_ones()
    {
        var cats = new List<Category> { Cat(1), Cat(2), Cat(3) };
        _p.State.SelectedCategories = cats;
        _p.Random.Then(2, 0);
        Assert.Same(cats[2], _s.NextCategory());
        Assert.Same(cats[0], _s.NextCategory());
        // The upper bound is exclusive, so the range (0, 3) covers the indexes 0 to 2 of the three
        // categories.
        Assert.All(_p.Random.IntDraws, d => Assert.Equal((0, 3), d));
    }

    /// <summary>
    /// Step i swaps place i with a place drawn from i up to the end. Draws 3, 3, 3, 3 turn 10 11 12
    /// 13 into 13 11 12 10, then 13 10 12 11, then 13 10 11 12, and the last swap changes nothing.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 2, 3 }, new[] { 10, 11, 12, 13 })]
    [InlineData(new[] { 3, 3, 3, 3 }, new[] { 13, 10, 11, 12 })]
    [InlineData(new[] { 1, 2, 3, 3 }, new[] { 11, 12, 13, 10 })]
    public void Reshuffle_is_a_forward_Fisher_Yates_shuffle(int[] draws, int[] expected)
    {
        var list = new List<Challenge> { Named(10), Named(11), Named(12), Named(13) };
        _p.Random.Then(draws);
        _s.Reshuffle(list);
        Assert.Equal(expected, list.Select(c => c.Id));
        Assert.Equal(new[] { (0, 4), (1, 4), (2, 4), (3, 4) }, _p.Random.IntDraws);
    }

    [Fact]
    public void A_reshuffle_is_seen_through_every_list_holding_the_category()
    {
        var cat = Cat(6, Named(1), Named(2));
        _p.State.Categories = [cat];
        _p.State.SelectedCategories = [cat];
        _p.Prefs.SetString("Ids_TLW_Seen_6", "1/2");
        // The first 0 picks the only category. The draws 1 and 1 then shuffle its two challenges
        // into 2, 1, in place, so both state lists show the new order.
        _p.Random.Then(0, 1, 1);
        _s.NextChallenge(_s.NextCategory()!, true);
        Assert.Equal(new[] { 2, 1 }, _p.State.Categories[0].Challenges.Select(c => c.Id));
    }
}
