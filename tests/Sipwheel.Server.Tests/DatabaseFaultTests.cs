/*
 * Breaks the SQLite file under a running, stopped or standalone service and checks how that is
 * reported. The tests on a running service first store challenges, then delete the file or
 * overwrite an index page behind its back, and expect 503 from writes and from health, a critical
 * log line and an untouched file. Damage present at start must surface as an exception, and the
 * standalone program must end with a single error line.
 */
using System.Diagnostics;
using System.Net;
using Microsoft.Data.Sqlite;
using Sipwheel.Server.Storage;

namespace Sipwheel.Server.Tests;

/// <summary>A database file that vanishes, breaks or cannot be used: reported loudly, never written into silently.</summary>
public class DatabaseFaultTests
{
    private const string Edit = "2020/Tiplark/ownchalengeedit.php";

    private static Task<(HttpStatusCode Status, string Body)> AddAsync(TestServer s, string content) =>
        s.PostFormAsync(Edit, ("content", content), ("type", "ADD"), ("user", "1234567801234567801"), ("language", "English"));

    /// <summary>
    /// The -wal and -shm files belong to the database in write-ahead mode, so they go as well;
    /// File.Delete ignores one that is not there.
    /// </summary>
    private static void DeleteDatabase(TestServer s)
    {
        foreach (var suffix in new[] { "", "-wal", "-shm" })
            File.Delete(s.DbPath + suffix);
    }

    [Fact]
    public async Task A_database_deleted_while_running_is_reported_and_no_write_is_acknowledged()
    {
        await using var s = await TestServer.StartAsync();
        // Shows that the same write works while the file exists, so the later 503 is due to the
        // deletion.
        Assert.Equal(HttpStatusCode.OK, (await AddAsync(s, "before")).Status);
        Assert.Equal((HttpStatusCode.OK, "ok"), await s.GetAsync("health"));

        DeleteDatabase(s);

        var (status, body) = await AddAsync(s, "after");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
        Assert.Equal("database unavailable", body);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await s.PostFormAsync("2020/Tiplark/liking.php", ("idChalenge", "1001"), ("action", "like"))).Status);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await s.GetAsync("health")).Status);
        // Opening SQLite in its default mode creates a missing file, which would turn lost data
        // into an empty but working database.
        Assert.False(File.Exists(s.DbPath), "the service must not bring back an empty file");
        lock (s.Log)
            Assert.Contains(s.Log, l => l.Contains("Critical") && l.Contains("vanished") && l.Contains(s.DbPath));
    }

    /// <summary>Overwrites the pages of the own-challenge index with garbage, behind the service's back.</summary>
    private static void DamageOwnChallengeIndex(TestServer s)
    {
        long root, pageSize;
        // Without pooling, closing this connection really releases the file before it is
        // overwritten.
        using (var c = new SqliteConnection($"Data Source={s.DbPath};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // Moves the pages in the write-ahead log into the main file and empties the log;
            // otherwise a good copy of the index page there could hide the damage.
            cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
            cmd.ExecuteNonQuery();
            cmd.CommandText = "SELECT rootpage FROM sqlite_master WHERE name = 'own_challenges_by_user'";
            root = (long)cmd.ExecuteScalar()!;
            cmd.CommandText = "PRAGMA page_size";
            pageSize = (long)cmd.ExecuteScalar()!;
        }
        using (var f = new FileStream(s.DbPath, FileMode.Open, FileAccess.Write))
        {
            // SQLite numbers its pages from 1, so page 5 at 4096 bytes a page starts at offset 4 ×
            // 4096 = 16384.
            f.Position = (root - 1) * pageSize;
            f.Write(Enumerable.Repeat((byte)0xA5, (int)pageSize).ToArray());
        }
        SqliteConnection.ClearAllPools(); // the service's open connections would keep the good page in their caches
    }

    [Fact]
    public async Task A_page_damaged_while_running_is_reported_and_writes_stop()
    {
        await using var s = await TestServer.StartAsync();
        for (var i = 0; i < 5; i++)
            Assert.Equal(HttpStatusCode.OK, (await AddAsync(s, "own " + i)).Status);
        DamageOwnChallengeIndex(s);

        // Loading by user is the read that runs into the damaged index and makes the service
        // notice.
        var (status, body) = await s.PostFormAsync("2020/Tiplark/ownchalengeloader.php", ("user", "1234567801234567801"));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
        Assert.Equal("database unavailable", body);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await s.GetAsync("health")).Status);
        // Taken after the damage was noticed, so the comparison below shows that the refused write
        // left the main file as it was, byte for byte.
        var bytes = File.ReadAllBytes(s.DbPath);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await AddAsync(s, "into the damaged file")).Status);
        Assert.Equal(bytes, File.ReadAllBytes(s.DbPath));
        lock (s.Log)
            Assert.Contains(s.Log, l => l.Contains("Critical") && l.Contains("damaged") && l.Contains(s.DbPath));
    }

    [Fact]
    public async Task A_page_damaged_while_running_is_found_by_the_periodic_check_before_any_read_reaches_it()
    {
        // A short interval lets the check run many times within the 10 s that the loop below
        // waits.
        await using var s = await TestServer.StartAsync(o => o.IntegrityCheckInterval = TimeSpan.FromMilliseconds(200));
        for (var i = 0; i < 5; i++)
            Assert.Equal(HttpStatusCode.OK, (await AddAsync(s, "own " + i)).Status);
        DamageOwnChallengeIndex(s);

        // No request reads the damaged index; the check finds it.
        var until = DateTime.UtcNow.AddSeconds(10);
        while ((await s.GetAsync("health")).Status == HttpStatusCode.OK && DateTime.UtcNow < until) await Task.Delay(100);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await s.GetAsync("health")).Status);
        var bytes = File.ReadAllBytes(s.DbPath);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await AddAsync(s, "into the damaged file")).Status);
        Assert.Equal(bytes, File.ReadAllBytes(s.DbPath));
        // Expects exactly one critical line about the integrity check, so the same damage must not
        // be logged again by later rounds.
        lock (s.Log)
            Assert.Single(s.Log, l => l.Contains("Critical") && l.Contains("integrity check") && l.Contains(s.DbPath));
    }

    [Fact]
    public async Task A_damaged_page_is_found_at_start()
    {
        await using var s = await TestServer.StartAsync();
        for (var i = 0; i < 5; i++)
            Assert.Equal(HttpStatusCode.OK, (await AddAsync(s, "own " + i)).Status);
        // The service is stopped before the damage is done, so the check at the next start is the
        // first to meet it.
        await s.StopAsync();
        DamageOwnChallengeIndex(s);

        var e = await Assert.ThrowsAsync<DatabaseUnavailableException>(() => s.RestartAsync());
        Assert.True(e.Damaged);
        Assert.Contains(s.DbPath, e.Message);
        Assert.Contains("integrity check", e.Message);
    }

    [Theory]
    [InlineData("not a database")]
    [InlineData("a folder in its place")]
    [InlineData("data folder is a file")]
    [InlineData("read-only folder")]
    public async Task The_standalone_service_ends_with_one_line_naming_the_file(string fault)
    {
        if (fault == "read-only folder" && Environment.UserName == "root")
            return; // permissions do not bind the superuser
        var root = Path.Combine(Path.GetTempPath(), "sipwheel-fault-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(root, "data");
        var db = Path.Combine(data, "sipwheel.db");
        Directory.CreateDirectory(root);
        // The path the error line has to name: the database file, except where the data folder
        // itself is the obstacle.
        var named = db;
        switch (fault)
        {
            case "not a database":
                Directory.CreateDirectory(data);
                // The text lacks the header that a SQLite file starts with, so the file exists but
                // cannot be opened as a database.
                File.WriteAllText(db, new string('x', 5000));
                break;
            case "a folder in its place":
                // Creates the data folder on the way, with a folder where the database file should
                // be.
                Directory.CreateDirectory(db);
                break;
            case "data folder is a file":
                File.WriteAllText(data, "x");
                named = data;
                break;
            case "read-only folder":
                Directory.CreateDirectory(data);
                // Read and execute without write: the folder can be entered, but no database file
                // can be created in it.
                File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                break;
        }
        try
        {
            // Port 0 avoids a clash with other tests; the run is expected to end by itself because
            // of the fault.
            var (exitCode, _, stderr) = await ServiceProgram.RunAsync("--urls", "http://127.0.0.1:0", "--data-dir", data,
                "--content-dir", Path.Combine(AppContext.BaseDirectory, "Fixtures", "content"));
            var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(1, exitCode);
            var line = Assert.Single(lines);
            Assert.StartsWith("error: ", line);
            Assert.Contains(named, line);
        }
        finally
        {
            // Gives the write bit back, without which the contents of the folder could not be
            // removed. Where data is a file, Directory.Exists is false and this step is skipped.
            if (Directory.Exists(data))
                File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Directory.Delete(root, true);
        }
    }
}
