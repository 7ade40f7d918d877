/*
 * Runs the client's exchanges against a service started for the test and reads the answers with
 * the game's own readers: StartupCache.Resolve, JsonHelper, the loader's routine and IsSoftAnswer.
 * A test issues a request through h.Backend and passes it to Wait, which runs frames until it
 * ends. The icon and geolocation tests start their own EmbeddedServer, because they need their own
 * content folder or key, and point the harness at it. Steps within a test build on each other: ids
 * come from earlier answers, and counts are compared with an earlier reading. The rules for icon
 * names and the soft answer are checked without a server.
 */
using Sipwheel.Game.Backend;
using Sipwheel.Game.Content;
using Sipwheel.Game.Screens.Loader;
using Sipwheel.Platform.Web;
using Sipwheel.Server;
using Sipwheel.Server.Operator;
using Sipwheel.Tests.Harness;
using B = Sipwheel.Game.Backend.BackendRequests;

namespace Sipwheel.Tests.Exchanges;

/// <summary>Every exchange against the real service on loopback, read as the game reads it.</summary>
public class ExchangeTests
{
    /// <summary>
    /// Runs the host's frames until the request ends, for at most 20 seconds, and returns the same
    /// request so that calls can be nested. It does not look at the outcome; a caller that cares
    /// must assert it.
    /// </summary>
    private static WebRequest Wait(GameHarness h, WebRequest r, string what)
    {
        h.Host.RunUntil(() => r.IsDone, 20, what);
        return r;
    }

    /// <summary>The loader's geolocation routine, run through: the exchange it waits for, then its reading of the answer.</summary>
    private static WebRequest LoaderGetsUserInfo(GameHarness h, string what)
    {
        // The routine is stepped by hand. The first MoveNext starts the exchange and yields its
        // request, Wait lets it end, and the second MoveNext reads the answer into the state and
        // finishes. Stepping again before the request is done would read an answer that is not
        // there yet.
        var routine = Loader.GetUserInfo(h.Backend, h.State);
        Assert.True(routine.MoveNext());
        var r = Wait(h, Assert.IsType<WebRequest>(routine.Current), what);
        Assert.False(routine.MoveNext());
        return r;
    }

    /// <summary>
    /// Nineteen random digits from 0 to 8, as the upper bound of Next is exclusive. A fresh id per
    /// call keeps the own challenges of one writer apart from those of another.
    /// </summary>
    private static string NewWriterId() => string.Concat(Enumerable.Range(0, 19).Select(_ => (char)('0' + Random.Shared.Next(0, 9))));

    /// <summary>
    /// Letters, digits, hyphen, underscore and single dots pass; separators, spaces, a double dot,
    /// non-ASCII letters and empty names do not. The name ending in a newline is there because $ in
    /// a .NET pattern also matches just before a final newline.
    /// </summary>
    [Theory]
    [InlineData("party.png", true)]
    [InlineData("shadow_five-seconds.v2.png", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData(".", false)]
    [InlineData("..", false)]
    [InlineData("a..png", false)]
    [InlineData("icons/party.png", false)]
    [InlineData("icons\\party.png", false)]
    [InlineData("party.png\n", false)]
    [InlineData("party png", false)]
    [InlineData("fête.png", false)]
    public void Only_plain_icon_names_become_file_names(string? name, bool safe) =>
        Assert.Equal(safe, B.IsSafeIconName(name));

    /// <summary>
    /// The extension counts towards the length: 124 + 4 = 128 is accepted, 125 + 4 = 129 is
    /// refused.
    /// </summary>
    [Fact]
    public void An_icon_name_of_more_than_128_characters_is_refused() =>
        Assert.Equal((true, false), (B.IsSafeIconName(new string('a', 124) + ".png"), B.IsSafeIconName(new string('a', 125) + ".png")));

    [Fact]
    public async Task Category_list_and_content_are_json_arrays_whose_challenges_file_under_their_categories()
    {
        await using var h = await GameHarness.StartAsync();
        var list = Wait(h, h.Backend.CategoryList("en"), "category list");
        var content = Wait(h, h.Backend.Content("English"), "content");

        var categories = StartupCache.Resolve<Category>(h.Files, list, StartupCache.CategoriesFile);
        var challenges = StartupCache.Resolve<Challenge>(h.Files, content, StartupCache.ChalengesFile);
        Assert.Equal(StartupSource.Answer, categories.Source);
        Assert.Equal(StartupSource.Answer, challenges.Source);
        Assert.All(categories.Items!, c => Assert.Equal("en", c.Language));
        // A challenge finds its category through Mode, which must equal some CategoryId in the
        // list. One without a match would belong to no category.
        Assert.All(challenges.Items!, ch => Assert.Contains(categories.Items!, c => c.CategoryId == ch.Mode));
        // The cache file holds the answer's text as received, not a list written out again, so the
        // comparison can be exact.
        Assert.Equal(list.Text, File.ReadAllText(h.Files.PersistentDataPath + "/Categories.json"));
        Assert.Equal(content.Text, File.ReadAllText(h.Files.PersistentDataPath + "/Chalenges.json"));
    }

    [Fact]
    public async Task Icons_and_their_in_game_variants_arrive_as_the_png_bytes_the_service_holds()
    {
        // The server reads packs and icons below one ContentDir, so the test builds its own root:
        // the packs copied from the build output, and an icons folder holding just the two files
        // it writes.
        var root = Directory.CreateTempSubdirectory("sipwheel-icons-").FullName;
        CopyDirectory(Path.Combine(AppContext.BaseDirectory, "content", "packs"), Path.Combine(root, "content", "packs"));
        Directory.CreateDirectory(Path.Combine(root, "content", "icons"));
        var png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNkYPhfDwAChwGA60e6kgAAAABJRU5ErkJggg==");
        var shadow = png.Concat(new byte[] { 0 }).ToArray(); // distinguishable; a trailing byte after IEND
        File.WriteAllBytes(Path.Combine(root, "content", "icons", "party.png"), png);
        File.WriteAllBytes(Path.Combine(root, "content", "icons", "shadow_party.png"), shadow);
        await using var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataDir = Path.Combine(root, "service"), ContentDir = Path.Combine(root, "content") });
        await using var h = GameHarness.Against(server.BaseAddress.ToString());

        var icon = Wait(h, h.Backend.CategoryIcon("party.png"), "icon");
        var inGame = Wait(h, h.Backend.CategoryIconShadow("party.png"), "in-game icon");
        // No file of this name was written to the icons folder, so the service itself answers,
        // with 404, and the exchange ends as HttpError.
        var missing = Wait(h, h.Backend.CategoryIcon("nothere.png"), "missing icon");

        Assert.Equal(WebOutcome.Success, icon.Outcome);
        Assert.Equal(png, icon.Bytes);
        Assert.Equal(shadow, inGame.Bytes);
        // These are the opening bytes of the PNG signature, which shows that the sample is a PNG
        // and not just equal to itself.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, icon.Bytes[..4]);
        Assert.Equal(WebOutcome.HttpError, missing.Outcome);
        Assert.Equal(404, missing.StatusCode);
    }

    [Fact]
    public async Task Geolocation_answer_becomes_user_info_and_the_key_never_reaches_the_log()
    {
        // The key holds +, /, & and =, which change when escaped in a URL. That gives it two
        // spellings, and the log is searched for both.
        const string key = "k3y-Secret+/&=";
        var dir = GameHarness.NewDataDir();
        await using var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
        {
            DataDir = Path.Combine(dir, "service"),
            GeolocationKey = key,
            GeolocationCountry = "France",
            CountryCode = "FR",
        });
        await using var h = GameHarness.Against(server.BaseAddress.ToString());
        var url = server.BaseAddress.ToString().TrimEnd('/');

        // The wrong key goes first, while UserInfo is still null. After a successful run the null
        // check could not show that a refused answer leaves the state alone.
        h.UseEndpoints(BackendEndpoints.AllAt(url, "wrong-key-value"));
        var refused = LoaderGetsUserInfo(h, "geolocation, wrong key");
        Assert.Equal(WebOutcome.HttpError, refused.Outcome);
        Assert.Null(h.State.UserInfo);

        h.UseEndpoints(BackendEndpoints.AllAt(url, key));
        var r = LoaderGetsUserInfo(h, "geolocation");
        // Puts the request's address into the log on purpose, so that there is a line in which the
        // key could appear.
        Sipwheel.Platform.Logging.Log.Write("Asked " + r.Url);

        Assert.Equal(WebOutcome.Success, r.Outcome);
        Assert.Equal(("success", "France", "FR"), (h.State.UserInfo!.Status, h.State.UserInfo.Country, h.State.UserInfo.CountryCode));
        Assert.Contains("Result:" + r.Text, h.Log.Lines);
        Assert.Contains(r.Text, h.State.Debugs);
        Assert.DoesNotContain(h.Log.Lines, l => l.Contains(key) || l.Contains(Uri.EscapeDataString(key)));
        // Shows that the line was written and still names the key parameter. Without this, the
        // check above would also pass if nothing had been logged.
        Assert.Contains(h.Log.Lines, l => l.StartsWith("Asked ") && l.Contains("/json/?key="));
    }

    /// <summary>
    /// Two likes and one dislike give the counters different growth, +2 and +1, so swapped counters
    /// would be noticed.
    /// </summary>
    [Fact]
    public async Task A_like_and_a_dislike_are_counted_on_the_challenge()
    {
        await using var h = await GameHarness.StartAsync();
        var before = JsonHelper.ReadArray<Challenge>(Wait(h, h.Backend.Content("English"), "content").Text)[0];
        Wait(h, h.Backend.LikeDislike(before.Id, true), "like");
        Wait(h, h.Backend.LikeDislike(before.Id, true), "like");
        var dislike = Wait(h, h.Backend.LikeDislike(before.Id, false), "dislike");
        // The challenge is found again by its id and not by position, since nothing here fixes the
        // order of the content. Single also fails if it is missing or listed twice.
        var after = JsonHelper.ReadArray<Challenge>(Wait(h, h.Backend.Content("English"), "content").Text).Single(c => c.Id == before.Id);

        Assert.Equal(WebOutcome.Success, dislike.Outcome);
        Assert.Equal((before.Likes + 2, before.Dislikes + 1), (after.Likes, after.Dislikes));
    }

    /// <summary>
    /// Follows two challenges of one writer through their life while a second writer tries to
    /// change them. Each step relies on the state left by the one before, so the order of the calls
    /// matters.
    /// </summary>
    [Fact]
    public async Task Own_challenges_round_trip_add_list_edit_query_and_delete_with_the_writer_checked()
    {
        await using var h = await GameHarness.StartAsync();
        var writer = NewWriterId();
        var other = NewWriterId();

        var add = Wait(h, h.Backend.AddOwnChallenge("Sing, {0}!", writer, "English"), "add");
        Assert.Equal(WebOutcome.Success, add.Outcome);
        // The answer to an add is the new row's id as bare text. The edits and removals below need
        // it, and any other body makes Parse throw.
        var id = int.Parse(add.Text);
        var second = int.Parse(Wait(h, h.Backend.AddOwnChallenge("It's 'quoted'", writer, "English"), "add").Text);

        var listed = JsonHelper.ReadArray<OwnChallenge>(Wait(h, h.Backend.OwnChallengesForList(writer), "list").Text);
        // New challenges start switched on (Enabled 1) and are listed in the order they were
        // added, with quotes and placeholders unchanged.
        Assert.Equal(new[] { ("Sing, {0}!", id, 1), ("It's 'quoted'", second, 1) }, listed.Select(q => (content: q.Content, q.Id, q.Enabled)));

        var edit = Wait(h, h.Backend.EditOwnChallenge(new OwnChallenge { Id = id, Enabled = 0, Content = "Dance" }, B.Edit, writer), "edit");
        Assert.Equal(WebOutcome.Success, edit.Outcome);
        // The id is real but the writer is not its owner, so both the edit and the removal must
        // end in 403. The list read afterwards shows that the second challenge kept its text and
        // its switch.
        var foreign = Wait(h, h.Backend.EditOwnChallenge(new OwnChallenge { Id = second, Enabled = 0, Content = "Hijacked" }, B.Edit, other), "foreign edit");
        var foreignRemove = Wait(h, h.Backend.EditOwnChallenge(new OwnChallenge { Id = second, Enabled = 1, Content = "" }, B.Remove, other), "foreign remove");
        Assert.Equal((403, 403), (foreign.StatusCode, foreignRemove.StatusCode));

        listed = JsonHelper.ReadArray<OwnChallenge>(Wait(h, h.Backend.OwnChallengesForList(writer), "list").Text);
        Assert.Equal(new[] { ("Dance", id, 0), ("It's 'quoted'", second, 1) }, listed.Select(q => (content: q.Content, q.Id, q.Enabled)));

        // The game's query sees only the switched-on ones.
        var forGame = JsonHelper.ReadArray<OwnChallenge>(Wait(h, h.Backend.OwnChallengesForGame(writer), "query").Text);
        // The first challenge was switched off by the edit, so one is left. Its Enabled reads 0
        // although it is on: the query selects only id and content, and the missing field keeps
        // its default.
        Assert.Equal(new[] { (second, "It's 'quoted'", 0) }, forGame.Select(q => (q.Id, content: q.Content, q.Enabled)));

        // listed[1] is the second challenge, by the order asserted above.
        Wait(h, h.Backend.EditOwnChallenge(listed[1], B.Remove, writer), "remove");
        listed = JsonHelper.ReadArray<OwnChallenge>(Wait(h, h.Backend.OwnChallengesForList(writer), "list").Text);
        Assert.Equal(new[] { id }, listed.Select(q => q.Id));
        Assert.Empty(JsonHelper.ReadArray<OwnChallenge>(Wait(h, h.Backend.OwnChallengesForList(other), "other's list").Text));
    }

    [Theory]
    [InlineData("1' OR '1'='1")]
    [InlineData("'; DROP TABLE TLFromUser; --")]
    public async Task A_writer_id_with_quotes_is_sent_as_one_quoted_value_and_finds_nothing(string writer)
    {
        await using var h = await GameHarness.StartAsync();
        // Stores a challenge under another writer first. On an empty table an empty answer would
        // prove nothing; here it shows that the quotes did not widen the condition.
        Wait(h, h.Backend.AddOwnChallenge("Mine", NewWriterId(), "English"), "add");
        var r = Wait(h, h.Backend.OwnChallengesForGame(writer), "query");
        Assert.Equal(WebOutcome.Success, r.Outcome);
        Assert.Empty(JsonHelper.ReadArray<OwnChallenge>(r.Text));
        // Each quote inside the id is doubled and the whole is wrapped in one pair: 1' OR '1'='1
        // becomes '1'' OR ''1''=''1'.
        Assert.Contains("'" + writer.Replace("'", "''") + "'", B.OwnChallengeQuery(writer));
    }

    /// <summary>
    /// Reads the switch before and after an operator turns it on. The first reading must come
    /// before the command, as the service keeps the setting.
    /// </summary>
    [Fact]
    public async Task Soft_mode_is_on_only_when_the_service_answers_11()
    {
        await using var h = await GameHarness.StartAsync();
        var off = Wait(h, h.Backend.SoftMode(GameState.AppName, GameState.AppVersion), "soft");
        Assert.Equal(WebOutcome.Success, off.Outcome);
        Assert.False(B.IsSoftAnswer(off.Text));

        // Runs the operator's command inside the test process on the data folder of the running
        // service, which must see the change without a restart. The two null writers swallow its
        // output, so the exit code is what tells success.
        var code = OperatorCommands.Run(["soft", "on", "--app", GameState.AppName, "--version", GameState.AppVersion, "--data-dir", Path.Combine(h.DataDir, "service")], TextWriter.Null, TextWriter.Null);
        Assert.Equal(0, code);
        var on = Wait(h, h.Backend.SoftMode(GameState.AppName, GameState.AppVersion), "soft");
        Assert.Equal("11", on.Text);
        Assert.True(B.IsSoftAnswer(on.Text));
        // The switch belongs to one pair of app and version, so another version of the same app
        // still reads as off.
        var otherVersion = Wait(h, h.Backend.SoftMode(GameState.AppName, "9.99"), "soft, other version");
        Assert.False(B.IsSoftAnswer(otherVersion.Text));
    }

    /// <summary>
    /// The body is compared as it is, without trimming, so a service that ended its answer with a
    /// newline would leave soft mode off.
    /// </summary>
    [Theory]
    [InlineData("11", true)]
    [InlineData("1", false)]
    [InlineData("11 ", false)]
    [InlineData("11\n", false)]
    [InlineData("", false)]
    public void Only_the_exact_body_11_means_soft(string body, bool soft) => Assert.Equal(soft, B.IsSoftAnswer(body));

    /// <summary>
    /// Copies a folder tree by calling itself for each subfolder. File.Copy refuses to overwrite,
    /// so the target must not already hold files of the same names.
    /// </summary>
    private static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyDirectory(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
