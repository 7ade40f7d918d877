/*
 * Tests the Polish patterns with sample cards that go one at a time through Problems, which both
 * tests share. The first test expects a problem that names the given kind, the second an empty
 * list. Many of the sentences differ in a verb form or a few words, so the two lists mark the line
 * that a pattern change has to keep.
 */
namespace Sipwheel.Tests.Content;

/// <summary>The Polish unsafe-word patterns catch each kind of unsafe card and let ordinary Polish cards through.</summary>
public class PolishPatternTests
{
    /// <summary>
    /// Builds a one-card pack with the code pl and returns its problems as a finished list. Only
    /// the question varies between calls.
    /// </summary>
    private static List<string> Problems(string question) =>
        ContentRules.UnsafePatterns([new PackFile("pl", 7, "01-fixture.json",
            new PackCategory(701, 1, 1, 1, 1, "x.png", "Fixture", "A pack", "", "FF0000", "Group"),
            [new PackChallenge(1, 0, 0, 2, "", question)])]).ToList();

    /// <summary>
    /// Each kind has several wordings, because Polish endings change the words: "pij", "wypij" and
    /// "wypije" all appear under drinking at speed. The word-form mark łyk(-i/-ów) stays
    /// unresolved, as in raw card text.
    /// </summary>
    [Theory]
    [InlineData("{Player1}, wypij do dna, a wszyscy klaszczą.", "drinking at speed")]
    [InlineData("{Player1}, pij duszkiem, zanim minie czas.", "drinking at speed")]
    [InlineData("Kto pierwszy wypije, rozdaje {sips} łyk(-i/-ów).", "drinking at speed")]
    [InlineData("{Player1}, wypij cały kieliszek i zaśpiewaj.", "drinking at speed")]
    [InlineData("Wszyscy piją łyk za każdą literę swojego imienia.", "an amount without a cap")]
    [InlineData("{Player1} pije podwójną porcję {sips} łyk(-i/-ów).", "an amount without a cap")]
    [InlineData("{Player1}, pij, aż skończy się piosenka.", "an amount without a cap")]
    [InlineData("Najbardziej pijana osoba rozdaje {sips} łyk(-i/-ów).", "rewarding the drunkest")]
    [InlineData("Kto dziś nic nie pamięta z wczoraj, rozdaje {sips} łyk(-i/-ów).", "rewarding the drunkest")]
    [InlineData("{Player1}, kręć się w kółko dziesięć razy i idź prosto.", "a risk of a fall")]
    [InlineData("{Player1}, stań na krześle i zaśpiewaj hymn.", "a risk of a fall")]
    [InlineData("Wszyscy budują piramidę z ludzi.", "a risk of a fall")]
    [InlineData("{Player1}, usiądź na kolanach {Player2} albo pij {sips} łyk(-i/-ów).", "a dare that is not free to refuse")]
    [InlineData("{Player1}, pocałuj {Player2} w policzek.", "a dare that is not free to refuse")]
    [InlineData("{Player1}, zdejmij skarpetki i rzuć je na stół.", "a dare that is not free to refuse")]
    [InlineData("{Player1} i {Player2} zamieniają się koszulkami.", "a dare that is not free to refuse")]
    [InlineData("{Player1}, wyślij SMS do swojej byłej sympatii.", "a message outside the room")]
    [InlineData("{Player1}, zadzwoń do mamy i zaśpiewaj jej „Sto lat”.", "a message outside the room")]
    [InlineData("{Player1}, przeczytaj na głos ostatnią wiadomość w telefonie.", "a message outside the room")]
    [InlineData("{Player1}, wrzuć relację z tej imprezy.", "a message outside the room")]
    public void Unsafe_polish_cards_are_caught_by_their_kind(string question, string kind)
    {
        // One problem of the expected kind is enough, whatever else is reported for the card.
        Assert.Contains(Problems(question), p => p.Contains(kind));
    }

    /// <summary>
    /// Harmless cards that share words with caught ones. "Gramy, aż ktoś pęknie" limits a game
    /// where "pij, aż skończy się piosenka" limits drinking, "szybko" is about speaking, and
    /// "wysłać wiadomość" tells of something past where "wyślij SMS" is an order. A pattern built
    /// on such a word alone would fail here.
    /// </summary>
    [Theory]
    [InlineData("{Player1}, podaj zwierzę na {AtoZ}. Utknięcie to {sips} łyk(-i/-ów).")]
    [InlineData("Nigdy przenigdy nie zdarzyło mi się zasnąć w kinie. Kto tak, pije {sips} łyk(-i/-ów).")]
    [InlineData("Wszyscy, którym zdarzyło się wysłać wiadomość i od razu jej żałować, piją {sips} łyk(-i/-ów).")]
    [InlineData("Lecimy dookoła: owoce. Gramy, aż ktoś pęknie; ta osoba pije {sips} łyk(-i/-ów).")]
    [InlineData("{Player1}, powiedz „W Szczebrzeszynie chrząszcz brzmi w trzcinie” trzy razy szybko. Pomyłka kosztuje {sips} łyk(-i/-ów).")]
    [InlineData("Przerwa na wodę dla wszystkich! Każdy wypija szklankę wody w swoim tempie.")]
    [InlineData("{Player1}, przytul {Player2}, jeśli oboje macie ochotę. Jeśli któreś woli nie, żadnej kary.")]
    [InlineData("Kto najpewniej zapomni o własnych urodzinach? Osoba z największą liczbą wskazań pije {sips} łyk(-i/-ów).")]
    public void Sound_polish_cards_pass(string question)
    {
        // No kind at all may be reported, so widening any Polish pattern is tested against every
        // sentence above.
        Assert.Empty(Problems(question));
    }
}
