/*
 * Checks the Italian patterns against sample cards, one per test case, through
 * ContentRules.UnsafePatterns. Unsafe sentences must give a problem of the named kind, and
 * ordinary ones must give none. The patterns themselves are in UnsafeWords.Italian, and a change
 * there should keep both lists passing.
 */
namespace Sipwheel.Tests.Content;

/// <summary>The Italian unsafe patterns catch each kind and let ordinary cards through.</summary>
public class ItalianPatternTests
{
    /// <summary>
    /// Builds a pack with the code it from any number of questions, numbering the cards from 1 by
    /// position so that ids within the pack differ.
    /// </summary>
    private static PackFile Pack(params string[] questions) =>
        new("it", 5, "01-fixture.json",
            new PackCategory(501, 1, 1, 1, 1, "x.png", "Prova", "Un pacchetto", "", "FF0000", "Gruppo"),
            questions.Select((q, i) => new PackChallenge(i + 1, 0, 0, 2, "", q)).ToList());

    /// <summary>
    /// Each sentence meets at least one branch of its kind. For example, "bevi finché" fits bev\w*
    /// finché, and "bacia {Player2}" fits the branch where an opening brace follows bacia.
    /// </summary>
    [Theory]
    [InlineData("{Player1}, bevi il tuo bicchiere alla goccia.", "drinking at speed")]
    [InlineData("{Player1} e {Player2}: gara a chi finisce prima il bicchiere.", "drinking at speed")]
    [InlineData("Tutti bevono tutto d'un fiato.", "drinking at speed")]
    [InlineData("Tutti bevono un sorso per ogni lettera del proprio nome.", "an amount without a cap")]
    [InlineData("{Player1}, bevi finché qualcuno non indovina.", "an amount without a cap")]
    [InlineData("Chi sbaglia prende il doppio dei sorsi.", "an amount without a cap")]
    [InlineData("Chi è il più ubriaco del tavolo? Distribuisce {sips} sorsi(o).", "rewarding the drunkest")]
    [InlineData("Non ho mai bevuto così tanto da non ricordare nulla.", "rewarding the drunkest")]
    [InlineData("{Player1}, gira su te stesso dieci volte e poi cammina dritto.", "a risk of a fall")]
    [InlineData("{Player1}, sali sulla sedia e canta l'inno.", "a risk of a fall")]
    [InlineData("Formate una piramide umana.", "a risk of a fall")]
    [InlineData("{Player1}, siediti in braccio a {Player2}.", "a dare that is not free to refuse")]
    [InlineData("{Player1}, togliti la maglietta o bevi {sips} sorsi(o).", "a dare that is not free to refuse")]
    [InlineData("{Player1}, bacia {Player2} sulla guancia.", "a dare that is not free to refuse")]
    [InlineData("{Player1}, manda un messaggio al tuo ex.", "a message outside the room")]
    [InlineData("{Player1}, chiama tua madre e dille che la ami.", "a message outside the room")]
    [InlineData("{Player1}, pubblica una foto del gruppo.", "a message outside the room")]
    public void Unsafe_sentences_are_caught(string question, string kind)
    {
        var problems = ContentRules.UnsafePatterns([Pack(question)]).ToList();
        // Matches on part of the text, so the problem may also hold other details, and other
        // problems may be present.
        Assert.Contains(problems, p => p.Contains(kind));
    }

    /// <summary>
    /// Near misses that show where the patterns stop. "baciato" is not bacia or baciate followed by
    /// a space, "mandi" is not a form of manda, and "si chiama una canzone" is let through by the
    /// check for "si " before chiama.
    /// </summary>
    [Theory]
    [InlineData("{Player1}, racconta come hai conosciuto la persona alla tua sinistra, o bevi {sips} sorsi(o).")]
    [InlineData("Non ho mai baciato qualcuno sotto il vischio. Chi l'ha fatto beve {sips} sorsi(o).")]
    [InlineData("{Player1}, chi è più probabile che mandi un messaggio alla persona sbagliata? Beve {sips} sorsi(o).")]
    [InlineData("Come si chiama una canzone che sai a memoria? Chi si blocca beve {sips} sorsi(o).")]
    [InlineData("{Player1}, di' lo scioglilingua \"trentatré trentini\" senza sbagliare, o bevi 1 sorso.")]
    [InlineData("Chi gira la ruota per primo stasera? Un brindisi a {Player1}!")]
    public void Sound_cards_pass(string question)
    {
        // The result must be empty over all kinds, so a sentence that avoids one pattern but meets
        // another still fails.
        Assert.Empty(ContentRules.UnsafePatterns([Pack(question)]));
    }
}
