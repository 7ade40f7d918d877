using Microsoft.Data.Sqlite;
using Sipwheel.Server;
using Sipwheel.Server.Storage;

namespace Sipwheel.FaultTests;

/// <summary>
/// Storage that takes no writes, found and reported truly: a read-only data folder that still holds the
/// database's write-ahead log and its index (a service stopped hard, then the folder mounted read-only) fails the
/// start check; a disk that fills while the service runs answers writes 503 with /health saying why, and the
/// service takes writes again once there is room.
/// </summary>
public class StorageFaultTests(ITestOutputHelper output)
{
    [Fact]
    public async Task A_read_only_folder_holding_the_log_files_fails_the_start_check()
    {
        using var source = new TempDir();
        await (await EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataDir = source.Path, Logger = _ => { } })).StopAsync();
        var file = Path.Combine(source.Path, "sipwheel.db");
        // A connection kept open, as a service stopped by kill -9 leaves them: the log and its index stay.
        using var open = new SqliteConnection($"Data Source={file};Pooling=False");
        open.Open();
        using (var cmd = open.CreateCommand())
        {
            cmd.CommandText = "PRAGMA journal_mode=WAL; PRAGMA wal_autocheckpoint=0; INSERT OR REPLACE INTO meta(key, value) VALUES('left', 'over');";
            cmd.ExecuteNonQuery();
        }
        Assert.True(File.Exists(file + "-wal") && File.Exists(file + "-shm"), "the log files exist");
        using var folder = SpecialFolder.ReadOnlyCopy(source.Path, out var why);
        if (folder == null)
        {
            output.WriteLine($"SKIPPED: a read-only folder cannot be made on this machine: {why}");
            return;
        }
        Assert.True(File.Exists(Path.Combine(folder.Path, "sipwheel.db-wal")), "the copy holds the log");
        var e = await Assert.ThrowsAsync<DatabaseUnavailableException>(() => EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataDir = folder.Path, Logger = _ => { } }));
        output.WriteLine(e.Message);
        Assert.Contains(Path.Combine(folder.Path, "sipwheel.db"), e.Message);
        Assert.False(e.Damaged);
    }

    [Fact]
    public async Task A_disk_that_fills_while_the_service_runs_gets_503_and_health_says_so_until_there_is_room()
    {
        using var source = new TempDir();
        await (await EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataDir = source.Path, Logger = _ => { } })).StopAsync();
        using var folder = SpecialFolder.FullCopy(source.Path, out var why);
        if (folder == null)
        {
            output.WriteLine($"SKIPPED: a full folder cannot be made on this machine: {why}");
            return;
        }
        folder.Free();
        var log = new List<string>();
        await using var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataDir = folder.Path, Logger = l => { lock (log) log.Add(l); } });
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        async Task<int> Like() => (int)(await http.PostAsync("/2020/Tiplark/liking.php",
            new FormUrlEncodedContent([new("idChalenge", "1000003"), new("action", "like")]))).StatusCode;
        async Task<(int, string)> Health()
        {
            var answer = await http.GetAsync("/health");
            return ((int)answer.StatusCode, await answer.Content.ReadAsStringAsync());
        }
        Assert.Equal(200, await Like());
        Assert.Equal((200, "ok"), await Health());

        folder.Fill();
        var codes = new List<int>();
        for (var i = 0; i < 300 && codes.Count(c => c == 503) < 20; i++) codes.Add(await Like());
        output.WriteLine(string.Join(" ", codes.GroupBy(c => c).Select(g => $"{g.Key}x{g.Count()}")));
        Assert.DoesNotContain(500, codes);
        Assert.Contains(503, codes);
        var (status, text) = await Health();
        Assert.Equal(503, status);
        Assert.Contains("takes no writes", text);
        lock (log) Assert.Single(log, l => l.Contains("takes no writes", StringComparison.Ordinal));

        folder.Free();
        var until = DateTime.UtcNow.AddSeconds(15);
        while ((await Health()).Item1 != 200 && DateTime.UtcNow < until) await Task.Delay(250);
        Assert.Equal((200, "ok"), await Health());
        Assert.Equal(200, await Like());
    }
}
