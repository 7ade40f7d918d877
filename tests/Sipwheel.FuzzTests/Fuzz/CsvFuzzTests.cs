/*
 * Feeds generated and seed texts to the CSV reader and to the localisation table built on such
 * text, and treats a FormatException as the one acceptable refusal. Any other exception escapes
 * the property and fails the test. Text that the reader accepts is rewritten by Write, once with
 * minimal and once with full quoting, and must parse to the same cells again. Records works the
 * other way round, building cells first and checking what comes back from their written form.
 * Byte-level cases go through a temporary file, because LocalizationTable.Load takes a path.
 */
using System.Text;
using FsCheck.Fluent;
using Sipwheel.Platform.Localisation;
using Xunit.Abstractions;

namespace Sipwheel.FuzzTests.Fuzz;

public class CsvFuzzTests(ITestOutputHelper output)
{
    private const string Target = "csv";
    private static readonly string[] Syntax = [",", "\"", "\"\"", "\r\n", "\n", "\r", "\uFEFF", " ", "a", "Term", "English"];

    public static TheoryData<string> Seeds => Corpus.Names(Target);

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Every_seed_reads_or_is_refused_with_a_format_error_and_reads_back_the_same_after_writing(string seed) =>
        ReadsBackOrRefuses(Corpus.Text(Target, seed));

    [Fact]
    public void Any_text_reads_or_is_refused_with_a_format_error_and_reads_back_the_same_after_writing() =>
        FuzzRun.Check(output, "csv/any-text", Inputs.Texts(Corpus.AllTexts(Target), Syntax, ["\"", ",", "\"\"", "\n"]), ReadsBackOrRefuses);

    [Fact]
    public void Records_written_with_minimal_or_full_quoting_read_back_cell_for_cell() =>
        FuzzRun.Check(output, "csv/round-trip", FuzzRun.FromRandom(Records), records =>
        {
            // The reader gives every line break inside a text as \n, whatever the file's line ends.
            var expected = records.Select(rec => rec.Select(c => c.Replace("\r\n", "\n").Replace('\r', '\n')).ToList()).ToList();
            // Both quoting styles must give the same cells, since quoting is a matter of form and
            // not of content.
            foreach (var (name, written) in new[] { ("minimal", Write(records, false)), ("full", Write(records, true)) })
            {
                var read = CsvReader.Parse(written);
                Assert.True(Same(expected, read), $"{name} quoting of {Describe(records)} read back as {Describe(read)}");
            }
        });

    [Fact]
    public void A_localisation_table_is_read_or_refused_with_a_format_error() =>
        FuzzRun.Check(output, "csv/localisation-table", Inputs.Texts(Corpus.AllTexts(Target), Syntax, ["\"", ","]), text =>
        {
            try { LocalizationTable.Parse(text); }
            catch (FormatException) { }
        }, quickCount: 1000);

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Every_seed_as_a_table_file_is_loaded_or_refused_with_a_format_error(string seed) =>
        LoadsOrRefuses(Corpus.Bytes(Target, seed));

    [Fact]
    public void A_table_file_of_any_bytes_is_loaded_or_refused_with_a_format_error() =>
        FuzzRun.Check(output, "csv/table-file", FuzzRun.FromRandom((r, size) =>
        {
            var seeds = Corpus.AllTexts(Target);
            var text = Inputs.Mutate(r, seeds[r.Next(seeds.Length)], Syntax);
            // Damage is added after the text edits, so the loader also meets bytes that are not
            // valid UTF-8.
            return Inputs.Utf8WithDamage(r, text);
        }), LoadsOrRefuses, quickCount: 300);

    /// <summary>A table file as the game reads it at start: anything it cannot use is a format error, which the game logs.</summary>
    private static void LoadsOrRefuses(byte[] bytes)
    {
        // A new GUID in each name keeps cases that run at the same time from writing or deleting
        // each other's file.
        var path = Path.Combine(Path.GetTempPath(), "sipwheel-fuzz-" + Guid.NewGuid().ToString("N") + ".csv");
        File.WriteAllBytes(path, bytes);
        try
        {
            LocalizationTable.Load(path);
        }
        catch (FormatException e)
        {
            // A refusal must name the file, so that the logged message tells which table is bad.
            Assert.Contains(path, e.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static void ReadsBackOrRefuses(string text)
    {
        List<List<string>> records;
        try
        {
            records = CsvReader.Parse(text);
        }
        catch (FormatException e)
        {
            Assert.Contains("line", e.Message);
            return;
        }
        // Holds the reader to giving at least one cell per record. Write would turn an empty
        // record into a bare line end, which could not read back as that record.
        Assert.All(records, r => Assert.NotEmpty(r));
        foreach (var quoteAll in new[] { false, true })
        {
            var again = CsvReader.Parse(Write(records, quoteAll));
            Assert.True(Same(records, again), $"{FuzzRun.Show(text)} read as {Describe(records)} but its rewrite as {Describe(again)}");
        }
    }

    private static List<List<string>> Records(System.Random r, int size)
    {
        string[] cellSyntax = [",", "\"", "\r\n", "\n", "\r", " ", "\uFEFF", "x", "é", "\0"];
        var records = new List<List<string>>();
        // The count grows with size: below 10 it is zero, so the early cases test an empty file,
        // and at 200 it reaches at most 20 records.
        for (var n = r.Next(0, 1 + size / 10); n > 0; n--)
        {
            var record = new List<string>();
            // One to six cells, with a quarter forced empty so that adjacent commas and single
            // empty cells turn up often.
            for (var f = 1 + r.Next(6); f > 0; f--)
                record.Add(r.Next(4) == 0 ? "" : Inputs.Soup(r, 12, cellSyntax));
            records.Add(record);
        }
        return records;
    }

    /// <summary>An RFC 4180 writer: every field quoted, or only those that need it.</summary>
    internal static string Write(List<List<string>> records, bool quoteAll)
    {
        var sb = new StringBuilder();
        foreach (var record in records)
        {
            for (var i = 0; i < record.Count; i++)
            {
                if (i > 0) sb.Append(',');
                var cell = record[i];
                var quote = quoteAll
                            || cell.IndexOfAny([',', '"', '\r', '\n']) >= 0
                            || (record.Count == 1 && cell.Length == 0) // else a blank line, which is dropped
                            || (sb.Length == 0 && cell.StartsWith('\uFEFF')); // else taken for a byte-order mark
                // Quotes inside a quoted cell are doubled: a"b becomes "a""b". An unquoted cell
                // holds no quote, so it can go out as it stands.
                sb.Append(quote ? "\"" + cell.Replace("\"", "\"\"") + "\"" : cell);
            }
            sb.Append("\r\n");
        }
        return sb.ToString();
    }

    /// <summary>
    /// Zip stops at the shorter list, so the counts are compared first; otherwise a lost last
    /// record would pass.
    /// </summary>
    private static bool Same(List<List<string>> a, List<List<string>> b) =>
        a.Count == b.Count && a.Zip(b).All(p => p.First.SequenceEqual(p.Second, StringComparer.Ordinal));

    private static string Describe(List<List<string>> records) =>
        "[" + string.Join(" | ", records.Select(r => string.Join(",", r.Select(FuzzRun.Show)))) + "]";
}
