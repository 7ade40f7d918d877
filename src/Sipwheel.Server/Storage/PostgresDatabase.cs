using System.Data.Common;
using Npgsql;

namespace Sipwheel.Server.Storage;

/// <summary>
/// A PostgreSQL database that several service instances may share. Each write is its own transaction (the server
/// orders concurrent ones); the schema is created and migrated at start under an advisory lock.
/// </summary>
internal sealed class PostgresDatabase : IDatabase
{
    private readonly NpgsqlDataSource _source;

    public PostgresDatabase(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        Host = builder.Host ?? "localhost";
        Name = builder.Database ?? builder.Username ?? "postgres";
        _source = NpgsqlDataSource.Create(builder);
        EnoughThreadsForBlockingCalls(builder.MaxPoolSize);
        _votes = new Lazy<VoteBuffer>(() => new VoteBuffer(Open, NoteOutage));
    }

    private readonly Lazy<VoteBuffer> _votes;

    public Task<bool> VoteAsync(long challenge, bool like) => _votes.Value.AddAsync(challenge, like);

    // one statement for the whole batch: one round trip to the server instead of one per event
    public void AddEvents(DbConnection c, DbTransaction tx, string device, string received, IReadOnlyList<(string Name, string Params, string Time)> events)
    {
        using var cmd = new NpgsqlCommand("""
            INSERT INTO events(device, name, params, time, received)
            SELECT @d, n, p, t, @r FROM unnest(@names, @params, @times) AS e(n, p, t)
            """, (NpgsqlConnection)c, (NpgsqlTransaction)tx);
        cmd.Parameters.AddWithValue("d", device);
        cmd.Parameters.AddWithValue("r", received);
        cmd.Parameters.Add(TextArray("names", events.Select(e => e.Name)));
        cmd.Parameters.Add(TextArray("params", events.Select(e => e.Params)));
        cmd.Parameters.Add(TextArray("times", events.Select(e => e.Time)));
        cmd.Prepare(); // kept on the pooled connection: planned once per connection
        cmd.ExecuteNonQuery();
    }

    private static NpgsqlParameter TextArray(string name, IEnumerable<string> values) =>
        new(name, NpgsqlTypes.NpgsqlDbType.Array | NpgsqlTypes.NpgsqlDbType.Text) { Value = values.ToArray() };

    /// <summary>
    /// Each storage call blocks its thread for a round trip to the server. The thread pool starts with one thread
    /// per core and adds one or two a second, so a burst of requests would queue behind blocked threads while
    /// connections sit idle; it starts with a thread for every connection the pool may open instead.
    /// </summary>
    private static void EnoughThreadsForBlockingCalls(int connections)
    {
        ThreadPool.GetMinThreads(out var workers, out var io);
        if (connections > workers) ThreadPool.SetMinThreads(connections, io);
    }

    public string Host { get; }
    public string Name { get; }

    public bool Shared => true;
    public string Description => $"the PostgreSQL database {Name} on {Host}";
    public string TagOrder => "seq";

    // advisory lock keys of this service, one space per database
    private const long LockBase = 0x5357_0000;
    private const long MigrationLock = LockBase;

    // When the pool was last used: a pooled connection idle for a while may be dead (the server restarted
    // meanwhile), so the first one taken after a quiet spell is tried before it is handed out.
    private long _lastUsedMs;
    private const long CheckAfterIdleMs = 5000;

    public DbConnection Open() => Open(1);

    /// <summary>A working connection; when none can be had, the <paramref name="refusals"/> requests waiting on it count as refused.</summary>
    internal NpgsqlConnection Open(int refusals)
    {
        try
        {
            var connection = _source.OpenConnection();
            var now = Environment.TickCount64;
            var idle = now - Interlocked.Exchange(ref _lastUsedMs, now) > CheckAfterIdleMs;
            // While the server is thought gone every connection is tried first, so "back" is said only once a
            // statement went through, not for a pooled connection that died with the server.
            if ((idle || Volatile.Read(ref _down) != 0) && !Alive(connection))
            {
                // All the idle ones died with it: let them go, and take a fresh one.
                connection.Dispose();
                _source.Clear();
                connection = _source.OpenConnection();
                if (!Alive(connection))
                {
                    connection.Dispose();
                    throw new NpgsqlException("the server closed the connection");
                }
            }
            Reached();
            return connection;
        }
        catch (NpgsqlException e) when (IsOutage(e))
        {
            NoteOutage(e.Message, refusals);
            throw new DatabaseUnavailableException($"cannot reach {Description}: {e.Message}");
        }
    }

    /// <summary>Told once when the server is lost, at most once a minute while it stays away, and once when it is back.</summary>
    public Action<string>? OnLost { get; set; }
    public Action<string>? OnStillLost { get; set; }
    public Action<string>? OnBack { get; set; }

    private int _down;
    private long _refused, _downSinceMs, _lastSummaryMs;
    private const long SummaryEveryMs = 60_000;

    /// <summary>
    /// A request refused because the server cannot be reached. The log says so when the connection is first lost
    /// and then sums the refusals up (once a minute, and when it is back), rather than a line per request.
    /// </summary>
    public void NoteOutage(string message, int refusals = 1)
    {
        Interlocked.Add(ref _refused, refusals);
        var now = Environment.TickCount64;
        if (Interlocked.CompareExchange(ref _down, 1, 0) == 0)
        {
            Interlocked.Exchange(ref _downSinceMs, now);
            Interlocked.Exchange(ref _lastSummaryMs, now);
            OnLost?.Invoke($"lost the connection to {Description}: {message}; requests that need it are answered 503 until it is back");
            return;
        }
        var last = Interlocked.Read(ref _lastSummaryMs);
        if (now - last >= SummaryEveryMs && Interlocked.CompareExchange(ref _lastSummaryMs, now, last) == last)
            OnStillLost?.Invoke($"{Description} still unreachable after {Seconds(now - Interlocked.Read(ref _downSinceMs))}: {Interlocked.Read(ref _refused)} requests refused so far ({message})");
    }

    private void Reached()
    {
        if (Volatile.Read(ref _down) == 0 || Interlocked.Exchange(ref _down, 0) == 0)
            return;
        var refused = Interlocked.Exchange(ref _refused, 0);
        OnBack?.Invoke($"the connection to {Description} is back after {Seconds(Environment.TickCount64 - Interlocked.Read(ref _downSinceMs))}; {refused} requests were refused meanwhile");
    }

    private static string Seconds(long ms) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{ms / 1000.0:0.#} s");

    private static bool Alive(NpgsqlConnection connection)
    {
        try
        {
            using var cmd = connection.CreateCommand();
            cmd.CommandText = "SELECT 1";
            cmd.ExecuteScalar();
            return true;
        }
        catch (Exception e) when (e is NpgsqlException or IOException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>The server cannot be reached or refuses the login, rather than a statement being wrong.</summary>
    /// <remarks>Takes any exception so that callers name no PostgreSQL type: a catch clause of one loads the driver
    /// into a game that only ever uses SQLite.</remarks>
    public static bool IsOutage(Exception e) =>
        e is NpgsqlException
        && (e is not PostgresException p
        || p.SqlState.StartsWith("08", StringComparison.Ordinal) // connection
        || p.SqlState.StartsWith("28", StringComparison.Ordinal) // authorization
        || p.SqlState.StartsWith("57P", StringComparison.Ordinal) // shut down
        || p.SqlState.StartsWith("53", StringComparison.Ordinal) // out of connections, memory or disk
        || p.SqlState == "3D000"); // no such database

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
        catch (NpgsqlException e)
        {
            return $"{Description}: {e.Message}";
        }
    }

    public Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, T> work) => Task.Run(() => Write(work));

    public T Write<T>(Func<DbConnection, DbTransaction, T> work)
    {
        for (var attempt = 1; ; attempt++)
        {
            using var c = Open();
            using var tx = c.BeginTransaction();
            try
            {
                var result = work(c, tx);
                tx.Commit();
                return result;
            }
            // two instances that met in a deadlock or a serialization conflict: the one chosen to give way runs again
            catch (PostgresException e) when (e.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure && attempt < 5)
            {
            }
        }
    }

    public void Lock(DbConnection c, DbTransaction tx, StorageLock which, bool shared = false) =>
        c.Execute(shared ? "SELECT pg_advisory_xact_lock_shared(@k)" : "SELECT pg_advisory_xact_lock(@k)", tx, ("@k", LockBase + (long)which));

    public void Close()
    {
        if (_votes.IsValueCreated)
            _votes.Value.Close();
        _source.Dispose();
    }

    public void Initialize()
    {
        try
        {
            using var c = Open();
            // Two instances started together: the second waits here until the first has migrated.
            c.Execute("SELECT pg_advisory_lock(@k)", null, ("@k", MigrationLock));
            try
            {
                c.Execute("CREATE TABLE IF NOT EXISTS schema_version(version BIGINT NOT NULL, applied TEXT NOT NULL)");
                var current = c.Long("SELECT COALESCE(MAX(version), 0) FROM schema_version");
                if (current > Migrations.Length)
                    throw new DatabaseUnavailableException(
                        $"{Description} has schema version {current}, newer than this service knows ({Migrations.Length}); refusing to use it");
                for (var version = current + 1; version <= Migrations.Length; version++)
                {
                    using var tx = c.BeginTransaction();
                    c.Execute(Migrations[version - 1], tx);
                    c.Execute("INSERT INTO schema_version(version, applied) VALUES(@v, @t)", tx,
                        ("@v", version), ("@t", DateTime.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture)));
                    tx.Commit();
                }
            }
            finally
            {
                c.Execute("SELECT pg_advisory_unlock(@k)", null, ("@k", MigrationLock));
            }
        }
        catch (NpgsqlException e)
        {
            throw new DatabaseUnavailableException($"cannot open {Description}: {e.Message}");
        }
    }

    /// <summary>Schema steps in order; a database at version N has had the first N. Append only, never edit one that shipped.</summary>
    internal static readonly string[] Migrations =
    [
        """
        CREATE TABLE meta(key TEXT PRIMARY KEY, value TEXT NOT NULL);
        CREATE TABLE languages(code TEXT PRIMARY KEY, language TEXT NOT NULL, position BIGINT NOT NULL);
        CREATE TABLE categories(
            id BIGINT PRIMARY KEY,
            category_id BIGINT NOT NULL,
            ordre BIGINT NOT NULL,
            activ BIGINT NOT NULL,
            free BIGINT NOT NULL,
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
        CREATE INDEX categories_by_language ON categories(app, language, ordre, file_name);
        CREATE TABLE challenges(
            id BIGINT PRIMARY KEY,
            category BIGINT NOT NULL REFERENCES categories(id) ON DELETE CASCADE,
            position BIGINT NOT NULL,
            colortemp BIGINT NOT NULL,
            timer BIGINT NOT NULL,
            mode BIGINT NOT NULL,
            player_min BIGINT NOT NULL,
            likes BIGINT NOT NULL DEFAULT 0,
            dislikes BIGINT NOT NULL DEFAULT 0,
            title TEXT NOT NULL,
            question TEXT NOT NULL,
            rule_turns BIGINT,
            rule_end TEXT);
        CREATE INDEX challenges_by_category ON challenges(category, position);
        CREATE TABLE own_challenges(
            id BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
            "user" TEXT NOT NULL,
            content TEXT NOT NULL,
            onn BIGINT NOT NULL,
            language TEXT NOT NULL,
            created TEXT NOT NULL);
        CREATE INDEX own_challenges_by_user ON own_challenges("user");
        CREATE TABLE soft_manager(
            app TEXT NOT NULL, version TEXT NOT NULL, platform BIGINT NOT NULL, soft BIGINT NOT NULL,
            PRIMARY KEY(app, version, platform));
        CREATE TABLE event_batches(device TEXT NOT NULL, batch_id TEXT NOT NULL, received TEXT NOT NULL,
            PRIMARY KEY(device, batch_id));
        CREATE TABLE events(
            id BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY, device TEXT NOT NULL, name TEXT NOT NULL, params TEXT NOT NULL,
            time TEXT NOT NULL, received TEXT NOT NULL);
        CREATE INDEX events_by_received ON events(received);
        CREATE TABLE tags(seq BIGINT GENERATED ALWAYS AS IDENTITY, device TEXT NOT NULL, key TEXT NOT NULL, value TEXT NOT NULL,
            PRIMARY KEY(device, key));
        CREATE TABLE outcomes(device TEXT NOT NULL, name TEXT NOT NULL, time TEXT NOT NULL, PRIMARY KEY(device, name));
        CREATE TABLE messages(
            id BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY, kind TEXT NOT NULL, device TEXT, payload TEXT NOT NULL, created TEXT NOT NULL);
        CREATE TABLE deliveries(message BIGINT NOT NULL REFERENCES messages(id), device TEXT NOT NULL, time TEXT NOT NULL,
            PRIMARY KEY(message, device));
        """,
        // the SHA-256 of each writer's and device's secret; ids stored before it are claimed by their first secret
        """
        CREATE TABLE id_secrets(kind TEXT NOT NULL, id TEXT NOT NULL, hash TEXT NOT NULL, created TEXT NOT NULL,
            PRIMARY KEY(kind, id));
        """,
    ];
}
