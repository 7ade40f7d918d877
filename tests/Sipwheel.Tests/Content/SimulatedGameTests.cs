/*
 * Plays every pack of a language through the game's own card selection and text building, and
 * collects whatever a group should not have been shown. Each pack and player count gets a fresh
 * TestPlatform with localised terms, players and a seeded random source; each turn then draws who
 * plays, deals a card, builds its text and checks it. Problems are gathered over the whole run and
 * asserted once at the end, so one failure lists many cards.
 */
using Sipwheel.Game.Content;
using Sipwheel.Tests.ContentModel;

namespace Sipwheel.Tests.Content;

/// <summary>
/// Every shipped pack played for 40 turns at 2, 4 and 8 players with the game's own selection and text code:
/// what the group reads never holds a brace, the all-players entry's internal name or a word-form marker, and a
/// whole-group turn gets a whole-group card as long as the pack has one it has not dealt.
/// </summary>
public class SimulatedGameTests
{
    private const int Turns = 40;
    private static readonly int[] RosterSizes = [2, 4, 8];

    public static TheoryData<string> Languages() => new(Packs.ExpectedLanguages.Select(l => l.Code));

    [Theory]
    [MemberData(nameof(Languages))]
    public void Forty_turns_of_every_pack_read_cleanly_at_2_4_and_8_players(string code)
    {
        var language = Packs.ExpectedLanguages.First(l => l.Code == code).Language;
        var terms = TermTable.LoadFolder(TermTable.DefaultFolder);
        // Keyed by the language's name, such as "French", not by its code.
        var markers = ContentCheckTests.WordForms[language];
        var problems = new List<string>();

        foreach (var pack in Packs.All.Where(p => p.Code == code))
            foreach (var players in RosterSizes)
            {
                // If the smallest minimum in the team pack were 4, the game for 2 players would be
                // skipped and those for 4 and 8 played.
                var teamFight = pack.Category.CategoryId == ContentRules.TeamFightCategory;
                // The team-fight pack is played by two teams; the pack screen keeps smaller groups from it.
                if (teamFight && players < pack.Challenges.Min(c => c.PlayerMin)) continue;

                using var p = new TestPlatform();
                foreach (var row in terms.Rows) p.Localization.Terms[row[0]] = terms.Text(row[0], language);
                p.Localization.CurrentLanguage = language;
                // The seed depends only on pack and player count, so a failing game can be played
                // again: pack id 105 with 4 players gives 10504. The factor 100 keeps roster sizes
                // below 100 from colliding with another pack's seeds.
                p.State.Random = new SystemRandomSource(pack.Category.Id * 100 + players);

                var category = pack.ToCategory();
                p.State.Categories = [category];
                p.State.SelectedCategories = [category];
                p.State.TeamName1 = "Tigers";
                p.State.TeamName2 = "Sharks";
                p.State.Players = Enumerable.Range(1, players)
                    .Select(i => new Player { Name = "Player" + i, Avatar = i % 11 + 1, UniqueId = i.ToString() }).ToList();
                // Stands for the whole group. Its negative avatar is what marks such a turn below;
                // real players get 1 to 11. It joins the draw through entries but stays out of
                // State.Players, so it is neither counted as a player nor picked as the second
                // one.
                var everyone = new Player { Name = "ALL_PLAYERS", Avatar = -1, UniqueId = "-1" };
                var entries = p.State.Players.Append(everyone).ToList();
                var selection = new ChallengeSelection(p.Prefs, p.State);
                var texts = new ChallengeText(p.State, p.Localization);

                for (var turn = 1; turn <= Turns; turn++)
                {
                    // With 2 players there are three entries to draw from, the third being the
                    // whole group.
                    var main = entries[p.State.Random.Range(0, entries.Count)];
                    var others = p.State.Players.Where(x => x != main).ToList();
                    Player? second = others.Count > 0 ? others[p.State.Random.Range(0, others.Count)] : null;
                    var wholeGroup = main.Avatar < 0;
                    // Has to be worked out before the deal, because the question is what was still
                    // unseen when the card was chosen; asking afterwards could miss the last card,
                    // now dealt.
                    var unseenForGroup = wholeGroup && HasUnseenWholeGroupCard(category, p, players);

                    var card = selection.NextChallenge(category, !wholeGroup)!;
                    // A second player is passed on only when the card names one.
                    if (!card.Question.Contains("{Player2}")) second = null;
                    var text = texts.ChallengeLabel(card, category, main, second, turn);

                    var where = $"{code}/{pack.FileName} at {players} players, turn {turn}, #{card.Id}";
                    if (text.IndexOfAny(['{', '}']) >= 0) problems.Add($"{where}: a brace in '{text}'");
                    if (text.Contains("ALL_PLAYERS")) problems.Add($"{where}: the internal all-players name in '{text}'");
                    foreach (var m in markers.Where(m => text.Contains(m)))
                        problems.Add($"{where}: the marker {m} in '{text}'");
                    // A named card is acceptable on a whole-group turn once no suitable
                    // whole-group card is left, so only the earlier case is a problem.
                    if (unseenForGroup && card.Question.Contains("{Player1}"))
                        problems.Add($"{where}: a whole-group turn was dealt a named card while whole-group cards were left");
                }
            }
        // Shows at most 30 problems to keep the message readable; the count still covers them all.
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(30)));
    }

    /// <summary>
    /// A card counts when it lacks {Player1}, suits the number of players, and is in neither the
    /// seen nor the disliked list. At 2 players an unseen whole-group card with a minimum of 3 does
    /// not count, as it could not be dealt.
    /// </summary>
    private static bool HasUnseenWholeGroupCard(Category category, TestPlatform p, int players)
    {
        var seen = ReadIds(p, ChallengeSelection.SeenKey(category.CategoryId));
        var disliked = ReadIds(p, ChallengeSelection.DislikedKey(category.CategoryId));
        return category.Challenges.Any(c => !c.Question.Contains("{Player1}") && c.MinPlayers <= players
            && !seen.Contains(c.Id) && !disliked.Contains(c.Id));
    }

    /// <summary>
    /// A key not yet stored is passed to the parser as null instead of being read from the
    /// preferences.
    /// </summary>
    private static HashSet<int> ReadIds(TestPlatform p, string key) =>
        ChallengeSelection.ParseIdList(p.Prefs.HasKey(key) ? p.Prefs.GetString(key) : null);

}
