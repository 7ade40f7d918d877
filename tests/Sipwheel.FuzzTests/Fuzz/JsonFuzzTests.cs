/*
 * Feeds stored, mutated and generated JSON to the game's readers and to the start-up cache check,
 * and passes when each input is either read or refused with a JSON error. Each fact hands
 * FuzzRun.Check a generator and a property, while the seed theory runs EveryReaderReadsOrRefuses
 * on the corpus texts. Array and Value write well-formed JSON, which AnyText also mutates or
 * damages to get broken input. SameVerdict holds the start-up check against the array-wrapper
 * reader, and the round-trip tests expect what ToJson wrote to come back, after Written has
 * applied the writer's loss.
 */
using System.Text;
using System.Text.Json;
using FsCheck.Fluent;
using Sipwheel.Game.Backend;
using Sipwheel.Game.Content;
using Sipwheel.Game.Engagement;
using Xunit.Abstractions;

namespace Sipwheel.FuzzTests.Fuzz;

/// <summary>
/// The array-wrapper reader and writer, the stored-array reading, the single-object reads (geolocation answer,
/// push action record) and the start-up cache check. Their one documented failure is a JSON error.
/// </summary>
public class JsonFuzzTests(ITestOutputHelper output)
{
    private const string Target = "json";

    /// <summary>
    /// Value takes about four keys in five from here and gives each a value of random kind, so a
    /// known field often gets the wrong type. The same key can come twice in one object.
    /// </summary>
    private static readonly string[] Keys =
    [
        "array", "name", "id_character", "unique_id", "content", "id", "onn", "categoryId", "ordre", "activ", "free",
        "language", "app", "icon", "title", "description", "information", "colorcode", "group", "chalenges",
        "colortemp", "timer", "mode", "player_min", "like", "dislike", "question", "rule_turns", "rule_end",
        "country", "countryCode", "city", "status", "action",
    ];

    private static readonly string[] Syntax =
    [
        "{", "}", "[", "]", ",", ":", "\"", "\\", "\\u", "\\uD800", "\\u0000", "null", "true", "-", "0", "1e", ".",
        "{\"array\":", "{ \"array\": ", "\"name\":", "\"id\":", " ",
    ];

    public static TheoryData<string> Seeds => Corpus.Names(Target);

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Every_seed_is_read_or_refused_with_a_json_error_by_every_reader(string seed) =>
        EveryReaderReadsOrRefuses(Corpus.Text(Target, seed));

    [Fact]
    public void Any_text_is_read_or_refused_with_a_json_error_by_every_reader() =>
        FuzzRun.Check(output, "json/any-text", AnyText, EveryReaderReadsOrRefuses, quickCount: 1500);

    /// <summary>
    /// The roster grows with the size: at size 100, r.Next(0, 11) gives 0 to 10 players, and below
    /// size 10 the roster is always empty. A third of the avatars come from almost the whole int
    /// range, the others from 1 to 11.
    /// </summary>
    [Fact]
    public void A_stored_roster_reads_back_equal_to_the_one_written() =>
        FuzzRun.Check(output, "json/roster-round-trip", FuzzRun.FromRandom((r, size) =>
            Enumerable.Range(0, r.Next(0, 1 + size / 10)).Select(_ => new Player
            {
                Name = Name(r),
                Avatar = r.Next(3) == 0 ? r.Next(int.MinValue, int.MaxValue) : r.Next(1, 12),
                UniqueId = Name(r),
            }).ToList()), roster =>
        {
            var back = JsonHelper.ReadStoredArray<Player>(JsonHelper.ToJson(roster));
            Assert.Equal(roster.Count, back.Count);
            for (var i = 0; i < roster.Count; i++)
            {
                Assert.Equal(Written(roster[i].Name), back[i].Name);
                Assert.Equal(roster[i].Avatar, back[i].Avatar);
                Assert.Equal(Written(roster[i].UniqueId), back[i].UniqueId);
            }
        });

    [Fact]
    public void Stored_lists_of_texts_and_numbers_read_back_equal_to_the_ones_written() =>
        FuzzRun.Check(output, "json/list-round-trip", FuzzRun.FromRandom((r, size) =>
            (Enumerable.Range(0, r.Next(0, 1 + size / 5)).Select(_ => Name(r)).ToList(),
             Enumerable.Range(0, r.Next(0, 1 + size / 5)).Select(_ => r.Next(int.MinValue, int.MaxValue)).ToList())), lists =>
        {
            var (texts, numbers) = lists;
            Assert.Equal(texts.Select(Written), JsonHelper.ReadStoredArray<string>(JsonHelper.ToJson(texts)));
            Assert.Equal(numbers, JsonHelper.ReadStoredArray<int>(JsonHelper.ToJson(numbers)));
        });

    [Fact]
    public void A_text_that_is_a_json_array_of_records_reads_entry_for_entry_or_is_refused() =>
        FuzzRun.Check(output, "json/structured-arrays", FuzzRun.FromRandom((r, size) => Array(r, Math.Min(size, 60) / 10 + 1)), text =>
        {
            // JsonDocument gives a count that does not depend on the reader under test. Parse
            // stands outside the try, so a text it cannot parse fails the test instead of passing
            // as a refusal.
            int length;
            using (var doc = JsonDocument.Parse(text))
                length = doc.RootElement.GetArrayLength();
            try
            {
                Assert.Equal(length, JsonHelper.ReadArray<Player>(text).Count);
            }
            catch (JsonException) { } // a value of the wrong type for a field
            SameVerdict<Category>(text);
            SameVerdict<Challenge>(text);
        });

    /// <summary>
    /// OneOf picks the three sources with equal chance. The decoder in the last one does not throw
    /// on invalid UTF-8 but puts U+FFFD in its place, so the readers get replacement characters
    /// there; the bad bytes themselves go only to the damaged-bytes test.
    /// </summary>
    private static FsCheck.Gen<string> AnyText => Gen.OneOf(
        Inputs.Texts(Corpus.AllTexts(Target), Syntax, ["[", "{\"a\":", "{\"array\":", "[{\"chalenges\":"]),
        FuzzRun.FromRandom((r, size) => Inputs.Mutate(r, Array(r, Math.Min(size, 60) / 10 + 1), Syntax)),
        FuzzRun.FromRandom((r, _) => new UTF8Encoding(false, false).GetString(Inputs.Utf8WithDamage(r, Array(r, 3)))));

    private static void EveryReaderReadsOrRefuses(string text)
    {
        Reads(() => JsonHelper.ReadArray<Category>(text));
        Reads(() => JsonHelper.ReadArray<Challenge>(text));
        Reads(() => JsonHelper.ReadArray<OwnChallenge>(text));
        Reads(() => JsonHelper.ReadArray<string>(text));
        Reads(() => JsonHelper.ReadStoredArray<Player>(text));
        Reads(() => JsonHelper.ReadStoredArray<string>(text));
        Reads(() => JsonHelper.ReadStoredArray<int>(text));
        Reads(() => JsonHelper.FromJson<PushSetup.ResultAction>(text));
        Reads(() => JsonHelper.FromJson<UserInfo>(text));
        // the start-up cache check answers yes or no, never throws, and agrees with the array-wrapper reader
        SameVerdict<Category>(text);
        SameVerdict<Challenge>(text);
    }

    // The start-up check reads an answer straight into a list; the array-wrapper reader, with the whole text
    // required to be one array, must take and refuse the same texts and read the same entries.
    private static void SameVerdict<T>(string text)
    {
        var checkedRead = StartupCache.TryRead<T>(text, out var items, out _);
        List<T>? wrapped = null;
        try
        {
            // Parse takes only one complete JSON value, so "[1] x" throws and leaves wrapped null;
            // a valid object such as {} leaves it null through the ValueKind test.
            using (var doc = JsonDocument.Parse(text))
                if (doc.RootElement.ValueKind == JsonValueKind.Array)
                    wrapped = JsonHelper.ReadArray<T>(text);
        }
        catch (JsonException) { }
        catch (ArgumentException e) when (e.InnerException is EncoderFallbackException) { } // a lone surrogate
        // The start-up check must refuse an array with a null entry, so [null] counts as refused
        // here even if the array-wrapper reader returned a list for it.
        if (wrapped != null && wrapped.Any(x => x == null)) wrapped = null;
        Assert.Equal(wrapped != null, checkedRead);
        if (wrapped != null) Assert.Equal(JsonSerializer.Serialize(wrapped, Fields), JsonSerializer.Serialize(items, Fields));
    }

    /// <summary>
    /// The serializer skips public fields by default; without this option, entries that differ only
    /// in a field would compare as equal in SameVerdict.
    /// </summary>
    private static readonly JsonSerializerOptions Fields = new() { IncludeFields = true };

    /// <summary>
    /// There is no assert and no catch, because an exception escaping from either call is the
    /// failure. About a third of the inputs stay undamaged.
    /// </summary>
    [Fact]
    public void Damaged_utf8_bytes_are_read_or_refused_by_the_start_up_check_without_throwing() =>
        FuzzRun.Check(output, "json/damaged-bytes", FuzzRun.FromRandom((r, _) => Inputs.Utf8WithDamage(r, Array(r, 3))), bytes =>
        {
            StartupCache.TryRead<Category>(bytes, out _, out _);
            StartupCache.TryRead<Challenge>(bytes, out _, out _);
        }, quickCount: 500);

    /// <summary>
    /// Only a JsonException counts as a refusal; any other exception escapes and fails the case.
    /// The value read is dropped, so a null result passes too.
    /// </summary>
    private static void Reads(Func<object?> read)
    {
        try { read(); }
        catch (JsonException) { }
    }

    /// <summary>The writer turns each lone surrogate into U+FFFD; everything else comes back as it was.</summary>
    private static string Written(string s)
    {
        var sb = new StringBuilder(s.Length);
        for (var i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { sb.Append(s, i, 2); i++; }
            else sb.Append(char.IsSurrogate(s[i]) ? '\uFFFD' : s[i]);
        }
        return sb.ToString();
    }

    /// <summary>
    /// The limit is 16 pieces, not characters, since one piece can be a number hundreds of digits
    /// long.
    /// </summary>
    private static string Name(System.Random r) =>
        Inputs.Soup(r, 16, ["\"", "\\", "{\"array\":", "}", "<b>", "Ann", "\u00E9", "\0", "'", "\u2028"]);

    /// <summary>A well-formed JSON array of objects whose keys are mostly the records' field names.</summary>
    private static string Array(System.Random r, int depth)
    {
        var sb = new StringBuilder("[");
        for (var n = r.Next(0, 5); n > 0; n--)
        {
            if (sb.Length > 1) sb.Append(',');
            Value(r, sb, depth, objectLikely: true);
        }
        return sb.Append(']').ToString();
    }

    private static void Value(System.Random r, StringBuilder sb, int depth, bool objectLikely = false)
    {
        // Three in four of Array's direct entries are forced to kind 0, an object. Otherwise a
        // depth above 0 draws 0 to 7, with 6 and 7 going to the array branch. At depth 0 or less
        // the draw is 0 to 5, and kind 0 fails its guard and becomes an array too, so nesting can
        // run a little past the depth before it dies out.
        var kind = objectLikely && r.Next(4) > 0 ? 0 : r.Next(depth > 0 ? 8 : 6);
        switch (kind)
        {
            case 0 when depth > 0:
                sb.Append('{');
                for (var k = r.Next(0, 6); k > 0; k--)
                {
                    // No value ends in '{', so that character is last only before the first key,
                    // and commas land just between entries. The array branch relies on the same
                    // rule for '['.
                    if (sb[^1] != '{') sb.Append(',');
                    sb.Append(JsonSerializer.Serialize(r.Next(5) == 0 ? "k" + r.Next(100) : Keys[r.Next(Keys.Length)])).Append(':');
                    Value(r, sb, depth - 1);
                }
                sb.Append('}');
                break;
            case 1: sb.Append(r.Next(-1000, 1000)); break;
            case 2: sb.Append(Inputs.HugeNumber(r)); break;
            case 3: sb.Append(JsonSerializer.Serialize(Name(r))); break;
            case 4: sb.Append(r.Next(3) switch { 0 => "null", 1 => "true", _ => "false" }); break;
            // The escape is written by hand because the serializer would replace a lone surrogate.
            // The text is valid JSON syntax, yet the string cannot be decoded to well-formed
            // UTF-16.
            case 5: sb.Append("\"\\u").Append(r.Next(0xD800, 0xE000).ToString("X4")).Append('"'); break;
            default:
                sb.Append('[');
                for (var n = r.Next(0, 4); n > 0; n--)
                {
                    if (sb[^1] != '[') sb.Append(',');
                    Value(r, sb, depth - 1);
                }
                sb.Append(']');
                break;
        }
    }
}
