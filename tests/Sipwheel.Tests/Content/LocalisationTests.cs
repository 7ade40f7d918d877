/*
 * Tests the game's translation table and the tools that check it. LocalisationTests loads the
 * shipped table and holds it to the language list in Packs, to the terms that TermScanner finds in
 * the game's source, and to lists of terms named here. TermScannerTests runs the same scanner and
 * table reader on small texts and a temporary folder, where the right answer is known. In both
 * classes problems are gathered first and asserted at the end where a test can find several, so
 * one run shows them together.
 */
namespace Sipwheel.Tests.Content;

public class LocalisationTests
{
    /// <summary>
    /// The order matters: it must equal the column order of the table, and the loops below pair it
    /// by index with the language codes.
    /// </summary>
    private static readonly string[] Languages = Packs.ExpectedLanguages.Select(l => l.Language).ToArray();

    private static TermTable Table() => TermTable.LoadFolder(TermTable.DefaultFolder);

    [Fact]
    public void Table_has_the_shipped_languages_and_every_row_is_complete_and_unique()
    {
        var table = Table();
        Assert.Equal(Languages, table.Languages);
        var problems = new List<string>();
        foreach (var row in table.Rows)
        {
            // A row holds the term and then one text per language, so eight languages need nine
            // fields. The else keeps a row of the wrong length to one report. A cell holding only
            // spaces counts as filled.
            if (row.Count != Languages.Length + 1) problems.Add($"{row[0]}: {row.Count} fields");
            else if (row.Any(string.IsNullOrEmpty)) problems.Add($"{row[0]}: empty cell");
        }
        // Terms are grouped by exact spelling, so two that differ only in case are not duplicates
        // here.
        problems.AddRange(table.Rows.GroupBy(r => r[0]).Where(g => g.Count() > 1).Select(g => $"{g.Key}: twice"));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// Takes the terms from the source itself, so a new literal term in a shape the scanner knows
    /// is covered without any change to this test.
    /// </summary>
    [Fact]
    public void Every_term_the_game_code_uses_has_text_in_every_language()
    {
        var problems = TermScanner.Check(RepoFiles.PathOf("src", "Sipwheel.Game"), Table());
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// Checks each term by name, whether or not the scan of the source meets it. A term passes when
    /// ProblemsOf returns nothing, and a new one needs only another InlineData line.
    /// </summary>
    [Theory]
    [InlineData("Game/timer/ready")]
    [InlineData("Game/timer/go")]
    [InlineData("Game/Extra/Mode7")]
    [InlineData("Game/Extra/Mode7/Allplayers")]
    [InlineData("Game/Extra/Mode8")]
    [InlineData("Game/Extra/Mode8/Allplayers")]
    [InlineData("Game/txtdarerate")]
    [InlineData("Menu/All packs selected")]
    [InlineData("Menu/Select all packs")]
    [InlineData("Settings/language")]
    [InlineData("Settings/languagemrxcontent")]
    [InlineData("Settings/flagsprite")]
    [InlineData("Language support")]
    [InlineData("Own/On")]
    [InlineData("Own/Off")]
    public void Terms_built_or_named_by_the_game_exist(string term)
    {
        Assert.Empty(Table().ProblemsOf(term));
    }

    /// <summary>
    /// Covers the names from "Loading/Sentences/00" to "Loading/Sentences/07". The zero is put in
    /// front as text, so the form fits single digits only: 10 would give "010".
    /// </summary>
    [Fact]
    public void The_eight_loading_sentences_exist()
    {
        var table = Table();
        // the loader builds these names at run time, so the scan cannot see them
        Assert.Empty(Enumerable.Range(0, 8).SelectMany(n => table.ProblemsOf("Loading/Sentences/0" + n)));
    }

    /// <summary>
    /// These rows hold values, not wording, and must not be translated: the French column must say
    /// "French" in the first and "fr" in the second, and the third must name a picture that exists
    /// in the lg folder.
    /// </summary>
    [Fact]
    public void Language_values_are_the_ones_the_backend_and_resources_expect()
    {
        var table = Table();
        var codes = Packs.ExpectedLanguages.Select(l => l.Code).ToArray();
        for (int i = 0; i < Languages.Length; i++)
        {
            Assert.Equal(Languages[i], table.Text("Settings/language", Languages[i]));
            Assert.Equal(codes[i], table.Text("Settings/languagemrxcontent", Languages[i]));
            var flag = table.Text("Settings/flagsprite", Languages[i]);
            Assert.True(File.Exists(Path.Combine(RepoFiles.Resources, "lg", flag + ".png")), "no flag picture lg/" + flag);
        }
    }

    /// <summary>
    /// Requires two line feeds at the start of the text in each language, so a translation edited
    /// with its leading line breaks trimmed off fails.
    /// </summary>
    [Fact]
    public void Extra_mode_texts_start_on_a_new_line()
    {
        var table = Table();
        foreach (var term in new[] { "Game/Extra/Mode7", "Game/Extra/Mode7/Allplayers", "Game/Extra/Mode8", "Game/Extra/Mode8/Allplayers" })
            foreach (var lang in Languages)
                Assert.StartsWith("\n\n", table.Text(term, lang));
    }
}

/// <summary>The scanner and the checker on small fixtures, so a missing term is shown to fail.</summary>
public sealed class TermScannerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test has a folder of its
    /// own and Dispose removes it afterwards with whatever the test wrote.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("sipwheel-terms-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Each row serves a case: a plain complete one, one with a quoted comma, doubled quotes and a
    /// line break inside a cell, and one whose German cell is empty. The tests below rely on these
    /// exact contents.
    /// </summary>
    private const string Csv =
        "Term,English,French,German,Spanish\r\n" +
        "Menu/Play,Play,Jouer,Los,Jugar\r\n" +
        "\"Quote, comma\",\"Say \"\"hi\"\"\",\"a,b\",\"line\nbreak\",x\r\n" +
        "Half/Done,Done,Fini,,Listo\r\n";

    /// <summary>
    /// The whole result must be the one expected term. This shows that the control names "btnPlay",
    /// "Title" and "FieldNewPlayer" are not taken for terms, and that escaped quotes in a literal
    /// come back unescaped.
    /// </summary>
    [Theory]
    [InlineData("label.SetTerm(\"Menu/Play\");", "Menu/Play")]
    [InlineData("var s = loc.GetTranslation( \"Game/timer/go\" );", "Game/timer/go")]
    [InlineData("locTextBubble.Term = \"Game/timer/ready\";", "Game/timer/ready")]
    [InlineData("new Label { Term=\"Menu/Back\" }", "Menu/Back")]
    [InlineData("GetTranslation(\"Say \\\"hi\\\"\")", "Say \"hi\"")]
    [InlineData("e.Add(new LocalizedLabel(\"Avatar/Title\"));", "Avatar/Title")]
    [InlineData("Ui.Button(safe, \"btnPlay\", \"Player/Play\", color: Theme.Pink);", "Player/Play")]
    [InlineData("Ui.Text(panel, \"Title\", \"Loading/Title\", size: 96);", "Loading/Title")]
    [InlineData("Ui.TextInput(safe, \"FieldNewPlayer\", \"Player/AddPlaceholder\", 800);", "Player/AddPlaceholder")]
    public void Scanner_finds_each_convention(string code, string expected)
    {
        Assert.Equal([expected], TermScanner.TermsIn(code));
    }

    /// <summary>
    /// Near misses: a comparison instead of an assignment, a variable whose name ends in Term, an
    /// argument that is not a literal, a longer method name, and plain text passed after a null
    /// term.
    /// </summary>
    [Theory]
    [InlineData("if (x.Term == \"Menu/Play\") { }")]
    [InlineData("var strTerm = \"Menu/Play\";")]
    [InlineData("SetTerm(key);")]
    [InlineData("MyGetTranslation(\"Menu/Play\")")]
    [InlineData("Ui.Text(panel, \"Name\", null, \"plain text\");")]
    public void Scanner_ignores_other_shapes(string code)
    {
        Assert.Empty(TermScanner.TermsIn(code));
    }

    [Fact]
    public void Csv_reader_handles_quotes_commas_and_line_breaks()
    {
        var table = TermTable.Parse(Csv);
        Assert.Equal(["English", "French", "German", "Spanish"], table.Languages);
        Assert.Equal("Say \"hi\"", table.Text("Quote, comma", "English"));
        Assert.Equal("a,b", table.Text("Quote, comma", "French"));
        Assert.Equal("line\nbreak", table.Text("Quote, comma", "German"));
        // A quote left open must raise an error instead of swallowing the rest of the table as one
        // cell.
        Assert.Throws<InvalidDataException>(() => TermTable.Parse("Term,English\r\nA,\"open"));
    }

    [Fact]
    public void Check_reports_a_missing_term_and_an_empty_cell_and_passes_known_terms()
    {
        var table = TermTable.Parse(Csv);
        Directory.CreateDirectory(Path.Combine(_dir, "menus"));
        File.WriteAllText(Path.Combine(_dir, "menus", "Screen.cs"),
            "class A { void B() { l.SetTerm(\"Menu/Play\"); l.GetTranslation(\"Menu/Nowhere\"); t.Term = \"Half/Done\"; } }");
        // build output is not source
        Directory.CreateDirectory(Path.Combine(_dir, "obj"));
        File.WriteAllText(Path.Combine(_dir, "obj", "Gen.cs"), "x.SetTerm(\"Generated/Only\");");

        var problems = TermScanner.Check(_dir, table);

        // Two of the four terms written to disk are reported: Menu/Play is complete, and
        // Generated/Only lies under obj, which the scan leaves out. Finding Menu/Nowhere also
        // shows that subfolders are searched.
        Assert.Equal(2, problems.Count);
        Assert.Contains(problems, p => p.StartsWith("Menu/Nowhere: missing") && p.Contains("Screen.cs"));
        Assert.Contains(problems, p => p.StartsWith("Half/Done: no German text"));
    }

    /// <summary>
    /// The fixture table still holds the incomplete Half/Done row; the check passes because only
    /// terms used in the code are looked at.
    /// </summary>
    [Fact]
    public void Check_passes_when_every_used_term_is_complete()
    {
        File.WriteAllText(Path.Combine(_dir, "Ok.cs"), "l.SetTerm(\"Menu/Play\");");
        Assert.Empty(TermScanner.Check(_dir, TermTable.Parse(Csv)));
    }
}
