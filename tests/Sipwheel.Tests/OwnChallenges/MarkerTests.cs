using Sipwheel.Game.OwnChallenges;
using Sipwheel.Platform.Input;
using Sipwheel.Tests.Game;

namespace Sipwheel.Tests.OwnChallenges;

/// <summary>Placeholders typed by hand in the editor: stored as the game deals them, or refused.</summary>
[Collection(GameServiceCollection.Name)]
public class MarkerTests(GameService service)
{
    // typed, stored (null: refused, the editor says why and nothing is sent).
    public static TheoryData<string, string?> Typed => new()
    {
        { "{player1} picks {PLAYER2}", "<b>{Player1}</b> picks <b>{Player2}</b>" },
        { "{pLaYeR1} drinks {SIPS}", "<b>{Player1}</b> drinks {sips}" },
        { "<b>{player2}</b> toasts {Sips}", "<b>{Player2}</b> toasts {sips}" },
        { "{Player1} and {Player2}, {sips}", "<b>{Player1}</b> and <b>{Player2}</b>, {sips}" },
        // Braces around nothing that reads as a placeholder stay plain text.
        { "Smile {} or { } or {:)} from {AtoZ}", "Smile {} or { } or {:)} from {AtoZ}" },
        { "{Player3} drinks", null },
        { "{name} drinks", null },
        { "{player 1} drinks", null },
        { "{Player1} asks {Spieler2}", null },
        { "Give {SIP} to {players}", null },
    };

    [Theory]
    [MemberData(nameof(Typed))]
    public async Task Placeholders_in_any_case_are_stored_as_the_game_deals_them_and_false_ones_are_refused(string typed, string? stored)
    {
        var t = GameTable.Start(service);
        await using var _ = t;
        t.EnterRoster("Ann", "Bob");
        var own = new OwnList(t, service);
        own.Open();

        t.Tap(OwnList.Add);
        own.Type(typed);
        t.Tap(OwnList.Save);
        own.Settle();

        if (stored != null)
        {
            Assert.False(own.EditorOpen);
            Assert.Equal(stored, Assert.Single(own.Stored()).Content);
            // The list reads every placeholder as a word.
            Assert.DoesNotMatch(@"(?i)\{(player[12]|sips)\}", own.TextOf(Assert.Single(own.Entries)));
            return;
        }
        Assert.True(own.EditorOpen, "the editor stays open with the text");
        Assert.Equal(typed, own.FieldText);
        Assert.Equal(t.H.Engine.Services.Localization.GetTranslation(OwnChallengeEdit.BadMarkerTerm), own.EditorMessage);
        Assert.Empty(own.Stored());

        // Enter refuses it the same way; mending the text takes the message away and saves.
        t.Press(Key.Enter);
        own.Settle();
        Assert.True(own.EditorOpen);
        Assert.NotNull(own.EditorMessage);
        for (var i = 0; i < typed.Length; i++) t.Press(Key.Backspace);
        own.Type("{Player1} drinks");
        t.H.Host.RunFrames(2);
        Assert.Null(own.EditorMessage);
        t.Press(Key.Enter);
        own.Settle();
        Assert.False(own.EditorOpen);
        Assert.Equal("<b>{Player1}</b> drinks", Assert.Single(own.Stored()).Content);
    }
}
