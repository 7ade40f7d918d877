using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Sipwheel.Server.Storage;

/// <summary>The database cannot be used: missing, unreadable, not a database, damaged, or gone while running.</summary>
public sealed class DatabaseUnavailableException(string message, bool damaged = false) : Exception(message)
{
    /// <summary>The file is there but its content is not a sound database (rather than a folder or permission problem).</summary>
    public bool Damaged { get; } = damaged;
}

/// <summary>The one SQLite file of a data folder, opened through a single connection string.</summary>
internal sealed class Database : IDatabase
{
    public const string FileName = "sipwheel.db";

    private volatile string? _problem;

    /// <summary>The file <paramref name="fileName"/> (by default sipwheel.db) in <paramref name="dataDir"/>.</summary>
    public Database(string dataDir, string fileName = FileName)
    {
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DatabaseUnavailableException($"cannot use the data folder {Path.GetFullPath(dataDir)}: {e.Message}");
        }
        FilePath = Path.Combine(Path.GetFullPath(dataDir), fileName);
        // Requests never create the file: one that vanished must not come back empty under their feet.
        ConnectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWrite,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    /// <summary>The database at a file path of its own rather than sipwheel.db in a data folder.</summary>
    public static Database AtFile(string file)
    {
        var full = Path.GetFullPath(file);
        return new Database(Path.GetDirectoryName(full)!, Path.GetFileName(full));
    }

    public string FilePath { get; }
    public string ConnectionString { get; }

    /// <summary>Page cache of each connection in KiB (from 64); null keeps SQLite's default. Set before the first use.</summary>
    public int? CacheKiB
    {
        get => _cacheKiB;
        set
        {
            if (value is < 64) throw new ArgumentOutOfRangeException(nameof(value), value, "a page cache of at least 64 KiB");
            _cacheKiB = value;
            _openPragmas = OpenPragmas
                + (value is { } kib ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $" PRAGMA cache_size=-{kib};") : "");
        }
    }

    // FULL syncs the WAL at each commit, so an acknowledged write survives a power loss; grouped commits
    // (WriteAsync) keep that affordable
    private const string OpenPragmas = "PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON;";
    private int? _cacheKiB;
    private string _openPragmas = OpenPragmas;

    // One service owns the file; its own writes tell its caches what changed.
    public bool Shared => false;
    public string Description => $"the database file {FilePath}";
    public string TagOrder => "rowid";

    DbConnection IDatabase.Open() => Open();

    Task<T> IDatabase.WriteAsync<T>(Func<DbConnection, DbTransaction, T> work) => WriteAsync<T>((c, tx) => work(c, tx));

    T IDatabase.Write<T>(Func<DbConnection, DbTransaction, T> work) => Write<T>((c, tx) => work(c, tx));

    // one statement prepared once and run per event: a batch of 500 is parsed once, not 500 times
    public void AddEvents(DbConnection c, DbTransaction tx, string device, string received, IReadOnlyList<(string Name, string Params, string Time)> events)
    {
        using var cmd = c.Command("INSERT INTO events(device, name, params, time, received) VALUES(@d, @n, @p, @t, @r)", tx,
            ("@d", device), ("@n", ""), ("@p", ""), ("@t", ""), ("@r", received));
        cmd.Prepare();
        foreach (var (name, parameters, time) in events)
        {
            cmd.Parameters["@n"].Value = name;
            cmd.Parameters["@p"].Value = parameters;
            cmd.Parameters["@t"].Value = time;
            cmd.ExecuteNonQuery();
        }
    }

    // the single writer groups them already, one commit for all that arrive together
    Task<bool> IDatabase.VoteAsync(long challenge, bool like) => WriteAsync((c, tx) =>
        c.Execute(like ? "UPDATE challenges SET likes = likes + 1 WHERE id = @id" : "UPDATE challenges SET dislikes = dislikes + 1 WHERE id = @id",
            tx, ("@id", challenge)) > 0);

    // every write runs alone in the single writer, so there is nothing to order
    public void Lock(DbConnection c, DbTransaction tx, StorageLock which, bool shared = false)
    {
    }

    void IDatabase.Close()
    {
        Close();
        // let go of the database file so the data folder can be moved or deleted
        using var connection = new SqliteConnection(ConnectionString);
        SqliteConnection.ClearPool(connection);
    }

    /// <summary>Told once when the database becomes unusable.</summary>
    public Action<string>? OnProblem { get; set; }

    /// <summary>Why the database cannot be used, or null while it is sound.</summary>
    public string? Problem => _problem;

    /// <summary>Marks the database unusable for the rest of the run; the first report is logged.</summary>
    public void ReportProblem(string problem)
    {
        if (Interlocked.CompareExchange(ref _problem, problem, null) is null)
            OnProblem?.Invoke(problem);
    }

    /// <summary>SQLite's answers for a file whose content is not a sound database.</summary>
    public static bool IsDamage(SqliteException e) => e.SqliteErrorCode is 11 or 26; // CORRUPT, NOTADB

    /// <summary>SQLite's answers for storage that takes no more writes for now: full, read-only, failing, gone.</summary>
    public static bool IsStorageFault(SqliteException e) => e.SqliteErrorCode is 13 or 8 or 10 or 14; // FULL, READONLY, IOERR, CANTOPEN

    // The last write the storage refused, and when the last one went through: /health is not ok while the
    // refusal is the newer, and tries a probe write now and then to see whether room came back.
    private string? _storageFault;
    private long _faultTicks, _okTicks, _probeTicks;
    private static readonly TimeSpan ProbeEvery = TimeSpan.FromSeconds(2);

    private void NoteStorageFault(SqliteException e)
    {
        var first = _storageFault == null || Interlocked.Read(ref _okTicks) > Interlocked.Read(ref _faultTicks);
        _storageFault = "the storage takes no writes: " + e.Message;
        Interlocked.Exchange(ref _faultTicks, DateTime.UtcNow.Ticks);
        if (first) OnStorageFault?.Invoke($"the database {FilePath} takes no writes: {e.Message}");
    }

    /// <summary>Told when writes start to be refused by the storage (not at every refusal).</summary>
    public Action<string>? OnStorageFault { get; set; }

    /// <summary>Why writes are refused now, or null when the last write went through.</summary>
    public string? StorageFault()
    {
        if (_storageFault == null || Interlocked.Read(ref _okTicks) > Interlocked.Read(ref _faultTicks)) return null;
        var now = DateTime.UtcNow.Ticks;
        var last = Interlocked.Read(ref _probeTicks);
        if (now - last < ProbeEvery.Ticks || Interlocked.CompareExchange(ref _probeTicks, now, last) != last) return _storageFault;
        // A probe write, waited for briefly: when it goes through, room came back.
        var probe = WriteAsync((c, tx) =>
        {
            c.Execute("INSERT INTO meta(key, value) VALUES('health_probe', '1') ON CONFLICT(key) DO UPDATE SET value = excluded.value", tx);
            c.Execute("DELETE FROM meta WHERE key = 'health_probe'", tx);
            return true;
        });
        try
        {
            if (probe.Wait(TimeSpan.FromSeconds(1))) return null;
        }
        catch (AggregateException)
        {
        }
        return _storageFault;
    }

    private void EnsureUsable()
    {
        if (_problem is { } problem)
            throw new DatabaseUnavailableException(problem);
        if (!File.Exists(FilePath))
        {
            ReportProblem($"the database file {FilePath} vanished while the service ran; refusing reads and writes until restart");
            throw new DatabaseUnavailableException(_problem!);
        }
    }

    public string? Health()
    {
        try
        {
            using var c = Open();
            c.Scalar("SELECT count(*) FROM meta");
            return StorageFault();
        }
        catch (DatabaseUnavailableException e)
        {
            return e.Message;
        }
        catch (SqliteException e)
        {
            if (IsDamage(e))
                ReportProblem($"the database file {FilePath} is damaged: {e.Message}");
            return _problem ?? e.Message;
        }
    }

    public SqliteConnection Open()
    {
        EnsureUsable();
        var connection = new SqliteConnection(ConnectionString);
        connection.Open();
        using var pragma = connection.CreateCommand();
        pragma.CommandText = _openPragmas;
        pragma.ExecuteNonQuery();
        return connection;
    }

    /// <summary>
    /// Runs <paramref name="work"/> in a write transaction; the task ends once that transaction is durably committed.
    /// Writes that arrive while one commits are grouped into the next transaction, each under its own savepoint
    /// (a failing one is rolled back alone), so one sync to disk acknowledges many writes.
    /// </summary>
    public Task<T> WriteAsync<T>(Func<SqliteConnection, SqliteTransaction, T> work)
    {
        var pending = new PendingWrite<T>(work);
        if (Interlocked.Exchange(ref _writerStarted, 1) == 0)
            _ = Task.Run(WriterLoopAsync);
        if (!_queue.Writer.TryWrite(pending))
            pending.Fail(new DatabaseUnavailableException("the database is closed"));
        return pending.Task;
    }

    /// <summary>Ends the writer once the writes already queued are done.</summary>
    public void Close() => _queue.Writer.TryComplete();

    private const int MaxBatch = 256;
    private readonly Channel<IPendingWrite> _queue = Channel.CreateUnbounded<IPendingWrite>(new UnboundedChannelOptions { SingleReader = true });
    private int _writerStarted;

    private async Task WriterLoopAsync()
    {
        var batch = new List<IPendingWrite>(MaxBatch);
        var reader = _queue.Reader;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (batch.Count < MaxBatch && reader.TryRead(out var next))
                batch.Add(next);
            RunBatch(batch);
            batch.Clear();
            if (WalBytes() > CheckpointAtWalBytes)
                Checkpoint();
        }
    }

    private void RunBatch(List<IPendingWrite> batch)
    {
        try
        {
            using var connection = Open();
            using var tx = connection.BeginTransaction();
            if (batch.Count == 1)
            {
                batch[0].Run(connection, tx);
            }
            else
            {
                foreach (var write in batch)
                {
                    tx.Save("w");
                    try
                    {
                        write.Run(connection, tx);
                        tx.Release("w");
                    }
                    catch (Exception e) when (e is not SqliteException s || !IsDamage(s))
                    {
                        write.SetError(e);
                        tx.Rollback("w");
                        tx.Release("w");
                    }
                }
            }
            tx.Commit();
            // a write into a file that was deleted meanwhile is lost: never acknowledge it
            EnsureUsable();
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            ReportProblem($"the database file {FilePath} is damaged: {e.Message}; refusing writes until it is repaired");
            var unavailable = new DatabaseUnavailableException(_problem!, damaged: true);
            foreach (var write in batch)
                write.Fail(unavailable);
            return;
        }
        catch (SqliteException e) when (IsStorageFault(e))
        {
            // Nothing of the batch was kept; the service may take writes again once there is room.
            NoteStorageFault(e);
            var unavailable = new DatabaseUnavailableException(_storageFault!);
            foreach (var write in batch)
                write.Fail(unavailable);
            return;
        }
        catch (Exception e)
        {
            foreach (var write in batch)
                write.Fail(e);
            return;
        }
        Interlocked.Exchange(ref _okTicks, DateTime.UtcNow.Ticks);
        foreach (var write in batch)
            write.Finish();
    }

    // SQLite's own checkpoints start at 1000 pages (4 MiB); the WAL file only shrinks when truncated here
    private const long CheckpointAtWalBytes = 4 * 1024 * 1024;

    private long WalBytes()
    {
        try
        {
            var wal = new FileInfo(FilePath + "-wal");
            return wal.Exists ? wal.Length : 0;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    /// <summary>
    /// Copies the WAL back into the database and starts it over. Under a steady stream of readers SQLite's own
    /// checkpoints never get to restart the WAL, which then grows without end and slows every read and write;
    /// here, with no writer running, the readers are waited for briefly.
    /// </summary>
    private void Checkpoint()
    {
        try
        {
            using var c = new SqliteConnection(new SqliteConnectionStringBuilder(ConnectionString) { Pooling = false }.ToString());
            c.Open();
            c.Execute("PRAGMA busy_timeout = 200");
            c.Scalar("PRAGMA wal_checkpoint(TRUNCATE)");
        }
        catch (SqliteException e)
        {
            if (IsDamage(e))
                ReportProblem($"the database file {FilePath} is damaged: {e.Message}; refusing writes until it is repaired");
            // otherwise the next checkpoint tries again
        }
    }

    private interface IPendingWrite
    {
        void Run(SqliteConnection c, SqliteTransaction tx);
        void SetError(Exception e);
        void Finish();
        void Fail(Exception e);
    }

    private sealed class PendingWrite<T>(Func<SqliteConnection, SqliteTransaction, T> work) : IPendingWrite
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;
        private Exception? _error;

        public Task<T> Task => _done.Task;

        public void Run(SqliteConnection c, SqliteTransaction tx) => _result = work(c, tx);

        public void SetError(Exception e) => _error = e;

        public void Finish()
        {
            if (_error is null) _done.TrySetResult(_result!);
            else _done.TrySetException(_error);
        }

        public void Fail(Exception e) => _done.TrySetException(e);
    }

    public T Write<T>(Func<SqliteConnection, SqliteTransaction, T> work)
    {
        using var connection = Open();
        using var tx = connection.BeginTransaction();
        T result;
        try
        {
            result = work(connection, tx);
            tx.Commit();
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            ReportProblem($"the database file {FilePath} is damaged: {e.Message}; refusing writes until it is repaired");
            throw new DatabaseUnavailableException(_problem!, damaged: true);
        }
        // a write into a file that was deleted meanwhile is lost: never acknowledge it
        EnsureUsable();
        return result;
    }

    /// <summary>Renames the database file (and its journal files) of a data folder aside; returns the new name of the file.</summary>
    public static string MoveAside(string dataDir) => MoveFileAside(Path.Combine(Path.GetFullPath(dataDir), FileName));

    /// <summary>Renames a database file (and its journal files) aside; returns the new name of the file.</summary>
    public static string MoveFileAside(string file)
    {
        var aside = $"{file}.damaged-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
        for (var n = 2; File.Exists(aside) || Directory.Exists(aside); n++)
            aside = $"{file}.damaged-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{n}";
        File.Move(file, aside);
        foreach (var suffix in new[] { "-wal", "-shm" })
            if (File.Exists(file + suffix))
                File.Move(file + suffix, aside + suffix);
        return aside;
    }

    /// <summary>
    /// SQLite's quick check of the whole file, on a fresh connection (a pooled one may hold good pages in its
    /// cache); a damaged file is reported, which turns every request to 503. Null when sound.
    /// </summary>
    public string? CheckIntegrity()
    {
        if (_problem is { } known) return known;
        try
        {
            using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = FilePath, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            c.Open();
            var check = Convert.ToString(c.Scalar("PRAGMA quick_check(1)"), System.Globalization.CultureInfo.InvariantCulture);
            if (check == "ok") return null;
            ReportProblem($"the database file {FilePath} failed its integrity check: {check}; refusing reads and writes until it is repaired");
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            ReportProblem($"the database file {FilePath} is damaged: {e.Message}; refusing reads and writes until it is repaired");
        }
        return _problem;
    }

    /// <summary>Creates or opens the file, checks that it is a sound, writable database and brings its schema up to date.</summary>
    public void Initialize()
    {
        if (Directory.Exists(FilePath))
            throw new DatabaseUnavailableException($"cannot open the database {FilePath}: a folder stands where the file should be");
        try
        {
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = FilePath,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = false,
                DefaultTimeout = 30,
            }.ToString());
            connection.Open();
            var check = Convert.ToString(connection.Scalar("PRAGMA quick_check(1)"), System.Globalization.CultureInfo.InvariantCulture);
            if (check != "ok")
                throw new DatabaseUnavailableException($"the database {FilePath} failed its integrity check: {check}", damaged: true);
            using var cmd = connection.CreateCommand();
            // BEGIN IMMEDIATE takes the write lock, and a probe row is written and read back, so a read-only file
            // or folder shows here rather than at the first write (a folder that still holds the log files lets
            // the lock be taken).
            cmd.CommandText = "PRAGMA journal_mode=WAL; BEGIN IMMEDIATE;" + Schema +
                              "INSERT INTO meta(key, value) VALUES('start_probe', $at) ON CONFLICT(key) DO UPDATE SET value = excluded.value; COMMIT;";
            var at = DateTime.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture);
            cmd.Parameters.AddWithValue("$at", at);
            cmd.ExecuteNonQuery();
            if (Convert.ToString(connection.Scalar("SELECT value FROM meta WHERE key = 'start_probe'"), System.Globalization.CultureInfo.InvariantCulture) != at)
                throw new DatabaseUnavailableException($"cannot write to the database {FilePath}: a probe row written at start did not read back");
            // The probe leaves nothing behind.
            connection.Execute("DELETE FROM meta WHERE key = 'start_probe'");
            AddMissingColumns(connection);
        }
        catch (SqliteException e)
        {
            throw new DatabaseUnavailableException($"cannot open the database {FilePath}: {e.Message}", IsDamage(e));
        }
    }

    /// <summary>Columns added after the first release: (table, column, declaration). Fixed texts only, never input.</summary>
    private static readonly (string Table, string Column, string Declaration)[] AddedColumns =
    [
        ("challenges", "rule_turns", "INTEGER"),
        ("challenges", "rule_end", "TEXT"),
    ];

    /// <summary>
    /// Brings a database made by an older service up to the current columns. The content hash is dropped when a
    /// column was added, so the next start seeds again and fills the new columns from the pack files.
    /// </summary>
    private static void AddMissingColumns(SqliteConnection connection)
    {
        using var tx = connection.BeginTransaction(deferred: false);
        var added = false;
        foreach (var (table, column, declaration) in AddedColumns)
        {
            var present = Convert.ToInt64(connection.Scalar(
                "SELECT COUNT(*) FROM pragma_table_info($table) WHERE name = $column", tx, ("$table", table), ("$column", column)),
                System.Globalization.CultureInfo.InvariantCulture);
            if (present > 0) continue;
            // Names cannot be parameters; these come from the fixed table above.
            connection.Execute($"ALTER TABLE {table} ADD COLUMN {column} {declaration}", tx);
            added = true;
        }
        if (added)
            connection.Execute("DELETE FROM meta WHERE key = 'content_hash'", tx);
        tx.Commit();
    }

    private const string Schema = """
        CREATE TABLE IF NOT EXISTS meta(key TEXT PRIMARY KEY, value TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS languages(code TEXT PRIMARY KEY, language TEXT NOT NULL, position INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS categories(
            id INTEGER PRIMARY KEY,
            category_id INTEGER NOT NULL,
            ordre INTEGER NOT NULL,
            activ INTEGER NOT NULL,
            free INTEGER NOT NULL,
            language TEXT NOT NULL,
            app TEXT NOT NULL,
            icon TEXT NOT NULL,
            title TEXT NOT NULL,
            description TEXT NOT NULL,
            information TEXT NOT NULL,
            colorcode TEXT NOT NULL,
            grp TEXT NOT NULL,
            source TEXT NOT NULL,
            file_name TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS categories_by_language ON categories(app, language, ordre, file_name);
        CREATE TABLE IF NOT EXISTS challenges(
            id INTEGER PRIMARY KEY,
            category INTEGER NOT NULL REFERENCES categories(id) ON DELETE CASCADE,
            position INTEGER NOT NULL,
            colortemp INTEGER NOT NULL,
            timer INTEGER NOT NULL,
            mode INTEGER NOT NULL,
            player_min INTEGER NOT NULL,
            likes INTEGER NOT NULL DEFAULT 0,
            dislikes INTEGER NOT NULL DEFAULT 0,
            title TEXT NOT NULL,
            question TEXT NOT NULL,
            rule_turns INTEGER,
            rule_end TEXT);
        CREATE INDEX IF NOT EXISTS challenges_by_category ON challenges(category, position);
        CREATE TABLE IF NOT EXISTS own_challenges(
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            user TEXT NOT NULL,
            content TEXT NOT NULL,
            onn INTEGER NOT NULL,
            language TEXT NOT NULL,
            created TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS own_challenges_by_user ON own_challenges(user);
        CREATE TABLE IF NOT EXISTS soft_manager(
            app TEXT NOT NULL, version TEXT NOT NULL, platform INTEGER NOT NULL, soft INTEGER NOT NULL,
            PRIMARY KEY(app, version, platform));
        CREATE TABLE IF NOT EXISTS event_batches(device TEXT NOT NULL, batch_id TEXT NOT NULL, received TEXT NOT NULL,
            PRIMARY KEY(device, batch_id));
        CREATE TABLE IF NOT EXISTS events(
            id INTEGER PRIMARY KEY, device TEXT NOT NULL, name TEXT NOT NULL, params TEXT NOT NULL,
            time TEXT NOT NULL, received TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS events_by_received ON events(received);
        CREATE TABLE IF NOT EXISTS tags(device TEXT NOT NULL, key TEXT NOT NULL, value TEXT NOT NULL, PRIMARY KEY(device, key));
        CREATE TABLE IF NOT EXISTS outcomes(device TEXT NOT NULL, name TEXT NOT NULL, time TEXT NOT NULL, PRIMARY KEY(device, name));
        CREATE TABLE IF NOT EXISTS messages(
            id INTEGER PRIMARY KEY AUTOINCREMENT, kind TEXT NOT NULL, device TEXT, payload TEXT NOT NULL, created TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS deliveries(message INTEGER NOT NULL REFERENCES messages(id), device TEXT NOT NULL, time TEXT NOT NULL,
            PRIMARY KEY(message, device));
        CREATE TABLE IF NOT EXISTS id_secrets(kind TEXT NOT NULL, id TEXT NOT NULL, hash TEXT NOT NULL, created TEXT NOT NULL,
            PRIMARY KEY(kind, id));
        """;
}
