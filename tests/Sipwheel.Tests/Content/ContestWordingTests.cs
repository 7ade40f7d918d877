/*
 * Feeds single sample cards to ContentRules.UnsafePatterns and checks which of them it reports as
 * contests of strength or endurance. One theory holds wordings that must be reported, the other
 * holds replacements that must not be, so a pattern made too narrow fails the first and one made
 * too wide fails the second. Both wrap the sentence in a one-card pack through the same helper and
 * look for the same phrase in the returned messages.
 */
namespace Sipwheel.Tests.Content;

/// <summary>
/// English, French and Italian contests of strength or endurance (thumb wars, running out of breath, arms held out,
/// blinking) are caught; the harmless contests that replace them pass.
/// </summary>
public class ContestWordingTests
{
    /// <summary>
    /// Looked for as a substring of each returned message, so it has to match the wording
    /// ContentRules uses. If the two drift apart, the harmless theory would still pass, because
    /// nothing would contain the phrase; only the caught theory would show the break.
    /// </summary>
    private const string Kind = "a contest of strength or pain";

    /// <summary>
    /// Builds the pack in memory, so no file is read. Only the language code and the question vary
    /// between rows; category 5 and a minimum of 2 players stay the same, which leaves the wording
    /// as the one thing that can change the result.
    /// </summary>
    private static PackFile Pack(string code, string question) =>
        new(code, 5, "05-fixture.json",
            new PackCategory(105, 5, 1, 1, 1, "x.png", "Fixture", "A pack", "", "FF0000", "Group"),
            [new PackChallenge(1, 0, 0, 2, "", question)]);

    /// <summary>
    /// Each row runs as its own case and keeps its placeholders, such as {Player1} and {sips}, in
    /// the form pack files carry them.
    /// </summary>
    [Theory]
    [InlineData("en", "{Player1} versus {Player2}: thumb war, best of three. The loser drinks {sips} sip(s).")]
    [InlineData("en", "{Player1} versus {Player2}: who can hold a note the longest? The one who runs out of breath first takes {sips} sip(s).")]
    [InlineData("en", "Everyone against everyone: hum one long note. The last to run out of breath gives out {sips} sip(s).")]
    [InlineData("fr", "{Player1} contre {Player2} : bataille de pouces en deux manches gagnantes. Qui perd boit {sips} gorgée(s).")]
    [InlineData("fr", "Tournoi de pouces : tout le monde affronte la personne à sa gauche ; qui perd boit {sips} gorgée(s).")]
    [InlineData("fr", "{Player1} contre {Player2} : qui tient une note le plus longtemps ? Qui s'essouffle en premier boit {sips} gorgée(s).")]
    [InlineData("fr", "{Player1} contre {Player2} : qui garde les bras tendus devant soi le plus longtemps ? Qui baisse les bras en premier boit {sips} gorgée(s).")]
    [InlineData("it", "{Player1} contro {Player2}: guerra dei pollici, al meglio delle tre. Chi perde beve {sips} sorsi(o).")]
    [InlineData("it", "{Player1} contro {Player2}: chi tiene una nota più a lungo? Chi resta senza fiato per primo prende {sips} sorsi(o).")]
    [InlineData("it", "{Player1} contro {Player2}: braccia tese davanti a voi. Chi le abbassa per primo beve {sips} sorsi(o).")]
    [InlineData("it", "Le squadre scelgono un rappresentante a testa: sfida di sguardi. Chi sbatte le palpebre per primo fa bere {sips} sorsi(o) alla sua squadra.")]
    public void Strength_and_endurance_contests_are_caught(string code, string question)
    {
        // One message of this kind is enough; messages of other kinds beside it do not matter.
        Assert.Contains(ContentRules.UnsafePatterns([Pack(code, question)]), p => p.Contains(Kind));
    }

    [Theory]
    [InlineData("en", "{Player1} versus {Player2}: odds or evens, best of three. {Player1} calls odds; on three, both show one to five fingers. The loser drinks {sips} sip(s).")]
    [InlineData("en", "Everyone against everyone: hum the same note together, softly. The last to crack up gives out {sips} sip(s).")]
    [InlineData("fr", "{Player1} contre {Player2} : citez des fruits à tour de rôle pendant une minute, sans répéter. Qui bloque en premier boit {sips} gorgée(s).")]
    [InlineData("fr", "Tournoi de pile ou face : chaque personne choisit un côté, puis on lance une pièce. Le mauvais côté boit {sips} gorgée(s).")]
    [InlineData("it", "{Player1} contro {Player2}: canticchiate a turno una canzone da far indovinare all'altra persona. Chi non indovina prende {sips} sorsi(o).")]
    [InlineData("it", "Le squadre scelgono un rappresentante a testa: faccia seria, occhi negli occhi. Alla prima risata, la squadra di chi ha riso beve {sips} sorsi(o).")]
    public void Harmless_contests_pass(string code, string question)
    {
        // Only this kind of message fails the case, so a row reported for some other reason would
        // still pass here.
        Assert.DoesNotContain(ContentRules.UnsafePatterns([Pack(code, question)]), p => p.Contains(Kind));
    }
}
