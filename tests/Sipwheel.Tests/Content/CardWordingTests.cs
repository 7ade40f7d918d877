namespace Sipwheel.Tests.Content;

/// <summary>
/// Cards whose words must match what the game does: the Five Seconds clock waits for the group's tap, and the
/// rating card's digit is the wheel's guess for the group to put right. Each language names its own phrase.
/// </summary>
public class CardWordingTests
{
    private static readonly TermTable Table = TermTable.LoadFolder(TermTable.DefaultFolder);

    public static TheoryData<string, string, string> Wording => new()
    {
        // language, the tap that starts the clock, the call to correct the guess
        { "English", "Tap to start the clock!", "Tell the wheel!" },
        { "French", "Touche l'écran pour lancer le chrono !", "Dites-le à la roue !" },
        { "German", "Tippt, um die Uhr zu starten!", "Sagt es dem Rad!" },
        { "Spanish", "¡Toca la pantalla para empezar la cuenta!", "¡Decídselo a la ruleta!" },
        { "Italian", "Tocca lo schermo per far partire il tempo!", "Ditelo alla ruota!" },
        { "Dutch", "Tik om de klok te starten!", "Zeg het tegen het rad!" },
        { "Polish", "Stuknij, żeby uruchomić odliczanie!", "Powiedzcie to kołu!" },
        { "Russian", "Нажмите, чтобы запустить отсчёт!", "Скажите колесу!" },
    };

    [Fact]
    public void Every_language_of_the_table_has_its_wording_row()
    {
        Assert.Equal(Table.Languages.Order(), Wording.Select(row => (string)row[0]).Order());
    }

    [Theory]
    [MemberData(nameof(Wording))]
    public void Five_seconds_cards_say_the_clock_starts_with_the_tap(string language, string tap, string _)
    {
        foreach (var term in new[] { "Game/Extra/Mode7", "Game/Extra/Mode7/Allplayers" })
        {
            var text = Table.Text(term, language);
            Assert.StartsWith("\n\n", text);
            Assert.Contains(tap, text);
        }
    }

    [Theory]
    [MemberData(nameof(Wording))]
    public void The_rating_card_invites_the_group_to_correct_the_guess_that_ends_it(string language, string _, string correct)
    {
        var text = Table.Text("Game/txtdarerate", language);
        Assert.Contains(correct, text);
        Assert.Contains("5", text);
        // The dealer appends the guessed digit: the text leads into it.
        Assert.EndsWith(": ", text);
        Assert.True(text.IndexOf(correct, StringComparison.Ordinal) < text.LastIndexOf('5'), $"{language}: the guess comes after the call to correct it");
    }
}
