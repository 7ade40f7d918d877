using Sipwheel.Server.Storage;

namespace Sipwheel.Server;

/// <summary>Options of a service run inside another program.</summary>
public sealed class EmbeddedServerOptions
{
    /// <summary>Folder of the database file.</summary>
    public string DataDir { get; set; } = "";
    /// <summary>Null or empty: sipwheel.db in <see cref="DataDir"/>; else a database file path or a PostgreSQL connection string.</summary>
    public string? Database { get; set; }
    /// <summary>Analytics events and delivered messages older than this many days are deleted; 0 keeps them.</summary>
    public int RetentionDays { get; set; } = Pruning.DefaultRetentionDays;
    /// <summary>How often a running service prunes (tests shorten it).</summary>
    internal TimeSpan PruneInterval { get; set; } = TimeSpan.FromHours(1);
    /// <summary>How often a running service checks its SQLite file for damage (tests shorten it).</summary>
    internal TimeSpan IntegrityCheckInterval { get; set; } = TimeSpan.FromMinutes(10);
    /// <summary>Folder with packs/ and icons/; null means the content/ folder beside the binaries.</summary>
    public string? ContentDir { get; set; }
    /// <summary>Listen address; port 0 takes a free port.</summary>
    public string Url { get; set; } = "http://127.0.0.1:0";
    /// <summary>
    /// A loopback address reserved with <see cref="ReservedAddress.Take"/> before the start: its base address is
    /// known at once, and requests sent to it before the service is up wait in its queue. Wins over <see cref="Url"/>.
    /// </summary>
    public ReservedAddress? Listener { get; set; }
    /// <summary>Key the geolocation endpoint requires; null checks none.</summary>
    public string? GeolocationKey { get; set; }
    /// <summary>Country name the geolocation endpoint answers; null (with CountryCode null) means the machine's region.</summary>
    public string? GeolocationCountry { get; set; }
    /// <summary>Two-letter country code the geolocation endpoint answers.</summary>
    public string? CountryCode { get; set; }
    /// <summary>False turns the bounds on writes off (benchmarks); taken only on a loopback address.</summary>
    public bool RateLimitEnabled { get; set; } = true;
    /// <summary>Receives the service's log lines; null writes them to the console.</summary>
    public Action<string>? Logger { get; set; }
    /// <summary>
    /// A database file that is not a sound database is renamed aside (with a log line) and a fresh one made,
    /// instead of failing the start. For a program whose content lives elsewhere too (the game's caches).
    /// </summary>
    public bool MoveDamagedDatabaseAside { get; set; }
    /// <summary>
    /// Memory each open SQLite connection may keep for database pages, in KiB; null keeps SQLite's default
    /// (about 2 MB a connection). A program serving one group at one table needs far less.
    /// </summary>
    public int? SqliteCacheKiB { get; set; }
    /// <summary>The largest answer the service sends; a larger one is refused with 500. The default is above any the bounds allow.</summary>
    public long MaxAnswerBytes { get; set; } = AnswerCap.DefaultMaxBytes;
}

/// <summary>Starts the service in-process.</summary>
public static class EmbeddedServer
{
    public static async Task<RunningServer> StartAsync(EmbeddedServerOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (string.IsNullOrWhiteSpace(options.DataDir))
            throw new ArgumentException("DataDir is required", nameof(options));
        var settings = new ServerSettings
        {
            DataDir = options.DataDir,
            Database = options.Database,
            RetentionDays = options.RetentionDays,
            PruneInterval = options.PruneInterval,
            IntegrityCheckInterval = options.IntegrityCheckInterval,
            ContentDir = options.ContentDir ?? ServerSettings.DefaultContentDir,
            Url = options.Url,
            Listener = options.Listener,
            GeolocationKey = options.GeolocationKey,
            GeolocationCountry = options.GeolocationCountry,
            CountryCode = options.CountryCode,
            Logger = options.Logger,
            SqliteCacheKiB = options.SqliteCacheKiB,
            RateLimitEnabled = options.RateLimitEnabled,
            MaxAnswerBytes = options.MaxAnswerBytes,
        };
        try
        {
            return await StartAsync(settings, ct).ConfigureAwait(false);
        }
        catch (DatabaseUnavailableException e) when (e.Damaged && options.MoveDamagedDatabaseAside && StorageChoice.Create(settings.Database, settings.DataDir) is Database file)
        {
            var aside = Database.MoveFileAside(file.FilePath);
            var line = $"[server] Critical: {e.Message}; moved it to {aside} and starting with a fresh database";
            if (options.Logger is { } log) log(line);
            else Console.Error.WriteLine(line);
            return await StartAsync(settings, ct).ConfigureAwait(false);
        }
    }

    internal static async Task<RunningServer> StartAsync(ServerSettings settings, CancellationToken ct = default)
    {
        var app = ServerApp.Build(settings);
        try
        {
            await app.StartAsync(ct).ConfigureAwait(false);
            return new RunningServer(app, ServerApp.BaseAddress(app));
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }
}

/// <summary>
/// A loopback TCP port taken and listening before the service starts, so a program can hand out the service's
/// address while the service is still starting; connections made meanwhile wait in the socket's queue.
/// </summary>
public sealed class ReservedAddress : IDisposable
{
    private const int Backlog = 512;

    private ReservedAddress(System.Net.Sockets.Socket socket)
    {
        Socket = socket;
        var port = ((System.Net.IPEndPoint)socket.LocalEndPoint!).Port;
        Url = $"http://127.0.0.1:{port}";
        BaseAddress = new Uri(Url + "/");
    }

    /// <summary>Binds a free port on 127.0.0.1 and starts listening on it.</summary>
    public static ReservedAddress Take()
    {
        var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork,
            System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        try
        {
            socket.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
            socket.Listen(Backlog);
            return new ReservedAddress(socket);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    internal System.Net.Sockets.Socket Socket { get; }
    public string Url { get; }
    /// <summary>Ends in "/", like <see cref="RunningServer.BaseAddress"/>.</summary>
    public Uri BaseAddress { get; }

    /// <summary>Closes the socket: for a start that failed, so waiting connections are refused instead of hanging.</summary>
    public void Dispose() => Socket.Dispose();
}

/// <summary>A started service; dispose or stop it to free its port and database.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private int _stopped;

    internal RunningServer(WebApplication app, Uri baseAddress)
    {
        _app = app;
        BaseAddress = baseAddress;
    }

    /// <summary>For example http://127.0.0.1:PORT; its text form ends in "/", so trim that before appending a path.</summary>
    public Uri BaseAddress { get; }

    internal IServiceProvider Services => _app.Services;

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0)
            return;
        var db = _app.Services.GetRequiredService<IDatabase>();
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        db.Close();
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);
}
