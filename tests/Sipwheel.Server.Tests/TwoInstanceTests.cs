/*
 * Checks that two service instances sharing one PostgreSQL database behave as one. Each test gets
 * instance a from TestServer and a sibling b, writes through one or both, and reads the result
 * back through the other. Where caching matters, both are read first, so that a stale cached
 * answer would show up as a failure. Instance a owns the database; because b is declared later,
 * "await using" disposes it first.
 */
using System.Net;
using System.Text.Json;

namespace Sipwheel.Server.Tests;

/// <summary>Two service instances on one PostgreSQL database, as behind a load balancer: they answer alike and lose nothing.</summary>
public class TwoInstanceTests
{
    private const string Writer = OwnChallengeTests.Writer;

    private static async Task<string> ContentAsync(TestServer s) =>
        (await s.PostFormAsync("/2020/Tiplark/content_loader.php", ("app", "Sipwheel"), ("language", "English"))).Body;

    /// <summary>
    /// Reads the count from the category content that players get, so it passes through the
    /// instance's cache. Single fails if the challenge is missing or listed twice.
    /// </summary>
    private static async Task<int> LikesAsync(TestServer s, int id) =>
        JsonDocument.Parse(await ContentAsync(s)).RootElement.EnumerateArray()
            .Single(x => x.GetProperty("id").GetInt32() == id).GetProperty("like").GetInt32();

    /// <summary>
    /// Lists the challenges of the one shared Writer in the order the service returns them, and the
    /// tests compare that order too.
    /// </summary>
    private static async Task<List<(int Id, string Content)>> OwnAsync(TestServer s)
    {
        var (status, body) = await s.PostFormAsync("/2020/Tiplark/ownchalengeloader.php", ("user", Writer));
        Assert.Equal(HttpStatusCode.OK, status);
        return JsonDocument.Parse(body).RootElement.EnumerateArray()
            .Select(x => (x.GetProperty("id").GetInt32(), x.GetProperty("content").GetString()!)).ToList();
    }

    [Theory, OnPostgres]
    public async Task Both_answer_alike_and_each_sees_the_others_writes_at_once(Backend backend)
    {
        await using var a = await TestServer.StartAsync(backend);
        await using var b = await a.StartAnotherAsync();

        // Two languages are compared as whole bodies, so a difference in order or formatting fails
        // as well.
        foreach (var path in new[] { "/api/tl/load/category/Sipwheel/en/android", "/api/tl/load/category/Sipwheel/fr/android" })
            Assert.Equal((await a.PostFormAsync(path)).Body, (await b.PostFormAsync(path)).Body);
        Assert.Equal(await ContentAsync(a), await ContentAsync(b)); // both caches now hold the answer

        Assert.Equal(HttpStatusCode.OK, (await a.PostFormAsync("/2020/Tiplark/liking.php", ("idChalenge", "100002"), ("action", "like"))).Status);
        // b cached this content before the like went to a, so 1 here means b noticed a write it
        // did not make. The next pair checks the other direction.
        Assert.Equal(1, await LikesAsync(b, 100002));
        Assert.Equal(HttpStatusCode.OK, (await b.PostFormAsync("/2020/Tiplark/liking.php", ("idChalenge", "100002"), ("action", "like"))).Status);
        Assert.Equal(2, await LikesAsync(a, 100002));

        var id = await OwnChallengeTests.AddAsync(a, "added on a");
        Assert.Equal([(id, "added on a")], await OwnAsync(b));
        var edit = await b.PostFormAsync("/2020/Tiplark/ownchalengeedit.php",
            ("id", id.ToString()), ("type", "EDIT"), ("onn", "1"), ("content", "edited on b"), ("user", Writer));
        Assert.Equal(HttpStatusCode.OK, edit.Status);
        Assert.Equal([(id, "edited on b")], await OwnAsync(a));
    }

    [Theory, OnPostgres]
    public async Task A_reseed_through_one_shows_in_the_other_cached_category_list(Backend backend)
    {
        await using var a = await TestServer.StartAsync(backend);
        await using var b = await a.StartAnotherAsync();
        // Makes b cache the old list; without this read the last assertion would pass even if b
        // never refreshed.
        Assert.DoesNotContain("Teams v2", (await b.PostFormAsync("/api/tl/load/category/Sipwheel/en/android")).Body);

        // Overwrites the pack in the content folder both share. Only a is restarted, so b must
        // learn of the new title through the database.
        a.WritePack("en/teams.json", """{"category":{"id":2,"categoryId":3,"ordre":2,"title":"Teams v2"},"chalenges":[{"id":200001,"question":"Q2"}]}""");
        await a.RestartAsync();

        Assert.Contains("Teams v2", (await b.PostFormAsync("/api/tl/load/category/Sipwheel/en/android")).Body);
    }

    [Theory, OnPostgres]
    public async Task Concurrent_writes_through_both_are_all_kept(Backend backend)
    {
        await using var a = await TestServer.StartAsync(backend);
        await using var b = await a.StartAnotherAsync();
        await ContentAsync(a);
        await ContentAsync(b);

        // Select is lazy: the requests start when WhenAll enumerates them. So the likes run
        // together, then the adds, then the reads. Enumerating a query a second time would send
        // its requests again.
        var likes = Enumerable.Range(0, 60).Select(i =>
            (i % 2 == 0 ? a : b).PostFormAsync("/2020/Tiplark/liking.php", ("idChalenge", "100003"), ("action", "like")));
        var adds = Enumerable.Range(0, 40).Select(i => OwnChallengeTests.AddAsync(i % 2 == 0 ? a : b, "own " + i));
        var reads = Enumerable.Range(0, 20).Select(i => ContentAsync(i % 2 == 0 ? a : b));
        var likeAnswers = await Task.WhenAll(likes);
        var ids = await Task.WhenAll(adds);
        await Task.WhenAll(reads);

        Assert.All(likeAnswers, x => Assert.Equal(HttpStatusCode.OK, x.Status));
        // Any lost update, such as two instances both reading 7 and both writing 8, would leave
        // the count below 60.
        Assert.Equal(60, await LikesAsync(a, 100003));
        Assert.Equal(60, await LikesAsync(b, 100003));
        Assert.Equal(40, ids.Distinct().Count());
        var fromA = await OwnAsync(a);
        // The service must list own challenges by ascending id, with every id that was handed out
        // present and no others.
        Assert.Equal(ids.Order(), fromA.Select(x => x.Id));
        Assert.Equal(fromA, await OwnAsync(b));
    }

    [Theory, OnPostgres]
    public async Task Each_queued_message_is_delivered_once_to_each_device_across_both(Backend backend)
    {
        await using var a = await TestServer.StartAsync(backend);
        await using var b = await a.StartAnotherAsync();
        // All three messages are queued before any device has fetched, one for d1 alone and two
        // for everyone.
        Assert.Equal(0, a.Operator("notify", "--device", "d1", "--body", "for d1").Code);
        Assert.Equal(0, b.Operator("notify", "--all", "--body", "for all").Code);
        Assert.Equal(0, a.Operator("message", "--all", "--body", "in app for all").Code);

        var fetches = Enumerable.Range(0, 24).Select(async i =>
        {
            // i % 3 picks the device and i % 2 the instance, so each device fetches 8 times, 4
            // through each instance, and the fetches compete for the same messages.
            var device = i % 3 == 0 ? "d1" : i % 3 == 1 ? "d2" : "d3";
            var (status, body) = await (i % 2 == 0 ? a : b).PostJsonAsync("/push/fetch", $"{{\"device\":\"{device}\"}}");
            Assert.Equal(HttpStatusCode.OK, status);
            var root = JsonDocument.Parse(body).RootElement;
            return root.GetProperty("notifications").EnumerateArray().Concat(root.GetProperty("inAppMessages").EnumerateArray())
                .Select(m => (device, m.GetProperty("body").GetString()!)).ToList();
        });
        var delivered = (await Task.WhenAll(fetches)).SelectMany(x => x).ToList();

        // Two messages for three devices plus one for d1 make 7 deliveries. A repeat would add an
        // entry and a loss would remove one. The array is sorted by device, then body, to match
        // Order() below.
        var expected = new[]
        {
            ("d1", "for all"), ("d1", "for d1"), ("d1", "in app for all"),
            ("d2", "for all"), ("d2", "in app for all"),
            ("d3", "for all"), ("d3", "in app for all"),
        };
        Assert.Equal(expected, delivered.Order());
    }

    [Theory, OnPostgres]
    public async Task Two_instances_started_together_on_a_new_database_both_come_up_with_one_schema(Backend backend)
    {
        // Neither instance is started here, so the two RestartAsync calls below race to build the
        // schema on an empty database.
        await using var a = await TestServer.CreateAsync(backend);
        await using var b = a.Sibling();
        await Task.WhenAll(a.RestartAsync(), b.RestartAsync());

        // each step applied once, not once per instance
        Assert.Equal(a.Scalar("SELECT COUNT(DISTINCT version) FROM schema_version"), a.Scalar("SELECT COUNT(*) FROM schema_version"));
        // With no version repeated, highest version equal to row count means no gaps: 1, 2, 3
        // gives 3 and 3, while 1, 3 gives 3 and 2.
        Assert.Equal(a.Scalar("SELECT MAX(version) FROM schema_version"), a.Scalar("SELECT COUNT(*) FROM schema_version"));
        Assert.Equal(await ContentAsync(a), await ContentAsync(b));
        // Seeding runs in the same race; content seeded twice as separate rows would raise this
        // count.
        Assert.Equal(3, a.Scalar("SELECT COUNT(*) FROM categories WHERE language = 'en'"));
    }
}
