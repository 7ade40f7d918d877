/*
 * Drives the player roster screen through a simulated host: the tests type names, tap elements by
 * path and then read the game state, the element tree, the log and the saved PlayersList.json.
 * Most tests build a harness against an unreachable server and call OpenRoster before touching the
 * screen. The static helpers turn screen and file into comparable values, and the paths and
 * internal helpers also serve other roster test classes. Tests about stored data write the file
 * into a data folder before making the harness on it. Statistics are checked through recorded
 * analytics events and push calls, which also hold entries made by merely opening the screen.
 */
using System.Text.RegularExpressions;
using Sipwheel.Game.Content;
using Sipwheel.Game.Screens;
using Sipwheel.Game.Screens.Loader;
using Sipwheel.Game.Screens.Roster;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Input;
using Sipwheel.Tests.Harness;
using Sipwheel.Tests.Startup;

namespace Sipwheel.Tests.Roster;

public class RosterTests
{
    internal const string Field = "Safe/PanelPlayerList/FieldNewPlayer";
    internal const string Container = "Safe/PanelPlayerList/Scroll View/Viewport/PlayerContainer";
    internal const string Picker = "AvatarSelection";
    internal const string PickerContent = "AvatarSelection/Background/Scroll View/Viewport/Content";

    /// <summary>
    /// The shape of a generated id: exactly 19 characters, none of them a 9. Ids written by hand
    /// into the stored rosters below are not checked against it.
    /// </summary>
    private static readonly Regex Id = new("^[0-8]{19}$");

    /// <summary>
    /// Passing a data folder lets a test prepare stored files first, or open the same folder twice
    /// to imitate a restart.
    /// </summary>
    private static GameHarness Offline(string? dataDir = null) => GameHarness.Against(GameHarness.UnreachableUrl(), dataDir);

    /// <summary>
    /// Runs two frames after opening, so callers start from a screen that has already been stepped.
    /// </summary>
    internal static void OpenRoster(GameHarness h)
    {
        h.Open(ScreenNames.Player);
        h.Host.RunFrames(2);
    }

    /// <summary>
    /// Leaves out the child named PlayerEntry, inactive children and destroyed ones, so a deleted
    /// row that still hangs in the tree is not counted. The order is that of the children, which
    /// the tests compare with the order of the players.
    /// </summary>
    internal static List<Element> Entries(GameHarness h, string container = Container) =>
        h.Host.Find(container).Children.Where(e => e.Name != "PlayerEntry" && e.ActiveSelf && !e.IsDestroyed).ToList();

    internal static string RosterFile(GameHarness h) => File.ReadAllText(h.Files.PersistentDataPath + "/PlayersList.json");

    /// <summary>
    /// Counts saves by their log line, because comparing file contents would miss a save that
    /// writes the same text again.
    /// </summary>
    private static int Saves(GameHarness h) => h.Log.Lines.Count(l => l == "Save player list");

    private static string AvatarOf(Element entry) => entry.Find("AvatarButton")!.Get<Image>()!.Picture!.Name;

    /// <summary>
    /// Builds the expected file text by hand instead of calling JsonHelper, so field names, field
    /// order and the lack of spaces are pinned independently. Names are not escaped here, so it
    /// suits only names without quotes or backslashes.
    /// </summary>
    private static string Compact(IEnumerable<Player> players) =>
        "{\"array\":[" + string.Join(",", players.Select(p => $"{{\"name\":\"{p.Name}\",\"id_character\":{p.Avatar},\"unique_id\":\"{p.UniqueId}\"}}")) + "]}";

    [Fact]
    public async Task Typed_names_become_players_with_their_own_avatars_saved_in_compact_form()
    {
        await using var h = Offline();
        OpenRoster(h);
        Assert.True(h.Host.Find("Safe/Hint").ActiveSelf);

        h.Host.TypeInto(Field, "Ann");
        // Enter leaves the keyboard on the field: the next name goes straight in.
        Assert.True(h.Host.Find(Field).Get<TextField>()!.IsFocused);
        // Type names no field, unlike TypeInto, so Bob reaches the roster only if the focus really
        // stayed after Ann was entered.
        h.Host.Type("Bob");
        h.Host.PressKey(Key.Enter);

        var players = h.State.Players;
        Assert.Equal(new[] { "Ann", "Bob" }, players.Select(p => p.Name));
        Assert.All(players, p => Assert.Matches(Id, p.UniqueId));
        Assert.All(players, p => Assert.InRange(p.Avatar, 1, 11));
        Assert.NotEqual(players[0].Avatar, players[1].Avatar);
        // Comparing the whole text also proves that the second save replaced the first instead of
        // adding to it.
        Assert.Equal(Compact(players), RosterFile(h));

        var entries = Entries(h);
        Assert.Equal(players.Select(p => p.UniqueId), entries.Select(e => e.Name));
        Assert.Equal(new[] { "Ann", "Bob" }, entries.Select(e => e.Find("Text")!.Get<Label>()!.PlainText));
        Assert.Equal(players.Select(p => "Room/Characters/" + p.Avatar + "/sprite00"), entries.Select(AvatarOf));
        Assert.Equal("", h.Host.TextOf(Field));
        // The hint is read only after another frame, so its hiding need not happen within the add
        // itself.
        h.Host.RunFrames(1);
        Assert.False(h.Host.Find("Safe/Hint").ActiveSelf);

        // Every part of an entry lies inside the scrolling viewport, so nothing is clipped away.
        var viewport = h.Host.Find("Safe/PanelPlayerList/Scroll View/Viewport").Rect.WorldRect;
        foreach (var part in new[] { "Ring", "AvatarButton", "Text", "DeleteButton" })
        {
            // Only the horizontal edges are compared; a part may touch the viewport's edge but not
            // pass it.
            var r = entries[0].Find(part)!.Rect.WorldRect;
            Assert.True(r.X >= viewport.X && r.X + r.Width <= viewport.X + viewport.Width, $"{part} {r} sticks out of {viewport}");
        }
    }

    /// <summary>
    /// The cases with Debug and a trailing space show that the mail command needs the exact text
    /// "debug": these variants become ordinary players and open no address.
    /// </summary>
    [Theory]
    [InlineData(" Ann ")]
    [InlineData("Debug")]
    [InlineData("debug ")]
    [InlineData("Zoë 🍹")]
    public async Task A_name_is_kept_exactly_as_typed_and_a_repeat_is_numbered(string name)
    {
        await using var h = Offline();
        OpenRoster(h);
        h.Host.TypeInto(Field, name);
        h.Host.TypeInto(Field, name);

        // The first name keeps its outer spaces, while the numbered copy loses the trailing ones
        // before the suffix: " Ann " is followed by " Ann 2", whose leading space remains.
        Assert.Equal(new[] { name, name.TrimEnd() + " 2" }, h.State.Players.Select(p => p.Name));
        Assert.Equal(new[] { name, name.TrimEnd() + " 2" }, JsonHelper.ReadStoredArray<Player>(RosterFile(h)).Select(p => p.Name));
        Assert.Empty(h.Outside.OpenedUrls);
    }

    [Fact]
    public async Task Confirming_an_empty_field_adds_and_saves_nothing()
    {
        await using var h = Offline();
        OpenRoster(h);
        // TypeInto presses Enter unless told otherwise, so this covers confirming by key and the
        // next line covers confirming by button.
        h.Host.TypeInto(Field, "");
        h.Host.Tap("Safe/PanelPlayerList/AddButton");

        Assert.Empty(h.State.Players);
        // Checking the log as well as the missing file rules out a save that was attempted without
        // leaving a file.
        Assert.Equal(0, Saves(h));
        Assert.False(File.Exists(h.Files.PersistentDataPath + "/PlayersList.json"));
    }

    /// <summary>
    /// Each debug line is preceded by an encoded line break, so two lines give two %0A marks, the
    /// first at the very start of the body, and an empty list gives an empty body.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "")]
    [InlineData(new[] { "Get User Info", "Result: {\"a\":1}" }, "%0AGet%20User%20Info%0AResult%3A%20%7B%22a%22%3A1%7D")]
    public async Task The_name_debug_mails_the_debug_lines_and_adds_no_player(string[] lines, string body)
    {
        await using var h = Offline();
        OpenRoster(h);
        h.State.Debugs = lines.ToList();
        h.Host.TypeInto(Field, "debug");

        Assert.Equal("mailto:support@sipwheel.example?subject=DEBUG&body=" + body, Assert.Single(h.Outside.OpenedUrls));
        Assert.Empty(h.State.Players);
        Assert.Empty(Entries(h));
        Assert.Equal("", h.Host.TextOf(Field));
    }

    [Fact]
    public async Task A_long_session_mails_only_its_latest_debug_lines()
    {
        await using var h = Offline();
        OpenRoster(h);
        // Makes 50 lines more than the mail holds. Keeping the latest ones must drop line1 to
        // line50 and begin with line51.
        h.State.Debugs = Enumerable.Range(1, RosterScreen.DebugMailLines + 50).Select(i => "line" + i).ToList();
        h.Host.TypeInto(Field, "debug");

        var url = Assert.Single(h.Outside.OpenedUrls);
        // The trailing %0A makes the match exact; without it, line50 would also be found inside a
        // longer number such as line500.
        Assert.DoesNotContain("line50%0A", url);
        Assert.Contains("%0Aline51%0A", url);
        Assert.EndsWith("%0Aline" + (RosterScreen.DebugMailLines + 50), url);
    }

    [Fact]
    public async Task Tapping_the_plus_button_adds_the_typed_name_and_readies_the_field()
    {
        await using var h = Offline();
        OpenRoster(h);
        // Without Enter the name waits in the field, so only the tap on the button can add it.
        h.Host.TypeInto(Field, "Ann", pressEnter: false);
        h.Host.Tap("Safe/PanelPlayerList/AddButton");

        Assert.Equal("Ann", Assert.Single(h.State.Players).Name);
        Assert.True(h.Host.Find(Field).Get<TextField>()!.IsFocused);
    }

    [Fact]
    public async Task A_new_id_has_19_digits_from_0_to_8_and_every_such_digit_occurs()
    {
        // Joining 500 ids of 19 digits gives 9,500 characters, a sample large enough to expect
        // every allowed digit in it.
        var digits = string.Concat(Enumerable.Range(0, 500).Select(_ => Loader.NewDigits()));
        Assert.All(Enumerable.Range(0, 500), i => Assert.Equal(19, digits.Substring(i * 19, 19).Length));
        Assert.DoesNotContain('9', digits);
        // Sorting the distinct digits turns the coverage check into one comparison: a missing
        // digit or a stray character both change the text.
        Assert.Equal("012345678", string.Concat(digits.Distinct().Order()));

        await using var h = Offline();
        OpenRoster(h);
        // Twelve players are one more than there are avatars, so ids must stay distinct even where
        // avatars have to repeat.
        for (var i = 0; i < 12; i++) h.Host.TypeInto(Field, "P" + i);
        Assert.All(h.State.Players, p => Assert.Matches(Id, p.UniqueId));
        Assert.Equal(12, h.State.Players.Select(p => p.UniqueId).Distinct().Count());
    }

    [Fact]
    public async Task A_chosen_avatar_is_accepted_even_when_another_player_has_it()
    {
        await using var h = Offline();
        OpenRoster(h);
        h.Host.TypeInto(Field, "Ann");
        h.Host.TypeInto(Field, "Bob");
        // Keeps the player objects themselves, so ann.Avatar can be read again after the choice
        // and shows the change made to that same object.
        var (ann, bob) = (h.State.Players[0], h.State.Players[1]);
        Assert.False(h.Host.Find(Picker).ActiveSelf);

        // Counted just before the tap, because adding the two players has already saved. The check
        // below expects opening the picker to save once by itself, before anything is chosen.
        var saves = Saves(h);
        h.Host.Tap(Container + "/" + ann.UniqueId + "/AvatarButton");
        Assert.True(h.Host.Find(Picker).ActiveSelf);
        Assert.Equal(saves + 1, Saves(h));
        // Only active children count as choices; there is one for each avatar from 1 to 11.
        Assert.Equal(11, h.Host.Find(PickerContent).Children.Count(c => c.ActiveSelf));
        Assert.Equal("Room/Characters/11/sprite00", h.Host.Find(PickerContent + "/Avatar11").Get<Image>()!.Picture!.Name);

        h.Host.Tap(PickerContent + "/Avatar" + bob.Avatar);

        Assert.False(h.Host.Find(Picker).ActiveSelf);
        // The callback must be gone once a choice is made, so that a later use of the picker
        // cannot reach the earlier player's handler.
        Assert.Null(h.Engine.FindControllers<AvatarPicker>().Single().OnChosen);
        Assert.Equal(bob.Avatar, ann.Avatar);
        Assert.Equal(Compact([ann, bob]), RosterFile(h));
        var entries = Entries(h);
        Assert.Equal(AvatarOf(entries[0]), AvatarOf(entries[1]));
    }

    [Theory]
    [InlineData("close")]
    [InlineData("escape")]
    public async Task Closing_the_picker_changes_nothing(string how)
    {
        await using var h = Offline();
        OpenRoster(h);
        h.Host.TypeInto(Field, "Ann");
        // Compares file content and not the number of saves, since opening the picker saves even
        // if nothing is chosen.
        var before = RosterFile(h);
        var avatar = h.State.Players[0].Avatar;
        h.Host.Tap(Container + "/" + h.State.Players[0].UniqueId + "/AvatarButton");
        h.Host.RunFrames(1);

        if (how == "close") h.Host.Tap(Picker + "/CloseButton");
        else h.Host.PressKey(Key.Escape);

        Assert.False(h.Host.Find(Picker).ActiveSelf);
        Assert.Equal(avatar, h.State.Players[0].Avatar);
        Assert.Equal(before, RosterFile(h));
        // Besides the picker being inactive, its avatars must no longer take taps, or a hidden
        // choice could still change a player.
        Assert.False(h.Host.IsTappable(PickerContent + "/Avatar1"));
    }

    [Fact]
    public async Task Deleting_a_player_removes_the_entry_at_once_and_the_player_from_the_file()
    {
        await using var h = Offline();
        OpenRoster(h);
        foreach (var n in new[] { "Ann", "Bob", "Cy" }) h.Host.TypeInto(Field, n);
        var bob = h.State.Players[1];

        // Deletes the middle player, so a mix-up of index and id would remove a neighbour. No
        // frames are run explicitly before the checks, which is what makes the removal immediate.
        h.Host.Tap(Container + "/" + bob.UniqueId + "/DeleteButton");

        Assert.Equal(new[] { "Ann", "Cy" }, h.State.Players.Select(p => p.Name));
        Assert.Equal(new[] { "Ann", "Cy" }, Entries(h).Select(e => e.Find("Text")!.Get<Label>()!.PlainText));
        Assert.Null(h.Host.FindOrNull(Container + "/" + bob.UniqueId));
        Assert.Equal(Compact(h.State.Players), RosterFile(h));
    }

    [Fact]
    public async Task The_saved_roster_is_shown_in_order_when_the_screen_opens_and_the_opening_is_counted()
    {
        var dir = GameHarness.NewDataDir();
        // Names and avatars are deliberately out of sorted order, so a screen that sorted by
        // either would fail the checks below.
        var saved = "{\"array\":[{\"name\":\"Cy\",\"id_character\":3,\"unique_id\":\"1111111111111111111\"},{\"name\":\"Ann\",\"id_character\":9,\"unique_id\":\"2222222222222222222\"},{\"name\":\"Bob\",\"id_character\":1,\"unique_id\":\"3333333333333333333\"}]}";
        File.WriteAllText(Path.Combine(dir, "PlayersList.json"), saved);
        await using var h = Offline(dir);
        OpenRoster(h);

        Assert.Equal(new[] { "1111111111111111111", "2222222222222222222", "3333333333333333333" }, Entries(h).Select(e => e.Name));
        Assert.Equal(new[] { "Room/Characters/3/sprite00", "Room/Characters/9/sprite00", "Room/Characters/1/sprite00" }, Entries(h).Select(AvatarOf));
        // Assert.Single also proves that one opening is reported once, although OpenRoster runs
        // more than one frame.
        var opened = Assert.Single(h.Analytics.Events, e => e.Name == "Scene_Player_Opened");
        Assert.Equal("1", opened.Parameters["count"]);
        Assert.Contains("SendTag:Scene_Player_Opened=1", h.Push.Calls);
    }

    /// <summary>
    /// With a single avatar free the result is certain even if the choice is random. The cases take
    /// both ends of the range and a middle value, where an off-by-one error would show.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    [InlineData(11)]
    public async Task With_ten_avatars_held_the_new_player_gets_the_eleventh(int free)
    {
        var dir = GameHarness.NewDataDir();
        // The index i runs from 0 to 9 over the ten held avatars and keeps names and ids unique.
        // With 6 free, avatars 1 to 5 and 7 to 11 are held.
        var held = Enumerable.Range(1, 11).Where(n => n != free).Select((n, i) => new Player { Name = "P" + i, Avatar = n, UniqueId = (1000000000000000000L + i).ToString() }).ToList();
        File.WriteAllText(Path.Combine(dir, "PlayersList.json"), JsonHelper.ToJson(held));
        await using var h = Offline(dir);
        OpenRoster(h);

        h.Host.TypeInto(Field, "Newbie");
        Assert.Equal(free, h.State.Players[^1].Avatar);
    }

    /// <summary>
    /// A search that kept trying until it found an unheld avatar would never end here, so adding
    /// must accept a repeat, still within 1 to 11.
    /// </summary>
    [Fact]
    public async Task With_all_eleven_avatars_held_adding_still_finishes()
    {
        var dir = GameHarness.NewDataDir();
        var held = Enumerable.Range(1, 11).Select(n => new Player { Name = "P" + n, Avatar = n, UniqueId = (1000000000000000000L + n).ToString() }).ToList();
        File.WriteAllText(Path.Combine(dir, "PlayersList.json"), JsonHelper.ToJson(held));
        await using var h = Offline(dir);
        OpenRoster(h);

        h.Host.TypeInto(Field, "Twelfth");
        Assert.Equal(12, h.State.Players.Count);
        Assert.InRange(h.State.Players[^1].Avatar, 1, 11);
        Assert.Equal(12, JsonHelper.ReadStoredArray<Player>(RosterFile(h)).Count);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public async Task Play_with_fewer_than_two_players_only_moves_the_focus_to_the_field(int players)
    {
        await using var h = Offline();
        OpenRoster(h);
        for (var i = 0; i < players; i++) h.Host.TypeInto(Field, "P" + i);
        // Typing leaves the field focused. Tapping the title first takes the focus away, otherwise
        // the later focus check would pass even if Play did nothing.
        h.Host.Tap("Safe/Title");
        Assert.False(h.Host.Find(Field).Get<TextField>()!.IsFocused);
        // Taken after opening, because that already sends an event and a tag; equal counts
        // afterwards mean the refused Play reported nothing.
        var calls = h.Push.Calls.Count;
        var events = h.Analytics.Events.Count;

        h.Host.Tap("Safe/btnPlay");
        h.Host.RunFrames(2);

        Assert.Equal(ScreenNames.Player, h.Engine.CurrentScreen);
        Assert.True(h.Host.Find(Field).Get<TextField>()!.IsFocused);
        Assert.Equal(calls, h.Push.Calls.Count);
        Assert.Equal(events, h.Analytics.Events.Count);
        Assert.Contains("Click play", h.Log.Lines);
    }

    [Fact]
    public async Task Play_with_two_players_asks_for_notifications_sends_the_events_in_order_and_Split_once_across_restarts()
    {
        var dir = GameHarness.NewDataDir();
        // The first harness is disposed before the second opens the same folder, so the second
        // knows about the sent Split only through what was stored.
        await using (var h = Offline(dir))
        {
            OpenRoster(h);
            h.Host.TypeInto(Field, "Ann");
            h.Host.TypeInto(Field, "Bob");
            var before = h.Push.Calls.Count;
            var analyticsBefore = h.Analytics.Events.Count;

            h.Host.Tap("Safe/btnPlay");

            // Skips what opening the screen sent and takes the five calls made by Play. Soft is 0
            // here because the server cannot be reached.
            var calls = h.Push.Calls.Skip(before).Take(5).ToList();
            Assert.Equal(new[] { "PromptForPermission", "SendTag:PlayerNumber=2", "SendTag:Version=3.11", "SendTag:Soft=0" }, calls.Take(4));
            // The value of Split varies, so only its form is checked: a whole number from 0 to 99
            // without a leading zero.
            Assert.Matches(new Regex("^SendTag:Split=([0-9]|[1-9][0-9])$"), calls[4]);
            var played = h.Analytics.Events.Skip(analyticsBefore).First();
            Assert.Equal("PlayerNumber", played.Name);
            Assert.Equal("2", played.Parameters["count"]);
            // These three go out as push tags only, while the player count is sent both as a tag
            // and as an event.
            Assert.DoesNotContain(h.Analytics.Events, e => e.Name is "Version" or "Soft" or "Split");
            Assert.Equal(1, h.Prefs.GetInt(RosterScreen.SplitSentKey));
            Assert.Contains("OneSignal_promptForPushNotificationsReponse: False", h.State.Debugs);
            Assert.Equal(ScreenNames.Level, h.Engine.CurrentScreen);
        }

        await using (var h = Offline(dir))
        {
            OpenRoster(h);
            Assert.Equal(2, Entries(h).Count);
            var before = h.Push.Calls.Count;

            h.Host.Tap("Safe/btnPlay");

            Assert.Equal(new[] { "PromptForPermission", "SendTag:PlayerNumber=2", "SendTag:Version=3.11", "SendTag:Soft=0" }, h.Push.Calls.Skip(before).Take(4));
            Assert.DoesNotContain(h.Push.Calls, c => c.StartsWith("SendTag:Split="));
            Assert.Equal(ScreenNames.Level, h.Engine.CurrentScreen);
        }
    }

    /// <summary>
    /// Only the exact answer "11" on a successful status gives 1. A trailing line break is not
    /// trimmed away, and an error status wins over a matching body.
    /// </summary>
    [Theory]
    [InlineData(200, "11", "1")]
    [InlineData(200, "1", "0")]
    [InlineData(200, "11\n", "0")]
    [InlineData(500, "11", "0")]
    public async Task The_soft_answer_decides_the_Soft_tag(int status, string answer, string tag)
    {
        using var proxy = new RecordingProxy(GameHarness.UnreachableUrl());
        proxy.Override["/Vex/getcategorycontentpost.php"] = (status, answer);
        await using var h = GameHarness.Against(proxy.Url);
        // Remembers the log length before the screen opens, so an earlier line that happens to
        // match cannot end the wait too soon.
        var before = h.Log.Lines.Count;
        OpenRoster(h);
        // The roster logs the answer, or the error, in the step that keeps the verdict.
        var answerLine = status < 400 ? answer : "HTTP " + status;
        // Play must wait for this, or it could send the tag before the answer has been taken in.
        // The second condition accepts an error line that carries more text after the status.
        h.Host.RunUntil(() => h.Log.Lines.Skip(before).Any(l => l == answerLine || l.StartsWith(answerLine + " ", StringComparison.Ordinal)), 10, "the soft-mode answer");

        h.Host.TypeInto(Field, "Ann");
        h.Host.TypeInto(Field, "Bob");
        h.Host.Tap("Safe/btnPlay");
        Assert.Contains("SendTag:Soft=" + tag, h.Push.Calls);
    }

    [Fact]
    public async Task Rate_and_Contact_open_the_store_and_the_support_page()
    {
        await using var h = Offline();
        OpenRoster(h);
        h.Host.Tap("Safe/ListBottomButtons/RateUsButton");
        h.Host.Tap("Safe/ListBottomButtons/ContactUsButton");

        Assert.Equal("https://sipwheel.example/store", h.Outside.OpenedUrls[0]);
        Assert.StartsWith("https://sipwheel.example/support/new_ticket/", h.Outside.OpenedUrls[1]);
        Assert.Contains(h.Analytics.Events, e => e.Name == "RateClicked");
    }

    /// <summary>
    /// The two forms need different handles: Play and Hint belong to the full screen, Edit and Done
    /// to the in-game panel, and the message says which form was meant.
    /// </summary>
    [Theory]
    [InlineData(false, nameof(RosterScreen.Play), "The roster layout gave no Play.")]
    [InlineData(false, nameof(RosterScreen.Hint), "The roster layout gave no Hint.")]
    [InlineData(true, nameof(RosterScreen.Edit), "The in-game roster layout gave no Edit.")]
    [InlineData(true, nameof(RosterScreen.Done), "The in-game roster layout gave no Done.")]
    public async Task A_layout_that_leaves_out_a_handle_its_form_needs_is_named_at_once(bool inGame, string handle, string message)
    {
        await using var h = Offline();
        h.Engine.Screens.Register("RosterWithoutHandle", engine =>
        {
            var root = inGame ? new Element("Bare") : RosterLayout.Build(engine);
            if (inGame) InGameRosterLayout.Build(root);
            var roster = root.SelfAndDescendants().Select(e => e.Get<RosterScreen>()).Single(c => c != null)!;
            // Clears the handle before the engine receives the root, so the roster first runs with
            // it missing. This GetField call finds public fields only, so a handle made private or
            // turned into a property breaks the test.
            typeof(RosterScreen).GetField(handle)!.SetValue(roster, null);
            return root;
        });
        h.Open("RosterWithoutHandle");
        h.Host.RunFrames(1);
        // The exception is expected in the log and not thrown at the test, so its type and message
        // are searched for there.
        Assert.Contains(h.Log.Lines, l => l.Contains("InvalidOperationException: " + message, StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_whole_start_reaches_a_roster_where_a_group_can_start_a_game()
    {
        // Uses the complete start instead of opening the roster directly, so the categories
        // checked at the end must have come through loading.
        await using var h = await GameHarness.StartAsync();
        LoaderTests.RunToRoster(h);
        h.Host.RunFrames(1);
        Assert.Equal("Who's playing?", h.Host.TextOf("Safe/Title"));
        h.Host.TypeInto(Field, "Ann");
        h.Host.TypeInto(Field, "Bob");
        h.Host.Tap(Container + "/" + h.State.Players[1].UniqueId + "/DeleteButton");
        h.Host.TypeInto(Field, "Cy");
        h.Host.Tap("Safe/btnPlay");
        h.Host.RunFrames(1);

        Assert.Equal(ScreenNames.Level, h.Engine.CurrentScreen);
        Assert.Equal(new[] { "Ann", "Cy" }, h.State.Players.Select(p => p.Name));
        Assert.NotEmpty(h.State.Categories);
    }
}
