/*
 * Follows own challenges from the list where they are written into a running game, using a game
 * table connected to the shared service. Each test writes, edits or switches off texts through
 * OwnList, closes the list, and plays on with PlayTo. It then checks the kind of the latest turn
 * and the text shown, as the fifth turn is where an own challenge is expected.
 */
using Sipwheel.Platform.Input;
using Sipwheel.Tests.Game;

namespace Sipwheel.Tests.OwnChallenges;

/// <summary>What the list writes reaches the game: on the next own-challenge turn, as the group wrote it.</summary>
[Collection(GameServiceCollection.Name)]
public class DealingTests(GameService service)
{
    /// <summary>
    /// Advances one turn at a time and waits for each to arrive. The target is computed before
    /// MoveOn, because Turn may change during that call. Does nothing if the turn is already
    /// reached.
    /// </summary>
    private static void PlayTo(GameTable t, int turn)
    {
        while (t.Game.Turn < turn)
        {
            var next = t.Game.Turn + 1;
            t.MoveOn();
            t.RunToTurn(next);
        }
    }

    [Fact]
    public async Task A_challenge_written_on_the_pack_screen_is_dealt_by_the_next_game_on_its_fifth_turn()
    {
        await using var t = GameTable.Start(service);
        t.SelectPacks(1, 2);
        t.EnterRoster("Ann", "Bob");
        var own = new OwnList(t, service);
        own.Open();
        own.Write("<size=1%>psst</size> {Player1} hums {AtoZ} for {sips} seconds");
        own.T.Press(Key.Escape);
        t.H.Host.RunFrames(3);

        t.EnterGame();
        t.RunToTurn(1);
        PlayTo(t, 5);
        Assert.Equal("own", t.Turns.Last().Kind);
        Assert.Equal(4, t.Turns.Count(x => x.Kind != "own"));
        // The name in bold, the sips filled in, a letter drawn as on a pack card; everything else as typed.
        Assert.Matches(@"^<size=1%>psst</size> (Ann|Bob|everyone) hums [A-Z] for [234] seconds$", t.Shown);
        // The shown text matched above has no bold tags around the name, so the bold is checked in
        // the label's raw markup.
        Assert.Contains("<b>", t.H.Host.Find(GameTable.Label).Get<Sipwheel.Platform.Controls.Label>()!.Text);
    }

    [Fact]
    public async Task A_challenge_written_from_the_game_screen_is_dealt_on_the_next_fifth_turn_and_one_switched_off_is_not()
    {
        await using var t = GameTable.Start(service);
        t.SelectPacks(1, 2);
        t.EnterRoster("Ann", "Bob", "Cleo");
        t.AddOwnChallenges("Switched off before the game deals it");
        t.EnterGame();
        t.RunToTurn(1);

        var own = new OwnList(t, service);
        own.Open();
        Assert.Same(t.Game, own.Overlay!.Opener);
        // Keys stay with the overlay: Space does not deal a turn under it.
        t.Press(Key.Space);
        // Gives a turn time to appear, so that an unchanged turn number means something.
        t.H.Host.RunSeconds(1);
        Assert.Equal(1, t.Game.Turn);

        // Read while only one challenge is stored, so index 0 is surely the one to switch off.
        var off = own.Stored()[0].Id;
        own.T.Tap(OwnList.Content + "/" + off + "/OnOffButton");
        own.Write("Fresh: {Player1} tells a joke");
        own.T.Tap(OwnList.Close);
        t.H.Host.RunFrames(3);
        Assert.False(own.IsOpen);

        PlayTo(t, 5);
        var fifth = t.Turns.Last();
        Assert.Equal("own", fifth.Kind);
        Assert.Matches(@"^Fresh: (Ann|Bob|Cleo|everyone) tells a joke$", t.Shown);
        // Five turns on, the only challenge not yet dealt is the switched-off one, so the tenth
        // turn must be of another kind.
        PlayTo(t, 10);
        Assert.NotEqual("own", t.Turns.Last().Kind);
    }

    [Fact]
    public async Task An_edited_text_reaches_the_game()
    {
        await using var t = GameTable.Start(service);
        t.SelectPacks(1, 2);
        t.EnterRoster("Ann", "Bob");
        t.AddOwnChallenges("Old words");
        t.EnterGame();
        t.RunToTurn(1);

        var own = new OwnList(t, service);
        own.Open();
        var id = own.Stored()[0].Id;
        own.T.Tap(OwnList.Content + "/" + id + "/EditButton");
        // "Old words" has nine characters, so nine presses empty the field.
        for (var i = 0; i < 9; i++) own.T.Press(Key.Backspace);
        own.Type("New words for");
        own.T.Tap(OwnList.AddPlayer);
        own.T.Press(Key.Enter);
        own.Settle();
        // Escape comes after Enter has saved and closed the editor, so it closes the list.
        own.T.Press(Key.Escape);
        t.H.Host.RunFrames(3);
        Assert.False(own.IsOpen);

        PlayTo(t, 5);
        Assert.Equal("own", t.Turns.Last().Kind);
        Assert.Matches(@"^New words for (Ann|Bob|everyone)$", t.Shown);
    }
}
