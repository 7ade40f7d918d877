/*
 * Runs the real service inside the test process and gives tests three ways to reach it: HTTP
 * through Client, raw sockets, and direct SQL on its database. CreateAsync prepares the folders
 * and the database, and RestartAsync builds the options, starts the service and sets _server and
 * Client, which most members need first. StartAsync joins the two steps. Sibling and
 * StartAnotherAsync make further instances on the same folders and database, and only the owning
 * instance removes these in DisposeAsync. Dispose siblings before their owner, since the owner
 * takes the shared data away.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;
using Npgsql;

namespace Sipwheel.Server.Tests;

/// <summary>
/// The real service on a loopback port, with a temporary data folder and a copy of the fixture content; its data
/// in a file of that folder, or in a fresh PostgreSQL database dropped at the end.
/// </summary>
internal sealed class TestServer : IAsyncDisposable
{
    /// <summary>
    /// Null before the first successful RestartAsync and again after StopAsync. BaseAddress and the
    /// members that ask its Services for an object work only between those two points.
    /// </summary>
    private RunningServer? _server;
    /// <summary>
    /// True for an instance from CreateAsync, false for one from Sibling. It decides whether
    /// DisposeAsync drops the database and deletes the folder.
    /// </summary>
    private readonly bool _owner;

    private TestServer(string root, Backend backend, string? postgres, string? postgresName, bool owner)
    {
        Root = root;
        DataDir = Path.Combine(root, "data");
        ContentDir = Path.Combine(root, "content");
        Backend = backend;
        Postgres = postgres;
        PostgresName = postgresName;
        _owner = owner;
    }

    public Backend Backend { get; }
    /// <summary>Connection string of the test's PostgreSQL database, or null on SQLite.</summary>
    public string? Postgres { get; }
    /// <summary>
    /// Kept beside the connection string because TestPostgres drops a database by name; null on
    /// SQLite.
    /// </summary>
    private string? PostgresName { get; }

    public string Root { get; }
    public string DataDir { get; }
    public string ContentDir { get; }
    /// <summary>
    /// Computed for either backend, but the queries in this class use it only when Postgres is
    /// null.
    /// </summary>
    public string DbPath => Path.Combine(DataDir, "sipwheel.db");
    /// <summary>
    /// Replaced by every RestartAsync, so read it anew after a restart: an HttpClient kept from
    /// before has been disposed.
    /// </summary>
    public HttpClient Client { get; private set; } = null!;
    /// <summary>
    /// The service's logger adds lines under a lock on this list, so code that reads it while the
    /// service runs should take the same lock. Lines pile up across restarts.
    /// </summary>
    public List<string> Log { get; } = new();
    public Uri BaseAddress => _server!.BaseAddress;
    /// <summary>
    /// Looks up the concrete class, while Storage below asks for the interface. GetService returns
    /// null for a type that isn't registered, and the "!" doesn't check for that.
    /// </summary>
    internal Storage.Database Database => (Storage.Database)_server!.Services.GetService(typeof(Storage.Database))!;
    internal Storage.IDatabase Storage => (Storage.IDatabase)_server!.Services.GetService(typeof(Storage.IDatabase))!;
    internal Endpoints.IdSecrets Secrets => (Endpoints.IdSecrets)_server!.Services.GetService(typeof(Endpoints.IdSecrets))!;

    public static Task<TestServer> StartAsync(Action<EmbeddedServerOptions>? configure = null) => StartAsync(Backend.Sqlite, configure);

    /// <summary>The folders and an empty database, with the service not started yet.</summary>
    public static Task<TestServer> CreateAsync(Backend backend)
    {
        // The GUID gives each test its own folder, so tests running side by side don't meet.
        var root = Path.Combine(Path.GetTempPath(), "sipwheel-tests-" + Guid.NewGuid().ToString("N"));
        string? postgres = null, name = null;
        if (backend == Backend.Postgres)
            postgres = TestPostgres.CreateDatabase(out name);
        var s = new TestServer(root, backend, postgres, name, owner: true);
        // The service gets a copy, so WritePack can overwrite packs without touching the fixtures
        // other tests start from.
        CopyDirectory(Path.Combine(AppContext.BaseDirectory, "Fixtures", "content"), s.ContentDir);
        return Task.FromResult(s);
    }

    public static async Task<TestServer> StartAsync(Backend backend, Action<EmbeddedServerOptions>? configure = null)
    {
        var s = await CreateAsync(backend);
        // When the start fails the caller never receives the instance, so the database and folder
        // must be removed here before the exception goes on.
        try
        {
            await s.RestartAsync(configure);
        }
        catch
        {
            await s.DisposeAsync();
            throw;
        }
        return s;
    }

    /// <summary>A second instance on the same database and content, as behind a load balancer; it leaves both in place at its end.</summary>
    public async Task<TestServer> StartAnotherAsync(Action<EmbeddedServerOptions>? configure = null)
    {
        // The sibling shares Root and the database but has its own _server, Client and Log.
        var other = Sibling();
        await other.RestartAsync(configure);
        return other;
    }

    /// <summary>Another instance on the same database and content, not started yet.</summary>
    public TestServer Sibling() => new(Root, Backend, Postgres, PostgresName, owner: false);

    /// <summary>The password of the test database's connection string, to check that it shows nowhere.</summary>
    public string? PostgresPassword => Postgres is null ? null : new NpgsqlConnectionStringBuilder(Postgres).Password;

    /// <summary>Drops the test database behind the running service's back.</summary>
    public void DropPostgresDatabase() => TestPostgres.DropDatabase(PostgresName!);

    /// <summary>The settings an operator command reads on this server's database, for commands run without --data-dir.</summary>
    public IConfiguration OperatorSettings => new ConfigurationBuilder()
        .AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Server:Database"] = Postgres ?? DbPath,
        })
        .Build();

    /// <summary>Runs an operator command on this server's database.</summary>
    public (int Code, string Out, string Err) Operator(params string[] args)
    {
        // The command runs in this process, with its output caught in the two writers.
        // OperatorSettings names the database, so args can leave it out; args are passed on
        // unchanged.
        var output = new StringWriter();
        var error = new StringWriter();
        var code = Sipwheel.Server.Operator.OperatorCommands.Run(args, output, error, OperatorSettings);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>Stops the service (if running) and starts it again on the same folders.</summary>
    public async Task RestartAsync(Action<EmbeddedServerOptions>? configure = null)
    {
        // The old service has to end first: both use the same folders, and _server can hold only
        // one.
        await StopAsync();
        // Options are built afresh each time, so what an earlier configure changed is not
        // remembered: a plain RestartAsync() goes back to these defaults. Database is null on
        // SQLite, which leaves the service to its file in DataDir.
        var options = new EmbeddedServerOptions
        {
            DataDir = DataDir,
            Database = Postgres,
            ContentDir = ContentDir,
            Logger = line => { lock (Log) Log.Add(line); },
        };
        // Runs after the defaults are set, so a test can override any of them.
        configure?.Invoke(options);
        _server = await EmbeddedServer.StartAsync(options);
        // Made after the start because the address is known only then, and it may differ from the
        // one before the restart.
        Client = new HttpClient(new SecretHandler()) { BaseAddress = _server.BaseAddress };
    }

    /// <summary>The secret <see cref="Client"/> sends for every id unless a request names its own, as one installation does.</summary>
    public const string Secret = "test-installation-secret-0123456789";

    /// <summary>Adds <see cref="Secret"/> to requests that carry no secret header of their own.</summary>
    private sealed class SecretHandler() : DelegatingHandler(new SocketsHttpHandler())
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // A header set by the test wins, which lets one Client act as several installations.
            // The header is added to the caller's own request object.
            if (!request.Headers.Contains(Endpoints.IdSecrets.Header))
                request.Headers.Add(Endpoints.IdSecrets.Header, Secret);
            return base.SendAsync(request, cancellationToken);
        }
    }



    public async Task StopAsync()
    {
        // Client is null until the first start, despite its declared type. A second call finds
        // _server null and stops nothing, so DisposeAsync may follow an explicit StopAsync.
        Client?.Dispose();
        if (_server is not null)
            await _server.StopAsync();
        _server = null;
    }

    public async ValueTask DisposeAsync()
    {
        // The service is stopped first, so that it no longer holds the database or files in the
        // folder when they are removed.
        await StopAsync();
        if (!_owner)
            return;
        if (PostgresName is not null)
            TestPostgres.DropDatabase(PostgresName);
        // A file still in use leaves the folder behind in the temp directory rather than failing a
        // test that has passed.
        try { Directory.Delete(Root, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// An error status is returned, not thrown, so tests can assert on refusals. Fields are an
    /// array of pairs, so a key may occur twice. The leading slash is trimmed to make the path
    /// relative to BaseAddress.
    /// </summary>
    public async Task<(HttpStatusCode Status, string Body)> PostFormAsync(string path, params (string Key, string Value)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)));
        using var response = await Client.PostAsync(path.TrimStart('/'), content);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public async Task<(HttpStatusCode Status, string Body)> PostJsonAsync(string path, string json)
    {
        using var content = new StringContent(json, Encoding.UTF8, "application/json");
        using var response = await Client.PostAsync(path.TrimStart('/'), content);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public async Task<(HttpStatusCode Status, string Body)> GetAsync(string path)
    {
        using var response = await Client.GetAsync(path.TrimStart('/'));
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>Sends a request target exactly as written, without the client's path clean-up.</summary>
    public async Task<int> RawGetStatusAsync(string target)
    {
        // HttpClient would turn "/a/../b" into "/b" before sending; writing to the socket keeps
        // the target as given. SecretHandler is not involved, so no secret header goes out.
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, BaseAddress.Port);
        using var stream = tcp.GetStream();
        var request = $"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        using var reader = new StreamReader(stream, Encoding.ASCII);
        var statusLine = await reader.ReadLineAsync() ?? "";
        // "HTTP/1.1 404 Not Found" splits at the spaces and gives 404. If the service closes
        // without answering, the line is empty and the index throws, which fails the test.
        return int.Parse(statusLine.Split(' ')[1]);
    }

    /// <summary>Sends raw bytes as one request and reads the whole answer: status, headers and body.</summary>
    public async Task<(int Status, string Head, string Body)> RawSendAsync(byte[] request)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, BaseAddress.Port);
        using var stream = tcp.GetStream();
        await stream.WriteAsync(request);
        using var buffer = new MemoryStream();
        // Reads until the service closes the connection, so the request should carry "Connection:
        // close"; otherwise the wait can end in a TimeoutException after 20 seconds.
        await stream.CopyToAsync(buffer).WaitAsync(TimeSpan.FromSeconds(20));
        var text = Encoding.UTF8.GetString(buffer.ToArray());
        // The first blank line parts head from body. Without one, the whole text is the head and
        // the body is empty. The body is as it came over the wire, with any chunk framing still in
        // it.
        var split = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        var head = split < 0 ? text : text[..split];
        var body = split < 0 ? "" : text[(split + 4)..];
        var status = int.Parse(head.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        return (status, head, body);
    }

    /// <summary>A POST with the given content type and body bytes, sent as they stand.</summary>
    public Task<(int Status, string Head, string Body)> RawPostAsync(string path, string contentType, byte[] body)
    {
        // Content-Length counts the bytes of the body, which is appended untouched, so it may hold
        // invalid UTF-8 or broken JSON. Only the head is ASCII-encoded.
        var head = Encoding.ASCII.GetBytes(
            $"POST {path} HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: {contentType}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
        return RawSendAsync([.. head, .. body]);
    }

    /// <summary>Every row of every table, for checking that a refused request changed nothing.</summary>
    public string Snapshot()
    {
        if (Postgres is not null)
            return PostgresSnapshot();
        var sb = new StringBuilder();
        // Read-only, so taking a snapshot can't create or change the file. Without pooling the
        // file is closed on dispose and doesn't hinder deleting the folder.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = DbPath,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
        c.Open();
        var tables = new List<string>();
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' ORDER BY name";
            using var r = cmd.ExecuteReader();
            while (r.Read())
                tables.Add(r.GetString(0));
        }
        foreach (var table in tables)
        {
            sb.Append("## ").AppendLine(table);
            using var cmd = c.CreateCommand();
            // A fixed row order makes two snapshots of unchanged data equal as strings. It relies
            // on each table having a rowid.
            cmd.CommandText = $"SELECT * FROM \"{table}\" ORDER BY rowid";
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                // A row of 1, NULL and "x" becomes "1|NULL|x|". The invariant culture keeps
                // numbers and dates the same on every machine.
                for (var i = 0; i < r.FieldCount; i++)
                    sb.Append(r.IsDBNull(i) ? "NULL" : Convert.ToString(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture)).Append('|');
                sb.AppendLine();
            }
        }
        return sb.ToString();
    }

    private string PostgresSnapshot()
    {
        var sb = new StringBuilder();
        using var c = new NpgsqlConnection(Postgres);
        c.Open();
        var tables = new List<string>();
        // The reader is closed at the end of this statement, before the next command: an Npgsql
        // connection allows one open reader at a time.
        using (var cmd = new NpgsqlCommand("SELECT table_name FROM information_schema.tables WHERE table_schema = 'public' ORDER BY table_name", c))
        using (var r = cmd.ExecuteReader())
            while (r.Read())
                tables.Add(r.GetString(0));
        foreach (var table in tables)
        {
            sb.Append("## ").AppendLine(table);
            var rows = new List<string>();
            using var cmd = new NpgsqlCommand($"SELECT * FROM \"{table}\"", c);
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                var row = new StringBuilder();
                for (var i = 0; i < r.FieldCount; i++)
                    row.Append(r.IsDBNull(i) ? "NULL" : Convert.ToString(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture)).Append('|');
                rows.Add(row.ToString());
            }
            // PostgreSQL promises no row order without ORDER BY and has no rowid, so the rows are
            // sorted as text. Ordinal comparison keeps that order independent of the culture.
            rows.Sort(StringComparer.Ordinal);
            foreach (var row in rows)
                sb.AppendLine(row);
        }
        return sb.ToString();
    }

    /// <summary>Runs a statement on this server's database behind its back (to make rows old, say).</summary>
    public int Execute(string sql, params (string Name, object Value)[] args)
    {
        // The SQL goes to the backend unchanged, so its syntax and parameter names must suit the
        // one in use. Returns the number of rows affected.
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        return cmd.ExecuteNonQuery();
    }

    private System.Data.Common.DbConnection Open()
    {
        System.Data.Common.DbConnection c = Postgres is not null
            ? new NpgsqlConnection(Postgres)
            : new SqliteConnection($"Data Source={DbPath};Pooling=False");
        c.Open();
        return c;
    }

    public long Scalar(string sql)
    {
        // On SQLite the connection is read-only, so a statement that writes fails there; use
        // Execute for those. A query without rows gives 0, because Convert turns null into 0, but
        // a NULL value, such as MAX over an empty table, throws.
        if (Postgres is not null)
        {
            using var pg = Open();
            using var query = pg.CreateCommand();
            query.CommandText = sql;
            return Convert.ToInt64(query.ExecuteScalar());
        }
        using var c = new SqliteConnection($"Data Source={DbPath};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToInt64(cmd.ExecuteScalar());
    }

    /// <summary>
    /// The path is relative to the packs folder, as in "en/teams.json". An existing pack is
    /// overwritten, and the language folder must already exist.
    /// </summary>
    public void WritePack(string relative, string json) =>
        File.WriteAllText(Path.Combine(ContentDir, "packs", relative), json);

    private static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        // Works from the files found, so an empty folder is not copied. "packs/en/x.json" under
        // from lands at the same relative path under to, with its parent folders made first. An
        // existing target makes File.Copy throw.
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
