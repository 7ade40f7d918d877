/*
 * Drives the own-challenge editor through its buttons and keys and compares three views of a text:
 * the field, the stored content and the words in the list. OnPackScreen sets up a table with two
 * players and an open list, and each test disposes the table through own.T. Where nothing may be
 * sent, the list is pointed at a ScriptedBackend whose recorded requests are then checked. Settle
 * has to run after a save or a close before the results are read.
 */
using Sipwheel.Game.Screens;
using Sipwheel.Platform.Input;
using Sipwheel.Tests.Game;

namespace Sipwheel.Tests.OwnChallenges;

/// <summary>The editor driven from the pack screen's list, against the real service.</summary>
[Collection(GameServiceCollection.Name)]
public class EditorTests(GameService service)
{
    /// <summary>
    /// The table is not disposed here: it passes to the caller inside the returned OwnList, which
    /// is why each test begins with an await using on own.T.
    /// </summary>
    private static async Task<OwnList> OnPackScreen(GameService service)
    {
        var t = GameTable.Start(service);
        t.EnterRoster("Ann", "Bob");
        var own = new OwnList(t, service);
        own.Open();
        await Task.CompletedTask;
        return own;
    }

    // P = the player button, S = the sips button.
    [Theory]
    [InlineData("", "P", "{Player1}")]
    [InlineData("Drink", "S", "Drink {sips}")]
    [InlineData("Drink ", "S", "Drink {sips}")]
    [InlineData("{Player1} picks", "PP", "{Player1} picks {Player2} {Player2}")]
    [InlineData("", "PPS", "{Player1} {Player2} {sips}")]
    [InlineData("Toast with", "SP", "Toast with {sips} {Player1}")]
    public async Task The_placeholder_buttons_append_with_one_space_and_Save_stores_the_players_in_bold(string typed, string presses, string field)
    {
        var own = await OnPackScreen(service);
        await using var _ = own.T;
        own.T.Tap(OwnList.Add);
        own.Type(typed);
        // Each press appends to the text with exactly one space between, so "Drink" and "Drink "
        // both become "Drink {sips}". The player number goes up to 2 and then stays: with
        // {Player1} already typed, two presses give {Player2} twice.
        foreach (var p in presses) own.T.Tap(p == 'P' ? OwnList.AddPlayer : OwnList.AddSip);
        Assert.Equal(field, own.FieldText);

        own.T.Tap(OwnList.Save);
        own.Settle();
        Assert.False(own.EditorOpen);
        var stored = Assert.Single(own.Stored());
        // The field holds the placeholders without tags; the bold around players is added on
        // saving, so the expected text goes through Bold first.
        Assert.Equal(OwnList.Bold(field), stored.Content);
        Assert.Equal(1, stored.Enabled);
        var entry = Assert.Single(own.Entries);
        Assert.Equal(stored.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), entry.Name);
        Assert.Equal((true, false), own.SwitchOf(entry));
        // The list reads the placeholders as words, never as the raw braces.
        Assert.DoesNotContain("{", own.TextOf(entry));
    }

    // typed, stored after the first save, the list's words, its bold words (joined by '|').
    public static TheoryData<string, string, string, string> ReSaved => new()
    {
        { "Everyone drinks", "Everyone drinks", "Everyone drinks", "" },
        { "{Player1} picks {Player2}, {sips}", "<b>{Player1}</b> picks <b>{Player2}</b>, {sips}", "Player 1 picks Player 2, sips", "Player 1|Player 2" },
        // A typed bold tag is markup in the stored text, as the editor's own.
        { "<b>Cheers</b> to {Player1}", "<b>Cheers</b> to <b>{Player1}</b>", "Cheers to Player 1", "Cheers|Player 1" },
        { "<b>{Player1}</b> drinks", "<b>{Player1}</b> drinks", "Player 1 drinks", "Player 1" },
        // As earlier saves left some texts: kept as they are.
        { "<b><b>{Player1}</b></b> picks {sips}", "<b><b>{Player1}</b></b> picks {sips}", "Player 1 picks sips", "Player 1" },
    };

    /// <summary>
    /// Saving must be repeatable: bold is added around a player only where it is missing, or each
    /// edit would wrap the name once more. "{Player1} picks {Player2}, {sips}" is stored with both
    /// players in bold and the sips plain, and a second save leaves that text as it is.
    /// </summary>
    [Theory]
    [MemberData(nameof(ReSaved))]
    public async Task Saving_a_saved_text_again_unchanged_stores_the_same_text_and_the_field_shows_its_tags(string typed, string stored, string listed, string bold)
    {
        var own = await OnPackScreen(service);
        await using var _ = own.T;
        own.Write(typed);
        var saved = Assert.Single(own.Stored());
        Assert.Equal(stored, saved.Content);

        own.T.Tap(OwnList.Content + "/" + saved.Id + "/EditButton");
        Assert.True(own.EditorOpen);
        Assert.Equal(stored, own.FieldText);
        // The drawn text is checked besides the field's value, so tags must be visible to the
        // writer and not be applied as formatting.
        Assert.Equal(stored, own.T.H.Host.TextOf(OwnList.Field + "/Text"));
        own.T.Press(Key.Enter);
        own.Settle();

        Assert.False(own.EditorOpen);
        Assert.Equal(stored, Assert.Single(own.Stored()).Content);
        var entry = Assert.Single(own.Entries);
        Assert.Equal(listed, own.TextOf(entry));
        // Parsing the label's markup gives the bold stretches as separate spans. Doubly nested
        // tags still have to yield a single "Player 1".
        var spans = Sipwheel.Platform.Text.RichText.Parse(entry.Find<Platform.Controls.Label>("Text")!.Text);
        Assert.Equal(bold, string.Join("|", spans.Where(s => s.Bold).Select(s => s.Text)));
    }

    /// <summary>
    /// Holds what is typed and the way the editor is left. Blank text may go through save or Enter,
    /// since spaces alone count as nothing to store, while real text has to be thrown away.
    /// </summary>
    public static TheoryData<string, string> NothingToSend => new()
    {
        { "", "save" },
        { "Cheers", "discard" },
        { "Cheers", "escape" },
        { "   ", "save" },
        { "   ", "enter" },
    };

    [Theory]
    [MemberData(nameof(NothingToSend))]
    public async Task Saving_a_blank_text_or_discarding_sends_nothing(string typed, string how)
    {
        var own = await OnPackScreen(service);
        await using var _ = own.T;
        // Put in after the list is open, so it records only what the editor sends. It is declared
        // after the table and therefore disposed before it.
        await using var backend = new ScriptedBackend(service.Url);
        own.UseBackend(backend.Url);

        own.T.Tap(OwnList.Add);
        own.Type(typed);
        switch (how)
        {
            case "save": own.T.Tap(OwnList.Save); break;
            case "discard": own.T.Tap(OwnList.Discard); break;
            // A changed draft is asked about first.
            case "escape": own.T.Press(Key.Escape); own.T.Tap(OwnList.ConfirmDiscard); break;
            case "enter": own.T.Press(Key.Enter); break;
        }
        own.Settle();
        // Leaves time for a late request to arrive, as an empty record right after closing would
        // prove little.
        own.T.H.Host.RunSeconds(0.5);

        Assert.False(own.EditorOpen);
        Assert.True(own.IsOpen, "the list stays open");
        Assert.Empty(backend.To("/ownchalengeedit.php"));
        Assert.Empty(own.Stored());
        Assert.Empty(own.Entries);
    }

    [Fact]
    public async Task Discarding_an_edit_or_saving_it_emptied_changes_nothing()
    {
        var own = await OnPackScreen(service);
        await using var _ = own.T;
        // Written before the backend is swapped, so this save is not among the recorded requests
        // and the check for none covers only the two edits.
        own.Write("Everyone sips {sips}");
        await using var backend = new ScriptedBackend(service.Url);
        own.UseBackend(backend.Url);
        var id = Assert.Single(own.Stored()).Id;

        own.T.Tap(OwnList.Content + "/" + id + "/EditButton");
        own.Type(" more");
        // The Discard button drops the changed draft at once, without the question that Escape
        // brings up.
        own.T.Tap(OwnList.Discard);
        own.T.Tap(OwnList.Content + "/" + id + "/EditButton");
        // The text has 20 characters, so 30 presses are more than enough, and the surplus ones
        // must do nothing on an empty field.
        for (var i = 0; i < 30; i++) own.T.Press(Key.Backspace);
        Assert.Equal("", own.FieldText);
        // Saving an emptied edit neither deletes the challenge nor blanks it; the stored text
        // stays.
        own.T.Tap(OwnList.Save);
        own.Settle();

        Assert.Empty(backend.To("/ownchalengeedit.php"));
        Assert.Equal("Everyone sips {sips}", Assert.Single(own.Stored()).Content);
        Assert.Equal("Everyone sips sips", own.TextOf(Assert.Single(own.Entries)));
    }

    [Fact]
    public async Task Enter_saves_Escape_discards_and_Escape_on_the_list_closes_it_and_stays_on_the_packs()
    {
        var own = await OnPackScreen(service);
        await using var _ = own.T;
        own.T.Tap(OwnList.Add);
        own.Type("Skip a turn, no sips");
        own.T.Press(Key.Enter);
        own.Settle();
        Assert.Single(own.Entries);

        own.T.Tap(OwnList.Add);
        own.Type("Not this one");
        // Escape on the changed draft only opens the question, and Enter then answers it with
        // discard rather than saving the draft. The one stored challenge is therefore still the
        // first.
        own.T.Press(Key.Escape);
        own.T.Press(Key.Enter);
        own.Settle();
        Assert.False(own.EditorOpen);
        Assert.True(own.IsOpen);
        Assert.Single(own.Stored());

        // With the editor closed, the same key now acts on the list and uncovers the pack screen.
        own.T.Press(Key.Escape);
        own.T.H.Host.RunFrames(3);
        Assert.False(own.IsOpen);
        Assert.Equal(ScreenNames.Level, own.T.H.Engine.CurrentScreen);
    }
}
