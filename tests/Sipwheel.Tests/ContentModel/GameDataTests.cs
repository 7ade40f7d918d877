/*
 * Checks how GameState stores and restores its data: the roster in PlayersList.json, and the
 * session list and sound switch in the preferences. A test usually plants a file or a preference,
 * calls a load or save on _p.State, then compares the state in memory, the raw text on disk and
 * the log. xUnit creates a new instance of the class for every test case, so each case starts with
 * its own TestPlatform, which Dispose releases afterwards.
 */
using Sipwheel.Game.Content;

namespace Sipwheel.Tests.ContentModel;

public class GameDataTests : IDisposable
{
    private readonly TestPlatform _p = new(new Dictionary<string, string> { ["Deployment:StorePageUrl"] = "https://store.example/sipwheel" });

    public void Dispose() => _p.Dispose();

    /// <summary>
    /// Tests write to this path directly when they need content that SavePlayers would not produce.
    /// </summary>
    private string RosterPath => _p.DataDir + "/PlayersList.json";

    [Fact]
    public void First_run_has_an_empty_roster_and_says_so()
    {
        // The stale player makes the test meaningful: an empty roster afterwards shows that
        // loading replaces the list even when there is no file.
        _p.State.Players = new List<Player> { new() { Name = "stale" } };
        _p.State.LoadPlayerList();
        Assert.Empty(_p.State.Players);
        Assert.Contains("No players", _p.Log.Lines);
    }

    [Fact]
    public void A_saved_roster_loads_back_the_same_players_in_order()
    {
        // The second name carries quotes and a letter outside ASCII, to exercise escaping. The ids
        // have 19 digits, more than a double can hold exactly, so they have to travel as strings.
        _p.State.Players = new List<Player>
        {
            new() { Name = "Ann", Avatar = 4, UniqueId = "1234567801234567801" },
            new() { Name = "Zoë \"Z\"", Avatar = 11, UniqueId = "8888888888888888888" },
        };
        _p.State.SavePlayers();

        // The exact text is pinned, including key names, their order and the lack of spaces:
        // Avatar is written as id_character and UniqueId as unique_id.
        var json = "{\"array\":[{\"name\":\"Ann\",\"id_character\":4,\"unique_id\":\"1234567801234567801\"},{\"name\":\"Zoë \\\"Z\\\"\",\"id_character\":11,\"unique_id\":\"8888888888888888888\"}]}";
        Assert.Equal(json, File.ReadAllText(RosterPath));
        // the log says how many, never who: the roster is not written into it
        Assert.Equal(new[] { "Save player list", "2 players" }, _p.Log.Lines.Take(2));

        // Emptying the list first proves that the players compared below come from the file and
        // not from memory.
        _p.State.Players = new List<Player>();
        _p.State.LoadPlayerList();
        Assert.Equal(new[] { ("Ann", 4, "1234567801234567801"), ("Zoë \"Z\"", 11, "8888888888888888888") },
            _p.State.Players.Select(p => (p.Name, p.Avatar, p.UniqueId)));
        Assert.Contains("Load player", _p.Log.Lines);
        Assert.DoesNotContain(_p.Log.Lines, l => l.Contains("Ann") || l.Contains("1234567801234567801"));
    }

    [Fact]
    public void A_roster_longer_than_any_group_is_cut_at_load_and_the_file_kept_until_the_next_save()
    {
        // The expression i % 11 + 1 stays within 1 to 11 (10 gives 11, and 11 gives 1), so avatar
        // repair plays no part in this test.
        var many = Enumerable.Range(1, 150).Select(i => new Player { Name = "P" + i, Avatar = i % 11 + 1, UniqueId = i.ToString() }).ToList();
        var text = JsonHelper.ToJson(many);
        File.WriteAllText(RosterPath, text);

        _p.State.LoadPlayerList();

        Assert.Equal(many.Take(GameState.MaxPlayers).Select(p => p.Name), _p.State.Players.Select(p => p.Name));
        Assert.Contains("The player list holds 150 players; keeping the first 100", _p.Log.Lines);
        // Loading shortens the list in memory only. Players 101 to 150 stay on disk until
        // SavePlayers overwrites the file below.
        Assert.Equal(text, File.ReadAllText(RosterPath));
        // A log line that listed the roster would be far longer than 200 characters. The second
        // argument shows the offending line on failure.
        Assert.All(_p.Log.Lines, l => Assert.True(l.Length < 200, l));

        _p.State.SavePlayers();
        _p.State.LoadPlayerList();
        Assert.Equal(100, _p.State.Players.Count);
    }

    /// <summary>
    /// The rows vary only the form: spaces, line endings, a byte order mark, the order of keys and
    /// a bare array. All must give the same single player.
    /// </summary>
    [Theory]
    [InlineData("{ \"array\": [{\"name\":\"Ann\",\"id_character\":4,\"unique_id\":\"1\"}] }")]
    [InlineData("{\"array\":[{\"name\":\"Ann\",\"id_character\":4,\"unique_id\":\"1\"}]}\n")]
    [InlineData("\r\n{\r\n  \"array\" : [\r\n    { \"name\": \"Ann\", \"id_character\": 4, \"unique_id\": \"1\" }\r\n  ]\r\n}\r\n")]
    [InlineData("\uFEFF{\"array\":[{\"unique_id\":\"1\",\"id_character\":4,\"name\":\"Ann\"}]}")]
    [InlineData(" [ {\"name\":\"Ann\",\"id_character\":4,\"unique_id\":\"1\"} ]\n")]
    public void A_roster_in_any_valid_JSON_of_its_form_reads(string content)
    {
        File.WriteAllText(RosterPath, content);

        _p.State.LoadPlayerList();

        Assert.Equal(("Ann", 4, "1"), _p.State.Players.Select(p => (p.Name, p.Avatar, p.UniqueId)).Single());
        Assert.True(File.Exists(RosterPath));
        // A file in an unusual but valid form must not be treated as corrupt on the way.
        Assert.Empty(Directory.GetFiles(_p.DataDir, "PlayersList.json.corrupt-*"));
    }

    /// <summary>
    /// The flag switches between compact and indented JSON, because picking the first players out
    /// of an oversized file must cope with both.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_roster_file_over_its_cap_keeps_its_first_players(bool spaced)
    {
        var many = Enumerable.Range(1, 30_000).Select(i => new Player { Name = "Player number " + i, Avatar = i % 11 + 1, UniqueId = i.ToString() }).ToList();
        var text = JsonHelper.ToJson(many, prettyPrint: spaced) + "\n";
        // Guards the premise of the test: if the cap grew past this text, the ordinary load path
        // would run instead. The text is plain ASCII, so its length in characters equals its
        // length in bytes.
        Assert.True(text.Length > GameState.MaxPlayersFileBytes);
        File.WriteAllText(RosterPath, text);

        _p.State.LoadPlayerList();

        Assert.Equal(many.Take(GameState.MaxPlayers).Select(p => (p.Name, p.Avatar, p.UniqueId)),
            _p.State.Players.Select(p => (p.Name, p.Avatar, p.UniqueId)));
        Assert.Equal(text, File.ReadAllText(RosterPath));
        Assert.Empty(Directory.GetFiles(_p.DataDir, "PlayersList.json.corrupt-*"));
        Assert.Contains("Keeping the first 100 players of the long player list", _p.Log.Lines);
    }

    [Fact]
    public void A_roster_file_over_its_cap_that_is_not_a_roster_is_kept_aside()
    {
        // The spaces alone fill the cap and the 14 characters around them push the file over it,
        // whatever the cap is. The JSON is valid, but its key is "players" and not "array", so
        // there are no first players to rescue.
        File.WriteAllText(RosterPath, "{\"players\":[" + new string(' ', (int)GameState.MaxPlayersFileBytes) + "]}");

        _p.State.LoadPlayerList();

        Assert.Empty(_p.State.Players);
        Assert.Single(Directory.GetFiles(_p.DataDir, "PlayersList.json.corrupt-*"));
    }

    /// <summary>
    /// A bad avatar gets the lowest number that no valid player holds, including players later in
    /// the list: -1, 1, 2 becomes 3, 1, 2. In 3, 99, -7, 4 the two bad ones get 1 and then 2, so a
    /// number just given counts as taken. When all eleven are in use, the repair falls back to 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0 }, new[] { 1 })]
    [InlineData(new[] { 12 }, new[] { 1 })]
    [InlineData(new[] { -1, 1, 2 }, new[] { 3, 1, 2 })]
    [InlineData(new[] { 3, 99, -7, 4 }, new[] { 3, 1, 2, 4 })]
    [InlineData(new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 0 }, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 1 })]
    public void A_stored_avatar_outside_1_to_11_is_repaired_at_load(int[] stored, int[] expected)
    {
        File.WriteAllText(RosterPath, JsonHelper.ToJson(stored.Select((a, i) => new Player { Name = "P" + i, Avatar = a, UniqueId = i.ToString() }).ToList()));

        _p.State.LoadPlayerList();

        Assert.Equal(expected, _p.State.Players.Select(p => p.Avatar));
        Assert.Contains(_p.Log.Lines, l => l.Contains("given avatar"));
    }

    /// <summary>
    /// Broken syntax is only part of it: a number as name, a null array, a null entry and a wrong
    /// key are valid JSON and must still be refused.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("garbage")]
    [InlineData("{\"array\":[{\"name\":\"Ann\",\"id_character\":4,")]
    [InlineData("{\"array\":[{\"name\":7}]}")]
    [InlineData("{\"array\":null}")]
    [InlineData("{\"array\":[null]}")]
    [InlineData("{\"players\":[]}")]
    public void An_unreadable_roster_is_kept_aside_and_the_next_save_is_good(string content)
    {
        File.WriteAllText(RosterPath, content);

        _p.State.LoadPlayerList();

        Assert.Empty(_p.State.Players);
        // The file has to leave its usual place, or the next save would overwrite content that
        // somebody may want to recover; the copy must match it exactly.
        Assert.False(File.Exists(RosterPath));
        var aside = Assert.Single(Directory.GetFiles(_p.DataDir, "PlayersList.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(_p.Log.Lines, l => l.StartsWith("The player list is unreadable"));

        _p.State.Players.Add(new Player { Name = "Bob", Avatar = 2, UniqueId = "1" });
        _p.State.SavePlayers();
        _p.State.LoadPlayerList();
        Assert.Equal("Bob", Assert.Single(_p.State.Players).Name);
    }

    [Fact]
    public void Loading_clears_what_an_interrupted_save_left_behind()
    {
        // The temporary file holds half a roster. Loading must delete it without letting it
        // disturb the good file beside it.
        var leftover = Path.Combine(_p.DataDir, ".PlayersList.json.4242.0badf00d.tmp");
        File.WriteAllText(leftover, "{\"array\":[{\"name\":\"half");
        File.WriteAllText(RosterPath, "{\"array\":[{\"name\":\"Ann\",\"id_character\":4,\"unique_id\":\"1\"}]}");

        _p.State.LoadPlayerList();

        Assert.False(File.Exists(leftover));
        Assert.Equal("Ann", Assert.Single(_p.State.Players).Name);
    }

    [Fact]
    public void A_bare_array_in_the_roster_file_still_reads()
    {
        File.WriteAllText(RosterPath, "[{\"name\":\"Ann\",\"id_character\":4,\"unique_id\":\"1\"}]");
        _p.State.LoadPlayerList();
        Assert.Equal("Ann", Assert.Single(_p.State.Players).Name);
    }

    [Fact]
    public void Each_session_start_adds_one_entry_and_keeps_the_earlier_ones()
    {
        // Each start takes one time from the queue. A second read of Now within one start would
        // shift the entries and finally throw on an empty queue. Single digits and midnight show
        // that fields are padded to two digits on a 24-hour clock.
        var times = new Queue<DateTime>(new[] { new DateTime(2024, 3, 5, 7, 8, 9), new DateTime(2024, 12, 31, 23, 59, 58), new DateTime(2025, 1, 1, 0, 0, 0) });
        _p.State.Now = () => times.Dequeue();

        Assert.Equal("", _p.State.SessionsList);
        _p.State.NewSessionStarting();
        Assert.Equal("{\"array\":[\"2024-03-05 07:08:09\"]}", _p.State.SessionsList);

        _p.State.NewSessionStarting();
        _p.State.NewSessionStarting();
        Assert.Equal("{\"array\":[\"2024-03-05 07:08:09\",\"2024-12-31 23:59:58\",\"2025-01-01 00:00:00\"]}", _p.State.SessionsList);
        Assert.Equal(3, _p.State.SessionEntries.Count);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"array\":[\"2024-03-05 07:08:09\",")]
    [InlineData("{\"array\":[1,2]}")]
    [InlineData("nonsense")]
    public void An_unreadable_session_list_starts_a_new_one(string stored)
    {
        _p.Prefs.SetString("SessionListDate", stored);
        _p.State.Now = () => new DateTime(2024, 3, 5, 7, 8, 9);

        _p.State.NewSessionStarting();

        Assert.Equal("{\"array\":[\"2024-03-05 07:08:09\"]}", _p.State.SessionsList);
        Assert.Contains(_p.Log.Lines, l => l.StartsWith("The session list is unreadable"));
    }

    [Fact]
    public void Sound_is_on_until_switched_off_and_stays_off()
    {
        Assert.True(_p.State.Sound);
        _p.State.Sound = false;
        Assert.Equal(0, _p.Prefs.GetInt("Sound_State"));
        Assert.False(_p.State.Sound);
        _p.State.Sound = true;
        Assert.Equal(1, _p.Prefs.GetInt("Sound_State"));

        // With nothing stored the sound is on, but a stored 2 reads as off, so a stored value
        // other than 0 is not enough to switch it on.
        _p.Prefs.SetInt("Sound_State", 2);
        Assert.False(_p.State.Sound);
    }

    [Fact]
    public void Team_fight_category_is_the_first_numbered_3()
    {
        _p.State.Categories = new List<Category> { new() { Id = 1, CategoryId = 1 }, new() { Id = 2, CategoryId = 2 } };
        Assert.Null(_p.State.TeamFightCategory);

        // Two categories carry number 3, and Assert.Same compares references, so the result must
        // be the earlier object in the list, with Id 5 and not 9.
        var first = new Category { Id = 5, CategoryId = 3 };
        _p.State.Categories = new List<Category> { new() { Id = 1, CategoryId = 1 }, first, new() { Id = 9, CategoryId = 3 } };
        Assert.Same(first, _p.State.TeamFightCategory);
    }

    [Fact]
    public void Constant_facts_and_the_store_page()
    {
        Assert.Equal("Sipwheel", GameState.AppName);
        Assert.Equal("3.11", GameState.AppVersion);
        Assert.Equal("https://store.example/sipwheel", _p.State.StorePageUrl);

        // A platform without settings must give an empty address instead of throwing. It has its
        // own using because Dispose covers only _p.
        using var bare = new TestPlatform();
        Assert.Equal("", bare.State.StorePageUrl);
    }
}
