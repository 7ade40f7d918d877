using Sipwheel.EmbeddedService;
using Sipwheel.Game.Backend;
using Sipwheel.Game.Composition;
using Sipwheel.Game.Content;
using Sipwheel.Game.Notices;
using Sipwheel.Game.Settings;
using Sipwheel.Platform.Headless;
using Sipwheel.Platform.Hosting;
using Sipwheel.Platform.Localisation;
using Sipwheel.Platform.Logging;
using Sipwheel.Platform.Services;
using Sipwheel.Platform.Storage;

namespace Sipwheel.Tests.Harness;

/// <summary>
/// The whole game, headless, as a player meets it: real preferences and files in a temporary data folder,
/// the real localisation tables, the real web client, and (unless told otherwise) the real service on a
/// loopback port with the shipped content packs. Analytics, push and outside services are recorded; the
/// push set-up is left out. Put together by the game's own composition, as the program is.
/// </summary>
public sealed class GameHarness : IAsyncDisposable
{
    /// <summary>The deployment settings every harness starts with.</summary>
    public static IReadOnlyDictionary<string, string?> DefaultSettings { get; } = new Dictionary<string, string?>
    {
        ["Deployment:StorePageUrl"] = "https://sipwheel.example/store",
        ["Deployment:SupportSiteUrl"] = "https://sipwheel.example",
        ["Deployment:SupportEmail"] = "support@sipwheel.example",
    };

    private readonly GameApp _app;
    private readonly IDisposable _scope;

    private GameHarness(string dataDir, GameApp app, Recorded recorded, MemoryLogSink log)
    {
        DataDir = dataDir;
        _app = app;
        Analytics = recorded.Analytics;
        Push = recorded.Push;
        Outside = recorded.Outside;
        Log = log;
        // What the test itself calls (a save, a read) logs in the game's scope too, while the flow that made the
        // harness lasts; a harness made inside an async method leaves that to the engine's frames.
        _scope = app.LogScope.Enter();
        // A group that already read today's notice: tests that are not about the notice see the roster itself.
        if (!app.Services.Prefs.HasKey(DailyNotice.DateKey)) app.Services.Prefs.SetString(DailyNotice.DateKey, DailyNotice.DayOf(app.State.Now()));
    }

    public string DataDir { get; }
    public IRunningBackend? Server => _app.Server;
    public HeadlessHost Host => _app.Headless!;
    public Engine Engine => Host.Engine;
    public PlatformServices Services => _app.Services;
    public GameState State => _app.State;
    public BackendRequests Backend => Engine.Backend();
    public GameApp App => _app;
    public GameSettings Settings => Services.GameSettings();
    public DataFolder Files => (DataFolder)Services.Files;
    public FilePreferenceStore Prefs => (FilePreferenceStore)Services.Prefs;
    public Localization Localization => (Localization)Services.Localization;
    public RecordingAnalyticsClient Analytics { get; }
    public RecordingPushClient Push { get; }
    public RecordingOutsideServices Outside { get; }
    public MemoryLogSink Log { get; }

    /// <summary>
    /// The failures of controller hooks so far: a handle a layout did not hand over, or any other throw in a
    /// created, started, frame or destroyed hook, is caught by the engine and logged, and would pass unseen.
    /// </summary>
    public IReadOnlyList<string> HookFailures =>
        Log.Lines.Where(l => l.StartsWith("Error in ", StringComparison.Ordinal) && l.Contains(" hook of ", StringComparison.Ordinal)).ToList();

    public static string NewDataDir() => TestFolders.Track(Directory.CreateTempSubdirectory("sipwheel-test-").FullName);

    /// <summary>Starts a fresh service (its own database) and the game against it.</summary>
    public static async Task<GameHarness> StartAsync(string? dataDir = null, IReadOnlyDictionary<string, string?>? settings = null)
    {
        dataDir ??= NewDataDir();
        var scope = new LogScope();
        var log = new MemoryLogSink(scope: scope);
        var recorded = new Recorded(scope);
        try
        {
            var app = await GameComposition.StartAsync(Options(dataDir, BackendChoice.FromSettings, settings, recorded));
            return new GameHarness(dataDir, app, recorded, log);
        }
        catch
        {
            log.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Starts as the program does: the service begins on its reserved port and the game is composed at once,
    /// without waiting for it.
    /// </summary>
    public static async Task<GameHarness> StartBesideAsync(string? dataDir = null)
    {
        dataDir ??= NewDataDir();
        var scope = new LogScope();
        var log = new MemoryLogSink(scope: scope);
        var recorded = new Recorded(scope);
        try
        {
            var start = GameComposition.Begin(Options(dataDir, BackendChoice.FromSettings, null, recorded));
            var app = await start.ComposeAsync(null);
            return new GameHarness(dataDir, app, recorded, log);
        }
        catch
        {
            log.Dispose();
            throw;
        }
    }

    /// <summary>The game against a given address (a service of another harness, a misbehaving listener, nothing).</summary>
    public static GameHarness Against(string backendUrl, string? dataDir = null, IReadOnlyDictionary<string, string?>? settings = null) =>
        Against(BackendEndpoints.AllAt(backendUrl.TrimEnd('/')), dataDir, settings);

    /// <summary>The game against given addresses of the four services.</summary>
    public static GameHarness Against(BackendEndpoints endpoints, string? dataDir = null, IReadOnlyDictionary<string, string?>? settings = null)
    {
        dataDir ??= NewDataDir();
        var scope = new LogScope();
        var log = new MemoryLogSink(scope: scope);
        var recorded = new Recorded(scope);
        try
        {
            return new GameHarness(dataDir, GameComposition.Start(Options(dataDir, BackendChoice.Using(endpoints), settings, recorded)), recorded, log);
        }
        catch
        {
            log.Dispose();
            throw;
        }
    }

    /// <summary>A loopback address where nothing listens.</summary>
    public static string UnreachableUrl()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        var port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return $"http://127.0.0.1:{port}";
    }

    public void Open(string screen) => Engine.LoadScreen(screen);

    /// <summary>Points the game's exchanges at other addresses from now on.</summary>
    public void UseEndpoints(BackendEndpoints endpoints) => _app.UseEndpoints(endpoints);

    public async ValueTask DisposeAsync()
    {
        Log.Dispose();
        await _app.DisposeAsync();
        _scope.Dispose();
    }

    private sealed class Recorded(LogScope scope)
    {
        public LogScope LogScope { get; } = scope;
        public RecordingAnalyticsClient Analytics { get; } = new();
        public RecordingPushClient Push { get; } = new();
        public RecordingOutsideServices Outside { get; } = new();
    }

    private static GameCompositionOptions Options(string dataDir, BackendChoice backend, IReadOnlyDictionary<string, string?>? settings, Recorded recorded)
    {
        var values = new Dictionary<string, string?>(DefaultSettings) { ["DataDir"] = dataDir };
        if (settings != null)
            foreach (var (k, v) in settings) values[k] = v;
        return new GameCompositionOptions
        {
            Settings = GameSettings.FromValues(values),
            LogScope = recorded.LogScope,
            Backend = backend,
            BackendHost = new EmbeddedServiceHost(),
            PhoneRoomHost = new Sipwheel.EmbeddedService.Phones.PhoneRoomServer(),
            Analytics = recorded.Analytics,
            Push = recorded.Push,
            Outside = recorded.Outside,
            PushSetUp = false,
            LogToConsole = false,
            LogToFile = false,
        };
    }
}
