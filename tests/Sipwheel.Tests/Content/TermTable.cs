/*
 * Parses localisation CSV text and answers which text a term has in a language. Load, LoadFolder
 * and Parse all go through ParseCsv and then the private constructor, which checks the header and
 * builds the index by term. LoadFolder first joins several tables under one shared header. Text
 * and ProblemsOf then read from the index, and malformed input throws InvalidDataException while
 * loading.
 */
using System.Text;

namespace Sipwheel.Tests.Content;

/// <summary>The localisation table (RFC 4180 CSV): a header "Term" plus one column per language.</summary>
internal sealed class TermTable
{
    public static string DefaultPath => Path.Combine(RepoFiles.Resources, "Localization", "terms.csv");

    /// <summary>
    /// In header order without "Term", so language i has its text in column i + 1 of a row.
    /// </summary>
    public List<string> Languages { get; }
    public List<List<string>> Rows { get; }
    /// <summary>
    /// Lookup is case-sensitive. When a term occurs twice, the first row is found here, while Rows
    /// keeps both.
    /// </summary>
    private readonly Dictionary<string, List<string>> _byTerm = new(StringComparer.Ordinal);

    private TermTable(List<List<string>> records)
    {
        // A header needs "Term" and at least one language. The count checks come first so that the
        // cell access can't run past the end.
        if (records.Count == 0 || records[0].Count < 2 || records[0][0] != "Term")
            throw new InvalidDataException("the table must start with a header Term,<languages>");
        Languages = records[0].Skip(1).ToList();
        Rows = records.Skip(1).ToList();
        foreach (var row in Rows)
            _byTerm.TryAdd(row[0], row);
    }

    public static TermTable Load(string path) => new(ParseCsv(File.ReadAllText(path, Encoding.UTF8)));

    public static string DefaultFolder => Path.Combine(RepoFiles.Resources, "Localization");

    /// <summary>Every table of the folder as one (the game reads them all); each must have the same header.</summary>
    public static TermTable LoadFolder(string dir)
    {
        // Sorting by name fixes the order of joining, and with it which row wins when two tables
        // hold the same term.
        var files = Directory.GetFiles(dir, "*.csv").OrderBy(Path.GetFileName, StringComparer.Ordinal).ToList();
        if (files.Count == 0) throw new InvalidDataException($"no tables in {dir}");
        var all = new List<List<string>>();
        foreach (var f in files)
        {
            var records = ParseCsv(File.ReadAllText(f, Encoding.UTF8));
            if (records.Count == 0) throw new InvalidDataException($"{Path.GetFileName(f)} is empty");
            // The first table's header becomes the header of the whole. Later ones must match it
            // in order too, because cells are found by position.
            if (all.Count == 0) all.Add(records[0]);
            else if (!records[0].SequenceEqual(all[0]))
                throw new InvalidDataException($"{Path.GetFileName(f)} has the header {string.Join(",", records[0])}, not {string.Join(",", all[0])}");
            all.AddRange(records.Skip(1));
        }
        return new TermTable(all);
    }

    public static TermTable Parse(string text) => new(ParseCsv(text));

    public bool Has(string term) => _byTerm.ContainsKey(term);

    /// <summary>The term's text in a language, or "" when the term or the cell is missing.</summary>
    public string Text(string term, string language)
    {
        // An unknown language gives -1 + 1 = 0, the term column, which the next line turns into
        // "". With languages en, nl, asking for nl gives column 2.
        int col = Languages.IndexOf(language) + 1;
        return col > 0 && _byTerm.TryGetValue(term, out var row) && col < row.Count ? row[col] : "";
    }

    /// <summary>What is wrong with a term for the game: missing, or without text in some language.</summary>
    public IEnumerable<string> ProblemsOf(string term)
    {
        // A missing term is reported once and the iteration ends, instead of adding one problem
        // per language.
        if (!Has(term)) { yield return $"{term}: missing"; yield break; }
        foreach (var lang in Languages)
            if (string.IsNullOrEmpty(Text(term, lang))) yield return $"{term}: no {lang} text";
    }

    /// <summary>RFC 4180: fields separated by commas, records by CRLF or LF; quoted fields may hold commas, quotes (doubled) and line breaks.</summary>
    public static List<List<string>> ParseCsv(string text)
    {
        // A byte order mark left in place would become part of the first cell, and the header
        // would no longer equal "Term".
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        var records = new List<List<string>>();
        var record = new List<string>();
        var field = new StringBuilder();
        // fieldStarted records that the current record has begun even if the field is still empty,
        // as after a closing "" pair.
        bool quoted = false, fieldStarted = false;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (quoted)
            {
                if (ch == '"')
                {
                    // A doubled quote stands for one quote, and the extra step skips its second
                    // half: "a""b" in the file becomes a"b.
                    if (i + 1 < text.Length && text[i + 1] == '"') { field.Append('"'); i++; }
                    else quoted = false;
                }
                else field.Append(ch);
                // Inside quotes, commas and line breaks are plain text, so the switch below must
                // not see them.
                continue;
            }
            switch (ch)
            {
                case '"' when field.Length == 0:
                    quoted = true; fieldStarted = true; break;
                case '"':
                    throw new InvalidDataException($"stray quote in an unquoted field at record {records.Count + 1}");
                case ',':
                    record.Add(field.ToString()); field.Clear(); fieldStarted = true; break;
                // The CR of a CRLF is skipped and the LF ends the record. A CR on its own falls
                // through to the case that ends the record itself.
                case '\r' when i + 1 < text.Length && text[i + 1] == '\n':
                    break;
                case '\n':
                case '\r':
                    record.Add(field.ToString()); field.Clear();
                    records.Add(record); record = new List<string>(); fieldStarted = false; break;
                default:
                    field.Append(ch); fieldStarted = true; break;
            }
        }
        if (quoted) throw new InvalidDataException("unterminated quoted field");
        // Adds a last record that has no line break after it. Text ending in a line break leaves
        // all three conditions false, so no empty record is added.
        if (fieldStarted || field.Length > 0 || record.Count > 0)
        {
            record.Add(field.ToString());
            records.Add(record);
        }
        return records;
    }
}
