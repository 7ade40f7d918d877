using Microsoft.Data.Sqlite;

namespace Sipwheel.Server.Storage;

/// <summary>The one SQLite file of a data folder, opened through a single connection string.</summary>
internal sealed class Database
{
    public const string FileName = "sipwheel.db";

    // Writers queue here rather than spinning on SQLite's busy lock.
    private readonly SemaphoreSlim _writeGate = new(1, 1);

    public Database(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        FilePath = Path.Combine(Path.GetFullPath(dataDir), FileName);
        ConnectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public string FilePath { get; }
    public string ConnectionString { get; }

    public SqliteConnection Open()
    {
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
        var result = work(connection, tx);
        tx.Commit();
        return result;
    }

    public void Initialize()
    {
        using var connection = new SqliteConnection(ConnectionString);
        connection.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode=WAL;" + Schema;
        cmd.ExecuteNonQuery();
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
