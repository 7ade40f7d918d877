/*
 * Checks both sides of a size limit on files: BoundedFile, which reads up to a given cap, and
 * AnalyticsClient, which trims its outbox to stay under one. The reading tests work on small files
 * written on the spot. The outbox test logs more than the cap holds, inspects the file left
 * behind, then opens a second client on the same folder to show that the trimmed file still loads.
 */
using System.Text.Json.Nodes;
using Sipwheel.Game.Engagement;
using Sipwheel.Platform.Logging;
using Sipwheel.Platform.Storage;

namespace Sipwheel.FaultTests;

/// <summary>The size caps that let a loader refuse an oversized file, and the writer that keeps under its cap.</summary>
[Collection(GameCollection.Name)]
public class SizeCapTests
{
    [Theory]
    [InlineData(0, 10, true)]
    [InlineData(10, 10, true)]
    [InlineData(11, 10, false)]
    [InlineData(5000, 4096, false)]
    [InlineData(70_000, 100_000, true)]
    public void A_file_is_read_whole_up_to_its_cap_and_refused_past_it(int length, long cap, bool read)
    {
        using var dir = new TempDir();
        var path = dir["f.bin"];
        // The factor 13 is odd, so the byte pattern repeats only every 256 bytes and shifted or
        // missing content shows up in the comparison.
        var bytes = Enumerable.Range(0, length).Select(i => (byte)(i * 13)).ToArray();
        File.WriteAllBytes(path, bytes);

        // The exception must carry the file's real length, 5000 in the 4096 case, not the cap.
        if (read) Assert.Equal(bytes, BoundedFile.ReadAllBytes(path, cap));
        else Assert.Equal(length, Assert.Throws<FileTooLargeException>(() => BoundedFile.ReadAllBytes(path, cap)).Length);
    }

    [Fact]
    public void Text_is_read_as_the_game_wrote_it_without_its_byte_order_mark()
    {
        using var dir = new TempDir();
        File.WriteAllBytes(dir["t.json"], [0xEF, 0xBB, 0xBF, .. "{\"a\":\"Zoë\"}"u8]);
        Assert.Equal("{\"a\":\"Zoë\"}", BoundedFile.ReadAllText(dir["t.json"], 100));
    }

    [Fact]
    public void An_outbox_over_its_byte_cap_drops_its_oldest_events_and_stays_readable()
    {
        using var dir = new TempDir();
        using var log = new MemoryLogSink();
        var options = new AnalyticsOptions { FlushInterval = TimeSpan.FromHours(1) };
        const int logged = 8500; // about 9.5 MB of events
        // The inner block disposes the client before the file is examined and before a second
        // client opens the same folder.
        using (var client = new AnalyticsClient("http://127.0.0.1:9", dir.Path, "fault-cap", new DeviceSecret(DeviceIdentity.NewSecret()), options))
        {
            client.Start();
            for (var n = 0; n < logged; n++)
                client.LogEvent("Big", new Dictionary<string, object> { ["n"] = n, ["text"] = new string('x', 1000) });
        }

        var path = Path.Combine(dir.Path, AnalyticsClient.OutboxFileName);
        Assert.InRange(new FileInfo(path).Length, 1, AnalyticsClient.MaxOutboxBytes);
        Assert.Contains(log.Lines, l => l.Contains("dropped the", StringComparison.Ordinal) && l.Contains("oldest", StringComparison.Ordinal));
        var kept = JsonNode.Parse(File.ReadAllText(path))!["events"]!.AsArray()
            .Select(e => int.Parse(e!["params"]!["n"]!.GetValue<string>())).ToList();
        // If 7000 events were kept, they must be numbers 1500 to 8499 without a gap, which proves
        // that only the oldest went.
        Assert.Equal(Enumerable.Range(logged - kept.Count, kept.Count), kept); // the newest, in order

        using var again = new AnalyticsClient("http://127.0.0.1:9", dir.Path, "fault-cap", new DeviceSecret(DeviceIdentity.NewSecret()), options);
        again.Start();
        // An equal pending count shows that every kept event was loaded again, and the next check
        // that the file was not set aside as corrupt.
        Assert.Equal(kept.Count, again.Pending);
        Assert.Empty(Directory.GetFiles(dir.Path, "*.corrupt-*"));
    }
}
