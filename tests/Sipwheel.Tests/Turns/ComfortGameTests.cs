using System.Text.RegularExpressions;
using Sipwheel.Game.Content;
using Sipwheel.Game.Turns;
using Sipwheel.Tests.Content;
using Sipwheel.Tests.ContentModel;

namespace Sipwheel.Tests.Turns;

/// <summary>
/// Long games of six players, two of them not drinking, with the group's cap of 10 sips an hour and a player
/// who taps out and back in, in every language and with every pack: what the cards say is read back with a
/// table of each language's drinking words and a count of the sips kept here, apart from the game's own.
/// </summary>
public class ComfortGameTests
{
    private const int Turns = 300, Cap = 10, TapOutTurn = 100, TapInTurn = 200;
    private static readonly string[] Names = ["Alba", "Bruno", "Ciro", "Dita", "Elio", "Fumi"];
    private static readonly string[] NotDrinking = ["Bruno", "Elio"];
    private const string TapsOut = "Alba";
    private static readonly string[] Own = ["{Player1} + {Player2}: {sips}", "{sips} for {Player1}!", "Everyone: {sips}"];

    // The words the packs ask for a drink with, in the forms a rendered card shows them, read off each
    // language's pack wording; kept apart from the game's own table on purpose.
    private static readonly Dictionary<string, Regex> DrinkWords = new()
    {
        ["en"] = Words(@"drink|drinks|drinking|sips?"),
        ["fr"] = Words(@"bois|boit|boivent|boire|gorgées?"),
        ["de"] = Words(@"trink|trinkt|trinken|trinkst|schluck|schlucke|schlücke"),
        ["es"] = Words(@"bebe|beben|bebes|beber|bebéis|beba|bebas|beban|bebed|tragos?|sorbos?"),
        ["it"] = Words(@"beve|bevi|bevete|bevono|bere|bevili|sorso|sorsi"),
        ["nl"] = Words(@"drink|drinkt|drinken|slok|slokken"),
        ["pl"] = Words(@"pije|piją|pijesz|pij|pijecie|pijcie|wypij\w*|pić|napij\w*|łyk\w*"),
        ["ru"] = Words(@"пьёт|пьют|пьёте|пьёшь|пьём|пей|пейте|пить|выпе\w*|выпь\w*|выпи\w*|отпе\w*|отпи\w*|глот\w*"),
    };

    private static Regex Words(string alternatives) => new(@"\b(" + alternatives + @")\b", RegexOptions.IgnoreCase);

    /// <summary>Every language, its packs without the team fight and the team fight alone; a game of five hours and one played within the hour.</summary>
    public static TheoryData<string, bool, int> Runs()
    {
        var data = new TheoryData<string, bool, int>();
        foreach (var (code, _) in Packs.ExpectedLanguages)
            foreach (var teamFight in new[] { false, true })
                foreach (var minutes in new[] { 1, 0 })
                    data.Add(code, teamFight, minutes);
        return data;
    }

    /// <summary>Draws from a seeded source and keeps the last sip count the card text drew (its only draw from 2 to 4).</summary>
    private sealed class WatchedRandom(int seed) : IRandomSource
    {
        private readonly SystemRandomSource _inner = new(seed);
        public int? LastSips;

        public int Range(int minInclusive, int maxExclusive)
        {
            var n = _inner.Range(minInclusive, maxExclusive);
            if (minInclusive == 2 && maxExclusive == 5) LastSips = n;
            return n;
        }

        public float Range(float minInclusive, float maxInclusive) => _inner.Range(minInclusive, maxInclusive);
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void No_card_tells_a_player_off_drinks_to_drink_and_nobody_passes_the_cap(string code, bool teamFight, int minutesPerTurn)
    {
        var language = Packs.ExpectedLanguages.First(l => l.Code == code).Language;
        var terms = TermTable.LoadFolder(TermTable.DefaultFolder);
        using var p = new TestPlatform();
        foreach (var row in terms.Rows) p.Localization.Terms[row[0]] = terms.Text(row[0], language);
        p.Localization.CurrentLanguage = language;
        var random = new WatchedRandom(Array.FindIndex(Packs.ExpectedLanguages, l => l.Code == code) * 2 + (teamFight ? 1 : 0));
        p.State.Random = random;
        var clock = new DateTime(2026, 12, 31, 20, 0, 0);
        p.State.Now = () => clock;

        var packs = Packs.All.Where(x => x.Code == code).Select(PackFileToGame.ToCategory).ToList();
        p.State.Categories = packs;
        p.State.SelectedCategories = teamFight
            ? packs.Where(c => c.CategoryId == ContentRules.TeamFightCategory).ToList()
            : packs.Where(c => c.CategoryId != ContentRules.TeamFightCategory).ToList();
        p.State.TeamName1 = "Tigers";
        p.State.TeamName2 = "Sharks";
        p.State.Players = Names.Select((name, i) => new Player { Name = name, Avatar = i + 1, UniqueId = (i + 1).ToString(), NotDrinking = NotDrinking.Contains(name) }).ToList();
        p.State.Comfort.Cap = Cap;
        var tapper = p.State.Players.Single(x => x.Name == TapsOut);
        var dealer = new TurnDealer(p.State, p.Prefs, p.Localization, Own);

        var instead = Line(p.Localization.GetTranslation(ChallengeText.InsteadTerm), "names", "forfeit");
        var atCap = Line(p.Localization.GetTranslation(ChallengeText.CapReachedTerm), "name");
        var drinkWords = DrinkWords[code];
        // The sips each player was given, with the minute of the evening, as this test reads them off the cards.
        var given = Names.ToDictionary(n => n, _ => new List<(DateTime At, int Sips)>());
        var toldAtCap = new List<string>();
        var problems = new List<string>();
        var drankAfterTapIn = false;

        for (var n = 1; n <= Turns; n++)
        {
            clock = clock.AddMinutes(minutesPerTurn);
            if (n == TapOutTurn) p.State.Comfort.SetTappedOut(tapper, true);
            if (n == TapInTurn) p.State.Comfort.SetTappedOut(tapper, false);
            var tappedOut = n >= TapOutTurn && n < TapInTurn;

            var turn = dealer.Deal();
            Assert.NotNull(turn);
            random.LastSips = null;
            var text = dealer.Label(turn);
            dealer.Shown(turn);
            var where = $"{code}{(teamFight ? " team fight" : "")}, turn {n}, #{turn.Challenge.Id}: '{text}'";

            var body = new List<string>();
            var forfeits = new HashSet<string>();
            foreach (var part in text.Split("\n\n"))
            {
                if (instead.Match(part) is { Success: true } m)
                {
                    forfeits.UnionWith(m.Groups["names"].Value.Split(", "));
                    if (drinkWords.IsMatch(m.Groups["forfeit"].Value)) problems.Add($"{where}: the forfeit asks for a drink");
                }
                else if (atCap.Match(part) is { Success: true } c) toldAtCap.Add(c.Groups["name"].Value);
                else body.Add(part);
            }
            var card = string.Join("\n\n", body);

            var question = turn.Challenge.Question;
            var group = ChallengeText.IsAllPlayers(turn.Main) || !question.Contains("{Player1}") || teamFight;
            var named = group ? Names : Names.Where(name => Regex.IsMatch(card, @"\b" + name + @"\b")).ToArray();
            // A sentence asking for sips without naming anyone ("the first to break it drinks") may reach anyone.
            var reached = group || Regex.Split(question, @"(?<=[.!?;:…])\s+").Any(s => (drinkWords.IsMatch(s) || s.Contains("{sips}")) && !s.Contains("{Player")) ? Names : named;
            if (drinkWords.IsMatch(card) || question.Contains("{sips}"))
            {
                foreach (var name in reached.Where(x => NotDrinking.Contains(x) || (tappedOut && x == TapsOut)))
                    if (!forfeits.Contains(name)) problems.Add($"{where}: {name} is not drinking and gets no forfeit");
            }

            var markers = Regex.Matches(question, Regex.Escape("{sips}")).Count;
            if (markers == 0) continue;
            if (random.LastSips is not { } sips || !card.Contains(sips.ToString())) throw new InvalidOperationException($"{where}: no sip count drawn");
            foreach (var name in named.Where(x => !forfeits.Contains(x)))
            {
                if (NotDrinking.Contains(name)) continue;
                given[name].Add((clock, sips * markers));
                if (name == TapsOut && n >= TapInTurn) drankAfterTapIn = true;
                var lastHour = given[name].Where(e => e.At > clock.AddHours(-1)).Sum(e => e.Sips);
                if (lastHour > Cap) problems.Add($"{where}: {name} had {lastHour} sips in the last hour");
            }
        }

        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(20)));
        // Within the hour the cap holds everyone by then; over five hours the hour the tap-out lasted has passed.
        if (minutesPerTurn > 0) Assert.True(drankAfterTapIn, $"{TapsOut} never drank again after tapping back in");
        Assert.NotEmpty(toldAtCap);
        Assert.DoesNotContain(toldAtCap, NotDrinking.Contains);
    }

    /// <summary>A line the game adds, as a pattern: its marked places match anything.</summary>
    private static Regex Line(string term, params string[] places)
    {
        var pattern = Regex.Escape(term);
        foreach (var place in places) pattern = pattern.Replace(Regex.Escape("{" + (place == "names" ? "name" : place) + "}"), "(?<" + place + ">.+)");
        return new Regex("^" + pattern + "$", RegexOptions.Singleline);
    }

}
