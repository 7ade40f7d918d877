using Microsoft.Data.Sqlite;

namespace Sipwheel.Server.Storage;

/// <summary>The database cannot be used: missing, unreadable, not a database, damaged, or gone while running.</summary>
public sealed class DatabaseUnavailableException(string message, bool damaged = false) : Exception(message)
{
    /// <summary>The file is there but its content is not a sound database (rather than a folder or permission problem).</summary>
    public bool Damaged { get; } = damaged;
}

/// <summary>The one SQLite file of a data folder, opened through a single connection string.</summary>
internal sealed class Database
{
    public const string FileName = "sipwheel.db";

    // Writers queue here rather than spinning on SQLite's busy lock.
    private readonly SemaphoreSlim _writeGate = new(1, 1);
    private volatile string? _problem;

    public Database(string dataDir)
    {
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DatabaseUnavailableException($"cannot use the data folder {Path.GetFullPath(dataDir)}: {e.Message}");
        }
        FilePath = Path.Combine(Path.GetFullPath(dataDir), FileName);
        // Requests never create the file: one that vanished must not come back empty under their feet.
        ConnectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWrite,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public string FilePath { get; }
    public string ConnectionString { get; }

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

    /// <summary>Null when a read of the database works, else what is wrong.</summary>
    public string? Health()
    {
        try
        {
            using var c = Open();
            c.Scalar("SELECT count(*) FROM meta");
            return null;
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
        pragma.CommandText = "PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON;";
        pragma.ExecuteNonQuery();
        return connection;
    }

    /// <summary>Runs <paramref name="work"/> in one write transaction; it commits only when work returns.</summary>
    public async Task<T> WriteAsync<T>(Func<SqliteConnection, SqliteTransaction, T> work)
    {
        await _writeGate.WaitAsync().ConfigureAwait(false);
        try
        {
            return Write(work);
        }
        finally
        {
            _writeGate.Release();
        }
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
    public static string MoveAside(string dataDir)
    {
        var file = Path.Combine(Path.GetFullPath(dataDir), FileName);
        var aside = $"{file}.damaged-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
        for (var n = 2; File.Exists(aside) || Directory.Exists(aside); n++)
            aside = $"{file}.damaged-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{n}";
        File.Move(file, aside);
        foreach (var suffix in new[] { "-wal", "-shm" })
            if (File.Exists(file + suffix))
                File.Move(file + suffix, aside + suffix);
        return aside;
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
                DataSource = FilePath, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false, DefaultTimeout = 30,
            }.ToString());
            connection.Open();
            var check = Convert.ToString(connection.Scalar("PRAGMA quick_check(1)"), System.Globalization.CultureInfo.InvariantCulture);
            if (check != "ok")
                throw new DatabaseUnavailableException($"the database {FilePath} failed its integrity check: {check}", damaged: true);
            using var cmd = connection.CreateCommand();
            // BEGIN IMMEDIATE takes the write lock, so a read-only file or folder shows here rather than at the first write
            cmd.CommandText = "PRAGMA journal_mode=WAL; BEGIN IMMEDIATE;" + Schema + "COMMIT;";
            cmd.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            throw new DatabaseUnavailableException($"cannot open the database {FilePath}: {e.Message}", IsDamage(e));
        }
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
            question TEXT NOT NULL);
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
        CREATE TABLE IF NOT EXISTS tags(device TEXT NOT NULL, key TEXT NOT NULL, value TEXT NOT NULL, PRIMARY KEY(device, key));
        CREATE TABLE IF NOT EXISTS outcomes(device TEXT NOT NULL, name TEXT NOT NULL, time TEXT NOT NULL, PRIMARY KEY(device, name));
        CREATE TABLE IF NOT EXISTS messages(
            id INTEGER PRIMARY KEY AUTOINCREMENT, kind TEXT NOT NULL, device TEXT, payload TEXT NOT NULL, created TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS deliveries(message INTEGER NOT NULL REFERENCES messages(id), device TEXT NOT NULL, time TEXT NOT NULL,
            PRIMARY KEY(message, device));
        """;
}

internal static class SqliteExtensions
{
    public static SqliteCommand Command(this SqliteConnection c, string sql, SqliteTransaction? tx = null, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
            cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    public static int Execute(this SqliteConnection c, string sql, SqliteTransaction? tx = null, params (string, object?)[] args)
    {
        using var cmd = c.Command(sql, tx, args);
        return cmd.ExecuteNonQuery();
    }

    public static object? Scalar(this SqliteConnection c, string sql, SqliteTransaction? tx = null, params (string, object?)[] args)
    {
        using var cmd = c.Command(sql, tx, args);
        var value = cmd.ExecuteScalar();
        return value is DBNull ? null : value;
    }
}
