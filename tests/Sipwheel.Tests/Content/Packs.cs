/*
 * Loads the JSON pack files of every expected language into records for the content tests, and
 * converts a record into the game's own category type. The first use of Packs.All reads the
 * language numbers from categories.json, then each language folder in turn, and keeps the list for
 * later callers. Read checks the exact key order of the category and of each card before taking
 * values, so a malformed file stops the load with its path in the message. ToCategory then gives a
 * test objects that the game code can play with.
 */
using System.Text.Json;

namespace Sipwheel.Tests.Content;

/// <summary>
/// RuleTurns of 0 with a null RuleEnd is how a card without a lasting rule is held.
/// </summary>
internal sealed record PackChallenge(int Id, int Colortemp, int Timer, int PlayerMin, string Title, string Question,
    int RuleTurns = 0, string? RuleEnd = null);

internal sealed record PackCategory(int Id, int CategoryId, int Ordre, int Activ, int Free, string Icon, string Title,
    string Description, string Information, string Colorcode, string Group);

/// <summary>
/// Code is the name of the language folder, and LanguageIndex is that language's number from
/// categories.json.
/// </summary>
internal sealed record PackFile(string Code, int LanguageIndex, string FileName, PackCategory Category, List<PackChallenge> Challenges);

/// <summary>A pack file as the game holds it once loaded: its category with its challenges, lasting rules included.</summary>
internal static class PackFileToGame
{
    /// <summary>
    /// Builds a new category and new challenges on each call, so a game that changes them leaves
    /// the cached pack alone. Some values change name on the way: Colortemp becomes
    /// BackgroundIndex, PlayerMin becomes MinPlayers, and each card's Mode is the pack's
    /// CategoryId. A null RuleEnd turns into an empty string.
    /// </summary>
    public static Sipwheel.Game.Content.Category ToCategory(this PackFile pack) => new()
    {
        Id = pack.Category.Id,
        CategoryId = pack.Category.CategoryId,
        Title = pack.Category.Title,
        Challenges = pack.Challenges.Select(c => new Sipwheel.Game.Content.Challenge
        {
            Id = c.Id,
            BackgroundIndex = c.Colortemp,
            Timer = c.Timer,
            Mode = pack.Category.CategoryId,
            MinPlayers = c.PlayerMin,
            Title = c.Title,
            Question = c.Question,
            RuleTurns = c.RuleTurns,
            RuleEnd = c.RuleEnd ?? "",
        }).ToList(),
    };
}

/// <summary>Reads the authoring files under content/packs in their published form.</summary>
internal static class Packs
{
    /// <summary>
    /// The order here is the order of languages in All. Each code needs both a folder under
    /// content/packs and an entry in categories.json, or loading throws. The language names are
    /// also used as lookup keys by tests.
    /// </summary>
    public static readonly (string Code, string Language)[] ExpectedLanguages =
        [("en", "English"), ("fr", "French"), ("de", "German"), ("es", "Spanish"), ("it", "Italian"), ("nl", "Dutch"), ("pl", "Polish"), ("ru", "Russian")];

    public static TheoryData<string> LanguageCodes => new(ExpectedLanguages.Select(l => l.Code));

    public static TheoryData<string, string> CodesAndLanguages
    {
        get
        {
            var data = new TheoryData<string, string>();
            foreach (var (code, language) in ExpectedLanguages) data.Add(code, language);
            return data;
        }
    }

    /// <summary>
    /// Order matters as well as spelling, because RequireKeys compares the two sequences position
    /// by position.
    /// </summary>
    public static readonly string[] CategoryKeys =
        ["id", "categoryId", "ordre", "activ", "free", "icon", "title", "description", "information", "colorcode", "group"];

    public static readonly string[] ChallengeKeys = ["id", "colortemp", "timer", "player_min", "title", "question"];

    /// <summary>Keys a lasting-rule card adds after the others, both or neither.</summary>
    public static readonly string[] RuleKeys = ["rule_turns", "rule_end"];

    /// <summary>
    /// Loads once, on first use. Lazy also keeps an exception thrown by its factory, so one
    /// malformed file makes every test that reads All fail with that same error.
    /// </summary>
    private static readonly Lazy<List<PackFile>> LazyAll = new(LoadAll);

    /// <summary>
    /// The same list instance goes to every caller, so tests must not add to it or reorder it.
    /// </summary>
    public static List<PackFile> All => LazyAll.Value;

    public static string PacksDir => RepoFiles.PathOf("content", "packs");

    private static List<PackFile> LoadAll()
    {
        var result = new List<PackFile>();
        // Ids carry the language's own index, which stays fixed whichever languages a build ships.
        using var meta = JsonDocument.Parse(File.ReadAllText(RepoFiles.PathOf("tools", "content", "categories.json")));
        // Maps language code to number; a code listed twice makes ToDictionary throw.
        var indexOf = meta.RootElement.GetProperty("languages").EnumerateArray()
            .ToDictionary(l => l.GetProperty("code").GetString()!, l => l.GetProperty("index").GetInt32());
        // Directory.GetFiles promises no order, so the paths are sorted ordinally to give the same
        // sequence on each system: "05-a.json" comes before "10-b.json".
        foreach (var (code, _) in ExpectedLanguages)
            foreach (var path in Directory.GetFiles(Path.Combine(PacksDir, code), "*.json").Order(StringComparer.Ordinal))
                result.Add(Read(path, code, indexOf[code]));
        return result;
    }

    /// <summary>
    /// Each language's number in the id scheme, from the table the build script numbers by, so a branch that ships
    /// only some of the languages still checks its ids against the numbers they keep once all are shipped.
    /// </summary>
    public static PackFile Read(string path, string code, int languageIndex)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var root = doc.RootElement;
        var c = root.GetProperty("category");
        // Checked before any value is read, so a missing key is reported with the file path and
        // both key lists instead of a bare KeyNotFoundException.
        RequireKeys(c, CategoryKeys, path + " category");
        var category = new PackCategory(c.GetProperty("id").GetInt32(), c.GetProperty("categoryId").GetInt32(),
            c.GetProperty("ordre").GetInt32(), c.GetProperty("activ").GetInt32(), c.GetProperty("free").GetInt32(),
            c.GetProperty("icon").GetString()!, c.GetProperty("title").GetString()!, c.GetProperty("description").GetString()!,
            c.GetProperty("information").GetString()!, c.GetProperty("colorcode").GetString()!, c.GetProperty("group").GetString()!);
        var challenges = new List<PackChallenge>();
        // The array's key is spelled this way in the pack files, and the lookup has to match it
        // exactly.
        foreach (var e in root.GetProperty("chalenges").EnumerateArray())
        {
            // Either rule key is enough to demand both. A card with rule_turns alone is then
            // compared with all eight keys and fails, where otherwise half a rule could go
            // unnoticed.
            var isRule = e.TryGetProperty("rule_turns", out _) || e.TryGetProperty("rule_end", out _);
            RequireKeys(e, isRule ? [.. ChallengeKeys, .. RuleKeys] : ChallengeKeys, path + " challenge");
            challenges.Add(new PackChallenge(e.GetProperty("id").GetInt32(), e.GetProperty("colortemp").GetInt32(),
                e.GetProperty("timer").GetInt32(), e.GetProperty("player_min").GetInt32(),
                e.GetProperty("title").GetString()!, e.GetProperty("question").GetString()!,
                isRule ? e.GetProperty("rule_turns").GetInt32() : 0, isRule ? e.GetProperty("rule_end").GetString() : null));
        }
        return new PackFile(code, languageIndex, Path.GetFileName(path), category, challenges);
    }

    private static void RequireKeys(JsonElement e, string[] keys, string where)
    {
        // EnumerateObject gives properties in document order and keeps repeated names, so a
        // swapped, extra, missing or doubled key fails the comparison.
        var present = e.EnumerateObject().Select(p => p.Name).ToList();
        Assert.True(keys.SequenceEqual(present), $"{where}: keys [{string.Join(",", present)}], expected [{string.Join(",", keys)}]");
    }
}
