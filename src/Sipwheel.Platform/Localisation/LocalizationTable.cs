using System.Text;
using Sipwheel.Platform.Logging;

namespace Sipwheel.Platform.Localisation;

/// <summary>
/// Terms by language, read from a CSV table whose header is "Term" followed by one column per language
/// ("Term,English,French,German,Spanish"). A missing or empty cell means the term has no text in that language.
/// </summary>
public sealed class LocalizationTable
{
    private readonly string[] _languages;
    private readonly Dictionary<string, int> _languageIndex;
    private readonly Dictionary<string, string?[]> _terms = new(StringComparer.Ordinal);

    private LocalizationTable(string[] languages)
    {
        _languages = languages;
        _languageIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < languages.Length; i++)
        {
            if (languages[i].Length == 0) throw new FormatException($"language column {i + 2} has no name");
            if (!_languageIndex.TryAdd(languages[i], i)) throw new FormatException($"language \"{languages[i]}\" appears twice in the header");
        }
    }

    public IReadOnlyList<string> Languages => _languages;

    public IReadOnlyCollection<string> Terms => _terms.Keys;

    public static LocalizationTable Empty(params string[] languages) => new(languages);

    /// <summary>Reads a UTF-8 file (with or without a byte-order mark).</summary>
    /// <exception cref="FormatException">The file is not UTF-8 text, or <see cref="Parse"/> refuses it.</exception>
    public static LocalizationTable Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path, new UTF8Encoding(false, throwOnInvalidBytes: true));
        }
        catch (DecoderFallbackException e)
        {
            throw new FormatException($"{path}: not UTF-8 text ({e.Message})", e);
        }
        return Parse(text, path);
    }

    /// <exception cref="FormatException">No header, a bad header or an unclosed quote; the message says where.</exception>
    public static LocalizationTable Parse(string csv, string source = "localisation table")
    {
        List<List<string>> rows;
        try { rows = CsvReader.Parse(csv); }
        catch (FormatException e) { throw new FormatException($"{source}: {e.Message}", e); }
        if (rows.Count == 0) throw new FormatException($"{source}: no header row");
        var header = rows[0];
        if (header.Count < 2) throw new FormatException($"{source}: the header needs a term column and at least one language");

        LocalizationTable table;
        try { table = new LocalizationTable(header.Skip(1).Select(h => h.Trim()).ToArray()); }
        catch (FormatException e) { throw new FormatException($"{source}: {e.Message}", e); }

        foreach (var row in rows.Skip(1))
        {
            var term = row[0].Trim();
            if (term.Length == 0) continue;
            var texts = new string?[table._languages.Length];
            for (var i = 0; i < texts.Length; i++)
            {
                var cell = i + 1 < row.Count ? row[i + 1] : null;
                texts[i] = string.IsNullOrEmpty(cell) ? null : cell;
            }
            if (!table._terms.TryAdd(term, texts))
            {
                Log.Write($"{source}: term \"{term}\" appears more than once; the later row is used");
                table._terms[term] = texts;
            }
        }
        return table;
    }

    /// <summary>
    /// Reads every "*.csv" table of a folder, in file-name order, into one table (screens keep their terms in
    /// files of their own). Languages are matched by their column names; a term defined twice keeps the later file's row.
    /// </summary>
    public static LocalizationTable LoadFolder(string directory)
    {
        var files = Directory.GetFiles(directory, "*.csv").OrderBy(f => Path.GetFileName(f), StringComparer.Ordinal).ToArray();
        if (files.Length == 0) throw new FileNotFoundException($"no localisation tables in {directory}");
        var tables = files.Select(Load).ToList();
        var languages = tables.SelectMany(t => t._languages).Distinct(StringComparer.Ordinal).ToArray();
        var merged = new LocalizationTable(languages);
        foreach (var t in tables)
        {
            foreach (var (term, texts) in t._terms)
            {
                var row = new string?[languages.Length];
                for (var i = 0; i < t._languages.Length; i++) row[merged._languageIndex[t._languages[i]]] = texts[i];
                if (merged._terms.ContainsKey(term)) Log.Write($"term \"{term}\" is defined in more than one table; the later one is used");
                merged._terms[term] = row;
            }
        }
        return merged;
    }

    public bool HasLanguage(string language) => _languageIndex.ContainsKey(language);

    public bool HasTerm(string term) => _terms.ContainsKey(term);

    /// <summary>The term's own text in that language, without any fallback.</summary>
    public bool TryGet(string term, string language, out string text)
    {
        if (_terms.TryGetValue(term, out var texts) && _languageIndex.TryGetValue(language, out var i) && texts[i] is { } t)
        {
            text = t;
            return true;
        }
        text = "";
        return false;
    }
}
