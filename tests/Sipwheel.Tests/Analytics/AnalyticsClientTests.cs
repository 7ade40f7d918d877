/*
 * Checks that the analytics client keeps events in an outbox file until the service has taken
 * them. Most tests run a client against an unreachable address, dispose it, and then inspect the
 * file or start a second client on the same folder, which stands for a restart of the game. Where
 * delivery matters, an embedded service is started and its stored events are read straight from
 * its database. Client and service work in the background, so tests poll with WaitFor or pause
 * briefly.
 */
using System.Text.Json.Nodes;
using Sipwheel.Game.Engagement;
using Sipwheel.Platform.Logging;
using Sipwheel.Server;
using Sipwheel.Server.Storage;
using Sipwheel.Tests.Harness;

namespace Sipwheel.Tests.AnalyticsOutbox;

/// <summary>The analytics outbox: events wait out a time offline and a restart, and the oldest go past the bound.</summary>
public class AnalyticsClientTests
{
    /// <summary>
    /// Short intervals let several failed attempts, and the recovery after them, fit into a
    /// fraction of a second.
    /// </summary>
    private static readonly AnalyticsOptions Fast = new() { FlushInterval = TimeSpan.FromMilliseconds(50), MaxRetryDelay = TimeSpan.FromMilliseconds(200) };
    /// <summary>
    /// Shared by all clients here, so a client started later presents the same secret for its
    /// device as the one before it.
    /// </summary>
    private static readonly DeviceSecret Secret = new(DeviceIdentity.NewSecret());

    /// <summary>
    /// Tests the condition about every 20 ms and throws with the given text once the time is up, so
    /// a hang names the step it was waiting for.
    /// </summary>
    private static void WaitFor(Func<bool> condition, string what, double seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException(what);
            Thread.Sleep(20);
        }
    }

    private static List<(string Name, string Params)> StoredEvents(string serviceDir, string device)
    {
        // Reads the service's own database rather than asking its API. Ordering by id shows the
        // order in which events were stored.
        using var c = new Database(serviceDir).Open();
        using var cmd = c.Command("SELECT name, params FROM events WHERE device = $d ORDER BY id", null, ("$d", device));
        using var r = cmd.ExecuteReader();
        var list = new List<(string, string)>();
        while (r.Read()) list.Add((r.GetString(0), r.GetString(1)));
        return list;
    }

    [Fact]
    public async Task Events_logged_offline_survive_a_restart_and_reach_the_service_once()
    {
        var dir = GameHarness.NewDataDir();
        using (var offline = new AnalyticsClient(GameHarness.UnreachableUrl(), dir, "dev-restart", Secret, Fast))
        {
            offline.Start();
            offline.LogEvent("ChallengeLiked", new Dictionary<string, object> { ["count"] = "1" });
            // The number 7 is logged as an int but expected below as the string "7": parameter
            // values are stored as text.
            offline.LogEvent("VIP_PackSelected", new Dictionary<string, object> { ["id"] = 7 });
            offline.LogEvent("LoadingErrored", new Dictionary<string, object>());
            WaitFor(() => File.Exists(Path.Combine(dir, AnalyticsClient.OutboxFileName)), "outbox written");
            // Attempts that fail must neither drop events nor count them as sent, which the two
            // assertions below check.
            Thread.Sleep(300); // a few failed attempts
            Assert.Equal(3, offline.Pending);
            Assert.Equal(0, offline.Sent);
        }

        // The service gets a subfolder, apart from the outbox file that stays in dir.
        await using var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataDir = Path.Combine(dir, "service") });
        using (var online = new AnalyticsClient(server.BaseAddress.ToString(), dir, "dev-restart", Secret, Fast))
        {
            online.Start();
            // Same folder and device as before, but nothing is logged here, so the 3 events can
            // only come from the outbox file.
            WaitFor(() => online.Sent == 3 && online.Pending == 0, "sent after restart");
        }
        Assert.Equal(
            [("ChallengeLiked", "{\"count\":\"1\"}"), ("VIP_PackSelected", "{\"id\":\"7\"}"), ("LoadingErrored", "{}")],
            StoredEvents(Path.Combine(dir, "service"), "dev-restart"));

        // Nothing is left to send again.
        using var again = new AnalyticsClient(server.BaseAddress.ToString(), dir, "dev-restart", Secret, Fast);
        // A third client would send again anything left in the outbox, and the stored count would
        // then rise above 3.
        again.Start();
        Thread.Sleep(200);
        Assert.Equal(0, again.Pending);
        Assert.Equal(3, StoredEvents(Path.Combine(dir, "service"), "dev-restart").Count);
    }

    [Fact]
    public void Past_ten_thousand_events_the_oldest_are_dropped_with_a_log_line()
    {
        using var log = new MemoryLogSink();
        var dir = GameHarness.NewDataDir();
        using (var offline = new AnalyticsClient(GameHarness.UnreachableUrl(), dir, "dev-bound", Secret, Fast))
        {
            offline.Start();
            // Logs counts 0 to MaxOutbox + 49. The 50 oldest, 0 to 49, must go, so the outbox
            // starts at "50" and ends at MaxOutbox + 49.
            for (var i = 0; i < AnalyticsClient.MaxOutbox + 50; i++)
                offline.LogEvent("TotalChallengeCount", new Dictionary<string, object> { ["count"] = i });
        }

        // Read after the client is disposed, when the file is expected to hold its final state.
        var outbox = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, AnalyticsClient.OutboxFileName)))!["events"]!.AsArray();
        Assert.Equal(AnalyticsClient.MaxOutbox, outbox.Count);
        Assert.Equal("50", (string)outbox[0]!["params"]!["count"]!);
        Assert.Equal((AnalyticsClient.MaxOutbox + 49).ToString(), (string)outbox[^1]!["params"]!["count"]!);
        // Matches only the start of the line and leaves the number of dropped events open.
        Assert.Contains(log.Lines, l => l.StartsWith("Analytics outbox holds more than 10000 events: dropped the"));
    }

    [Fact]
    public async Task A_full_outbox_goes_out_in_batches_the_service_accepts()
    {
        var dir = GameHarness.NewDataDir();
        using (var offline = new AnalyticsClient(GameHarness.UnreachableUrl(), dir, "dev-batches", Secret, Fast))
        {
            offline.Start();
            // The running number in count lets the final comparison catch a lost, repeated or
            // reordered event across batches.
            for (var i = 0; i < 1_200; i++)
                offline.LogEvent("Room_Scene_opened", new Dictionary<string, object> { ["count"] = i.ToString() });
        }
        await using var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataDir = Path.Combine(dir, "service") });
        using var online = new AnalyticsClient(server.BaseAddress.ToString(), dir, "dev-batches", Secret, Fast);
        online.Start();
        WaitFor(() => online.Pending == 0, "all sent");
        var stored = StoredEvents(Path.Combine(dir, "service"), "dev-batches");
        Assert.Equal(Enumerable.Range(0, 1_200).Select(i => $"{{\"count\":\"{i}\"}}"), stored.Select(e => e.Params));
    }

    [Fact]
    public void An_unreadable_outbox_is_moved_aside_and_new_events_still_queue()
    {
        var dir = GameHarness.NewDataDir();
        // The broken file must be in place before the client is created, as one left by an earlier
        // run would be.
        File.WriteAllText(Path.Combine(dir, AnalyticsClient.OutboxFileName), "{ not json");
        using (var c = new AnalyticsClient(GameHarness.UnreachableUrl(), dir, "dev-corrupt", Secret, Fast))
        {
            c.Start();
            c.LogEvent("Scene_Player_Opened", new Dictionary<string, object> { ["count"] = "1" });
        }
        // Exactly one copy is set aside, and the outbox is then a readable file holding just the
        // new event.
        Assert.Single(Directory.GetFiles(dir, AnalyticsClient.OutboxFileName + ".corrupt-*"));
        var outbox = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, AnalyticsClient.OutboxFileName)))!["events"]!.AsArray();
        Assert.Equal("Scene_Player_Opened", (string)outbox.Single()!["name"]!);
    }

    /// <summary>
    /// In the first four cases the file as a whole has the wrong shape and is moved aside. In the
    /// last, events is an array and only its entries are bad, so they are dropped and no copy is
    /// kept.
    /// </summary>
    [Theory]
    [InlineData("[]", true)]
    [InlineData("{\"array\":[]}", true)]
    [InlineData("{\"events\":{\"name\":\"x\"}}", true)]
    [InlineData("\"events\"", true)]
    [InlineData("{\"events\":[7,{\"name\":null},\"x\"]}", false)]
    public void An_outbox_of_the_wrong_shape_is_dropped_with_a_log_line(string content, bool movedAside)
    {
        var dir = GameHarness.NewDataDir();
        File.WriteAllText(Path.Combine(dir, AnalyticsClient.OutboxFileName), content);
        // Created before the client, so that it catches lines logged while the outbox is loaded.
        using var log = new MemoryLogSink();
        using (var c = new AnalyticsClient(GameHarness.UnreachableUrl(), dir, "dev-shape", Secret, Fast))
            c.Start();

        Assert.Contains(log.Lines, l => l.StartsWith("Analytics: the outbox is not an object") || l.Contains("entries of the outbox are not events"));
        var aside = Directory.GetFiles(dir, AnalyticsClient.OutboxFileName + ".corrupt-*");
        Assert.Equal(movedAside, aside.Length == 1);
        // The copy must match the old file exactly, so its content can still be examined.
        if (movedAside) Assert.Equal(content, File.ReadAllText(aside[0]));
    }
}
