/*
 * Follows lasting-rule cards from a pack file through seeding, serving, export and import. The
 * tests write a pack while the service is stopped, restart it so that the pack is read, and look
 * at the cards through the content route. Pack builds the file text, ContentAsync fetches the
 * served cards, and Card and Keys pick out what is compared. Further tests cover a database
 * without the rule columns and packs whose rule keys are malformed.
 */
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Sipwheel.Server.Tests;

/// <summary>Lasting-rule cards: stored from the pack files, served with their two keys, and added to an older database.</summary>
public class LastingRuleTests
{
    /// <summary>
    /// Starts with a comma because it is appended after the last key of a card. The space at the
    /// end keeps the closing JSON quote apart from the raw string's delimiter, and the backslashes
    /// reach the file as JSON escapes.
    /// </summary>
    private const string RuleKeys = ""","rule_turns":4,"rule_end":"The rule about \"drink\" is over, {Player1}." """;

    /// <summary>
    /// Puts ruleKeys inside the second card, 100005, before the final text closes card, list and
    /// pack. It must therefore be empty, for a plain card, or begin with a comma.
    /// </summary>
    private static string Pack(string ruleKeys) => """
        {"category":{"id":1,"categoryId":0,"ordre":1,"icon":"warmup.png","title":"Warm-up","colorcode":"FF4F79","group":"Classics"},
         "chalenges":[
          {"id":100001,"colortemp":3,"timer":0,"player_min":2,"title":"","question":"{Player1} drinks {sips}."},
          {"id":100005,"colortemp":1,"timer":0,"player_min":2,"title":"Rule","question":"Nobody may say \"drink\". Whoever does takes {sips}."
        """ + ruleKeys + "}]}";

    private static readonly string RulePack = Pack(RuleKeys);

    /// <summary>
    /// The JsonDocument is not disposed, because the returned elements read from its memory.
    /// </summary>
    private static async Task<List<JsonElement>> ContentAsync(TestServer s)
    {
        var (_, body) = await s.PostFormAsync("/2020/Tiplark/content_loader.php", ("app", "Sipwheel"), ("language", "English"));
        return JsonDocument.Parse(body).RootElement.EnumerateArray().ToList();
    }

    /// <summary>
    /// Single also fails when an id is served twice, not just when it is missing.
    /// </summary>
    private static JsonElement Card(List<JsonElement> content, int id) => content.Single(c => c.GetProperty("id").GetInt32() == id);

    private static List<string> Keys(JsonElement e) => e.EnumerateObject().Select(p => p.Name).ToList();

    /// <summary>
    /// Keys yields names in the order of the JSON text, so comparing with this list checks the
    /// order of the keys too.
    /// </summary>
    private static readonly string[] PlainKeys = ["id", "colortemp", "timer", "mode", "player_min", "like", "dislike", "title", "question"];

    [Theory, OnSqlite, OnPostgres]
    public async Task A_rule_card_is_served_with_its_turns_and_end_text_and_a_plain_card_without_either_key(Backend backend)
    {
        await using var s = await TestServer.StartAsync(backend);
        await s.StopAsync();
        // Replaced between stop and restart, so the new text is taken in by the seeding at start.
        s.WritePack("en/warmup.json", RulePack);
        await s.RestartAsync();

        var content = await ContentAsync(s);
        var rule = Card(content, 100005);
        Assert.Equal([.. PlainKeys, "rule_turns", "rule_end"], Keys(rule));
        Assert.Equal(4, rule.GetProperty("rule_turns").GetInt32());
        Assert.Equal("The rule about \"drink\" is over, {Player1}.", rule.GetProperty("rule_end").GetString());
        Assert.All(content.Where(c => c.GetProperty("id").GetInt32() != 100005), c => Assert.Equal(PlainKeys, Keys(c)));
        // Plain cards must hold NULL in both columns; a stored 0 or empty text would raise the
        // count above 1.
        Assert.Equal(1, s.Scalar("SELECT COUNT(*) FROM challenges WHERE rule_turns IS NOT NULL OR rule_end IS NOT NULL"));

        // Turned back into a plain card, it loses both keys.
        await s.StopAsync();
        // The same id comes back without rule keys, so the seeding has to clear the old values and
        // not merely skip absent ones.
        s.WritePack("en/warmup.json", Pack(""));
        await s.RestartAsync();
        Assert.Equal(PlainKeys, Keys(Card(await ContentAsync(s), 100005)));
    }

    [Fact]
    public async Task A_database_from_before_lasting_rules_gains_the_columns_and_is_seeded_again_keeping_its_counts()
    {
        await using var s = await TestServer.StartAsync();
        // This like is stored before both later seedings and must still be counted at the end.
        await s.PostFormAsync("/2020/Tiplark/liking.php", ("idChalenge", "100001"), ("action", "like"));
        await s.StopAsync();
        s.WritePack("en/warmup.json", RulePack);
        // Seeds the rule pack once, so that files and stored content agree before the columns are
        // taken away.
        await s.RestartAsync();
        await s.StopAsync();

        // What an older service left: no rule columns, and a content hash that matches the files.
        using (var c = new SqliteConnection($"Data Source={s.DbPath};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "ALTER TABLE challenges DROP COLUMN rule_turns; ALTER TABLE challenges DROP COLUMN rule_end;";
            cmd.ExecuteNonQuery();
        }
        // Earlier starts logged their own seeding, which would satisfy the next check by mistake.
        s.Log.Clear();
        await s.RestartAsync();

        // The files did not change, so the missing columns must have caused this seeding. Going by
        // the content hash alone would leave the new columns empty and card 100005 without its
        // rule.
        Assert.Contains(s.Log, l => l.Contains("seeded"));
        var content = await ContentAsync(s);
        Assert.Equal(4, Card(content, 100005).GetProperty("rule_turns").GetInt32());
        Assert.Equal(1, Card(content, 100001).GetProperty("like").GetInt32());

        // Once brought up to date, an unchanged restart seeds nothing.
        s.Log.Clear();
        await s.RestartAsync();
        Assert.DoesNotContain(s.Log, l => l.Contains("seeded"));
        Assert.Equal(4, Card(await ContentAsync(s), 100005).GetProperty("rule_turns").GetInt32());
    }

    /// <summary>
    /// Each row pairs the rule keys put into a card with the reason expected in the log. The index
    /// is 0 because the test's pack holds a single card, and -1 and 100 lie just outside the
    /// allowed range.
    /// </summary>
    public static TheoryData<string, string> BadRules => new()
    {
        { "\"rule_turns\":4", "chalenges[0].rule_end missing for a lasting rule" },
        { "\"rule_turns\":4,\"rule_end\":\"\"", "chalenges[0].rule_end missing for a lasting rule" },
        { "\"rule_end\":\"Over.\"", "chalenges[0].rule_end given without rule_turns" },
        { "\"rule_turns\":-1,\"rule_end\":\"Over.\"", "chalenges[0].rule_turns must be 0 to 99" },
        { "\"rule_turns\":100,\"rule_end\":\"Over.\"", "chalenges[0].rule_turns must be 0 to 99" },
        { "\"rule_turns\":\"4\",\"rule_end\":\"Over.\"", "chalenges[0].rule_turns must be an integer" },
        { "\"rule_turns\":4,\"rule_end\":7", "chalenges[0].rule_end must be a string" },
    };

    [Theory]
    [MemberData(nameof(BadRules))]
    public async Task A_malformed_rule_refuses_its_pack_by_name_and_keeps_the_previous_content(string keys, string reason)
    {
        await using var s = await TestServer.StartAsync();
        await s.StopAsync();
        // The literal ends in a comma, so the keys follow directly: the first row gives
        // {"id":100001,"question":"Q","rule_turns":4}.
        s.WritePack("en/warmup.json", """{"category":{"id":1,"categoryId":0},"chalenges":[{"id":100001,"question":"Q",""" + keys + "}]}");
        s.Log.Clear();
        await s.RestartAsync();

        Assert.Contains(s.Log, l => l.Contains("packs/en/warmup.json") && l.Contains(reason));
        // Had the refused pack been stored, the question would now be "Q".
        Assert.Equal("{Player1} drinks {sips}.", Card(await ContentAsync(s), 100001).GetProperty("question").GetString());
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task Export_keeps_a_rule_and_an_import_of_the_export_serves_it_again(Backend backend)
    {
        await using var s = await TestServer.StartAsync(backend);
        await s.StopAsync();
        s.WritePack("en/warmup.json", RulePack);
        await s.RestartAsync();
        await s.StopAsync();

        var exportDir = Path.Combine(s.Root, "export");
        Assert.Equal(0, s.Operator("export", exportDir).Code);
        var exported = JsonDocument.Parse(File.ReadAllText(Path.Combine(exportDir, "packs", "en", "warmup.json")))
            .RootElement.GetProperty("chalenges").EnumerateArray().ToList();
        // An exported card has the keys of a pack file, so the served mode, like and dislike are
        // absent.
        Assert.Equal(["id", "colortemp", "timer", "player_min", "title", "question", "rule_turns", "rule_end"], Keys(Card(exported, 100005)));
        Assert.DoesNotContain("rule_turns", Keys(Card(exported, 100001)));

        await using var copy = await TestServer.StartAsync(backend);
        await copy.StopAsync();
        Directory.Delete(Path.Combine(copy.ContentDir, "packs"), true); // serve only what was imported
        Assert.Equal(0, copy.Operator("import", exportDir).Code);
        await copy.RestartAsync();
        // With its own packs folder deleted, the copy can only have this card from the import.
        var rule = Card(await ContentAsync(copy), 100005);
        Assert.Equal((4, "The rule about \"drink\" is over, {Player1}."), (rule.GetProperty("rule_turns").GetInt32(), rule.GetProperty("rule_end").GetString()));
    }
}
