using Microsoft.Data.Sqlite;
using Sipwheel.Server;
using Sipwheel.Server.Storage;

namespace Sipwheel.FaultTests;

/// <summary>
/// A read-only data folder that still holds the database's write-ahead log and its index (a service stopped
/// hard, then the folder mounted read-only): the start check must find that it cannot write, not the first request.
/// </summary>
public class WalFolderTests(ITestOutputHelper output)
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
}
