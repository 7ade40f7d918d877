/*
 * Checks the path from CSV text to a displayed translation. CsvReader splits text into records,
 * LocalizationTable turns the header into languages and the rows into terms, and Localization
 * chooses a language, keeps it in a preference store and falls back when a cell is missing. The
 * table and service tests both parse the same Fixture, so changing one of its rows can alter
 * expectations in either class. Where a log line is expected, the MemoryLogSink is created before
 * the call, because it has to be listening when the line is written.
 */
using System.Text;
using Sipwheel.Platform.Localisation;
using Sipwheel.Platform.Logging;
using Sipwheel.Platform.Storage;
using Sipwheel.Platform.Tests.Storage;

namespace Sipwheel.Platform.Tests.Localisation;

public class CsvReaderTests
{
    /// <summary>
    /// Fields are joined with "|" for comparison, so "||" stands for a single record of three empty
    /// fields. The row with a quoted CRLF expects a plain LF, so line breaks inside quotes are
    /// normalised while the record carries on across them.
    /// </summary>
    [Theory]
    [InlineData("a,b,c", new[] { "a|b|c" })]
    [InlineData("a,b\r\nc,d\r\n", new[] { "a|b", "c|d" })]
    [InlineData("a,b\nc,d", new[] { "a|b", "c|d" })]
    [InlineData("\"x, y\",z", new[] { "x, y|z" })]
    [InlineData("\"say \"\"hi\"\"\",2", new[] { "say \"hi\"|2" })]
    [InlineData("\"line1\r\nline2\",b\r\nnext", new[] { "line1\nline2|b", "next" })]
    [InlineData("\"\",,\"\"", new[] { "||" })]
    [InlineData("a\n\n\r\nb", new[] { "a", "b" })]            // blank lines dropped
    [InlineData("\uFEFFTerm,English", new[] { "Term|English" })] // BOM skipped
    [InlineData("a,b,", new[] { "a|b|" })]                   // trailing empty field kept
    public void Records_and_fields(string csv, string[] expected)
    {
        Assert.Equal(expected, CsvReader.Parse(csv).Select(r => string.Join("|", r)));
    }

    [Fact]
    public void An_unclosed_quote_is_an_error_naming_its_line()
    {
        var e = Assert.Throws<FormatException>(() => CsvReader.Parse("a,b\nc,\"open\nmore"));
        Assert.Contains("line 2", e.Message);
    }
}

public class LocalizationTableTests
{
    /// <summary>
    /// Internal because LocalizationServiceTests parses it as well. Its empty German cell, its
    /// short row and its term without English drive the fallback cases there.
    /// </summary>
    internal const string Fixture =
        "Term,English,French,German,Spanish\r\n" +
        "Game/timer/go,GO!,C'est parti !,Los!,¡Vamos!\r\n" +
        "Game/next,Next,Suivant,,Siguiente\r\n" +           // empty German cell
        "Menu/play,Play,Jouer\r\n" +                          // short row: no German, no Spanish
        "\"Text/quoted\",\"Say \"\"cheers\"\", then drink\",\"Dites « santé »,\nbuvez\",Prost,Salud\r\n" +
        "Only/french,,Seulement\r\n" +
        "Settings/flagsprite,uk,fr,de,es\r\n";

    [Fact]
    public void Reads_languages_in_column_order_and_cells_with_quotes_commas_and_line_breaks()
    {
        var t = LocalizationTable.Parse(Fixture);

        Assert.Equal(["English", "French", "German", "Spanish"], t.Languages);
        Assert.True(t.TryGet("Text/quoted", "English", out var en));
        Assert.Equal("Say \"cheers\", then drink", en);
        Assert.True(t.TryGet("Text/quoted", "French", out var fr));
        Assert.Equal("Dites « santé »,\nbuvez", fr);
        Assert.True(t.TryGet("Game/timer/go", "Spanish", out var es));
        Assert.Equal("¡Vamos!", es);
        // An empty cell and a cell missing from a short row both make TryGet return false, so a
        // caller needs only one fallback path.
        Assert.False(t.TryGet("Game/next", "German", out _));
        Assert.False(t.TryGet("Menu/play", "Spanish", out _));
        // A term counts as present even when its English cell is empty, which is why it is among
        // the six counted below.
        Assert.True(t.HasTerm("Only/french"));
        Assert.Equal(6, t.Terms.Count);
    }

    [Fact]
    public void Loads_a_utf8_file_with_a_byte_order_mark()
    {
        using var dir = new TempFolder();
        var path = dir.File("terms.csv");
        // Passing true to UTF8Encoding makes WriteAllText put the byte order mark in front of the
        // header.
        File.WriteAllText(path, Fixture, new UTF8Encoding(true));

        var t = LocalizationTable.Load(path);

        Assert.Equal("English", t.Languages[0]);
        Assert.True(t.TryGet("Game/timer/go", "German", out var de));
        Assert.Equal("Los!", de);
    }

    /// <summary>
    /// In order: no header, no language column, a language named twice, a column without a name,
    /// and an unclosed quote. The last is a reading error rather than a header error, yet it must
    /// carry the same source name prefix, so a translator can tell which file to open.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("Term")]
    [InlineData("Term,English,English")]
    [InlineData("Term,English,,French")]
    [InlineData("Term,English\nx,\"unclosed")]
    public void A_bad_table_is_a_clear_error(string csv)
    {
        var e = Assert.Throws<FormatException>(() => LocalizationTable.Parse(csv, "terms.csv"));
        Assert.StartsWith("terms.csv:", e.Message);
    }

    [Fact]
    public void A_repeated_term_takes_the_later_row_and_is_logged()
    {
        using var log = new MemoryLogSink();
        var t = LocalizationTable.Parse("Term,English\nA,first\nA,second", "dup.csv");
        Assert.True(t.TryGet("A", "English", out var text));
        Assert.Equal("second", text);
        Assert.Contains(log.Lines, l => l.Contains("dup.csv") && l.Contains("\"A\""));
    }
}

public class LocalizationServiceTests
{
    /// <summary>
    /// Parses afresh on each access, so no two Localization objects share a table instance.
    /// </summary>
    private static LocalizationTable Table => LocalizationTable.Parse(LocalizationTableTests.Fixture);

    [Fact]
    public void Starts_in_english_and_keeps_a_chosen_language_across_runs()
    {
        using var dir = new TempFolder();
        var prefsPath = dir.File("prefs.json");
        var first = new Localization(Table, new FilePreferenceStore(prefsPath));
        Assert.Equal("English", first.CurrentLanguage);

        var prefs = new FilePreferenceStore(prefsPath);
        var loc = new Localization(Table, prefs);
        loc.CurrentLanguage = "German";
        // The next run builds its store from the file, so the choice must be on disk by then and
        // not only in this store's memory.
        prefs.Save();

        var nextRun = new Localization(Table, new FilePreferenceStore(prefsPath));
        Assert.Equal("German", nextRun.CurrentLanguage);
        Assert.Equal("Los!", nextRun.GetTranslation("Game/timer/go"));
    }

    /// <summary>
    /// Precedence is the stored language, then the constructor's default, then English: Spanish
    /// applies to the empty store and loses as soon as French is stored.
    /// </summary>
    [Fact]
    public void A_default_language_applies_only_while_nothing_is_stored()
    {
        var prefs = new MemoryPreferenceStore();
        Assert.Equal("Spanish", new Localization(Table, prefs, "Spanish").CurrentLanguage);

        prefs.SetString(Localization.PreferenceKey, "French");
        Assert.Equal("French", new Localization(Table, prefs, "Spanish").CurrentLanguage);
    }

    [Theory]
    [InlineData("Klingon")]
    [InlineData("french")] // names are exact
    [InlineData(" German")]
    public void An_unknown_stored_or_default_language_falls_back_to_english_with_a_log_line(string name)
    {
        using var log = new MemoryLogSink();
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(Localization.PreferenceKey, name);

        // The same bad name arrives by two routes, first as the stored preference and then as the
        // constructor's default with nothing stored.
        Assert.Equal("English", new Localization(Table, prefs).CurrentLanguage);
        Assert.Equal("English", new Localization(Table, new MemoryPreferenceStore(), name).CurrentLanguage);
        Assert.Contains(log.Lines, l => l.Contains($"\"{name}\""));
    }

    [Theory]
    [InlineData("Klingon")]
    [InlineData("french")]
    [InlineData("")]
    public void Setting_an_unknown_language_is_refused_and_changes_nothing(string name)
    {
        var prefs = new MemoryPreferenceStore();
        var loc = new Localization(Table, prefs);
        loc.CurrentLanguage = "French";
        var raised = 0;
        // Subscribed after the switch to French, so the counter sees only what the refused
        // assignment does.
        loc.LanguageChanged += () => raised++;

        var e = Assert.Throws<ArgumentException>(() => loc.CurrentLanguage = name);

        Assert.Contains("Unknown language", e.Message);
        Assert.Equal("French", loc.CurrentLanguage);
        Assert.Equal("French", prefs.GetString(Localization.PreferenceKey));
        Assert.Equal(0, raised);
    }

    [Fact]
    public void LanguageChanged_is_raised_once_per_real_change()
    {
        var loc = new Localization(Table, new MemoryPreferenceStore());
        var seen = new List<string>();
        // The handler reads CurrentLanguage, so the new value must be in place before the event is
        // raised. Starting from English, the second assignment of French changes nothing and adds
        // no entry.
        loc.LanguageChanged += () => seen.Add(loc.CurrentLanguage);

        loc.CurrentLanguage = "French";
        loc.CurrentLanguage = "French";
        loc.CurrentLanguage = "Spanish";

        Assert.Equal(["French", "Spanish"], seen);
    }

    [Theory]
    [InlineData("Game/timer/go", "French", "C'est parti !")]
    [InlineData("Game/next", "German", "Next")]          // empty cell: English
    [InlineData("Menu/play", "Spanish", "Play")]         // short row: English
    [InlineData("Only/french", "German", "Only/french")] // no English either: the term
    [InlineData("Only/french", "French", "Seulement")]
    [InlineData("No/such/term", "French", "No/such/term")]
    [InlineData("Game/timer/go", "Klingon", "GO!")]       // unknown language: English
    public void Translation_falls_back_to_english_then_to_the_term(string term, string language, string expected)
    {
        var loc = new Localization(Table, new MemoryPreferenceStore());
        Assert.Equal(expected, loc.GetTranslation(term, language));
        // The setter throws on an unknown language, so the Klingon row checks only the overload
        // that takes a language. The other rows also check that the overload without one uses
        // CurrentLanguage.
        if (loc.Languages.Contains(language))
        {
            loc.CurrentLanguage = language;
            Assert.Equal(expected, loc.GetTranslation(term));
        }
    }

    [Fact]
    public void A_table_without_english_starts_in_its_first_language()
    {
        // Term B has no French text. Its German text is not used as a substitute: with no English
        // column to fall back on, the term itself is returned.
        var loc = new Localization(LocalizationTable.Parse("Term,French,German\nA,a-fr,a-de\nB,,b-de"), new MemoryPreferenceStore());
        Assert.Equal("French", loc.CurrentLanguage);
        Assert.Equal("B", loc.GetTranslation("B"));
    }
}
