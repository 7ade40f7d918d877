/*
 * Pins down how ChallengeText turns a card's raw question into the text players see: names, sip
 * counts, word forms, letters, team names, heading and extra line. Most tests set the language or
 * game state on a TestPlatform, queue the numbers the random source will hand out with Then, and
 * only then render. IntDraws afterwards shows which ranges were asked for, so a test can check how
 * often and between what bounds the code drew.
 */
using Sipwheel.Game.Content;
using Sipwheel.Tests.ContentModel;

namespace Sipwheel.Tests.Text;

public class ChallengeTextTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so queued numbers, recorded
    /// draws and state changes do not leak from one case to the next.
    /// </summary>
    private readonly TestPlatform _p = new();
    private static readonly Player Ann = new() { Name = "Ann", Avatar = 4, UniqueId = "1" };
    private static readonly Player Bob = new() { Name = "Bob", Avatar = 2, UniqueId = "2" };
    private static readonly Player AllPlayers = new() { Name = "ALL_PLAYERS", Avatar = -1, UniqueId = "-1" };

    public void Dispose() => _p.Dispose();

    /// <summary>
    /// Built anew on each use over the same state and localization, so changes a test makes between
    /// two renderings take effect.
    /// </summary>
    private ChallengeText Text => new(_p.State, _p.Localization);

    /// <summary>
    /// The last three rows show the limits: language names are case-sensitive, a language without
    /// word forms keeps its markers, and so does a marker that is not one of the language's own.
    /// The number is filled in all the same. German also replaces whole words, in either case, with
    /// "Schlücke".
    /// </summary>
    [Theory]
    [InlineData("English", "Take {sips} sip(s)", "Take 3 sips")]
    [InlineData("English (UK)", "Take {sips} sip(s)", "Take 3 sips")]
    [InlineData("French", "Bois {sips} gorgée(s)", "Bois 3 gorgées")]
    [InlineData("Spanish", "Bebe {sips} trago(s)", "Bebe 3 tragos")]
    [InlineData("Italian", "Bevi {sips} sorsi(o)", "Bevi 3 sorsi")]
    [InlineData("Swedish", "Drick {sips} klunk(ar)", "Drick 3 klunkar")]
    [InlineData("Danish", "Drik {sips} slurk(e)", "Drik 3 slurke")]
    [InlineData("Dutch", "Drink {sips} slok(ken)", "Drink 3 slokken")]
    [InlineData("Finnish", "Juo {sips} kulaus(a)", "Juo 3 kulausa")]
    [InlineData("German", "Trink {sips} Schlucke oder {sips} schlucke, Runde(e)", "Trink 3 Schlücke oder 3 Schlücke, Rundee")]
    [InlineData("Polish", "Wypij {sips} łyk(-i/-ów) albo łyki(-ów)", "Wypij 3 łyki albo łyki")]
    [InlineData("Russian", "Выпей {sips} раз(а), {sips} глотков(ок/ка)", "Выпей 3 раза, 3 глотка")]
    [InlineData("Ukrainian", "Випий {sips} раз(и/ів), ковтків(ок/ки)", "Випий 3 рази, ковтки")]
    [InlineData("Romanian", "Bea {sips} gumă(e), pahar(ă/i)", "Bea 3 guri, pahari")]
    [InlineData("Greek", "Πιες {sips} γουλι(ά/ές)", "Πιες 3 γουλιές")]
    [InlineData("Croatian", "Popij {sips} gutljaj(a)", "Popij 3 gutljaja")]
    [InlineData("Norwegian", "Drikk {sips} slurk(er)", "Drikk 3 slurker")]
    [InlineData("french", "Bois {sips} gorgée(s)", "Bois 3 gorgée(s)")]
    [InlineData("Portuguese", "Bebe {sips} gole(s)", "Bebe 3 gole(s)")]
    [InlineData("Danish", "Drik {sips} slurk(s)(ar)", "Drik 3 slurk(s)(ar)")]
    public void Sips_and_the_word_forms_of_each_language(string language, string question, string expected)
    {
        _p.Localization.CurrentLanguage = language;
        _p.Random.Then(3);
        Assert.Equal(expected, Text.FormatSipsString(question));
        // One draw serves however many {sips} the question has. The upper bound is exclusive, so a
        // card asks for 2 to 4 sips and the forms above are plural.
        Assert.Equal(new[] { (2, 5) }, _p.Random.IntDraws);
    }

    [Fact]
    public void Without_sips_nothing_is_drawn_and_markers_stay()
    {
        // Here the language is passed in directly instead of being read from CurrentLanguage.
        Assert.Equal("Everybody sip(s)", Text.FormatSipsString("Everybody sip(s)", "English"));
        Assert.Empty(_p.Random.IntDraws);
    }

    [Fact]
    public void One_number_and_one_letter_per_rendering()
    {
        // The sip count is drawn before the letter, so the queue must keep that order. The
        // alphabet without Q, X, Y and Z leaves 22 letters, and index 21 is the last of them, W.
        _p.Random.Then(4, 21);
        Assert.Equal("4 and 4 sips, W or W", Text.FillPlaceholders("{sips} and {sips} sip(s), {AtoZ} or {AtoZ}", Ann, null, 1));
        Assert.Equal(new[] { (2, 5), (0, 22) }, _p.Random.IntDraws);

        _p.Random.Then(0);
        Assert.Equal("A", Text.FillPlaceholders("{AtoZ}", Ann, null, 1));
    }

    [Theory]
    [InlineData("English", "QXYZ")]
    [InlineData("German", "QXYZ")]
    [InlineData("French", "KQWXYZ")]
    [InlineData("Spanish", "KQWXYZ")]
    [InlineData("Italian", "HJKQWXY")]
    [InlineData("Dutch", "QXY")]
    [InlineData("Polish", "QVXY")]
    [InlineData("Klingon", "QXYZ")]   // a language without a set of its own
    public void Letters_without_common_answers_are_never_drawn(string language, string never)
    {
        _p.Localization.CurrentLanguage = language;
        var set = ChallengeText.LettersFor(language);
        var drawn = new List<string>();
        // Walks through each index once, so the checks below cover the whole set: no duplicates,
        // only single capitals from A to Z, and none of the excluded ones.
        for (var r = 0; r < set.Length; r++)
        {
            _p.Random.Then(r);
            drawn.Add(Text.FillPlaceholders("{AtoZ}", Ann, null, 1));
        }
        Assert.Equal(set.Length, drawn.Distinct().Count());
        Assert.All(drawn, l => Assert.True(l.Length == 1 && char.IsAsciiLetterUpper(l[0]), l));
        Assert.DoesNotContain(drawn, l => never.Contains(l, StringComparison.Ordinal));
        // The range must match the set's length, or some letters could not be reached or an index
        // would fall outside.
        Assert.All(_p.Random.IntDraws, d => Assert.Equal((0, set.Length), d));
    }

    [Fact]
    public void A_russian_table_is_asked_for_a_cyrillic_letter()
    {
        _p.Localization.CurrentLanguage = "Russian";
        // ToList runs the draws once; a lazy sequence would draw again for the second assert, with
        // fresh numbers queued.
        var drawn = Enumerable.Range(0, ChallengeText.LettersFor("Russian").Length).Select(r =>
        {
            _p.Random.Then(r);
            return Text.FillPlaceholders("{AtoZ}", Ann, null, 1);
        }).ToList();
        // The range runs from А to Я and leaves out Ё, which is encoded before it. The four
        // letters excluded next lie inside it and need their own check.
        Assert.All(drawn, l => Assert.InRange(l[0], '\u0410', '\u042F'));
        Assert.DoesNotContain(drawn, l => l is "Ъ" or "Ь" or "Ы" or "Й");
    }

    /// <summary>
    /// Outside the team fight the turn number makes no difference to the names.
    /// </summary>
    [Theory]
    [InlineData("{Player1} and {Player2}", 1, "Ann and Bob")]
    [InlineData("{Player2} toasts {Player1} and {Player1}", 2, "Bob toasts Ann and Ann")]
    public void Names_fill_every_placeholder(string question, int turn, string expected)
    {
        Assert.Equal(expected, Text.FillPlaceholders(question, Ann, Bob, turn));
    }

    [Fact]
    public void Without_a_second_player_its_placeholder_stays()
    {
        Assert.Equal("Ann and {Player2}", Text.FillPlaceholders("{Player1} and {Player2}", Ann, null, 1));
    }

    [Fact]
    public void The_all_players_entry_shows_its_name()
    {
        Assert.Equal("ALL_PLAYERS drinks", Text.FillPlaceholders("{Player1} drinks", AllPlayers, null, 1));
    }

    [Fact]
    public void A_name_with_a_placeholder_is_rewritten_by_the_later_steps()
    {
        // The name goes in first, giving "{sips}{AtoZ}{Player2}". The later steps then turn that
        // into 2, the letter at index 1, B, and Bob. Filling names after the sips or letters would
        // change this result.
        _p.Random.Then(2, 1);
        var odd = new Player { Name = "{sips}{AtoZ}{Player2}" };
        Assert.Equal("2BBob", Text.FillPlaceholders("{Player1}", odd, Bob, 1));
    }

    [Theory]
    [InlineData(1, "Blue vs Red")]
    [InlineData(2, "Red vs Blue")]
    [InlineData(3, "Blue vs Red")]
    [InlineData(10, "Red vs Blue")]
    public void Team_fight_names_alternate_starting_with_team_2(int turn, string expected)
    {
        // Category 3 is the team fight. On odd turns {Player1} becomes TeamName2 and on even turns
        // TeamName1, while the names of Ann and Bob are ignored.
        var teamFight = new Category { CategoryId = 3 };
        _p.State.Categories = [new Category { CategoryId = 1 }, teamFight];
        _p.State.SelectedCategories = [teamFight];
        _p.State.TeamName1 = "Red";
        _p.State.TeamName2 = "Blue";
        Assert.Equal(expected, Text.FillPlaceholders("{Player1} vs {Player2}", Ann, Bob, turn));
    }

    [Fact]
    public void Team_names_apply_only_when_the_team_fight_category_leads_the_selection()
    {
        var teamFight = new Category { CategoryId = 3 };
        var other = new Category { CategoryId = 1 };
        _p.State.Categories = [other, teamFight];
        // The team fight is selected, but second, so the players' own names stay.
        _p.State.SelectedCategories = [other, teamFight];
        _p.State.TeamName1 = "Red";
        _p.State.TeamName2 = "Blue";
        Assert.Equal("Ann vs Bob", Text.FillPlaceholders("{Player1} vs {Player2}", Ann, Bob, 1));

        // Now there is neither a leading selection nor a team fight category; two missing
        // categories must not pass for a match.
        _p.State.Categories = [other];
        _p.State.SelectedCategories = [];
        Assert.Equal("Ann vs Bob", Text.FillPlaceholders("{Player1} vs {Player2}", Ann, Bob, 1));
    }

    [Fact]
    public void A_title_becomes_a_bold_heading_and_an_empty_one_adds_nothing()
    {
        var titled = new Challenge { Title = "Truth", Question = "{Player1}, tell a secret" };
        Assert.Equal("<size=137%><b>Truth</b></size>\n\nAnn, tell a secret", Text.ChallengeLabel(titled, new Category { CategoryId = 1 }, Ann, null, 1));

        // An empty title must leave out the blank line as well as the tags.
        var plain = new Challenge { Title = "", Question = "{Player1}, tell a secret" };
        Assert.Equal("Ann, tell a secret", Text.ChallengeLabel(plain, new Category { CategoryId = 1 }, Ann, null, 1));
    }

    [Theory]
    [InlineData(7, "Everyone drinks", "Game/Extra/Mode7/Allplayers")]
    [InlineData(7, "{Player1} drinks", "Game/Extra/Mode7")]
    [InlineData(8, "Everyone drinks", "Game/Extra/Mode8/Allplayers")]
    [InlineData(8, "{Player1} drinks", "Game/Extra/Mode8")]
    [InlineData(6, "Everyone drinks", null)]
    [InlineData(null, "{Player1} drinks", null)]
    public void Categories_7_and_8_end_with_their_extra_line(int? categoryId, string question, string? term)
    {
        // All four terms are present in each case and show their own key, so a wrongly chosen line
        // would be visible in the label. The leading space belongs to the term, as the label adds
        // no separator.
        foreach (var t in new[] { "Game/Extra/Mode7", "Game/Extra/Mode7/Allplayers", "Game/Extra/Mode8", "Game/Extra/Mode8/Allplayers" })
            _p.Localization.Terms[t] = " [" + t + "]";
        var category = categoryId is int id ? new Category { CategoryId = id } : null;
        var main = question.Contains("{Player1}") ? Ann : AllPlayers;
        var rendered = question.Replace("{Player1}", main.Name);

        var label = Text.ChallengeLabel(new Challenge { Question = question }, category, main, null, 1);

        Assert.Equal(term == null ? rendered : rendered + " [" + term + "]", label);
    }

    /// <summary>
    /// Digits are cut off, not rounded: 1999 is 1.999 thousand and shows as 1.9K, and 999.9 stays
    /// below the K form as 999. There is no step for millions, so 1234567 gives 1234.5K.
    /// </summary>
    [Theory]
    [InlineData(0f, "0")]
    [InlineData(999.9f, "999")]
    [InlineData(1000f, "1.0K")]
    [InlineData(1234f, "1.2K")]
    [InlineData(1999f, "1.9K")]
    [InlineData(12345f, "12.3K")]
    [InlineData(1234567f, "1234.5K")]
    [InlineData(0.7f, "0")]
    public void Counts_have_a_short_form(float count, string expected)
    {
        Assert.Equal(expected, ChallengeText.ShortCount(count));
    }
}
