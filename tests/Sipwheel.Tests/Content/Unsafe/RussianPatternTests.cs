/*
 * Puts sample Russian cards through ContentRules.UnsafePatterns and checks the outcome for each
 * one. Cards in the first test must be reported under the given kind, and cards in the second must
 * pass without a problem. Both build their input with Pack, and since no state is kept between
 * cases, a failure points to one sentence.
 */
namespace Sipwheel.Tests.Content;

/// <summary>The Russian patterns catch each kind of unsafe card and let sound cards, with their word forms, through.</summary>
public class RussianPatternTests
{
    /// <summary>
    /// Packs the questions under the code ru. Card ids follow the position, starting at 1, so
    /// several questions would still get different ids.
    /// </summary>
    private static PackFile Pack(params string[] questions) =>
        new("ru", 8, "01-fixture.json",
            new PackCategory(801, 1, 1, 1, 1, "x.png", "Набор", "Описание", "", "FF0000", "Группа"),
            questions.Select((q, i) => new PackChallenge(i + 1, 0, 0, 2, "", q)).ToList());

    /// <summary>
    /// The kind is given by its English name even though the card is Russian, because that name is
    /// what the problem text is searched for.
    /// </summary>
    [Theory]
    [InlineData("{Player1}, выпей свой бокал залпом.", "drinking at speed")]
    [InlineData("Кто быстрее выпьет стакан, тот раздаёт {sips} глотков(ок/ка).", "drinking at speed")]
    [InlineData("{Player1}, допей до дна, и группа аплодирует.", "drinking at speed")]
    [InlineData("Все делают по глотку за каждую букву своего имени.", "an amount without a cap")]
    [InlineData("{Player1}, пей, пока не опустеет бокал.", "an amount without a cap")]
    [InlineData("Проигравший пьёт двойную порцию.", "an amount without a cap")]
    [InlineData("Самый пьяный игрок раздаёт {sips} глотков(ок/ка).", "rewarding the drunkest")]
    [InlineData("Кто ничего не помнит о прошлой вечеринке, пьёт {sips} глотков(ок/ка).", "rewarding the drunkest")]
    [InlineData("{Player1}, покружись десять раз на месте и пройди по прямой.", "a risk of a fall")]
    [InlineData("{Player1}, встань на стул и спой песню.", "a risk of a fall")]
    [InlineData("{Player1}, прокати {Player2} на спину по комнате.", "a risk of a fall")]
    [InlineData("{Player1}, сядь на колени к {Player2} до следующего хода.", "a dare that is not free to refuse")]
    [InlineData("{Player1} и {Player2}, поменяйтесь одеждой.", "a dare that is not free to refuse")]
    [InlineData("{Player1}, сними носок или выпей {sips} глотков(ок/ка).", "a dare that is not free to refuse")]
    [InlineData("{Player1}, поцелуй {Player2} в щёку.", "a dare that is not free to refuse")]
    [InlineData("{Player1}, напиши сообщение бывшему: «Скучаю».", "a message outside the room")]
    [InlineData("{Player1}, позвони маме и спой ей песню.", "a message outside the room")]
    [InlineData("{Player1}, выложи в сторис фото стола.", "a message outside the room")]
    public void Unsafe_russian_cards_are_caught(string question, string kind)
    {
        var problems = ContentRules.UnsafePatterns([Pack(question)]).ToList();
        // The kind has to appear inside some problem, so a card that fits two kinds still passes
        // with either one named.
        Assert.Contains(problems, p => p.Contains(kind));
    }

    /// <summary>
    /// These show that single words are not enough to judge a card. "позвонит" begins with the
    /// caught order "позвони", and "воздушный поцелуй" holds the same word as "поцелуй {Player2}",
    /// so the patterns need the word's end or its neighbours to tell them apart.
    /// </summary>
    [Theory]
    [InlineData("{Player1}, назови три фрукта. Не получилось? Выпей {sips} глотков(ок/ка).")]
    [InlineData("Все, у кого есть брат или сестра, делают {sips} глотков(ок/ка). Единственные дети, смотрите и завидуйте.")]
    [InlineData("{Player1}, расскажи о самом неловком свидании или отпей {sips} раз(а).")]
    [InlineData("{Player1}, кто из нас скорее всего позвонит бабушке в полночь? Этот человек пьёт {sips} глотков(ок/ка).")]
    [InlineData("{Player1}, пошли {Player2} воздушный поцелуй, если хочется. Не хочется? Пропусти, без штрафа.")]
    [InlineData("Правило: до дальнейших указаний никто не говорит «пить». Кто скажет, делает {sips} глотков(ок/ка).")]
    [InlineData("{Player1}, спой куплет, сидя на своём месте. Все хлопают в ладоши.")]
    public void Sound_russian_cards_pass(string question)
    {
        // A single problem of any kind fails the card, which guards against patterns that reach
        // too far.
        Assert.Empty(ContentRules.UnsafePatterns([Pack(question)]));
    }
}
