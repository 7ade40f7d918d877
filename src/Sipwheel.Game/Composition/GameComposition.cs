using System.Numerics;
using Sipwheel.Game.Backend;
using Sipwheel.Game.Content;
using Sipwheel.Game.Engagement;
using Sipwheel.Game.Settings;
using Sipwheel.Platform.Audio;
using Sipwheel.Platform.Headless;
using Sipwheel.Platform.Hosting;
using Sipwheel.Platform.Localisation;
using Sipwheel.Platform.Logging;
using Sipwheel.Platform.Services;
using Sipwheel.Platform.Storage;
using Sipwheel.Platform.Text;
using Sipwheel.Platform.Web;

namespace Sipwheel.Game.Composition;

/// <summary>Where the game's backend lives.</summary>
public sealed record BackendChoice
{
    private BackendChoice() { }

    /// <summary>As the settings say: the embedded service (started on a loopback port) or the configured address.</summary>
    public static BackendChoice FromSettings { get; } = new();

    /// <summary>No backend at all: the exchanges are not configured (screens that make none).</summary>
    public static BackendChoice None { get; } = new() { IsNone = true };

    /// <summary>All four services at one address (a service of another harness, a misbehaving listener, nothing).</summary>
    public static BackendChoice At(string baseUrl) => Using(BackendEndpoints.AllAt(baseUrl.TrimEnd('/')));

    public static BackendChoice Using(BackendEndpoints endpoints) => new() { Given = endpoints };

    public BackendEndpoints? Given { get; private init; }
    public bool IsNone { get; private init; }
}

/// <summary>
/// What differs between the ways the game is put together: the program in its window, the test harnesses,
/// the benchmarks and the smoke screen. Anything left null is made as the shipped program makes it.
/// </summary>
public sealed record GameCompositionOptions
{
    public required GameSettings Settings { get; init; }

    /// <summary>The window host's parts; null runs headless (fixed text metrics, no sound, <see cref="GameApp.Headless"/>).</summary>
    public GameApp.HostParts? Host { get; init; }

    /// <summary>Headless only: the fixed frame delta of the clock and the window size.</summary>
    public float FrameDelta { get; init; } = 1f / 60f;
    public Vector2? WindowSize { get; init; }

    public BackendChoice Backend { get; init; } = BackendChoice.FromSettings;

    /// <summary>Starts the embedded service when the settings ask for it (the program hands in the service's own host).</summary>
    public IBackendHost? BackendHost { get; init; }

    /// <summary>Serves the phone room on the local network; null: the game has no room to open.</summary>
    public Phones.IPhoneRoomHost? PhoneRoomHost { get; init; }

    /// <summary>In-memory preferences instead of the file in the data folder.</summary>
    public bool MemoryPreferences { get; init; }

    /// <summary>Given parts; null: the real ones (shipped tables, HTTP client, desktop outside services, our own clients).</summary>
    public IPreferenceStore? Prefs { get; init; }
    public ILocalization? Localization { get; init; }
    public IWebClient? Web { get; init; }
    public IOutsideServices? Outside { get; init; }
    public IAnalyticsClient? Analytics { get; init; }
    public IPushClient? Push { get; init; }

    /// <summary>The source of the game's random draws; null draws from a fresh <see cref="SystemRandomSource"/>.</summary>
    public IRandomSource? Random { get; init; }

    /// <summary>Starts the push set-up (<see cref="PushSetup"/>) as the program does.</summary>
    public bool PushSetUp { get; init; } = true;

    /// <summary>Places the <see cref="EventManager"/> that screens report through.</summary>
    public bool EventManager { get; init; } = true;

    /// <summary>Registers the screens; null registers the game's own (<see cref="GameScreens.Register"/>).</summary>
    public Action<Engine>? Screens { get; init; }

    public bool LogToConsole { get; init; } = true;

    /// <summary>The scope of the game's log lines; null gives the game one of its own.</summary>
    public LogScope? LogScope { get; init; }

    /// <summary>Writes the rolling log file in the data folder.</summary>
    public bool LogToFile { get; init; } = true;

    public string ResourcesRoot { get; init; } = GameApp.ResourcesRoot;

    /// <summary>
    /// A game cut off from everything outside it, for a measurement or check screen: no backend, memory
    /// preferences, one language, no network, no push, no events, no log.
    /// </summary>
    public static GameCompositionOptions Offline(string dataDir) => new()
    {
        Settings = GameSettings.FromValues([new("DataDir", dataDir)]),
        Backend = BackendChoice.None,
        MemoryPreferences = true,
        Localization = new SingleLanguageLocalization(),
        Web = new OfflineWebClient(),
        PushSetUp = false,
        EventManager = false,
        LogToConsole = false,
        LogToFile = false,
    };
}

/// <summary>
/// The one place where the engine and the game's services are put together. The program, the test
/// harnesses and the benchmarks all come through here; what differs between them is in the options.
/// </summary>
public static class GameComposition
{
    /// <summary>Puts the game together, starting the embedded service first when the backend is embedded.</summary>
    public static async Task<GameApp> StartAsync(GameCompositionOptions options, CancellationToken ct = default)
    {
        var app = new GameApp(options.Settings, options.LogScope);
        using var scope = app.LogScope.Enter();
        try
        {
            app.StartLogging(options);
            IRunningBackend? server = null;
            if (UsesEmbedded(options)) server = await StartEmbeddedAsync(options, ct).ConfigureAwait(false);
            app.Compose(options, server);
            return app;
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>
    /// The program's start, in two steps so that the embedded service starts beside the window and the loader's
    /// first wait instead of before them: this step starts the log and the service (on a loopback port taken at
    /// once, so the game knows its address); <see cref="GameStart.Compose"/> puts the game together, without
    /// waiting for the service, once the window's parts exist.
    /// </summary>
    public static GameStart Begin(GameCompositionOptions options)
    {
        var backendHost = UsesEmbedded(options) ? HostOf(options) : null;
        var app = new GameApp(options.Settings, options.LogScope);
        using var scope = app.LogScope.Enter();
        app.StartLogging(options);
        if (backendHost == null) return new GameStart(app, options, null, null);
        IBackendAddress address;
        try
        {
            address = backendHost.ReserveAddress();
        }
        catch (System.Net.Sockets.SocketException e)
        {
            Log.Write($"No loopback port for the embedded service: {e.Message}; starting it the usual way");
            return new GameStart(app, options, null, null);
        }
        var start = Task.Run(async () =>
        {
            try
            {
                return await StartEmbeddedAsync(options, CancellationToken.None, address).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // Waiting requests are refused at once, so the loader goes on with the caches.
                address.Dispose();
                Log.Write($"The embedded service could not start: {e.Message}. The game goes on with what it has cached.");
                throw;
            }
        });
        return new GameStart(app, options, address, start);
    }

    /// <summary>The first step of <see cref="Begin"/>: the log is written and the service is starting.</summary>
    public sealed class GameStart
    {
        private readonly GameApp _app;
        private readonly GameCompositionOptions _options;
        private readonly IBackendAddress? _address;
        private readonly Task<IRunningBackend>? _service;

        internal GameStart(GameApp app, GameCompositionOptions options, IBackendAddress? address, Task<IRunningBackend>? service)
        {
            _app = app;
            _options = options;
            _address = address;
            _service = service;
        }

        /// <summary>Puts the game together with the window's parts (null: headless); the service may still be starting.</summary>
        public async Task<GameApp> ComposeAsync(GameApp.HostParts? host, CancellationToken ct = default)
        {
            using var scope = _app.LogScope.Enter();
            var options = _options with { Host = host };
            try
            {
                if (_service == null)
                {
                    IRunningBackend? server = null;
                    if (UsesEmbedded(options)) server = await StartEmbeddedAsync(options, ct).ConfigureAwait(false);
                    _app.Compose(options, server);
                }
                else
                {
                    _app.ServiceStarting(_service);
                    _app.Compose(options, null, _address!.BaseAddress);
                }
                return _app;
            }
            catch
            {
                await _app.DisposeAsync().ConfigureAwait(false);
                throw;
            }
        }

        /// <summary>Closes what the first step opened, for a program that cannot go on (no window): the log, and the service once its start ends.</summary>
        public ValueTask AbandonAsync()
        {
            if (_service != null) _app.ServiceStarting(_service);
            return _app.DisposeAsync();
        }
    }

    /// <summary>Puts the game together without waiting: only for a backend that is given or absent.</summary>
    public static GameApp Start(GameCompositionOptions options)
    {
        if (UsesEmbedded(options))
            throw new InvalidOperationException("The embedded service starts asynchronously; use StartAsync.");
        var app = new GameApp(options.Settings, options.LogScope);
        using var scope = app.LogScope.Enter();
        try
        {
            app.StartLogging(options);
            app.Compose(options, null);
            return app;
        }
        catch
        {
            app.DisposeAsync().AsTask().GetAwaiter().GetResult();
            throw;
        }
    }

    private static bool UsesEmbedded(GameCompositionOptions o) =>
        !o.Backend.IsNone && o.Backend.Given == null && o.Settings.UsesEmbeddedBackend;

    private static IBackendHost HostOf(GameCompositionOptions o) => o.BackendHost
        ?? throw new InvalidOperationException("The settings ask for the embedded service, but the composition was given no backend host to start it.");

    private static async Task<IRunningBackend> StartEmbeddedAsync(GameCompositionOptions o, CancellationToken ct, IBackendAddress? address = null)
    {
        var host = HostOf(o);
        var started = DateTime.UtcNow;
        var server = await host.StartAsync(new BackendStartOptions(
            DataDir: Path.Combine(o.Settings.DataDirectory, "service"),
            GeolocationKey: o.Settings.GeolocationKey.Length > 0 ? o.Settings.GeolocationKey : null,
            Log: line => Log.Write("[service] " + line)), address, ct).ConfigureAwait(false);
        Log.Write($"Embedded service on {server.BaseAddress.ToString().TrimEnd('/')} in {(DateTime.UtcNow - started).TotalMilliseconds:0} ms");
        return server;
    }

    /// <summary>The four addresses in use, or null without a backend.</summary>
    internal static BackendEndpoints? Endpoints(GameCompositionOptions o, Uri? embeddedAddress)
    {
        if (o.Backend.IsNone) return null;
        if (o.Backend.Given is { } given) return given;
        var backendBase = embeddedAddress != null ? embeddedAddress.ToString().TrimEnd('/') : o.Settings.BackendBaseUrl;
        var r = o.Settings.Resolve(backendBase);
        return new BackendEndpoints(r.Backend, r.CategoryApi, r.ContentDelivery, r.Geolocation, o.Settings.GeolocationKey);
    }

    internal static LocalizationTable LoadTerms(string resourcesRoot)
    {
        var path = Path.Combine(resourcesRoot, "Localization");
        try
        {
            return LocalizationTable.LoadFolder(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Log.Write($"Could not read the localisation table {path}: {e.Message}");
            return LocalizationTable.Empty("English");
        }
    }

    internal static GameApp.HostParts HeadlessParts { get; } =
        new(FixedTextMeasurer.Instance, new SilentAudioDevice(), _ => { }, () => { }, LogToConsole: false);
}
