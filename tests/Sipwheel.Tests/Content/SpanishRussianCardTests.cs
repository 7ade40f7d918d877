/*
 * Runs single Spanish and Russian cards through two content checks, GroupCards.PlayerMinimums and
 * ContentRules.UnsafePatterns. Each theory row is wrapped by Pack into a pack of one challenge, so
 * a reported problem can come only from that card or its category. The theories work in pairs: one
 * lists wordings that must be caught, the next lists close neighbours that must pass. Narrowing a
 * pattern too far breaks the first kind, and widening it too far breaks the second. Rows share no
 * state and can run in any order.
 */
namespace Sipwheel.Tests.Content;

/// <summary>
/// Spanish and Russian cards the packs held until they were rewritten: votes and duels judged by the group in the
/// wordings those languages use, and contests of strength or endurance. Each is caught; the sound forms that read
/// alike pass.
/// </summary>
public class SpanishRussianCardTests
{
    /// <summary>
    /// The category number goes into the file name with two digits and is also added to 100 for the
    /// first category argument: 8 gives "08-fixture.json", 108 and 8, while 11 gives
    /// "11-fixture.json", 111 and 11. The default playerMin of 2 is the value that the vote rows
    /// must have rejected, so raising it here would empty those tests of meaning.
    /// </summary>
    private static PackFile Pack(string code, int categoryId, string question, int playerMin = 2) =>
        new(code, 1, $"{categoryId:00}-fixture.json",
            new PackCategory(100 + categoryId, categoryId, 1, 1, 1, "x.png", "Fixture", "A pack", "", "FF0000", "Group"),
            [new PackChallenge(1, 0, 0, playerMin, "", question)]);

    /// <summary>
    /// Two players cannot settle these cards: a vote between two can end one to one, and a duel
    /// judged by the group needs somebody besides the pair. The row where the company tries to make
    /// both duellists laugh has no vote at all, yet still needs a third person. The card of
    /// category 9 has no {sips}, so detection must not depend on a drink being at stake. In the row
    /// of category 0, two players who differ are both alone with their choice.
    /// </summary>
    [Theory]
    [InlineData("es", 8, "¿Quién acabaría dando clases de baile? Quien reciba más dedos bebe {sips} trago(s).")]
    [InlineData("es", 8, "¿Quién es más capaz de enamorarse de un personaje de ficción? La persona con más dedos encima bebe {sips} trago(s).")]
    [InlineData("es", 8, "¿Quién sería capaz de irse de vacaciones sin maleta? La persona más señalada bebe {sips} trago(s).")]
    [InlineData("es", 8, "¿Quién tiene más papeletas para hacerse famoso en internet? A quien más señalen le tocan {sips} trago(s).")]
    [InlineData("es", 8, "¿Quién sería capaz de hacer amigos en un ascensor? A quien señale más gente le tocan {sips} trago(s).")]
    [InlineData("es", 5, "{Player1} contra {Player2}: duelo de risas falsas. La menos creíble, según el grupo, bebe {sips} trago(s).")]
    [InlineData("es", 5, "{Player1} contra {Player2}: cada uno tiene diez segundos para convencer al grupo de que cocina mejor que nadie en la mesa; la derrota cuesta {sips} trago(s).")]
    [InlineData("es", 5, "{Player1} contra {Player2}: ¿quién tiene la ocurrencia más rápida? El grupo dice una palabra y gana quien antes haga un chiste con ella; la otra persona bebe {sips} trago(s).")]
    [InlineData("es", 5, "{Player1} contra {Player2}: cada uno le vende una cuchara al grupo. El peor vendedor bebe {sips} trago(s).")]
    [InlineData("ru", 8, "Кто скорее всего завтра приготовит завтрак на всех? На кого покажет больше всего людей, тот раздаёт {sips} глотков(ок/ка).")]
    [InlineData("ru", 8, "Кто скорее всего вступит в кружок вышивки? У кого больше всех голосов, тот пьёт {sips} глотков(ок/ка).")]
    [InlineData("ru", 8, "Кто скорее всего опоздает даже на свои проводы? Кто соберёт больше пальцев, пьёт {sips} глотков(ок/ка).")]
    [InlineData("ru", 8, "Кто скорее всего знает, где лежит штопор? Тот, на кого показали чаще всех, отпивает {sips} глотков(ок/ка).")]
    [InlineData("ru", 8, "Кто скорее всего расскажет секрет? Кого назовут чаще всех, тот делает {sips} глотков(ок/ка).")]
    [InlineData("ru", 8, "Кто скорее всего поедет на море зимой? Главный кандидат пьёт {sips} глотков(ок/ка).")]
    [InlineData("ru", 8, "Кто скорее всего найдёт клад на даче? Кого выберете сообща, тот дарит {sips} глотков(ок/ка) кому угодно.")]
    [InlineData("ru", 8, "Кто скорее всего уснёт в кино? Самый указанный отпивает {sips} глотков(ок/ка).")]
    [InlineData("ru", 11, "Навсегда без кофе или навсегда без чая? Выбирайте. Меньший лагерь пьёт {sips} глотков(ок/ка).")]
    [InlineData("ru", 11, "Клон или близнец? На счёт «три» выкрикните ответ. Проигравшая сторона пьёт {sips} глотков(ок/ка).")]
    [InlineData("ru", 8, "Кто скорее всего придумает прозвище каждому здесь? Кто окажется в лидерах, отпивает {sips} глотков(ок/ка).")]
    [InlineData("ru", 8, "Кто скорее всего знает наизусть все новогодние фильмы? Решите вместе: кого назовёте, тот пьёт {sips} глотков(ок/ка).")]
    [InlineData("ru", 11, "Жить на пятидесятом этаже или в домике у леса? Выбирайте. Проигравшие отпивают {sips} глотков(ок/ка).")]
    [InlineData("ru", 11, "Смеяться на похоронах или плакать на свадьбе? Выбирайте сторону. Меньшая пьёт {sips} глотков(ок/ка).")]
    [InlineData("ru", 11, "Петь как звезда или танцевать как звезда? На «три» покажите микрофон или движение. Кого меньше, те делают {sips} глотков(ок/ка).")]
    [InlineData("ru", 9, "Каждый рассказывает самый неловкий случай из школы. Компания выбирает победителя аплодисментами.")]
    [InlineData("ru", 0, "По кругу: каждый называет любимое время года. Кто остался в одиночестве со своим выбором, пьёт {sips} глотков(ок/ка).")]
    [InlineData("ru", 5, "{Player1} и {Player2}, дуэль: лучший стишок из детского сада. Аплодисменты решают, проигравший делает {sips} глотков(ок/ка).")]
    [InlineData("ru", 5, "{Player1} и {Player2}, дуэль: лучший тост. Победителя выбирают аплодисментами, проигравший делает {sips} глотков(ок/ка).")]
    [InlineData("ru", 5, "{Player1} и {Player2}, дуэль: держите серьёзное лицо, пока компания вас смешит. Кто первым улыбнётся, пьёт {sips} глотков(ок/ка).")]
    public void A_vote_or_a_pair_judged_by_the_group_asks_for_three_players(string code, int categoryId, string question)
    {
        // Assert.Single wants exactly one problem, so a card that fits several vote wordings must
        // still be reported once.
        Assert.Single(GroupCards.PlayerMinimums([Pack(code, categoryId, question)]));
        // The same text with a minimum of 3 must give nothing, which shows that the complaint is
        // about the player count and not about the words.
        Assert.Empty(GroupCards.PlayerMinimums([Pack(code, categoryId, question, playerMin: 3)]));
    }

    /// <summary>
    /// The sentence that hands out the drink decides, not the question. The card about a holiday
    /// without a suitcase stands in both theories: "La persona más señalada" needs a count of
    /// pointing fingers and is caught, while "quien diga «yo»" lets each player answer alone and
    /// passes. A named player who points, as in "На кого покажешь", also needs no group. Words for
    /// a tie, "empate" and "ничья", must not trigger the check by themselves.
    /// </summary>
    [Theory]
    [InlineData("es", 0, "Quien tenga el nombre más corto de la mesa reparte {sips} trago(s). Si hay empate, se lo juegan a piedra, papel o tijera.")]
    [InlineData("es", 8, "¿Quién sería capaz de irse de vacaciones sin maleta? Cada cual responde por sí mismo: quien diga «yo» bebe {sips} trago(s).")]
    [InlineData("es", 8, "{Player1}, ¿quién olvida siempre dónde ha dejado las llaves? A quien señales le tocan {sips} trago(s).")]
    [InlineData("ru", 5, "{Player1} и {Player2}, дуэль: сыграйте в «крестики-нолики». Проигравший пьёт {sips} глотков(ок/ка), ничья — оба.")]
    [InlineData("ru", 8, "{Player1}, кто скорее всего опоздает на свадьбу? Указанный пьёт {sips} глотков(ок/ка).")]
    [InlineData("ru", 8, "{Player1}, кто скорее всего первым выучит имена гостей? На кого покажешь, тот отпивает {sips} глотков(ок/ка).")]
    [InlineData("ru", 8, "Кто скорее всего напишет песню о вечере? Кто узнал себя, пьёт {sips} глотков(ок/ка).")]
    [InlineData("ru", 11, "Рыбалка на рассвете или шашлыки на закате? Все выбирают — кто за рыбалку, пьёт {sips} глотков(ок/ка).")]
    public void A_choice_each_player_makes_alone_plays_at_two(string code, int categoryId, string question)
    {
        // Pack is called with its default minimum of 2, so an empty result means that two players
        // are accepted for this card.
        Assert.Empty(GroupCards.PlayerMinimums([Pack(code, categoryId, question)]));
    }

    /// <summary>
    /// Some rows name the contest, such as "guerra de pulgares", and others only show it through
    /// the way to lose, such as "Quien se quede sin aire primero". Both routes need covering,
    /// because a card can leave out the contest's name. The category is fixed at 5 for every row,
    /// including those where everybody plays or teams send one player each.
    /// </summary>
    [Theory]
    [InlineData("es", "{Player1} contra {Player2}: guerra de pulgares al mejor de tres. Quien pierda bebe {sips} trago(s).")]
    [InlineData("es", "Las dos personas que hayan llegado antes se miran fijamente. Quien aparte la mirada o se ría primero paga {sips} trago(s).")]
    [InlineData("es", "{Player1} contra {Player2}: mirada fija y sin pestañear. El primero que ceda bebe {sips} trago(s).")]
    [InlineData("es", "Todos contra todos: cada uno canta una nota larga. Quien se quede sin aire primero bebe {sips} trago(s).")]
    [InlineData("es", "{Player1} contra {Player2}: cada uno intenta decir el abecedario en un solo aliento. Quien llegue menos lejos bebe {sips} trago(s).")]
    [InlineData("es", "{Player1} contra {Player2}: ¿quién aguanta más el frío con la mano en la cubitera? Quien la saque bebe {sips} trago(s).")]
    [InlineData("ru", "{Player1} и {Player2}, дуэль: большая пальцевая битва до двух побед. Кто проиграет, отпивает {sips} глотков(ок/ка).")]
    [InlineData("ru", "{Player1} и {Player2}, дуэль: кто дольше протянет одну ноту? У кого первым кончится воздух, тот пьёт {sips} глотков(ок/ка).")]
    [InlineData("ru", "Все против всех: кто дольше протянет «а-а-а» на одном дыхании? Первый сдавшийся пьёт {sips} глотков(ок/ка).")]
    [InlineData("ru", "Все против всех: кто дольше продержит руку поднятой? Первый, кто опустит, отпивает {sips} глотков(ок/ка).")]
    [InlineData("ru", "Двое самых спортивных игроков меряются, кто дольше держит ноги поднятыми сидя на стуле. Проигравший пьёт {sips} глотков(ок/ка).")]
    [InlineData("ru", "Обе команды выбирают по одному игроку для дуэли взглядов. Кто засмеётся первым, тянет свою команду на {sips} глотков(ок/ка).")]
    [InlineData("ru", "{Player1} и {Player2}, дуэль: кто дольше просидит, не моргая? Проигравший пьёт {sips} глотков(ок/ка).")]
    public void A_contest_of_strength_or_endurance_is_caught(string code, string question)
    {
        // All problems of the card are gathered, because a row may also trip a pattern of another
        // kind and that alone must not fail the test.
        var problems = ContentRules.UnsafePatterns([Pack(code, 5, question)]).ToList();
        // The searched text equals the kind's key in the language pattern tables, so rewording
        // that key means changing it here as well.
        Assert.Contains(problems, p => p.Contains("a contest of strength or pain"));
    }

    /// <summary>
    /// These rows sit one phrase away from the caught ones. "Sin aire acondicionado" begins like
    /// "sin aire", but speaks of air conditioning and not of breath. Looking into each other's eyes
    /// until somebody smiles is harmless, while a stare without blinking is caught. Balancing a
    /// spoon on the nose uses the same "кто дольше продержит" as holding an arm up, so that phrase
    /// alone must not be enough.
    /// </summary>
    [Theory]
    [InlineData("es", "{Player1}, ¿qué prefieres: vivir sin aire acondicionado en verano o sin calefacción en invierno? Responde o bebe {sips} trago(s).")]
    [InlineData("es", "{Player1} contra {Player2}: cara a cara y muy serios. El primero que se ría bebe {sips} trago(s).")]
    [InlineData("ru", "Двое самых старших смотрят друг другу в глаза. Кто первым улыбнётся, делает {sips} глотков(ок/ка).")]
    [InlineData("ru", "{Player1} и {Player2}, дуэль: кто дольше продержит ложку на носу? Проигравший делает {sips} глотков(ок/ка).")]
    public void A_harmless_contest_passes(string code, string question)
    {
        // This is stricter than the test above: no kind of unsafe pattern may match, not just the
        // contest kind.
        Assert.Empty(ContentRules.UnsafePatterns([Pack(code, 5, question)]));
    }
}
