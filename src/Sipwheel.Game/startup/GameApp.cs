/*
 * Starts the game's services in order of dependence and shuts them down again. StartAsync is the
 * way in: it creates the object, lets InitAsync fill it and returns it only when everything is up.
 * InitAsync opens the log first, then preferences and terms, then settles the backend address,
 * which the clients need, and builds the engine last from all of these. DisposeAsync releases what
 * was started and also serves a start that failed halfway, which is why the fields it touches may
 * still be null.
 */
using Sipwheel.Backend;
using Sipwheel.Engagement;
using Sipwheel.Platform.Audio;
using Sipwheel.Platform.Hosting;
using Sipwheel.Platform.Localisation;
using Sipwheel.Platform.Logging;
using Sipwheel.Platform.Resources;
using Sipwheel.Platform.Services;
using Sipwheel.Platform.Storage;
using Sipwheel.Platform.Text;
using Sipwheel.Platform.Web;
using Sipwheel.Server;
using Sipwheel.Settings;

namespace Sipwheel.Startup;

/// <summary>
/// Puts the game together: data folder, log, preferences, localisation, the backend (embedded or remote),
/// web client and outside services, then the engine with the game's screens. The host (window or
/// headless) supplies text metrics, sound and the things only it can do.
/// </summary>
public sealed class GameApp : IAsyncDisposable
{
    /// <summary>
    /// Holds just the sinks this object added to the shared Log, so that closing removes those and
    /// no others.
    /// </summary>
    private readonly List<ILogSink> _sinks = new();
    /// <summary>
    /// Stays null when the backend is remote.
    /// </summary>
    private RunningServer? _server;
    private HttpWebClient? _web;
    private AnalyticsClient? _analytics;
    private PushClient? _push;

    private GameApp(GameSettings settings) => Settings = settings;

    public GameSettings Settings { get; }
    /// <summary>
    /// This and the next two properties are null until InitAsync assigns them; callers of
    /// StartAsync get the object only after that.
    /// </summary>
    public Engine Engine { get; private set; } = null!;
    public PlatformServices Services { get; private set; } = null!;
    public BackendEndpoints Endpoints { get; private set; } = null!;

    /// <summary>The embedded service's address, when the game runs one.</summary>
    public Uri? EmbeddedServerAddress => _server?.BaseAddress;

    public static string ResourcesRoot => Path.Combine(AppContext.BaseDirectory, "Resources");

    public sealed record HostParts(ITextMeasurer TextMeasurer, IAudioDevice Audio, Action<string> CaptureScreenshot, Action Quit, bool LogToConsole = true);

    public static async Task<GameApp> StartAsync(GameSettings settings, HostParts host, CancellationToken ct = default)
    {
        var app = new GameApp(settings);
        try
        {
            await app.InitAsync(host, ct).ConfigureAwait(false);
            return app;
        }
        catch
        {
            // Releases whatever InitAsync had started, such as a running server or an open log,
            // before the same exception goes on to the caller.
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    private async Task InitAsync(HostParts host, CancellationToken ct)
    {
        var files = new DataFolder(Settings.DataDirectory);
        if (host.LogToConsole) AddSink(new ConsoleLogSink());
        AddSink(RollingFileLogSink.InDataFolder(files));
        // Must stay ahead of the writes below, which include the settings.
        Log.AddSecret(Settings.GeolocationKey);
        Log.Write($"Sipwheel starting; data in {files.PersistentDataPath}");
        Log.Write(Settings.ToString());

        var prefs = new FilePreferenceStore(files);
        var table = LoadTerms();
        var localization = new Localization(table, prefs);
        if (Settings.Language is { } lang)
        {
            // An unknown language is logged and the start goes on with the language Localization
            // already had.
            try { localization.CurrentLanguage = lang; }
            catch (ArgumentException e) { Log.Write($"Language '{lang}' is not available: {e.Message}"); }
        }

        string backendBase;
        if (Settings.UsesEmbeddedBackend)
        {
            var started = DateTime.UtcNow;
            // Awaited before the endpoints are resolved, because the address is read from the
            // running server.
            _server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
            {
                DataDir = Path.Combine(files.PersistentDataPath, "service"),
                GeolocationKey = Settings.GeolocationKey.Length > 0 ? Settings.GeolocationKey : null,
                Logger = line => Log.Write("[service] " + line),
            }, ct).ConfigureAwait(false);
            // A bare host address prints with a slash at the end, which is cut here; a remote base
            // address is used as configured.
            backendBase = _server.BaseAddress.ToString().TrimEnd('/');
            Log.Write($"Embedded service on {backendBase} in {(DateTime.UtcNow - started).TotalMilliseconds:0} ms");
        }
        else backendBase = Settings.BackendBaseUrl;

        var resolved = Settings.Resolve(backendBase);
        Endpoints = new BackendEndpoints(resolved.Backend, resolved.CategoryApi, resolved.ContentDelivery, resolved.Geolocation, Settings.GeolocationKey);
        BackendRequests.Configure(Endpoints);

        // The web client, the push client and the engine must share this one queue; with separate
        // ones the engine would not hold the work the clients put in theirs.
        var mainThread = new MainThreadQueue();
        _web = new HttpWebClient(mainThread);
        // Our analytics and push clients talk to the backend; the device id is kept in the preferences.
        var deviceId = DeviceIdentity.Get(prefs);
        _analytics = new AnalyticsClient(resolved.Backend, files.PersistentDataPath, deviceId);
        _push = new PushClient(resolved.Backend, deviceId, mainThread);
        _analytics.Start();
        _push.Start();
        Services = new PlatformServices
        {
            Prefs = prefs,
            Files = files,
            Localization = localization,
            Web = _web,
            Outside = new DesktopOutsideServices(host.CaptureScreenshot, host.Quit),
            Analytics = _analytics,
            Push = _push,
            Audio = host.Audio,
            Settings = Settings.ToDictionary(),
        };
        // Needs Services assigned first. The audio device is passed as a function, so it is looked
        // up in Services when asked for, not now.
        Engine = new Engine(Services, host.TextMeasurer, new ResourceStore(ResourcesRoot, () => Services.Audio), mainThread);
        EventManager.Ensure(Engine);
        OneSignalInit.Ensure(Engine);
        GameScreens.Register(Engine);
    }

    private static LocalizationTable LoadTerms()
    {
        var path = Path.Combine(ResourcesRoot, "Localization");
        try
        {
            // A missing, unreadable or malformed table leaves the game with an empty one instead
            // of stopping the start; other exceptions pass through and end it.
            return LocalizationTable.LoadFolder(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Log.Write($"Could not read the localisation table {path}: {e.Message}");
            return LocalizationTable.Empty("English");
        }
    }

    private void AddSink(ILogSink sink)
    {
        Log.AddSink(sink);
        _sinks.Add(sink);
    }

    /// <summary>
    /// The clients go before the embedded server they may be talking to, and the sinks go last so
    /// that the closing line still reaches them.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        _web?.Dispose();
        _push?.Dispose();
        _analytics?.Dispose();
        if (_server != null) await _server.StopAsync().ConfigureAwait(false);
        Log.Write("Sipwheel closed");
        foreach (var s in _sinks)
        {
            Log.RemoveSink(s);
            (s as IDisposable)?.Dispose();
        }
    }
}
