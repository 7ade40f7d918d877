/*
 * Checks that GroupCards.PlayerMinimums recognises a group decision from its meaning in the card
 * and not from one fixed word. The first theory gives each row two cards, one decided by the group
 * and one that every player answers alone, and runs both through the same check. The second theory
 * keeps the wording of a choice but names the player who makes it. Pack builds a fresh pack of one
 * card for every call, so no result can leak from one assertion into the next.
 */
namespace Sipwheel.Tests.Content;

/// <summary>
/// English, French and Italian votes said without the word "vote": pointing, a smaller side, a tie, someone chosen when
/// nobody is named to choose. Each asks for three players; the same card answered by each player alone plays at two.
/// </summary>
public class VoteWordingTests
{
    /// <summary>
    /// Only the category, the text and the minimum vary; the file name is the same for every
    /// category. Category 8 becomes 108 in the first category argument and 8 in the second, which
    /// keeps the two numbers apart if code should mix them up.
    /// </summary>
    private static PackFile Pack(string code, int categoryId, string question, int playerMin = 2) =>
        new(code, 1, "01-fixture.json",
            new PackCategory(100 + categoryId, categoryId, 1, 1, 1, "x.png", "Fixture", "A pack", "", "FF0000", "Group"),
            [new PackChallenge(1, 0, 0, playerMin, "", question)]);

    /// <summary>
    /// The two cards of a row stay close, so that the deciding phrase is what separates them. With
    /// "Fewer thumbs, {sips} sip(s)" the thumbs must be counted, and two players who disagree leave
    /// one on each side with no smaller one; with "Thumbs up, {sips} sip(s)" each player knows
    /// alone whether to drink. In both rows of category 9 the second card is the first without its
    /// closing sentence, and neither mentions {sips}. When adding a row, keep this closeness, or
    /// the second card proves little.
    /// </summary>
    [Theory]
    [InlineData("en", 8, "Who is most likely to join a cult by accident? The most pointed-at player takes {sips} sip(s).", "Who is most likely to join a cult by accident? If you think it's you, admit it and take {sips} sip(s).")]
    [InlineData("en", 8, "Who is most likely to cry when their team loses? Whoever gets pointed at most takes {sips} sip(s).", "Who is most likely to cry when their team loses? If that's you, own it and take {sips} sip(s).")]
    [InlineData("en", 8, "Who is most likely to keep a diary? The chosen one has {sips} sip(s).", "Who is most likely to keep a diary? Diary keepers, past or present, have {sips} sip(s).")]
    [InlineData("en", 11, "Would you rather win the lottery or find true love? Thumbs up for the first, thumbs down for the second. Fewer thumbs, {sips} sip(s).", "Would you rather win the lottery or find true love? Thumbs up for the lottery, thumbs down for love. Thumbs up, {sips} sip(s).")]
    [InlineData("en", 11, "Would you rather live in the past or the future? On three, shout it out. The losing side has {sips} sip(s).", "Would you rather live in the past or the future? On three, shout it out. Travellers to the past have {sips} sip(s).")]
    [InlineData("en", 14, "Tea drinkers against coffee drinkers! The smaller team drinks {sips} sip(s); on a tie, everyone does.", "Tea drinkers raise a glass and take {sips} sip(s).")]
    [InlineData("fr", 11, "Tu préfères vivre sans fromage ou sans dessert ? Le côté le moins suivi boit {sips} gorgée(s).", "Tu préfères vivre sans fromage ou sans dessert ? Qui garde le dessert boit {sips} gorgée(s).")]
    [InlineData("fr", 11, "Tu préfères apprendre à surfer ou à skier ? Le camp le moins nombreux boit {sips} gorgée(s).", "Tu préfères apprendre à surfer ou à skier ? L'équipe ski boit {sips} gorgée(s).")]
    [InlineData("fr", 8, "Qui se perdrait dans un supermarché ? Égalité ? Toutes les personnes à égalité boivent {sips} gorgée(s).", "Qui se perdrait dans un supermarché ? Qui s'y est déjà perdu ou perdue boit {sips} gorgée(s).")]
    [InlineData("fr", 8, "Qui écrira un livre un jour ? La personne la plus désignée distribue {sips} gorgée(s).", "Qui écrira un livre un jour ? Qui a déjà un titre en tête distribue {sips} gorgée(s).")]
    [InlineData("fr", 8, "Qui finira un jour à la une du journal ? La personne élue boit {sips} gorgée(s).", "Qui finira un jour à la une du journal ? Qui s'y voit déjà boit {sips} gorgée(s).")]
    [InlineData("it", 11, "Preferiresti un complimento sincero o un regalo costoso? Al tre! Chi sta dalla parte più piccola beve {sips} sorsi(o).", "Preferiresti un complimento sincero o un regalo costoso? Chi sceglie il regalo beve {sips} sorsi(o).")]
    [InlineData("it", 8, "Chi di voi aprirebbe un ristorante? Indicate al tre: la persona con più dita puntate addosso beve {sips} sorsi(o).", "Chi di voi aprirebbe un ristorante? Colpevoli? Confessate e bevete {sips} sorsi(o).")]
    [InlineData("it", 8, "Chi di voi aprirebbe un ristorante? La persona indicata beve {sips} sorsi(o).", "Chi di voi aprirebbe un ristorante? Chi si riconosce beve {sips} sorsi(o).")]
    [InlineData("en", 4, "Everyone invents a cocktail name starting with {AtoZ}. The group picks the least tempting; its inventor drinks {sips} sip(s).", "Everyone invents a cocktail name starting with {AtoZ}. Anyone who would order their own drinks {sips} sip(s).")]
    [InlineData("fr", 9, "Tout le monde imite son animal préféré en même temps. La tablée élit l'imitation la plus réaliste.", "Tout le monde imite son animal préféré en même temps.")]
    [InlineData("it", 11, "Preferiresti vivere nel passato o nel futuro? Pollice su per il passato, giù per il futuro. Meno pollici: {sips} sorsi(o).", "Preferiresti vivere nel passato o nel futuro? Pollice su per il passato, giù per il futuro. Pollici giù: {sips} sorsi(o).")]
    [InlineData("it", 9, "Tutti fanno la faccia più buffa possibile per cinque secondi. Il gruppo elegge la migliore.", "Tutti fanno la faccia più buffa possibile per cinque secondi.")]
    [InlineData("it", 11, "Preferiresti vivere in una fiaba o in un film di fantascienza? Scegliete! Il lato perdente beve {sips} sorsi(o).", "Preferiresti vivere in una fiaba o in un film di fantascienza? Scegliete! La squadra della fiaba beve {sips} sorsi(o).")]
    [InlineData("it", 5, "{Player1} contro {Player2}: fate un brindisi improvvisato. Quello che strappa più applausi distribuisce {sips} sorsi(o).", "{Player1} contro {Player2}: fate un brindisi improvvisato senza ridere. Chi ride per primo beve {sips} sorsi(o).")]
    public void A_vote_in_other_words_asks_for_three_players(string code, int categoryId, string vote, string ownAnswer)
    {
        // The minimum is left at 2 here, and exactly one problem must come back even where the
        // card hints at a vote twice, as with a smaller team and a tie.
        Assert.Single(GroupCards.PlayerMinimums([Pack(code, categoryId, vote)]));
        // Raising the minimum to 3 is all it takes to satisfy the check; the wording itself is
        // allowed.
        Assert.Empty(GroupCards.PlayerMinimums([Pack(code, categoryId, vote, playerMin: 3)]));
        // The card answered alone keeps the minimum of 2, so a pattern that matched the shared
        // question would fail here.
        Assert.Empty(GroupCards.PlayerMinimums([Pack(code, categoryId, ownAnswer)]));
    }

    /// <summary>
    /// The same penalty sentence can be right or wrong depending on who chooses. "The chosen one
    /// has {sips} sip(s)" and "La persona indicata beve" are caught in the theory above, but pass
    /// here because {Player1} opens the question and does the choosing. A pattern for these phrases
    /// therefore has to take the start of the card into account.
    /// </summary>
    [Theory]
    [InlineData("en", "{Player1}, who is most likely to keep a diary? The chosen one has {sips} sip(s).")]
    [InlineData("en", "{Player1}, who is most likely to win a pub quiz? Your pick gives out {sips} sip(s).")]
    [InlineData("fr", "{Player1}, qui finira à la une du journal ? La personne que tu désignes boit {sips} gorgée(s).")]
    [InlineData("it", "{Player1}, chi di voi aprirebbe un ristorante? La persona indicata beve {sips} sorsi(o).")]
    public void One_named_player_choosing_plays_at_two(string code, string question)
    {
        // The category is fixed at 8, the one in which the theory above reports these phrases when
        // nobody is named.
        Assert.Empty(GroupCards.PlayerMinimums([Pack(code, 8, question)]));
    }
}
