/*
 * Tests what devices send and fetch: event batches, tags, outcomes and messages, along with the
 * operator commands that queue those messages. Run queues a message through the operator command
 * line, and FetchAsync collects it over HTTP as a device would. A fetch uses up what it delivers
 * to that device, so the order of fetches within a test matters. Tests of bad input compare
 * snapshots from before and after the request to show that nothing was stored.
 */
using System.Net;
using System.Text.Json;
using Sipwheel.Server.Operator;

namespace Sipwheel.Server.Tests;

public class PushTests
{
    private static void Run(TestServer s, params string[] args)
    {
        // The exit code must be 0; otherwise the test fails with the error text of the command, so
        // a bad argument shows up here and not as a missing message later.
        var (code, _, err) = s.Operator(args);
        Assert.True(code == 0, err);
    }

    private static async Task<JsonElement> FetchAsync(TestServer s, string device)
    {
        // Doubled braces stand for single ones, so d1 gives {"device":"d1"}. The name goes in
        // unescaped, so callers pass plain names without quotes or backslashes.
        var (status, body) = await s.PostJsonAsync("/push/fetch", $"{{\"device\":\"{device}\"}}");
        Assert.Equal(HttpStatusCode.OK, status);
        return JsonDocument.Parse(body).RootElement;
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task A_batch_of_events_is_stored_and_a_resent_batch_is_not_stored_twice(Backend backend)
    {
        await using var s = await TestServer.StartAsync(backend);
        // The second event has only a name, which shows that params and time may be left out.
        const string batch = """
            {"device":"dev-1","batchId":"b-1","events":[
              {"name":"ChallengeLiked","params":{"count":"1"},"time":"2026-12-23T10:00:00Z"},
              {"name":"LoadingErrored"}]}
            """;
        var first = await s.PostJsonAsync("/analytics/events", batch);
        // Sends the same device and batchId again, as a client does that never saw the first
        // answer.
        var again = await s.PostJsonAsync("/analytics/events", batch);

        Assert.Equal((HttpStatusCode.OK, "{\"accepted\":2,\"duplicate\":false}"), first);
        Assert.Equal((HttpStatusCode.OK, "{\"accepted\":0,\"duplicate\":true}"), again);
        // Two rows, not four: the resent batch added none.
        Assert.Equal(2, s.Scalar("SELECT COUNT(*) FROM events WHERE device = 'dev-1'"));
        // The params are compared as compact JSON text. The time is matched only up to the
        // seconds, so the rest of its stored form is left open.
        Assert.Equal(1, s.Scalar("SELECT COUNT(*) FROM events WHERE params = '{\"count\":\"1\"}' AND time LIKE '2026-12-23T10:00:00%'"));
    }

    /// <summary>
    /// In turn: an event without a name, a param that is a number, a time that cannot be parsed,
    /// events given as an object, and no device.
    /// </summary>
    [Theory]
    [InlineData("""{"device":"d","events":[{"params":{}}]}""")]
    [InlineData("""{"device":"d","events":[{"name":"x","params":{"count":1}}]}""")]
    [InlineData("""{"device":"d","events":[{"name":"x","time":"yesterday"}]}""")]
    [InlineData("""{"device":"d","events":{}}""")]
    [InlineData("""{"events":[]}""")]
    public async Task Bad_event_batches_are_400_and_store_nothing(string json)
    {
        await using var s = await TestServer.StartAsync();
        var before = s.Snapshot();
        Assert.Equal(HttpStatusCode.BadRequest, (await s.PostJsonAsync("/analytics/events", json)).Status);
        Assert.Equal(before, s.Snapshot());
    }

    // PostgreSQL stores no NUL in text; both databases refuse it alike rather than one storing what the other cannot.
    public static readonly Dictionary<string, (string Path, string Json)> NulCases = new()
    {
        ["outcome name"] = ("/push/outcomes", """{"device":"d","name":"a\u0000b"}"""),
        ["tag value"] = ("/push/tags", """{"device":"d","set":{"k":"\u0000"}}"""),
        ["tag name"] = ("/push/tags", """{"device":"d","set":{"k\u0000":"v"}}"""),
        ["deleted tag"] = ("/push/tags", """{"device":"d","delete":["\u0000"]}"""),
        ["event name"] = ("/analytics/events", """{"device":"d","events":[{"name":"a\u0000"}]}"""),
        ["event param value"] = ("/analytics/events", """{"device":"d","events":[{"name":"a","params":{"k":"x\u0000"}}]}"""),
        ["event param name"] = ("/analytics/events", """{"device":"d","events":[{"name":"a","params":{"\u0000":"x"}}]}"""),
        ["batch id"] = ("/analytics/events", """{"device":"d","batchId":"\u0000","events":[]}"""),
        ["unread key"] = ("/push/fetch", """{"device":"d","note":"\u0000"}"""),
    };

    /// <summary>
    /// Passes only the name of a case, which the test looks up in NulCases. PostgreSQL rows are
    /// added only when that server can be used, so the nine cases give 9 or 18 runs.
    /// </summary>
    public static TheoryData<Backend, string> NulCaseNames()
    {
        var data = new TheoryData<Backend, string>();
        foreach (var name in NulCases.Keys)
        {
            data.Add(Backend.Sqlite, name);
            if (TestPostgres.SkipReason is null)
                data.Add(Backend.Postgres, name);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(NulCaseNames))]
    public async Task A_NUL_in_JSON_text_is_400_on_both_databases_and_stores_nothing(Backend backend, string name)
    {
        var (path, json) = NulCases[name];
        await using var s = await TestServer.StartAsync(backend);
        var before = s.Snapshot();

        var (status, body) = await s.PostJsonAsync(path, json);

        Assert.Equal(HttpStatusCode.BadRequest, status);
        // Other bad input also gives 400, so the text must show that the NUL was the reason.
        Assert.Contains("NUL", body);
        Assert.Equal(before, s.Snapshot());
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task Tags_are_set_deleted_and_read_per_device_in_the_order_first_set(Backend backend)
    {
        await using var s = await TestServer.StartAsync(backend);
        await s.PostJsonAsync("/push/tags", """{"device":"d1","set":{"Version":"3.11","Soft":"0","Split":"42"}}""");
        await s.PostJsonAsync("/push/tags", """{"device":"d2","set":{"Version":"3.10"}}""");
        // Sets and deletes in one request. "Unknown" was never set, and deleting it must not make
        // the request fail.
        var (status, body) = await s.PostJsonAsync("/push/tags", """{"device":"d1","set":{"Version":"3.12"},"delete":["Split","Unknown"]}""");

        Assert.Equal(HttpStatusCode.OK, status);
        // Version keeps its first place although it was changed last, Split is gone, and the 3.10
        // of d2 does not show.
        Assert.Equal("""{"tags":{"Version":"3.12","Soft":"0"}}""", body);
        Assert.Equal("""{"tags":{"Version":"3.12","Soft":"0"}}""", (await s.GetAsync("/push/tags?device=d1")).Body);
        Assert.Equal("""{"tags":{}}""", (await s.GetAsync("/push/tags?device=nobody")).Body);
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task An_outcome_is_recorded_once_per_device(Backend backend)
    {
        await using var s = await TestServer.StartAsync(backend);
        Assert.Equal("{\"recorded\":true}", (await s.PostJsonAsync("/push/outcomes", """{"device":"d1","name":"Country_FR"}""")).Body);
        // The pair of device and name decides: the repeat from d1 is not recorded, while the same
        // name from d2 below is.
        Assert.Equal("{\"recorded\":false}", (await s.PostJsonAsync("/push/outcomes", """{"device":"d1","name":"Country_FR"}""")).Body);
        Assert.Equal("{\"recorded\":true}", (await s.PostJsonAsync("/push/outcomes", """{"device":"d2","name":"Country_FR"}""")).Body);
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task A_notification_for_one_device_is_delivered_to_it_once_with_its_action(Backend backend)
    {
        await using var s = await TestServer.StartAsync(backend);
        Run(s, "notify", "--device", "d1", "--title", "Hi", "--body", "Rate us", "--action", "rateapp");
        Run(s, "notify", "--device", "d1", "--body", "Talk", "--action-json", """{"id":"42","action":"contactus"}""");

        // d2 fetches first, so this also shows that its fetch neither sees nor uses up what is
        // queued for d1.
        Assert.Empty((await FetchAsync(s, "d2")).GetProperty("notifications").EnumerateArray());
        var got = (await FetchAsync(s, "d1")).GetProperty("notifications").EnumerateArray().ToList();
        Assert.Equal(2, got.Count);
        Assert.Equal(["id", "title", "body", "additionalData"], got[0].EnumerateObject().Select(p => p.Name));
        Assert.Equal("Hi", got[0].GetProperty("title").GetString());
        Assert.Equal("Rate us", got[0].GetProperty("body").GetString());
        Assert.Equal("rateapp", got[0].GetProperty("additionalData").GetProperty("action").GetString());
        // the game reads the action as a text, so a record travels as its JSON text
        var action = got[1].GetProperty("additionalData").GetProperty("action");
        Assert.Equal(JsonValueKind.String, action.ValueKind);
        Assert.Equal("""{"id":"42","action":"contactus"}""", action.GetString());

        // The earlier fetch delivered both notifications, so nothing may be left for d1.
        Assert.Empty((await FetchAsync(s, "d1")).GetProperty("notifications").EnumerateArray());
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task A_broadcast_reaches_every_device_that_fetches_once_each(Backend backend)
    {
        await using var s = await TestServer.StartAsync(backend);
        Run(s, "notify", "--all", "--body", "Party tonight");
        // The message command fills inAppMessages while notify fills notifications. In
        // "Rate=rateapp" the part after the equals sign comes back as clickName.
        Run(s, "message", "--all", "--title", "New pack", "--body", "Try it", "--button", "Rate=rateapp", "--button", "Later=close");

        // d2 fetches only after d1 has taken its copies, so a broadcast used up by its first
        // reader would fail here.
        foreach (var device in new[] { "d1", "d2" })
        {
            var first = await FetchAsync(s, device);
            var n = Assert.Single(first.GetProperty("notifications").EnumerateArray());
            // Without an action the property is still present, but null.
            Assert.Equal(JsonValueKind.Null, n.GetProperty("additionalData").ValueKind);
            var m = Assert.Single(first.GetProperty("inAppMessages").EnumerateArray());
            Assert.Equal(["rateapp", "close"], m.GetProperty("buttons").EnumerateArray().Select(b => b.GetProperty("clickName").GetString()));
            var second = await FetchAsync(s, device);
            Assert.Empty(second.GetProperty("notifications").EnumerateArray());
            Assert.Empty(second.GetProperty("inAppMessages").EnumerateArray());
        }
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task Concurrent_fetches_of_one_device_deliver_a_message_once(Backend backend)
    {
        await using var s = await TestServer.StartAsync(backend);
        Run(s, "notify", "--device", "d1", "--body", "once");
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => FetchAsync(s, "d1")));
        // The eight answers together must hold one notification: 2 would mean that two fetches
        // delivered the same one, 0 that it was lost.
        Assert.Equal(1, answers.Sum(a => a.GetProperty("notifications").GetArrayLength()));
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task No_network_endpoint_queues_a_message(Backend backend)
    {
        await using var s = await TestServer.StartAsync(backend);
        foreach (var path in new[] { "/push/notify", "/push/messages", "/push/queue", "/notify" })
            Assert.Equal(HttpStatusCode.NotFound, (await s.PostJsonAsync(path, """{"device":"d1","body":"x"}""")).Status);
        // Counts the rows as well, so a path that answered 404 but still queued something would be
        // caught.
        Assert.Equal(0, s.Scalar("SELECT COUNT(*) FROM messages"));
    }
}
