/*
 * Tests the challenges that writers make themselves: adding, editing, removing and listing them,
 * and the SQL text that jsonselect.php answers for the game. AddAsync and ListAsync carry the
 * ordinary exchanges, and the ids they return feed the later requests of a test. Tests of refused
 * edits compare a snapshot of the server from before the request with one from after it, so a
 * right status with a changed store still fails. The tests of the cap write rows straight through
 * the storage with Plant, because the endpoint itself refuses to go past 500.
 */
using System.Net;
using System.Text.Json;
using Sipwheel.Server.Storage;

namespace Sipwheel.Server.Tests;

public class OwnChallengeTests
{
    internal const string Writer = "1234567801234567801";
    internal const string Other = "8765432108765432108";
    private const string Edit = "/2020/Tiplark/ownchalengeedit.php";

    /// <summary>
    /// Asserts success, so it suits only adds that must be accepted; a test expecting a refusal
    /// posts to Edit itself.
    /// </summary>
    internal static async Task<int> AddAsync(TestServer s, string content, string user = Writer)
    {
        var (status, body) = await s.PostFormAsync(Edit, ("content", content), ("type", "ADD"), ("user", user), ("language", "English"));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Matches("^[0-9]+$", body); // the whole body is the id
        return int.Parse(body);
    }

    internal static async Task<List<JsonElement>> ListAsync(TestServer s, string user = Writer)
    {
        var (status, body) = await s.PostFormAsync("/2020/Tiplark/ownchalengeloader.php", ("user", user));
        Assert.Equal(HttpStatusCode.OK, status);
        return JsonDocument.Parse(body).RootElement.EnumerateArray().ToList();
    }

    /// <summary>
    /// Doubles each quote in the writer so that it stays inside the SQL literal: a'b becomes
    /// 'a''b'. RAND() leaves the order open, so callers must not rely on it.
    /// </summary>
    internal static string GameQuery(string writer) =>
        $"SELECT id, content FROM TLFromUser WHERE user = '{writer.Replace("'", "''")}' AND onn = 1 ORDER BY RAND()";

    [Theory, OnSqlite, OnPostgres]
    public async Task Add_then_list_gives_content_id_and_onn_of_this_writer_only(Backend backend)
    {
        await using var s = await TestServer.StartAsync(backend);
        var a = await AddAsync(s, "{Player1} sings");
        var b = await AddAsync(s, "Ça {Player2}");
        await AddAsync(s, "not mine", Other);

        var list = await ListAsync(s);
        // Compares in sequence, so the list must come in the order of adding and must leave out
        // the row of the other writer.
        Assert.Equal([a, b], list.Select(x => x.GetProperty("id").GetInt32()));
        Assert.Equal(["content", "id", "onn"], list[0].EnumerateObject().Select(p => p.Name));
        Assert.Equal("Ça {Player2}", list[1].GetProperty("content").GetString());
        // The add sends no onn, so this shows that a new challenge starts switched on.
        Assert.All(list, x => Assert.Equal(1, x.GetProperty("onn").GetInt32()));
        // A writer with no challenges gets OK and an empty array, since ListAsync has already
        // checked the status.
        Assert.Empty(await ListAsync(s, "5555555555555555555"));
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task Edit_changes_text_and_switch_and_remove_deletes(Backend backend)
    {
        await using var s = await TestServer.StartAsync(backend);
        var a = await AddAsync(s, "first");
        var b = await AddAsync(s, "second");

        // One EDIT carries both the new text and the switch, and both are read back below.
        var edit = await s.PostFormAsync(Edit, ("id", a.ToString()), ("type", "EDIT"), ("onn", "0"), ("content", "first, edited"), ("user", Writer));
        var remove = await s.PostFormAsync(Edit, ("id", b.ToString()), ("type", "REMOVE"), ("onn", "1"), ("content", "second"), ("user", Writer));

        Assert.Equal(HttpStatusCode.OK, edit.Status);
        Assert.Equal(HttpStatusCode.OK, remove.Status);
        var only = Assert.Single(await ListAsync(s));
        Assert.Equal("first, edited", only.GetProperty("content").GetString());
        Assert.Equal(0, only.GetProperty("onn").GetInt32());
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task The_game_query_gives_id_and_content_of_switched_on_challenges_of_the_writer(Backend backend)
    {
        await using var s = await TestServer.StartAsync(backend);
        var on1 = await AddAsync(s, "on one");
        var off = await AddAsync(s, "off");
        var on2 = await AddAsync(s, "on two");
        await AddAsync(s, "someone else", Other);
        // Switching off goes through EDIT, as the add sends no onn. The text is sent again because
        // an edit without content is refused.
        await s.PostFormAsync(Edit, ("id", off.ToString()), ("type", "EDIT"), ("onn", "0"), ("content", "off"), ("user", Writer));

        var (status, body) = await s.PostFormAsync("/TL/jsonselect.php", ("query", GameQuery(Writer)));

        Assert.Equal(HttpStatusCode.OK, status);
        var list = JsonDocument.Parse(body).RootElement.EnumerateArray().ToList();
        // Both sides are sorted because the query returns its rows in random order.
        Assert.Equal(new[] { on1, on2 }.Order(), list.Select(x => x.GetProperty("id").GetInt32()).Order());
        Assert.All(list, x => Assert.Equal(["id", "content"], x.EnumerateObject().Select(p => p.Name)));
    }

    /// <summary>
    /// Each type is paired with each database, so EDIT and REMOVE are both tried on SQLite and
    /// PostgreSQL.
    /// </summary>
    [Theory]
    [OnSqlite("EDIT"), OnPostgres("EDIT")]
    [OnSqlite("REMOVE"), OnPostgres("REMOVE")]
    public async Task Another_writer_cannot_edit_or_remove(Backend backend, string type)
    {
        await using var s = await TestServer.StartAsync(backend);
        var id = await AddAsync(s, "mine");
        await ListAsync(s, Other); // the other writer's first exchange registers its secret
        var before = s.Snapshot();

        var (status, _) = await s.PostFormAsync(Edit, ("id", id.ToString()), ("type", type), ("onn", "0"), ("content", "taken over"), ("user", Other));

        // The row exists but belongs to someone else, so the answer is Forbidden, while an id
        // without a row gives NotFound.
        Assert.Equal(HttpStatusCode.Forbidden, status);
        Assert.Equal(before, s.Snapshot());
    }

    /// <summary>
    /// Each row leaves out or spoils one field and keeps the others valid, so the refusal can be
    /// traced to that field. The test puts an id in front of every row, including the ADD ones.
    /// </summary>
    public static TheoryData<HttpStatusCode, string[]> BadEdits => new()
    {
        { HttpStatusCode.BadRequest, ["type", "EDIT", "onn", "0", "content", "x"] },                          // no user
        { HttpStatusCode.BadRequest, ["type", "REMOVE", "onn", "1", "content", "x", "user", ""] },             // empty user
        { HttpStatusCode.BadRequest, ["type", "EDIT", "onn", "0", "user", Writer] },                          // no content
        { HttpStatusCode.BadRequest, ["type", "EDIT", "onn", "2", "content", "x", "user", Writer] },          // onn not 0/1
        { HttpStatusCode.BadRequest, ["type", "EDIT", "onn", "yes", "content", "x", "user", Writer] },
        { HttpStatusCode.BadRequest, ["type", "DROP", "onn", "0", "content", "x", "user", Writer] },
        { HttpStatusCode.BadRequest, ["onn", "0", "content", "x", "user", Writer] },                          // no type
        { HttpStatusCode.BadRequest, ["type", "ADD", "content", "x", "language", "English"] },                // add without user
        { HttpStatusCode.BadRequest, ["type", "ADD", "user", Writer, "language", "English"] },                // add without content
        { HttpStatusCode.BadRequest, ["type", "ADD", "content", "x", "user", Writer] },                       // add without language
    };

    [Theory]
    [MemberData(nameof(BadEdits))]
    public async Task Bad_edits_are_refused_and_change_nothing(HttpStatusCode expected, string[] pairs)
    {
        await using var s = await TestServer.StartAsync();
        // The id is that of a real row owned by Writer, so the refusal cannot come from an unknown
        // id or another owner.
        var id = await AddAsync(s, "mine");
        var before = s.Snapshot();
        var fields = new List<(string, string)> { ("id", id.ToString()) };
        // Pairs up the flat array: "type", "EDIT", "onn", "0" becomes (type, EDIT) and (onn, 0).
        fields.AddRange(pairs.Chunk(2).Select(p => (p[0], p[1])));

        var (status, body) = await s.PostFormAsync(Edit, fields.ToArray());

        Assert.Equal(expected, status);
        Assert.False(string.IsNullOrWhiteSpace(body));
        Assert.Equal(before, s.Snapshot());
    }

    [Theory]
    [OnSqlite("EDIT"), OnPostgres("EDIT")]
    [OnSqlite("REMOVE"), OnPostgres("REMOVE")]
    public async Task An_unknown_id_is_404(Backend backend, string type)
    {
        await using var s = await TestServer.StartAsync(backend);
        await ListAsync(s); // the writer's first exchange registers its secret
        var before = s.Snapshot();
        // No challenge has been added to this server, so 4242 matches no row; the other fields are
        // valid.
        var (status, _) = await s.PostFormAsync(Edit, ("id", "4242"), ("type", type), ("onn", "1"), ("content", "x"), ("user", Writer));
        Assert.Equal(HttpStatusCode.NotFound, status);
        Assert.Equal(before, s.Snapshot());
    }

    // Stored as the earlier service could: one writer with more than the cap, in one transaction.
    private static void Plant(TestServer s, string user, int count) =>
        s.Storage.Write((c, tx) =>
        {
            // The rows share their created date, so only their ids and the number in the text tell
            // them apart by age. The column name user is quoted because it is a reserved word in
            // PostgreSQL.
            for (var i = 0; i < count; i++)
                c.Execute("""INSERT INTO own_challenges("user", content, onn, language, created) VALUES(@u, @c, 1, 'English', '2026-01-01')""", tx,
                    ("@u", user), ("@c", "planted " + i));
            return 0;
        });

    [Theory, OnSqlite, OnPostgres]
    public async Task A_writer_keeps_at_most_500_and_the_next_add_is_refused_until_one_goes(Backend backend)
    {
        await using var s = await TestServer.StartAsync(backend);
        // 499 planted rows and one added over HTTP make exactly 500, which shows that the five
        // hundredth is still accepted.
        Plant(s, Writer, 499);
        var last = await AddAsync(s, "the five hundredth");

        var refused = await s.PostFormAsync(Edit, ("content", "one more"), ("type", "ADD"), ("user", Writer), ("language", "English"));

        Assert.Equal(HttpStatusCode.Conflict, refused.Status);
        Assert.DoesNotMatch("^[0-9]+$", refused.Body); // never read as an id
        Assert.Contains("500", refused.Body);
        Assert.Equal(500, (await ListAsync(s)).Count);
        // The cap is counted per writer: Other can add while Writer is full.
        await AddAsync(s, "another writer is not held back", Other);
        // Brings the count from 500 to 499. The add that follows asserts success, so it would fail
        // if this row were still there.
        await s.PostFormAsync(Edit, ("id", last.ToString()), ("type", "REMOVE"), ("user", Writer));
        await AddAsync(s, "room again");
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task Lists_of_a_writer_stored_past_the_cap_answer_500(Backend backend)
    {
        await using var s = await TestServer.StartAsync(backend);
        // Starts 20 rows past the cap, which both the list and the game query must cut down to
        // 500.
        Plant(s, Writer, 520);

        var list = await ListAsync(s);
        var (status, body) = await s.PostFormAsync("/TL/jsonselect.php", ("query", GameQuery(Writer)));

        Assert.Equal(500, list.Count);
        Assert.Equal("planted 0", list[0].GetProperty("content").GetString()); // the oldest, in order
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(500, JsonDocument.Parse(body).RootElement.GetArrayLength());
    }
}
