/*
 * Checks the length limit of the own-challenge editor by typing keys and tapping buttons, then
 * reading the field's text, the count and its colour. Each test starts a table through
 * OnPackScreen, which enters two players and opens the list, and disposes that table at the end.
 * One test runs the rows of Typing on a new challenge; the other reopens a stored text that its
 * bold tags carry past the limit. A few frames run between the input and the checks on the count,
 * so that it can follow the field.
 */
using Sipwheel.Game.OwnChallenges;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Input;
using Sipwheel.Tests.Game;

namespace Sipwheel.Tests.OwnChallenges;

/// <summary>The editor's limit: a live count under the field, and a field that visibly takes no more.</summary>
[Collection(GameServiceCollection.Name)]
public class LimitTests(GameService service)
{
    private const int Limit = OwnChallengeLayout.FieldLimit;

    private static async Task<OwnList> OnPackScreen(GameService service)
    {
        var t = GameTable.Start(service);
        t.EnterRoster("Ann", "Bob");
        var own = new OwnList(t, service);
        own.Open();
        await Task.CompletedTask;
        return own;
    }

    // letters typed, then more typed ("+text") or the player button ("P"), the field's length, whether the count warns.
    public static TheoryData<int, string, int, bool> Typing => new()
    {
        { 0, "", 0, false },
        { 142, "", 142, false },
        { Limit - 1, "", Limit - 1, false },
        { Limit - 1, "+xyz", Limit, true },
        { Limit + 10, "", Limit, true },
        { Limit, "+more", Limit, true },
        // The player placeholder no longer fits whole: nothing is added, not a cut "{Pla".
        { Limit - 5, "P", Limit - 5, false },
        { Limit - 10, "P", Limit, true },
    };

    [Theory]
    [MemberData(nameof(Typing))]
    public async Task The_count_follows_the_typing_and_turns_to_the_warning_colour_where_the_field_stops(int letters, string then, int length, bool full)
    {
        var own = await OnPackScreen(service);
        await using var _ = own.T;
        own.T.Tap(OwnList.Add);
        own.Type(new string('a', letters));
        // An empty string types nothing. A tapped placeholder takes nine characters plus a
        // separating space, so from Limit - 10 it ends exactly at Limit, while from Limit - 5 it
        // is left out.
        if (then == "P") own.T.Tap(OwnList.AddPlayer);
        else own.Type(then.TrimStart('+'));
        own.T.H.Host.RunFrames(2);

        Assert.Equal(length, own.FieldText.Length);
        Assert.Equal(length + " / " + Limit, own.CountText);
        Assert.Equal(full ? OwnChallengeEdit.FullColor : OwnChallengeEdit.CountColor, own.CountColor);
        // Whole placeholders are removed first, so any "{Pla" that remains would be a cut one.
        Assert.DoesNotContain("{Pla", own.FieldText.Replace("{Player1}", ""));

        // Back under the limit, the count leaves the warning colour.
        own.T.Press(Key.Backspace);
        own.T.H.Host.RunFrames(2);
        // One key press removes one character; Math.Max covers the empty rows, where the count
        // stays at 0.
        Assert.Equal(Math.Max(0, length - 1) + " / " + Limit, own.CountText);
        Assert.Equal(OwnChallengeEdit.CountColor, own.CountColor);
    }

    [Fact]
    public async Task A_saved_text_longer_than_the_field_with_its_bold_tags_opens_whole_and_is_saved_again_unchanged()
    {
        var own = await OnPackScreen(service);
        await using var _ = own.T;
        // The placeholder and its space are ten characters, so the typed text fills the field
        // exactly. Storing adds "<b>" and "</b>", seven more.
        var typed = "{Player1} " + new string('b', Limit - 10);
        own.Write(typed);
        var saved = Assert.Single(own.Stored());
        Assert.Equal(Limit + 7, saved.Content.Length);

        own.T.Tap(OwnList.Content + "/" + saved.Id + "/EditButton");
        own.T.H.Host.RunFrames(2);
        Assert.Equal(saved.Content, own.FieldText);
        Assert.Equal(Limit + 7 + " / " + Limit, own.CountText);
        Assert.Equal(OwnChallengeEdit.FullColor, own.CountColor);
        // Over the limit the field takes no new characters, but it does not trim what it already
        // holds.
        own.Type("more");
        Assert.Equal(saved.Content, own.FieldText);

        own.T.Press(Key.Enter);
        own.Settle();
        Assert.False(own.EditorOpen);
        // Saving again must not wrap the placeholder in a second pair of bold tags.
        Assert.Equal(saved.Content, Assert.Single(own.Stored()).Content);
    }
}
