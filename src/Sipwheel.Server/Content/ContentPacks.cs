/*
 * Reads category packs and the language list from JSON files and computes a hash over them. Load
 * lists and hashes the files, then parses each through ReadLanguages or ReadPack, whose helpers
 * throw PackException at the first bad value. Load catches that per file and records it in the
 * ContentSet, so one bad file does not stop the rest; other exceptions, such as I/O errors, reach
 * the caller. Hash uses the same listing and hashing steps, so its result can be compared with a
 * stored ContentSet.Hash.
 */
using System.IO.Hashing;
using System.Text;
using System.Text.Json;

namespace Sipwheel.Server.Content;

internal sealed record LanguageEntry(string Code, string Language);

/// <summary>
/// Activ and Free are plain integers as read from the file; ReadPack does not limit them to 0 and
/// 1.
/// </summary>
internal sealed record PackCategory(
    int Id, int CategoryId, int Ordre, int Activ, int Free, string Icon, string Title,
    string Description, string Information, string Colorcode, string Group);

/// <summary>A challenge; <see cref="RuleTurns"/> above 0 makes it a lasting rule whose end card (<see cref="RuleEnd"/>) comes that many turns later.</summary>
internal sealed record PackChallenge(int Id, int Colortemp, int Timer, int PlayerMin, string Title, string Question, int RuleTurns = 0, string? RuleEnd = null)
{
    /// <summary>
    /// Included in the allowed range. ReadPack enforces it, the record itself does not.
    /// </summary>
    public const int MaxRuleTurns = 99;
}

/// <summary>One authoring file: a category in one language with its challenges.</summary>
internal sealed record Pack(string Source, string FileName, string Code, PackCategory Category, IReadOnlyList<PackChallenge> Challenges);

/// <summary>What a content folder holds, with the files that could not be read.</summary>
internal sealed class ContentSet
{
    /// <summary>
    /// Null when languages.json is missing or was refused; only the refusal also leaves an entry in
    /// Errors. A file holding [] gives an empty list instead.
    /// </summary>
    public List<LanguageEntry>? Languages { get; set; }
    public List<Pack> Packs { get; } = new();
    /// <summary>Sources (relative paths) of pack files that were refused; their stored rows are kept.</summary>
    public List<string> RefusedSources { get; } = new();
    /// <summary>
    /// One message per refused file, starting with its source. A bad languages.json appears here
    /// but not in RefusedSources.
    /// </summary>
    public List<string> Errors { get; } = new();
    public string Hash { get; set; } = "";
}

/// <summary>Reads the authoring files: packs/languages.json and packs/&lt;code&gt;/*.json.</summary>
internal static class ContentPacks
{
    public const string DefaultApp = "Sipwheel";

    /// <summary>The hash <see cref="Load"/> gives the pack files under <paramref name="root"/>, without reading them as packs.</summary>
    public static string Hash(string root)
    {
        var packsDir = Path.Combine(root, "packs");
        return HashFiles(packsDir, ListFiles(packsDir));
    }

    /// <summary>Reads every pack under <paramref name="root"/>; sources are named with <paramref name="sourcePrefix"/>.</summary>
    public static ContentSet Load(string root, string sourcePrefix = "packs")
    {
        var set = new ContentSet();
        var packsDir = Path.Combine(root, "packs");
        var files = ListFiles(packsDir);
        // Covers refused files too, so correcting one changes the hash.
        set.Hash = HashFiles(packsDir, files);

        var languagesFile = Path.Combine(packsDir, "languages.json");
        if (File.Exists(languagesFile))
        {
            try
            {
                set.Languages = ReadLanguages(File.ReadAllBytes(languagesFile));
            }
            catch (PackException e)
            {
                set.Errors.Add($"{sourcePrefix}/languages.json: {e.Message}");
            }
        }

        // Ids must be unique across all languages, not just within one folder. Each map leads from
        // an id to the source that holds it, for the error message.
        var categoryOwner = new Dictionary<int, string>();
        var challengeOwner = new Dictionary<int, string>();
        foreach (var relative in files)
        {
            var parts = relative.Split('/');
            // Also skips languages.json, which has no folder part and was read above.
            if (parts.Length != 2 || !parts[1].EndsWith(".json", StringComparison.OrdinalIgnoreCase))
                continue;
            var code = parts[0];
            var source = sourcePrefix + "/" + relative;
            // Checked per file, so each JSON file in a badly named folder is refused and reported
            // separately.
            if (!IsCode(code))
            {
                set.Errors.Add($"{source}: folder name '{code}' is not a language code");
                set.RefusedSources.Add(source);
                continue;
            }
            try
            {
                var pack = ReadPack(File.ReadAllBytes(Path.Combine(packsDir, code, parts[1])), source, parts[1], code);
                if (categoryOwner.TryGetValue(pack.Category.Id, out var other))
                    throw new PackException($"category id {pack.Category.Id} is already used by {other}");
                // Finds repeats inside this file; challengeOwner knows only the files accepted
                // before it.
                var seen = new HashSet<int>();
                foreach (var ch in pack.Challenges)
                {
                    if (!seen.Add(ch.Id))
                        throw new PackException($"challenge id {ch.Id} appears twice");
                    if (challengeOwner.TryGetValue(ch.Id, out other))
                        throw new PackException($"challenge id {ch.Id} is already used by {other}");
                }
                // Ids are claimed only after all checks have passed. If de/a.json fails at its
                // third challenge, a later en/b.json may still use the ids of the first two.
                categoryOwner[pack.Category.Id] = source;
                foreach (var ch in pack.Challenges)
                    challengeOwner[ch.Id] = source;
                set.Packs.Add(pack);
            }
            catch (PackException e)
            {
                set.Errors.Add($"{source}: {e.Message}");
                set.RefusedSources.Add(source);
            }
        }
        return set;
    }

    /// <summary>Pack files as "code/name.json" and "languages.json", sorted ordinally.</summary>
    private static List<string> ListFiles(string packsDir)
    {
        var result = new List<string>();
        // A missing folder counts as no files rather than an error.
        if (!Directory.Exists(packsDir))
            return result;
        if (File.Exists(Path.Combine(packsDir, "languages.json")))
            result.Add("languages.json");
        foreach (var dir in Directory.GetDirectories(packsDir))
        {
            var code = Path.GetFileName(dir);
            foreach (var file in Directory.GetFiles(dir, "*.json", SearchOption.TopDirectoryOnly))
                result.Add(code + "/" + Path.GetFileName(file));
        }
        // The file system promises no order. Sorting keeps the hash stable and settles which file
        // wins a contested id: de/b.json comes before en/a.json, so the second is refused.
        result.Sort(StringComparer.Ordinal);
        return result;
    }

    /// <summary>
    /// Tells whether the files changed since the last seed; nothing here has to resist an attacker (whoever can
    /// write the files can write any content), so a fast 128-bit hash does, and the service need not start a
    /// cryptography library for it.
    /// </summary>
    private static string HashFiles(string packsDir, List<string> files)
    {
        var hash = new XxHash128();
        foreach (var relative in files)
        {
            // The name is hashed too, so a rename changes the result. The zero bytes mark where
            // name and content end; without them name "a" with content "bc" would feed the same
            // bytes as "ab" with "c".
            hash.Append(Encoding.UTF8.GetBytes(relative + "\0"));
            hash.Append(File.ReadAllBytes(Path.Combine(packsDir, relative)));
            hash.Append("\0"u8);
        }
        // The prefix names the algorithm, so a value made by another one cannot compare equal.
        return "xxh128:" + Convert.ToHexString(hash.GetCurrentHash());
    }

    /// <summary>
    /// Admits no dots or slashes, so a code is always a single folder name: "pt-BR" passes, "a/b"
    /// and an empty string do not.
    /// </summary>
    public static bool IsCode(string code) =>
        code.Length is > 0 and <= 16 && code.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    public static List<LanguageEntry> ReadLanguages(byte[] bytes)
    {
        using var doc = Parse(bytes);
        if (doc.RootElement.ValueKind != JsonValueKind.Array)
            throw new PackException("expected a JSON array of {\"code\",\"language\"}");
        var list = new List<LanguageEntry>();
        foreach (var item in doc.RootElement.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object)
                throw new PackException("each language must be an object");
            var code = RequiredString(item, "code", "language");
            var language = RequiredString(item, "language", "language");
            if (!IsCode(code))
                throw new PackException($"'{code}' is not a language code");
            // The comparison is case-sensitive, so "en" and "EN" count as two languages. One bad
            // entry refuses the whole list.
            if (list.Any(l => l.Code == code))
                throw new PackException($"language code '{code}' appears twice");
            list.Add(new LanguageEntry(code, language));
        }
        return list;
    }

    public static Pack ReadPack(byte[] bytes, string source, string fileName, string code)
    {
        using var doc = Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new PackException("expected a JSON object with \"category\" and \"chalenges\"");
        if (!root.TryGetProperty("category", out var c) || c.ValueKind != JsonValueKind.Object)
            throw new PackException("\"category\" object missing");
        // Only the two ids are required; a missing or null value elsewhere takes the default given
        // here.
        var category = new PackCategory(
            RequiredInt(c, "id", "category"),
            RequiredInt(c, "categoryId", "category"),
            OptionalInt(c, "ordre", 0, "category"),
            OptionalInt(c, "activ", 1, "category"),
            OptionalInt(c, "free", 1, "category"),
            OptionalString(c, "icon", "", "category"),
            OptionalString(c, "title", "", "category"),
            OptionalString(c, "description", "", "category"),
            OptionalString(c, "information", "", "category"),
            OptionalString(c, "colorcode", "FFFFFF", "category"),
            OptionalString(c, "group", "", "category"));
        // An empty icon means none and is accepted; anything else must be a plain file name.
        if (category.Icon.Length > 0 && !IconNames.IsValid(category.Icon))
            throw new PackException($"category.icon '{category.Icon}' is not a plain file name");

        var challenges = new List<PackChallenge>();
        // The key is matched in exactly this spelling. A missing or null list gives a pack without
        // challenges, so a key spelt otherwise raises no error.
        if (root.TryGetProperty("chalenges", out var list) && list.ValueKind != JsonValueKind.Null)
        {
            if (list.ValueKind != JsonValueKind.Array)
                throw new PackException("\"chalenges\" must be an array");
            var index = 0;
            foreach (var ch in list.EnumerateArray())
            {
                // Counts from 0 in error messages, so the third challenge is chalenges[2].
                var where = $"chalenges[{index++}]";
                if (ch.ValueKind != JsonValueKind.Object)
                    throw new PackException($"{where} must be an object");
                var ruleTurns = OptionalInt(ch, "rule_turns", 0, where);
                var ruleEnd = OptionalString(ch, "rule_end", "", where);
                // Turns and end text belong together: either 0 turns and no text, or 1 to 99 turns
                // with text. Both mismatches refuse the file.
                if (ruleTurns is < 0 or > PackChallenge.MaxRuleTurns)
                    throw new PackException($"{where}.rule_turns must be 0 to {PackChallenge.MaxRuleTurns}");
                if (ruleTurns > 0 && ruleEnd.Length == 0)
                    throw new PackException($"{where}.rule_end missing for a lasting rule");
                if (ruleTurns == 0 && ruleEnd.Length > 0)
                    throw new PackException($"{where}.rule_end given without rule_turns");
                // Plain challenges store null as RuleEnd, so it is set exactly when RuleTurns is
                // above 0.
                challenges.Add(new PackChallenge(
                    RequiredInt(ch, "id", where),
                    OptionalInt(ch, "colortemp", 0, where),
                    OptionalInt(ch, "timer", 0, where),
                    OptionalInt(ch, "player_min", 0, where),
                    OptionalString(ch, "title", "", where),
                    RequiredString(ch, "question", where),
                    ruleTurns,
                    ruleTurns > 0 ? ruleEnd : null));
            }
        }
        return new Pack(source, fileName, code, category, challenges);
    }

    private static JsonDocument Parse(byte[] bytes)
    {
        try
        {
            return JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Disallow });
        }
        catch (JsonException e)
        {
            // Turned into a PackException because that is the only type Load catches; a
            // JsonException would end the whole load.
            throw new PackException("not valid JSON (" + e.Message + ")");
        }
    }

    /// <summary>
    /// Treats an explicit null like an absent property, for required and optional values alike.
    /// </summary>
    private static bool TryGet(JsonElement obj, string name, out JsonElement value) =>
        obj.TryGetProperty(name, out value) && value.ValueKind != JsonValueKind.Null;

    private static int RequiredInt(JsonElement obj, string name, string where) =>
        TryGet(obj, name, out var v) ? ToInt(v, name, where) : throw new PackException($"{where}.{name} missing");

    /// <summary>
    /// The fallback is for absent values only; one of the wrong type still throws.
    /// </summary>
    private static int OptionalInt(JsonElement obj, string name, int fallback, string where) =>
        TryGet(obj, name, out var v) ? ToInt(v, name, where) : fallback;

    /// <summary>
    /// The kind is tested first because TryGetInt32 throws on anything but a number. 1.5, "3" in
    /// quotes and 2147483648 are all rejected.
    /// </summary>
    private static int ToInt(JsonElement v, string name, string where) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : throw new PackException($"{where}.{name} must be an integer");

    private static string RequiredString(JsonElement obj, string name, string where) =>
        TryGet(obj, name, out var v) ? ToText(v, name, where) : throw new PackException($"{where}.{name} missing");

    /// <summary>
    /// An empty string counts as given, so a colorcode of "" stays empty and does not become
    /// FFFFFF.
    /// </summary>
    private static string OptionalString(JsonElement obj, string name, string fallback, string where) =>
        TryGet(obj, name, out var v) ? ToText(v, name, where) : fallback;

    private static string ToText(JsonElement v, string name, string where) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new PackException($"{where}.{name} must be a string");
}

/// <summary>
/// The message says what is wrong inside a file; Load puts the source in front.
/// </summary>
internal sealed class PackException(string message) : Exception(message);

/// <summary>
/// An allow-list, so path separators fail without being named: "cup.png" passes, "img/cup.png" and
/// "a..png" do not.
/// </summary>
internal static class IconNames
{
    /// <summary>A plain file name: letters, digits, '-', '_' and '.', no "..", at most 128 characters.</summary>
    public static bool IsValid(string name) =>
        name.Length is > 0 and <= 128
        && !name.Contains("..", StringComparison.Ordinal)
        && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.');
}
