/*
 * Runs the own-challenge list against a real service and compares three things: what the overlay
 * shows, what requests it sends, and what the service then holds. Most tests put a ScriptedBackend
 * between the game and the service; it records each request and passes it on unless Intercept
 * returns an answer of its own. OwnList.Stored asks the service directly, so its reads do not
 * appear among the recorded requests and are not intercepted. A change is sent while frames run,
 * so Settle has to come between a tap and a check of the stored state. The later tests make
 * requests fail and check that the text or the list recovers.
 */
using System.Globalization;
using Sipwheel.Game.Engagement;
using Sipwheel.Game.OwnChallenges;
using Sipwheel.Game.Screens;
using Sipwheel.Game.Screens.Packs;
using Sipwheel.Game.Settings;
using Sipwheel.Platform.Controls;
using Sipwheel.Tests.Exchanges;
using Sipwheel.Tests.Game;

namespace Sipwheel.Tests.OwnChallenges;

/// <summary>The list overlay: what it shows, what it sends, and how it mends a change the service did not take.</summary>
[Collection(GameServiceCollection.Name)]
public class ListTests(GameService service)
{
    private OwnList OnPackScreen(params string[] stored) => OnPackScreenIn("grouped", stored);

    /// <summary>
    /// The pack form is provided before EnterRoster leads to the pack screen, because it decides
    /// which screen class is built there. The stored challenges only need to exist before the list
    /// is opened, since opening is what reads them.
    /// </summary>
    private OwnList OnPackScreenIn(string form, params string[] stored)
    {
        var t = GameTable.Start(service);
        t.H.Services.Provide(t.H.Services.GameSettings().With([new(PackLayout.FormSetting, form)]));
        t.EnterRoster("Ann", "Bob");
        t.AddOwnChallenges(stored);
        return new OwnList(t, service);
    }

    /// <summary>
    /// Entries are named by their number in invariant form, so paths must be built the same way to
    /// find them.
    /// </summary>
    private static string Id(int id) => id.ToString(CultureInfo.InvariantCulture);

    [Fact]
    public async Task A_writer_without_challenges_sees_only_the_add_share_and_close_buttons()
    {
        var own = OnPackScreen();
        await using var _ = own.T;
        own.Open();
        Assert.Empty(own.Entries);
        Assert.True(own.T.H.Host.Find("OwnQuestion/Safe/List/Empty").ActiveInHierarchy);
        // Hidden buttons are filtered out, such as those of the closed editor. The names are
        // sorted, so the expected list is alphabetical and says nothing about the order on screen.
        var buttons = own.T.H.Host.Find(OwnList.Root).SelfAndDescendants()
            .Where(e => e.ActiveInHierarchy && e.Get<Button>() != null).Select(e => e.Name).Order().ToList();
        Assert.Equal(["AddChallengeButton", "CloseButton", "ExportButton", "ImportButton"], buttons);
    }

    [Fact]
    public async Task Switching_twice_sends_onn_0_then_1_in_the_fields_order_and_the_service_follows()
    {
        var own = OnPackScreen("Everyone toasts, {sips} sips");
        await using var _ = own.T;
        await using var backend = new ScriptedBackend(service.Url);
        // Redirected before the list is opened, so that the first read is recorded too and its
        // secret can be checked below.
        own.UseBackend(backend.Url);
        own.Open();
        var q = Assert.Single(own.Stored());
        var entry = own.Entry(q.Id);
        Assert.Equal((true, false), own.SwitchOf(entry));

        own.T.Tap(OwnList.Content + "/" + Id(q.Id) + "/OnOffButton");
        // Checked before Settle: the switch flips with the tap and does not wait for the service's
        // answer.
        Assert.Equal((false, true), own.SwitchOf(entry));
        own.Settle();
        Assert.Equal(0, Assert.Single(own.Stored()).Enabled);
        own.T.Tap(OwnList.Content + "/" + Id(q.Id) + "/OnOffButton");
        // The first change has already ended before the second tap, so the two recorded edits have
        // a fixed order: "0", then "1".
        own.Settle();
        Assert.Equal((true, false), own.SwitchOf(entry));
        Assert.Equal(1, Assert.Single(own.Stored()).Enabled);

        var edits = backend.To("/ownchalengeedit.php").ToList();
        Assert.Equal(["0", "1"], edits.Select(r => r["onn"]));
        // Comparing sequences also fixes the order of the form fields, not only their presence.
        Assert.All(edits, r => Assert.Equal(["id", "type", "onn", "content", "user"], r.Fields.Select(f => f.Key)));
        Assert.All(edits, r => Assert.Equal("EDIT", r["type"]));
        Assert.All(edits, r => Assert.Equal(q.Content, r["content"]));
        // the list read and each change prove the writer with the installation's own secret
        var secret = own.T.H.Services.Get<DeviceSecret>().Value;
        Assert.NotEmpty(backend.To("/ownchalengeloader.php"));
        Assert.All(backend.Requests, r => Assert.Equal(secret, r.Secret));
    }

    [Fact]
    public async Task A_challenge_with_an_onn_other_than_0_or_1_shows_neither_state_and_one_tap_switches_it_on()
    {
        var own = OnPackScreen();
        await using var _ = own.T;
        // With no service behind it, this backend has to answer each request itself: the loader
        // gets one challenge with onn 2, everything else gets "OK".
        await using var backend = new ScriptedBackend(null)
        {
            Intercept = r => r.Path.EndsWith("ownchalengeloader.php") ? (200, """[{"content":"Odd one","id":41,"onn":2}]""") : (200, "OK"),
        };
        own.UseBackend(backend.Url);
        own.Open();
        var entry = own.Entry(41);
        Assert.Equal((false, false), own.SwitchOf(entry));
        own.T.Tap(OwnList.Content + "/41/OnOffButton");
        own.Settle();
        // From neither state a tap leads to on, so the value sent is "1". A further tap would be
        // needed to switch it off.
        Assert.Equal((true, false), own.SwitchOf(entry));
        Assert.Equal("1", Assert.Single(backend.To("/ownchalengeedit.php"))["onn"]);
    }

    [Fact]
    public async Task An_edited_challenge_that_was_off_comes_back_on_and_last()
    {
        var own = OnPackScreen("First {sips}", "Second", "Third");
        await using var _ = own.T;
        own.Open();
        var ids = own.Stored().Select(q => q.Id).ToList();
        // Switched off first, so that the save below has a state to change: it must send the
        // challenge back on as well as store the new text.
        own.T.Tap(OwnList.Content + "/" + Id(ids[0]) + "/OnOffButton");
        own.Settle();
        Assert.Equal(0, own.Stored()[0].Enabled);

        own.T.Tap(OwnList.Content + "/" + Id(ids[0]) + "/EditButton");
        own.Type(" and a song");
        own.T.Tap(OwnList.Save);
        own.Settle();

        // The edited entry moves from first to last in the overlay, while the service still lists
        // by number. That is why the stored one is read at index 0 below.
        Assert.Equal([ids[1], ids[2], ids[0]], own.Entries.Select(e => int.Parse(e.Name, CultureInfo.InvariantCulture)));
        Assert.Equal((true, false), own.SwitchOf(own.Entries[^1]));
        var stored = own.Stored()[0];
        Assert.Equal(("First {sips} and a song", 1), (stored.Content, stored.Enabled));
    }

    [Fact]
    public async Task Delete_removes_the_entry_and_the_stored_challenge_without_asking()
    {
        var own = OnPackScreen("Keep me", "Drop me");
        await using var _ = own.T;
        own.Open();
        var drop = own.Stored()[1].Id;
        own.T.Tap(OwnList.Content + "/" + Id(drop) + "/DeleteButton");
        // No confirmation is tapped in between: the one tap on the button must be enough for the
        // request to go out.
        own.Settle();
        Assert.Equal(["Keep me"], own.Entries.Select(own.TextOf));
        Assert.Equal(["Keep me"], own.Stored().Select(q => q.Content));
    }

    [Fact]
    public async Task Entries_appear_one_per_frame_and_are_as_tall_as_their_text_plus_30_at_least_the_buttons_height()
    {
        var longText = string.Join(" ", Enumerable.Repeat("{Player1} sings a line of a song and {Player2} answers with the next one,", 4));
        var own = OnPackScreen("Short", longText, "Also short");
        await using var _ = own.T;
        // Taps the button itself instead of calling Open, which would run all the frames before
        // the entries could be counted.
        own.T.Tap(OwnList.OpenButton);
        var counts = new List<int>();
        // The condition doubles as a sampler: each time it is evaluated it notes how many entries
        // exist, with 0 while the overlay is not there yet.
        own.T.H.Host.RunUntil(() =>
        {
            counts.Add(own.IsOpen ? own.Entries.Count : 0);
            return own.Overlay is { Loaded: true };
        }, GameTable.Limit, "the list is read");
        own.Settle();
        // Pairs each count with the next one. Counts of 0, 1, 2, 3 give steps of 1, 1, 1 and pass;
        // 0, 3 would fail, and so would a count that drops.
        Assert.All(counts.Zip(counts.Skip(1)), p => Assert.InRange(p.Second - p.First, 0, 1));

        foreach (var entry in own.Entries)
        {
            var label = entry.Find<Label>("Text")!;
            // The height is asked for at the label's actual width, since the wrapping depends on
            // it. A short text whose height plus 30 stays under EntryMinHeight gets the minimum
            // instead.
            var text = label.PreferredHeight(label.Element.Rect.Size.X)!.Value + 30;
            Assert.Equal(Math.Max(text, OwnChallengeOverlay.EntryMinHeight), entry.Rect.Size.Y, 1);
        }
        var tall = own.Entries[1];
        // Makes sure the long text really exceeds the minimum; otherwise the loop above could pass
        // with all entries at the same height.
        Assert.True(tall.Rect.Size.Y > OwnChallengeOverlay.EntryMinHeight + 100, "the long text's entry grows with its text");
        // The text stays inside its entry, clear of the buttons.
        var textRect = tall.Find("Text")!.Rect.WorldRect;
        // The text's right edge may touch the left edge of the switch but not pass it.
        Assert.True(textRect.Right <= tall.Find("OnOffButton")!.Rect.WorldRect.X);
    }

    [Fact]
    public async Task Typed_markup_and_other_braces_show_as_typed_and_cannot_hide_text()
    {
        const string typed = "<size=1%>tiny</size> {AtoZ} <color=#00000000>ink</color> <noparse> {Player1}";
        var own = OnPackScreen();
        await using var _ = own.T;
        own.Open();
        own.Write(typed);
        // Storage keeps the typed tags as they are and adds bold only around the player
        // placeholder. The readable forms, such as "A-Z" and "Player 1", are made for display.
        Assert.Equal(OwnList.Bold(typed), Assert.Single(own.Stored()).Content);
        var label = own.Entries.Single().Find<Label>("Text")!;
        Assert.Equal("<size=1%>tiny</size> A-Z <color=#00000000>ink</color> <noparse> Player 1", label.PlainText);
        // A size factor of 1 on each parsed piece shows that the typed size tag was not applied as
        // markup.
        Assert.All(Sipwheel.Platform.Text.RichText.Parse(label.Text), s => Assert.Equal(1f, s.SizeFactor));
    }

    [Theory]
    [InlineData("grouped")]
    [InlineData("flat")]
    public async Task Closing_the_list_over_a_pack_screen_reloads_nothing(string form)
    {
        var own = OnPackScreenIn(form, "Something");
        await using var _ = own.T;
        await using var backend = new ScriptedBackend(service.Url);
        own.UseBackend(backend.Url);
        own.Open();
        Assert.IsType(form == "flat" ? typeof(FlatPackScreen) : typeof(PackScreen), own.T.H.Engine.ScreenRoot!.Controller);
        Assert.Equal(["Something"], own.Entries.Select(own.TextOf));
        Assert.Null(own.Overlay!.Opener);
        own.T.Tap(OwnList.Close);
        // A second of frames gives a late reload the time to reach the backend before the requests
        // are compared.
        own.T.H.Host.RunSeconds(1);
        Assert.False(own.IsOpen);
        Assert.Equal(ScreenNames.Level, own.T.H.Engine.CurrentScreen);
        // The single request is the read made by opening the list; closing it adds none.
        Assert.Equal(["/2020/Tiplark/ownchalengeloader.php"], backend.Requests.Select(r => r.Path));
    }

    [Fact]
    public async Task A_text_longer_than_the_service_takes_is_not_sent_and_stays_in_the_editor()
    {
        // Each flag is one character in the field and fourteen in storage: 300 of them pass the field's limit
        // and not the service's.
        var flags = string.Concat(Enumerable.Repeat("\U0001F3F4\U000E0067\U000E0062\U000E0073\U000E0063\U000E0074\U000E007F", 300));
        var own = OnPackScreen();
        await using var _ = own.T;
        await using var backend = new ScriptedBackend(service.Url);
        own.UseBackend(backend.Url);
        own.Open();
        own.T.Tap(OwnList.Add);
        own.T.H.Host.Paste(flags);
        // The field counts 300 characters, so the paste goes in whole, although it comes to 300 x
        // 14 = 4200 in storage.
        Assert.Equal(flags, own.FieldText);
        own.T.Tap(OwnList.Save);
        own.Settle();
        Assert.Equal("Too long to save: shorten it a little", own.Overlay!.NoticeText);
        Assert.True(own.EditorOpen);
        Assert.Equal(flags, own.FieldText);
        // The refusal comes from the game itself: no edit request leaves it, so the notice does
        // not depend on an answer.
        Assert.Empty(backend.To("/ownchalengeedit.php"));
    }

    // ---- failures -------------------------------------------------------------------------------------------

    public static TheoryData<string> BadAdds => new() { "refused", "500", "not a number" };

    [Theory]
    [MemberData(nameof(BadAdds))]
    public async Task An_addition_that_was_not_stored_keeps_the_text_and_says_so(string how)
    {
        var own = OnPackScreen();
        await using var _ = own.T;
        await using var listener = new LocalListener(how == "500" ? ListenerMode.Status500 : ListenerMode.Ok);
        // The list is read from the working service first and the address is changed afterwards,
        // so only the addition meets the failure.
        own.Open();
        own.UseBackend(how == "refused" ? Harness.GameHarness.UnreachableUrl() : listener.Url);

        own.T.Tap(OwnList.Add);
        own.Type("{Player1} hums a tune,");
        // The button sets a space before the placeholder when the text does not end in one, which
        // gives "tune, {sips}" below.
        own.T.Tap(OwnList.AddSip);
        own.T.Tap(OwnList.Save);
        own.T.H.Host.RunUntil(() => own.Overlay!.NoticeText != null, GameTable.Limit, "the notice shows");
        own.Settle();

        Assert.Equal("Not saved: no connection", own.Overlay!.NoticeText);
        Assert.True(own.EditorOpen, "the editor is back with the text");
        Assert.Equal("{Player1} hums a tune, {sips}", own.FieldText);
        Assert.Empty(own.Entries);

        // Another try once the service answers again stores it once, in bold form.
        own.UseService();
        // Saved from the text still in the editor, without typing it again. The single stored row
        // below also shows that the failed try left nothing behind.
        own.T.Tap(OwnList.Save);
        own.Settle();
        Assert.Equal("<b>{Player1}</b> hums a tune, {sips}", Assert.Single(own.Stored()).Content);
        Assert.Single(own.Entries);
        // Half a second beyond the notice's time, so the check does not fall on the very frame
        // where it ends.
        own.T.H.Host.RunSeconds(OwnChallengeOverlay.NoticeSeconds + 0.5);
        Assert.Null(own.Overlay!.NoticeText);
    }

    // The service's refusals of an addition: a writer at the cap, and writes too fast.
    public static TheoryData<int, string, string> Refusals => new()
    {
        { 409, "at most 500 own challenges per writer: delete one to add another", "Not saved: 500 challenges at most. Delete one first" },
        { 429, "too many writes: try again in a minute", "Not saved: no connection" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task An_addition_the_service_refuses_keeps_the_text_and_says_why(int status, string answer, string notice)
    {
        var own = OnPackScreen();
        await using var _ = own.T;
        await using var backend = new ScriptedBackend(service.Url);
        // Only edits are refused; the loader still passes through, so the list opens normally.
        // Status 409 has a notice of its own, while 429 gets the general one about the connection.
        backend.Intercept = r => r.Path.EndsWith("/ownchalengeedit.php", StringComparison.Ordinal) ? (status, answer) : null;
        own.UseBackend(backend.Url);
        own.Open();

        own.T.Tap(OwnList.Add);
        own.Type("{Player1} hums a tune");
        own.T.Tap(OwnList.Save);
        own.T.H.Host.RunUntil(() => own.Overlay!.NoticeText != null, GameTable.Limit, "the notice shows");
        own.Settle();

        Assert.Equal(notice, own.Overlay!.NoticeText);
        Assert.True(own.EditorOpen, "the editor is back with the text");
        Assert.Equal("{Player1} hums a tune", own.FieldText);
        Assert.Empty(own.Entries);
        Assert.Empty(own.Stored());

        // Returning null lets requests through to the service again, so the same text can now be
        // saved.
        backend.Intercept = _ => null;
        own.T.Tap(OwnList.Save);
        own.Settle();
        Assert.Equal("<b>{Player1}</b> hums a tune", Assert.Single(own.Stored()).Content);
    }

    public static TheoryData<string> Changes => new() { "switch", "edit", "delete" };

    [Theory]
    [MemberData(nameof(Changes))]
    public async Task A_change_the_service_did_not_store_is_announced_and_the_list_shows_the_services_state(string change)
    {
        var own = OnPackScreen("Stored text {sips}");
        await using var _ = own.T;
        await using var backend = new ScriptedBackend(service.Url)
        {
            Intercept = r => r["type"] is "EDIT" or "REMOVE" ? (500, "it broke") : null,
        };
        own.UseBackend(backend.Url);
        own.Open();
        var id = Id(own.Stored()[0].Id);
        // All three changes must end in the same picture, because none was stored: one entry, on,
        // with its old text.
        switch (change)
        {
            case "switch":
                own.T.Tap(OwnList.Content + "/" + id + "/OnOffButton");
                break;
            case "edit":
                own.T.Tap(OwnList.Content + "/" + id + "/EditButton");
                own.Type(" changed");
                own.T.Tap(OwnList.Save);
                break;
            case "delete":
                own.T.Tap(OwnList.Content + "/" + id + "/DeleteButton");
                break;
        }
        own.T.H.Host.RunUntil(() => own.Overlay!.NoticeText != null, GameTable.Limit, "the notice shows");
        own.Settle();

        Assert.Equal("Not saved: no connection", own.Overlay!.NoticeText);
        // One read comes from opening the list and the second follows the failed change, which is
        // how the overlay gets back to the service's state.
        Assert.Equal(2, backend.To("/ownchalengeloader.php").Count());
        var entry = Assert.Single(own.Entries);
        Assert.Equal(id, entry.Name);
        // The entry shows the placeholder as a word, while the stored text keeps its braces.
        Assert.Equal("Stored text sips", own.TextOf(entry));
        Assert.Equal((true, false), own.SwitchOf(entry));
        Assert.Equal(("Stored text {sips}", 1), (own.Stored()[0].Content, own.Stored()[0].Enabled));
    }

    [Theory]
    [InlineData(LocalListener.NotJsonBody)]
    [InlineData("""{"content":"not a list","id":1,"onn":1}""")]
    [InlineData("[1, 2, 3]")]
    public async Task A_list_answer_that_is_not_a_list_of_own_challenges_is_logged_and_adding_still_works(string answer)
    {
        var own = OnPackScreen();
        await using var _ = own.T;
        await using var backend = new ScriptedBackend(service.Url)
        {
            Intercept = r => r.Path.EndsWith("ownchalengeloader.php") ? (200, answer) : null,
        };
        own.UseBackend(backend.Url);
        // Open waits until the overlay counts as loaded, so an unreadable answer must still end
        // the loading, with an empty list.
        own.Open();
        Assert.Empty(own.Entries);
        Assert.Contains(own.T.H.Log.Lines, l => l.Contains("not a list of own challenges", StringComparison.Ordinal));

        // Only the loader is intercepted, so the addition reaches the service, and its entry
        // appears without another read of the list.
        own.Write("Still works");
        Assert.Equal(["Still works"], own.Entries.Select(own.TextOf));
        Assert.Equal("Still works", Assert.Single(own.Stored()).Content);
    }
}
