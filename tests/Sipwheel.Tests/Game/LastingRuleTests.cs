using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Sipwheel.Game.Content;
using Sipwheel.Game.Screens;
using Sipwheel.Game.Screens.Game;
using Sipwheel.Game.Turns;
using Sipwheel.Server;
using Sipwheel.Tests.Harness;
using Sipwheel.Tests.Startup;

namespace Sipwheel.Tests.Game;

/// <summary>
/// Lasting rules from the pack files through the real service into the game: a rule card shown on one turn
/// has its end card dealt by the game that many turns later, before an own or rating turn.
/// </summary>
public class LastingRuleTests
{
    private const int Classics = 1;

    /// <summary>A service whose only English pack is Party Classics holding <paramref name="cards"/> (the shipped objects as written).</summary>
    private static async Task<(RunningServer Server, string Dir)> ServiceWith(IEnumerable<JsonNode> cards)
    {
        var dir = GameHarness.NewDataDir();
        var shipped = Path.Combine(AppContext.BaseDirectory, "content", "packs");
        var packs = Directory.CreateDirectory(Path.Combine(dir, "content", "packs", "en")).FullName;
        File.Copy(Path.Combine(shipped, "languages.json"), Path.Combine(dir, "content", "packs", "languages.json"));
        var pack = JsonNode.Parse(File.ReadAllText(Path.Combine(shipped, "en", "01-classics.json")))!;
        pack["chalenges"] = new JsonArray(cards.Select(c => c.DeepClone()).ToArray());
        File.WriteAllText(Path.Combine(packs, "01-classics.json"), pack.ToJsonString());
        var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
        {
            DataDir = Path.Combine(dir, "service"),
            ContentDir = Path.Combine(dir, "content"),
            Logger = _ => { },
        });
        return (server, dir);
    }

    private static List<JsonNode> ShippedClassics() =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "packs", "en", "01-classics.json")))!
            ["chalenges"]!.AsArray().Select(c => c!).ToList();

    private static GameTable Table(RunningServer server)
    {
        var h = GameHarness.Against(server.BaseAddress.ToString());
        h.Prefs.SetInt(GameScreen.TipsLikeKey, 1);
        LoaderTests.RunToRoster(h);
        return new GameTable(h);
    }

    /// <summary>What the group reads on an end card: the end text with the rule card's main player and some sips.</summary>
    private static Regex EndCard(string endText, string mainName)
    {
        var plain = Regex.Replace(endText, "<[^>]+>", "");
        var pattern = Regex.Escape(plain).Replace(Regex.Escape("{Player1}"), Regex.Escape(mainName))
            .Replace(Regex.Escape("{sips}"), "[2-4]").Replace(Regex.Escape("(s)"), "s");
        return new Regex("^" + pattern + "$");
    }

    /// <summary>
    /// Plays <paramref name="turns"/> turns and checks each against a model of the turn loop: a rule due on a turn
    /// (the soonest first) takes it unless it is an own or rating turn, which keep their places; otherwise a pack card.
    /// </summary>
    private static List<(int Turn, int Id)> PlayAndCheck(GameTable t, int turns, int ownCount, string[] names)
    {
        var rules = new List<(int Id, int Due, string End, string Main)>();
        var ended = new List<(int Turn, int Id)>();
        var ratingLeft = true;
        var ownLeft = ownCount;
        for (var n = 1; n <= turns; n++)
        {
            t.RunToTurn(n);
            var g = t.Game;
            var (turn, kind, id) = t.Turns.Last();
            Assert.Equal(n, turn);
            var ownSlot = n % 5 == 0;
            var ratingSlot = n == TurnDealer.RatingTurn;
            var kept = (ownSlot && ownLeft > 0) || (ratingSlot && ratingLeft);
            var due = kept ? null : rules.Where(r => r.Due <= n).OrderBy(r => r.Due).Cast<(int Id, int Due, string End, string Main)?>().FirstOrDefault();
            if (due is { } rule)
            {
                Assert.True(kind == "rule", $"turn {n}: {kind} {id} instead of the end of rule {rule.Id}");
                Assert.Equal(rule.Id, id);
                rules.Remove(rule);
                ended.Add((n, id));
                Assert.Matches(EndCard(rule.End, rule.Main), t.Shown);
                Assert.Equal(-1, g.CurrentChallenge!.Id);
                Assert.Equal(0, g.CurrentChallenge.RuleTurns);
                Assert.False(t.H.Host.Find(GameTable.LikePanel).ActiveSelf);
                Assert.False(t.H.Host.Find(GameTable.Tag).ActiveSelf);
            }
            else if (ownSlot && ownLeft > 0)
            {
                Assert.True(kind == "own", $"turn {n}: {kind} {id} instead of an own challenge");
                ownLeft--;
            }
            else if (ratingSlot && ratingLeft)
            {
                Assert.True(kind == "rating", $"turn {n}: {kind} {id} instead of the rating card");
                ratingLeft = false;
            }
            else
            {
                Assert.True(kind == Classics.ToString(), $"turn {n}: {kind} {id} instead of a pack card");
                var card = g.CurrentChallenge!;
                Assert.Equal(card.Id, id);
                Assert.True(t.H.Host.Find(GameTable.LikePanel).ActiveSelf);
                if (card.RuleTurns >= 1)
                {
                    // The end card names whoever this card named; the whole group reads as the localised "everyone".
                    var main = g.MainPlayer!.Avatar < 0 ? t.H.Localization.GetTranslation(ChallengeText.EveryoneTerm) : g.MainPlayer.Name;
                    rules.Add((card.Id, n + card.RuleTurns, card.RuleEnd, main));
                }
            }
            // Braces may come only from a typed name, shown as typed.
            Assert.DoesNotContain("{", names.Aggregate(t.Shown, (text, name) => text.Replace(name, "", StringComparison.Ordinal)));
            t.MoveOn();
        }
        return ended;
    }

    [Fact]
    public async Task The_shipped_rule_cards_end_on_their_turn_with_their_end_text()
    {
        var shipped = ShippedClassics();
        var ruleCards = shipped.Where(c => c["rule_turns"] != null).ToList();
        Assert.InRange(ruleCards.Count, 3, 5);
        var (server, dir) = await ServiceWith(ruleCards);
        try
        {
            await using var t = Table(server);
            // Whether every rule card comes up within the turns played is a matter of the draws: they are fixed,
            // so that the check does not fail on an unlucky evening (about one run in ten drew one too late).
            t.H.State.Random = new SystemRandomSource(20270102);
            string[] names = ["Ann", "Bob"];
            t.Open([Classics], names);
            // Whole-group turns cannot take a card naming a player, so the draw is left long enough for all of them.
            var ended = PlayAndCheck(t, 40, 0, names);
            // Each card was shown and its end card dealt at least once.
            Assert.Equal(ruleCards.Select(c => (int)c["id"]!).Order(), ended.Select(e => e.Id).Distinct().Order());
        }
        finally
        {
            await server.StopAsync();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task Rules_that_overlap_end_one_a_turn_around_the_own_challenge_on_its_turn_with_typed_names_as_typed()
    {
        // One card in the pack: every turn a rule is dealt starts one, so rules overlap and collide with turn 5.
        var rule = JsonNode.Parse("""
            {"id":1019901,"colortemp":2,"timer":0,"player_min":2,"title":"Rule",
             "question":"Until further notice, {Player1} is the toast master. Whoever drinks first takes {sips} sip(s).",
             "rule_turns":3,"rule_end":"<b>{Player1}</b> is no longer the toast master: {sips} sip(s) for a last toast."}
            """)!;
        var (server, dir) = await ServiceWith([rule]);
        try
        {
            await using var t = Table(server);
            string[] names = ["<b>Zed</b>", "{Player2} Amy"];
            t.SelectPacks(Classics);
            t.EnterRoster(names);
            t.AddOwnChallenges("Our own: {Player1} picks the next song");
            t.EnterGame(ownChallenges: 1);
            var ended = PlayAndCheck(t, 12, 1, names);
            // Turns 1 to 3 start rules ending on 4, 5 and 6; the own challenge keeps turn 5, so the ends due on
            // 5 and 6 come on 6 and 7.
            Assert.Equal([(4, 1019901), (6, 1019901), (7, 1019901)], ended.Take(3));
            Assert.Contains(t.Turns, x => x == (5, "own", -1));
        }
        finally
        {
            await server.StopAsync();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task Rules_still_running_end_with_the_screen()
    {
        var (server, dir) = await ServiceWith(ShippedClassics().Where(c => c["rule_turns"] != null));
        try
        {
            await using var t = Table(server);
            string[] names = ["Ann", "Bob"];
            t.Open([Classics], names);
            t.RunToTurn(1);
            t.MoveOn();
            t.RunToTurn(2);
            t.Press(Sipwheel.Platform.Input.Key.Escape);
            t.EndAndLeave();
            t.H.Host.RunUntil(() => t.H.Engine.CurrentScreen == ScreenNames.Level, GameTable.Limit, "back at the packs");
            t.EnterGame();
            // The model starts empty: an end card of the first game on any turn of this one fails it.
            PlayAndCheck(t, 9, 0, names);
        }
        finally
        {
            await server.StopAsync();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>A challenge as a game from before lasting rules read it.</summary>
    public class OlderChalenge
    {
        public int id, colortemp, timer, mode, player_min, like, dislike;
        public string title = "", question = "";
    }

    [Fact]
    public async Task An_older_reader_gets_a_rule_card_from_the_service_as_a_plain_challenge()
    {
        var shipped = ShippedClassics();
        var (server, dir) = await ServiceWith(shipped);
        try
        {
            await using var t = Table(server);
            var request = t.H.Backend.Content("English");
            t.H.Host.RunUntil(() => request.IsDone, GameTable.Limit, "the content answer");
            var now = JsonHelper.ReadArray<Challenge>(request.Text);
            var older = JsonHelper.ReadArray<OlderChalenge>(request.Text);

            Assert.Equal(shipped.Count, older.Count);
            var rules = now.Where(c => c.RuleTurns > 0).ToList();
            Assert.NotEmpty(rules);
            foreach (var r in rules)
            {
                var o = older.Single(x => x.id == r.Id);
                Assert.Equal((question: r.Question, title: r.Title, mode: r.Mode, player_min: r.MinPlayers), (o.question, o.title, o.mode, o.player_min));
                var source = shipped.Single(c => (int)c["id"]! == r.Id);
                Assert.Equal(((int)source["rule_turns"]!, (string)source["rule_end"]!), (r.RuleTurns, r.RuleEnd));
            }
            Assert.All(now.Where(c => shipped.Single(s => (int)s["id"]! == c.Id)["rule_turns"] == null), c => Assert.Equal((0, ""), (c.RuleTurns, c.RuleEnd)));
        }
        finally
        {
            await server.StopAsync();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
