/*
 * Checks how stored rows are pruned by age, through the operator's prune command, at a server
 * start and on the timer of a running service. MakeRowsAsync fills the tables through requests and
 * commands, then backdates some rows by 100 days with direct SQL, since rows made during a test
 * are new. AssertPruned holds the counts that must remain; they fit that set of rows alone, so the
 * two helpers have to change together. Tests that expect no removal compare a snapshot taken after
 * the backdating with one taken at the end.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;

namespace Sipwheel.Server.Tests;

/// <summary>Analytics events and delivered messages older than the retention period are deleted; the rest is kept.</summary>
public class PruningTests
{
    /// <summary>
    /// The "O" format writes a UTC time as fixed-width text ending in Z, and the invariant culture
    /// keeps the machine's locale out of what is stored.
    /// </summary>
    private static string DaysAgo(int days) => DateTime.UtcNow.AddDays(-days).ToString("O", CultureInfo.InvariantCulture);

    /// <summary>
    /// A fetch changes data: what it hands out is marked as delivered, which is where the
    /// deliveries rows come from. The device goes into the JSON unescaped, so it must not hold
    /// quotes or backslashes.
    /// </summary>
    private static async Task FetchAsync(TestServer s, string device) =>
        Assert.Equal(HttpStatusCode.OK, (await s.PostJsonAsync("/push/fetch", $"{{\"device\":\"{device}\"}}")).Status);

    /// <summary>
    /// Old: batch "old" (2 events), a message for d1 and a broadcast, both delivered long ago, and a message for d2
    /// never delivered. Recent: batch "new" (1 event) and a message for d3 delivered now (with the broadcast).
    /// </summary>
    private static async Task MakeRowsAsync(TestServer s)
    {
        await s.PostJsonAsync("/analytics/events", """{"device":"d1","batchId":"old","events":[{"name":"A"},{"name":"B"}]}""");
        await s.PostJsonAsync("/analytics/events", """{"device":"d1","batchId":"new","events":[{"name":"C"}]}""");
        Assert.Equal(0, s.Operator("notify", "--device", "d1", "--body", "old for d1").Code);
        Assert.Equal(0, s.Operator("notify", "--all", "--body", "old for all").Code);
        Assert.Equal(0, s.Operator("notify", "--device", "d2", "--body", "never fetched").Code);
        await FetchAsync(s, "d1");
        Assert.Equal(0, s.Operator("notify", "--device", "d3", "--body", "recent").Code);
        // d3 gets "recent" and the broadcast, so there are now four delivery marks: two for d1 and
        // two for d3.
        await FetchAsync(s, "d3");

        var old = DaysAgo(100);
        s.Execute("UPDATE events SET received = @t WHERE name IN ('A', 'B')", ("@t", old));
        s.Execute("UPDATE event_batches SET received = @t WHERE batch_id = 'old'", ("@t", old));
        // Ages three of the four messages, picked by their body text inside the payload.
        s.Execute("UPDATE messages SET created = @t WHERE payload NOT LIKE '%recent%'", ("@t", old));
        // d3's mark for the broadcast stays new, yet it has to go together with the broadcast.
        // That is why three marks are removed although two are aged.
        s.Execute("UPDATE deliveries SET time = @t WHERE device = 'd1'", ("@t", old));
    }

    /// <summary>
    /// What is left of MakeRowsAsync: event C, batch "new", the messages for d2 and d3, and d3's
    /// mark for "recent".
    /// </summary>
    private static void AssertPruned(TestServer s)
    {
        Assert.Equal(1, s.Scalar("SELECT COUNT(*) FROM events"));
        Assert.Equal(1, s.Scalar("SELECT COUNT(*) FROM event_batches WHERE batch_id = 'new'"));
        Assert.Equal(2, s.Scalar("SELECT COUNT(*) FROM messages"));
        Assert.Equal(1, s.Scalar("SELECT COUNT(*) FROM messages WHERE payload LIKE '%never fetched%'"));
        Assert.Equal(1, s.Scalar("SELECT COUNT(*) FROM deliveries"));
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task The_prune_command_removes_old_events_and_delivered_messages_and_says_what_it_removed(Backend backend)
    {
        await using var s = await TestServer.StartAsync(backend);
        await MakeRowsAsync(s);

        // Without --days the default period applies, and the test needs that to be shorter than
        // 100 days.
        var (code, output, err) = s.Operator("prune");

        Assert.True(code == 0, err);
        Assert.StartsWith("removed 2 analytics events, 1 event batch marks and 2 delivered messages (3 delivery marks) stored before ", output);
        AssertPruned(s);
        // what a device had is not handed to it again, and what it never had still is
        var again = JsonDocument.Parse((await s.PostJsonAsync("/push/fetch", """{"device":"d1"}""")).Body).RootElement;
        // Had the marks gone but the broadcast stayed, d1 would be handed the broadcast a second
        // time here.
        Assert.Empty(again.GetProperty("notifications").EnumerateArray());
        var d2 = JsonDocument.Parse((await s.PostJsonAsync("/push/fetch", """{"device":"d2"}""")).Body).RootElement;
        // Assert.Single also shows that the broadcast is gone for d2, which had not fetched it;
        // delivery to other devices was enough for its removal.
        Assert.Equal("never fetched", Assert.Single(d2.GetProperty("notifications").EnumerateArray()).GetProperty("body").GetString());
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task A_longer_period_keeps_what_is_younger_than_it(Backend backend)
    {
        await using var s = await TestServer.StartAsync(backend);
        await MakeRowsAsync(s);
        var before = s.Snapshot();

        var (code, output, _) = s.Operator("prune", "--days", "200");

        Assert.Equal(0, code);
        Assert.StartsWith("removed 0 analytics events, 0 event batch marks and 0 delivered messages", output);
        Assert.Equal(before, s.Snapshot());
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task A_start_prunes_unless_the_retention_is_0(Backend backend)
    {
        await using var s = await TestServer.StartAsync(backend);
        await MakeRowsAsync(s);
        var before = s.Snapshot();

        // The restart with 0 has to come first, because after a pruning start there would be
        // nothing left to compare.
        await s.RestartAsync(o => o.RetentionDays = 0);
        Assert.Equal(before, s.Snapshot());

        await s.RestartAsync();
        AssertPruned(s);
        lock (s.Log)
            Assert.Contains(s.Log, l => l.Contains("pruning: removed 2 analytics events"));
    }

    [Fact]
    public async Task A_running_service_prunes_again_after_its_interval()
    {
        await using var s = await TestServer.StartAsync(o => o.PruneInterval = TimeSpan.FromMilliseconds(200));
        await MakeRowsAsync(s);

        // The loop gives up after 10 seconds, and AssertPruned then fails with the count that is
        // wrong.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // a round may come between the updates above, so wait for the last of them to be pruned too
        while ((s.Scalar("SELECT COUNT(*) FROM events") > 1 || s.Scalar("SELECT COUNT(*) FROM deliveries") > 1) && DateTime.UtcNow < deadline)
            await Task.Delay(100);
        AssertPruned(s);
    }

    /// <summary>
    /// The last two cases are an option without its value and an option prune does not take. The
    /// command refuses 0, although RetentionDays accepts it as "do not prune".
    /// </summary>
    [Theory]
    [InlineData("--days", "0")]
    [InlineData("--days", "-3")]
    [InlineData("--days", "ninety")]
    [InlineData("--days")]
    [InlineData("--all")]
    public async Task Bad_prune_usage_exits_2_and_removes_nothing(params string[] args)
    {
        await using var s = await TestServer.StartAsync();
        await MakeRowsAsync(s);
        var before = s.Snapshot();

        var (code, _, err) = s.Operator(["prune", .. args]);

        Assert.Equal(2, code);
        Assert.Contains("error:", err);
        Assert.Equal(before, s.Snapshot());
    }
}
