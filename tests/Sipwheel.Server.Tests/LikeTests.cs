/*
 * Checks the vote endpoint of a running test server over HTTP and reads the totals back through
 * the content endpoint, so a vote counts as kept only once a later content answer shows it. Tests
 * post to liking.php and compare the pair that CountsAsync returns. They go from votes sent one by
 * one to parallel votes, votes overtaken by a stop, and input that must be refused. Each test
 * starts its own server, and the exact totals rest on counts that begin at zero.
 */
using System.Net;
using System.Text.Json;

namespace Sipwheel.Server.Tests;

public class LikeTests
{
    private static async Task<(int Like, int Dislike)> CountsAsync(TestServer s, int id)
    {
        // Asks for the whole card list and picks one card from it. Single throws when the id is
        // missing or listed twice, so a wrong list fails here and is not mistaken for zero votes.
        var (_, body) = await s.PostFormAsync("/2020/Tiplark/content_loader.php", ("app", "Sipwheel"), ("language", "English"));
        var c = JsonDocument.Parse(body).RootElement.EnumerateArray().Single(x => x.GetProperty("id").GetInt32() == id);
        return (c.GetProperty("like").GetInt32(), c.GetProperty("dislike").GetInt32());
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task Likes_and_dislikes_are_counted_and_come_back_in_the_next_content_answer(Backend backend)
    {
        await using var s = await TestServer.StartAsync(backend);
        Assert.Equal((0, 0), await CountsAsync(s, 100002)); // also fills the answer cache
        await s.PostFormAsync("/2020/Tiplark/liking.php", ("idChalenge", "100002"), ("action", "like"));
        await s.PostFormAsync("/2020/Tiplark/liking.php", ("idChalenge", "100002"), ("action", "like"));
        var (status, _) = await s.PostFormAsync("/2020/Tiplark/liking.php", ("idChalenge", "100002"), ("action", "dislike"));

        Assert.Equal(HttpStatusCode.OK, status);
        // Two likes and one dislike make (2, 1). An answer still served from the cache filled
        // above would say (0, 0).
        Assert.Equal((2, 1), await CountsAsync(s, 100002));
        Assert.Equal((0, 0), await CountsAsync(s, 100001));
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task Concurrent_likes_and_content_reads_lose_no_count(Backend backend)
    {
        await using var s = await TestServer.StartAsync(backend);
        // Both queries are lazy: nothing is sent until Task.WhenAll walks them, and it then starts
        // 40 likes and 20 reads without waiting in between.
        var likes = Enumerable.Range(0, 40).Select(_ => s.PostFormAsync("/2020/Tiplark/liking.php", ("idChalenge", "100003"), ("action", "like")));
        var reads = Enumerable.Range(0, 20).Select(_ => CountsAsync(s, 100003));
        await Task.WhenAll(likes.Cast<Task>().Concat(reads));
        Assert.Equal((40, 0), await CountsAsync(s, 100003));
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task Votes_arriving_together_are_each_counted_and_one_for_a_missing_card_alone_is_refused(Backend backend)
    {
        await using var s = await TestServer.StartAsync(backend);
        // Makes 30 + 20 + 20 + 10 = 80 votes and shuffles them, so the ten for card 999 land among
        // valid ones. ToList starts them all, and each keeps its id so that its own status can be
        // judged.
        var votes = new[] { ("100002", "like", 30), ("100002", "dislike", 20), ("100003", "like", 20), ("999", "like", 10) }
            .SelectMany(v => Enumerable.Repeat((Id: v.Item1, Action: v.Item2), v.Item3))
            .OrderBy(_ => Random.Shared.Next())
            .Select(async v => (v.Id, (await s.PostFormAsync("/2020/Tiplark/liking.php", ("idChalenge", v.Id), ("action", v.Action))).Status))
            .ToList();
        var answers = await Task.WhenAll(votes);

        Assert.All(answers, a => Assert.Equal(a.Id == "999" ? HttpStatusCode.NotFound : HttpStatusCode.OK, a.Status));
        Assert.Equal((30, 20), await CountsAsync(s, 100002));
        Assert.Equal((20, 0), await CountsAsync(s, 100003));
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task Votes_acknowledged_while_the_service_stops_are_all_kept(Backend backend)
    {
        await using var s = await TestServer.StartAsync(backend);
        // a client of its own, which the stop does not take down with the test server's
        using var client = new HttpClient { BaseAddress = s.Client.BaseAddress };
        var votes = Enumerable.Range(0, 200).Select(async _ =>
        {
            try
            {
                using var answer = await client.PostAsync("2020/Tiplark/liking.php",
                    new FormUrlEncodedContent([new("idChalenge", "100002"), new("action", "like")]));
                return answer.StatusCode;
            }
            catch (HttpRequestException)
            {
                // A request broken by the stop has no status of its own; this value keeps it out
                // of the acknowledged count.
                return HttpStatusCode.ServiceUnavailable;
            }
        }).ToList();
        await Task.Delay(5);
        await s.StopAsync();
        var acknowledged = (await Task.WhenAll(votes)).Count(x => x == HttpStatusCode.OK);

        await s.RestartAsync();
        // A vote may be stored although its answer was lost, so the total may exceed the
        // acknowledged ones but not the 200 sent. With 120 acknowledged, 125 stored passes and 119
        // fails.
        Assert.InRange((await CountsAsync(s, 100002)).Like, acknowledged, 200);
    }

    [Theory]
    [InlineData(HttpStatusCode.BadRequest, "action", "like")]
    [InlineData(HttpStatusCode.BadRequest, "idChalenge", "100001")]
    [InlineData(HttpStatusCode.BadRequest, "idChalenge", "abc", "action", "like")]
    [InlineData(HttpStatusCode.BadRequest, "idChalenge", "100001 OR 1=1", "action", "like")]
    [InlineData(HttpStatusCode.BadRequest, "idChalenge", "100001", "action", "love")]
    [InlineData(HttpStatusCode.BadRequest, "idChalenge", "100001", "action", "like", "action", "like")]
    [InlineData(HttpStatusCode.NotFound, "idChalenge", "999", "action", "like")]
    public async Task Bad_likes_are_refused_and_change_nothing(HttpStatusCode expected, params string[] pairs)
    {
        await using var s = await TestServer.StartAsync();
        var before = s.Snapshot();
        // The attribute values are a flat list of names and values, paired here: "idChalenge",
        // "999", "action", "like" becomes two fields. An array of pairs, unlike a dictionary, can
        // also send the same field twice.
        var fields = pairs.Chunk(2).Select(p => (p[0], p[1])).ToArray();
        var (status, body) = await s.PostFormAsync("/2020/Tiplark/liking.php", fields);
        Assert.Equal(expected, status);
        Assert.False(string.IsNullOrWhiteSpace(body));
        Assert.Equal(before, s.Snapshot());
    }
}
