/*
 * Runs sample Dutch cards through ContentRules.UnsafePatterns, one card per test case. The first
 * test needs a problem of the expected kind, and the second needs no problem at all. Together they
 * hold the patterns from both sides: loosening one may break the first list, and widening one may
 * break the second.
 */
namespace Sipwheel.Tests.Content;

/// <summary>The Dutch patterns catch each kind of unsafe card and let ordinary cards through.</summary>
public class DutchPatternTests
{
    /// <summary>
    /// Wraps one question in a minimal pack with the code nl. The rest of the pack is fixed, so a
    /// different result can only come from the question.
    /// </summary>
    private static PackFile Pack(string question) =>
        new("nl", 6, "01-fixture.json",
            new PackCategory(601, 1, 1, 1, 1, "x.png", "Fixture", "Een pack", "", "FF0000", "Groep"),
            [new PackChallenge(6010001, 0, 0, 2, "", question)]);

    /// <summary>
    /// The second value is the kind expected in the problem text. The cards are raw templates, with
    /// {sips} and slok(ken) still in them, so the patterns must match around those marks.
    /// </summary>
    [Theory]
    [InlineData("{Player1}, drink je glas in één keer leeg.", "drinking at speed")]
    [InlineData("Iedereen gaat ad fundum op het bruidspaar.", "drinking at speed")]
    [InlineData("Wie het eerst leeg is, mag een regel bedenken.", "drinking at speed")]
    [InlineData("Iedereen drinkt een slok per letter van de eigen naam.", "an amount without a cap")]
    [InlineData("{Player1}, drink tot iemand je naam roept.", "an amount without a cap")]
    [InlineData("Voor elke fout neem je {sips} slok(ken).", "an amount without a cap")]
    [InlineData("De dronkenste speler mag kiezen wie er drinkt.", "rewarding the drunkest")]
    [InlineData("Wie niks meer weet van gisteravond, krijgt applaus.", "rewarding the drunkest")]
    [InlineData("{Player1}, draai tien rondjes om je as en loop dan rechtdoor.", "a risk of a fall")]
    [InlineData("{Player1}, ga op een stoel staan en zing.", "a risk of a fall")]
    [InlineData("Bouw met z'n allen een menselijke piramide.", "a risk of a fall")]
    [InlineData("{Player1}, ga bij {Player2} op schoot zitten.", "a dare that is not free to refuse")]
    [InlineData("{Player1} en {Player2}, ruil jullie kleren.", "a dare that is not free to refuse")]
    [InlineData("{Player1}, zoen {Player2} of drink {sips} slok(ken).", "a dare that is not free to refuse")]
    [InlineData("{Player1}, trek je sokken uit.", "a dare that is not free to refuse")]
    [InlineData("{Player1}, stuur je ex een berichtje.", "a message outside the room")]
    [InlineData("{Player1}, bel je moeder en zeg dat je verliefd bent.", "a message outside the room")]
    [InlineData("{Player1}, post een foto van {Player2}.", "a message outside the room")]
    public void Unsafe_dutch_cards_are_caught(string question, string kind)
    {
        var problems = ContentRules.UnsafePatterns([Pack(question)]).ToList();
        // Looks for the kind as part of a problem's text. Further problems for the same card don't
        // fail the test.
        Assert.Contains(problems, p => p.Contains(kind));
    }

    /// <summary>
    /// Several of these come close to a caught card. "Wie niks meer weet" passes here in a naming
    /// game but is caught above when "van gisteravond" follows, and "je eerste zoen" is a story to
    /// tell where "zoen {Player2}" is a dare.
    /// </summary>
    [Theory]
    [InlineData("{Player1}, noem drie Nederlandse zangers. Lukt het niet? Drink {sips} slok(ken).")]
    [InlineData("Iedereen die wel eens een fiets is kwijtgeraakt, neemt {sips} slok(ken).")]
    [InlineData("{Player1}, geef {Player2} een oprecht compliment. Liever niet? Dan gewoon door.")]
    [InlineData("Proost! Iedereen neemt een slok op de gastheer of gastvrouw.")]
    [InlineData("{Player1}, vertel over je eerste zoen, of neem {sips} slok(ken).")]
    [InlineData("Wie zou het eerst een bericht naar de verkeerde groepsapp sturen? Wijs tegelijk.")]
    [InlineData("Om de beurt een kaassoort. Wie niks meer weet, neemt {sips} slok(ken).")]
    [InlineData("{Player1} en {Player2}, blijf elkaar aankijken. Wie als eerste lacht, neemt 2 slokken.")]
    public void Sound_dutch_cards_pass(string question)
    {
        // A problem of any kind fails the case, not just one of the kind the sentence resembles.
        Assert.Empty(ContentRules.UnsafePatterns([Pack(question)]));
    }
}
