/*
 * Builds random scenarios from a fixed seed and plays each one twice, once through NextChallenge
 * and once through LiteralPick, which composes the same selection's challenge_pass, ResetListDone
 * and SaveListId. Run sets up both plays alike and returns the picked ids, the stored seen list
 * and the final challenge order as one tuple. The tuples must match, so a pick that deals the
 * right card but stores a different list still fails.
 */
using Sipwheel.Game.Content;
using Sipwheel.Platform.Storage;
using Sipwheel.Tests.ContentModel;

namespace Sipwheel.Tests.Selection;

/// <summary>
/// The pick reads each list once; these runs compare it with a pick that reads the store before every
/// single test, over many random categories, lists and rosters.
/// </summary>
public class ReadOncePerPickTests : IDisposable
{
    private readonly TestPlatform _p = new();

    public void Dispose() => _p.Dispose();

    // The pick exactly as described step by step, re-reading the lists for each challenge.
    private Challenge? LiteralPick(ChallengeSelection s, Category category, bool has_player)
    {
        var bAll = !has_player;
        // Takes the first passing challenge in list order, so the order of category.Challenges
        // decides between candidates.
        var taken = category.Challenges.FirstOrDefault(c => s.challenge_pass(category, c, bAll));
        if (taken == null)
        {
            // The reset comes before the second search because it can let challenges pass again;
            // the random draw is reached when that search finds nothing either.
            s.ResetListDone(category);
            taken = category.Challenges.FirstOrDefault(c => s.challenge_pass(category, c, bAll))
                    ?? category.Challenges[_p.State.Random.Range(0, category.Challenges.Count)];
        }
        s.SaveListId(taken, category, false);
        return taken;
    }

    private sealed record Scenario(List<(int Id, bool Named, int PlayerMin)> Challenges, string? Seen, string? Disliked, int Roster, bool[] HasPlayer);

    private static Scenario Make(Random r)
    {
        // A quarter of the lists are null, and Run then leaves the key unset. The rest hold up to
        // five entries, some of them "x" instead of a number.
        string? List() => r.Next(4) == 0 ? null : string.Join("/", Enumerable.Range(0, r.Next(6)).Select(_ => r.Next(8) == 0 ? "x" : r.Next(1, 9).ToString()));
        var challenges = Enumerable.Range(0, r.Next(1, 9)).Select(_ => (r.Next(1, 9), r.Next(2) == 0, r.Next(0, 5))).ToList();
        return new Scenario(challenges, List(), List(), r.Next(0, 6), Enumerable.Range(0, 12).Select(_ => r.Next(3) > 0).ToArray());
    }

    private (string Picks, string Seen, string Order) Run(Scenario sc, int seed, Func<ChallengeSelection, Category, bool, Challenge?> pick)
    {
        var prefs = new MemoryPreferenceStore();
        if (sc.Seen != null) prefs.SetString("Ids_TLW_Seen_4", sc.Seen);
        if (sc.Disliked != null) prefs.SetString("Ids_TLW_Disliked_4", sc.Disliked);
        _p.State.Players = Enumerable.Range(0, sc.Roster).Select(i => new Player { Name = "P" + i, Avatar = i + 1 }).ToList();
        var cat = new Category
        {
            CategoryId = 4,
            Challenges = sc.Challenges.Select(c => new Challenge { Id = c.Id, MinPlayers = c.PlayerMin, Question = c.Named ? "{Player1} sings" : "all sing" }).ToList(),
        };
        // Both runs get the same seed, so a random fallback draws the same index in each.
        _p.State.Random = new SystemRandomSource(seed);
        var s = new ChallengeSelection(prefs, _p.State);
        var picks = string.Join(",", sc.HasPlayer.Select(h => pick(s, cat, h)!.Id));
        return (picks, prefs.GetString("Ids_TLW_Seen_4", "(absent)"), string.Join(",", cat.Challenges.Select(c => c.Id)));
    }

    [Fact]
    public void Reading_once_per_pick_deals_what_reading_before_every_test_deals()
    {
        var r = new Random(20240305);
        for (var i = 0; i < 400; i++)
        {
            var sc = Make(r);
            var once = Run(sc, i, (s, c, h) => s.NextChallenge(c, h));
            var literal = Run(sc, i, LiteralPick);
            Assert.Equal(literal, once);
        }
    }
}
