/*
 * The tests start a server, push many small write callbacks through WriteAsync, and then read back
 * the rows, the ids or the size of the log file. Each callback gets a connection and a
 * transaction, and its result or exception comes back through the task of that one write. The
 * concurrent tests start the writes first and await them later, so that successful and failing
 * writes are in flight together. One of them runs against both backends through the storage
 * interface, while the others use SQLite directly.
 */
using System.Net;
using Microsoft.Data.Sqlite;
using Sipwheel.Server.Storage;

namespace Sipwheel.Server.Tests;

/// <summary>How writes reach the disk: durable when acknowledged, grouped, and a WAL that does not grow without end.</summary>
public class WriteTests
{
    [Fact]
    public async Task Acknowledged_writes_are_synced_to_disk_at_commit()
    {
        await using var s = await TestServer.StartAsync();
        // FULL (2) syncs the WAL at every commit; NORMAL (1) may lose the last commits on power loss
        var mode = await s.Database.WriteAsync((c, tx) => (long)c.Scalar("PRAGMA synchronous", tx)!);
        Assert.Equal(2, mode);
        // In SQLite this setting belongs to a connection, not to the file, so a newly opened
        // connection is checked as well as the one that writes.
        using var read = s.Database.Open();
        Assert.Equal(2L, read.Scalar("PRAGMA synchronous"));
    }

    [Fact]
    public async Task Concurrent_writes_are_each_acknowledged_and_kept_and_one_that_fails_fails_alone()
    {
        await using var s = await TestServer.StartAsync();
        var db = s.Database;
        // ToList starts the 400 writes here. Without it the lazy query would not start a write
        // until something enumerated it.
        var good = Enumerable.Range(0, 400).Select(i => db.WriteAsync((c, tx) =>
        {
            c.Execute("INSERT INTO own_challenges(user, content, onn, language, created) VALUES('u', $c, 1, 'English', 'now')", tx, ("$c", "w" + i));
            // last_insert_rowid is kept per connection, so it is read in the same callback as the
            // insert, before another write can use the connection.
            return (long)c.Scalar("SELECT last_insert_rowid()", tx)!;
        })).ToList();
        var bad = Enumerable.Range(0, 20).Select(i => db.WriteAsync<long>((c, tx) =>
        {
            // The row goes in before the throw, so the count of 'half done' rows below shows
            // whether a failed write was rolled back.
            c.Execute("INSERT INTO own_challenges(user, content, onn, language, created) VALUES('u', 'half done', 1, 'English', 'now')", tx);
            throw new InvalidOperationException("refused " + i);
        })).ToList();

        var ids = await Task.WhenAll(good);
        foreach (var b in bad)
            Assert.StartsWith("refused", (await Assert.ThrowsAsync<InvalidOperationException>(() => b)).Message);

        // A repeated id would mean that two writes were told about the same row.
        Assert.Equal(400, ids.Distinct().Count());
        Assert.Equal(400, s.Scalar("SELECT count(*) FROM own_challenges WHERE user = 'u'"));
        Assert.Equal(0, s.Scalar("SELECT count(*) FROM own_challenges WHERE content = 'half done'"));
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task Concurrent_writes_through_the_storage_interface_are_each_kept_and_a_failing_one_leaves_nothing(Backend backend)
    {
        await using var s = await TestServer.StartAsync(backend);
        var db = s.Storage;
        // "user" is quoted because it is a reserved word in PostgreSQL, and RETURNING id gives the
        // new key on both backends, which last_insert_rowid would not.
        var good = Enumerable.Range(0, 200).Select(i => db.WriteAsync((c, tx) =>
            c.Long("""INSERT INTO own_challenges("user", content, onn, language, created) VALUES('u', @c, 1, 'English', 'now') RETURNING id""",
                tx, ("@c", "w" + i)))).ToList();
        var bad = Enumerable.Range(0, 10).Select(i => db.WriteAsync<long>((c, tx) =>
        {
            c.Execute("""INSERT INTO own_challenges("user", content, onn, language, created) VALUES('u', 'half done', 1, 'English', 'now')""", tx);
            throw new InvalidOperationException("refused " + i);
        })).ToList();

        var ids = await Task.WhenAll(good);
        foreach (var b in bad)
            Assert.StartsWith("refused", (await Assert.ThrowsAsync<InvalidOperationException>(() => b)).Message);

        Assert.Equal(200, ids.Distinct().Count());
        Assert.Equal(200, s.Scalar("SELECT count(*) FROM own_challenges WHERE \"user\" = 'u'"));
        Assert.Equal(0, s.Scalar("SELECT count(*) FROM own_challenges WHERE content = 'half done'"));
    }

    [Fact]
    public async Task The_WAL_is_restarted_while_readers_never_stop()
    {
        await using var s = await TestServer.StartAsync();
        var db = s.Database;
        using var stop = new CancellationTokenSource();
        // readers that overlap, so that some snapshot of the WAL is always held, as under steady load
        var readers = Enumerable.Range(0, 8).Select(_ => Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                using var c = db.Open();
                // A deferred transaction takes no lock at BEGIN. The SELECT that follows takes the
                // read snapshot, which is then held through the sleep.
                using var tx = c.BeginTransaction(deferred: true);
                c.Scalar("SELECT sum(likes) FROM challenges", tx);
                Thread.Sleep(3);
            }
        })).ToList();
        // one write after another, as from a client that waits for each answer; each fills several pages
        var big = new string('x', 3000);
        // Each write carries 8 rows of about 3000 characters, some 24 KB, so 600 of them put over
        // 14 MB through the WAL. A log that only grew would pass the 8 MiB limit below.
        for (var i = 0; i < 600; i++)
            await db.WriteAsync((c, tx) =>
            {
                for (var k = 0; k < 8; k++)
                    c.Execute("INSERT INTO own_challenges(user, content, onn, language, created) VALUES('wal', $c, 1, 'English', 'now')", tx, ("$c", big + i));
                return 0;
            });
        stop.Cancel();
        await Task.WhenAll(readers);

        // SQLite does not shrink the WAL file when it starts again from the beginning, so the
        // length taken after the load still tells how far the log grew. It is read while the
        // server is running, because closing the last connection normally removes the file.
        var wal = new FileInfo(s.DbPath + "-wal").Length;
        Assert.True(wal < 8 * 1024 * 1024, $"the WAL holds {wal / 1024} KiB");
        Assert.Equal(4800, s.Scalar("SELECT count(*) FROM own_challenges WHERE user = 'wal'"));
    }
}
