using Sipwheel.Backend;
using Sipwheel.Content;
using Sipwheel.Engagement;
using Sipwheel.Platform.Headless;
using Sipwheel.Platform.Hosting;
using Sipwheel.Platform.Localisation;
using Sipwheel.Platform.Logging;
using Sipwheel.Platform.Services;
using Sipwheel.Platform.Storage;
using Sipwheel.Platform.Web;
using Sipwheel.Server;
using Sipwheel.Startup;

namespace Sipwheel.Tests.Harness;

/// <summary>
/// The whole game, headless, as a player meets it: real preferences and files in a temporary data folder,
/// the real localisation tables, the real web client, and (unless told otherwise) the real service on a
/// loopback port with the shipped content packs. Analytics, push and outside services are recorded.
/// </summary>
public sealed class GameHarness : IAsyncDisposable
{
    private readonly HttpWebClient _web;
    private readonly bool _ownsServer;

    private GameHarness(string dataDir, RunningServer? server, bool ownsServer, string backendUrl)
    {
        DataDir = dataDir;
        Server = server;
        _ownsServer = ownsServer;
        var mainThread = new MainThreadQueue();
        _web = new HttpWebClient(mainThread);
        Files = new DataFolder(dataDir);
        Prefs = new FilePreferenceStore(Files);
        var table = LocalizationTable.LoadFolder(Path.Combine(AppContext.BaseDirectory, "Resources", "Localization"));
        Localization = new Localization(table, Prefs);
        Services = new PlatformServices
        {
            Prefs = Prefs,
            Files = Files,
            Localization = Localization,
            Web = _web,
            Outside = Outside,
            Analytics = Analytics,
            Push = Push,
            Settings = new Dictionary<string, string>
            {
                ["Deployment:StorePageUrl"] = "https://sipwheel.example/store",
                ["Deployment:SupportSiteUrl"] = "https://sipwheel.example",
                ["Deployment:SupportEmail"] = "support@sipwheel.example",
            },
        };
        gameData.Reset();
        BackendRequests.Configure(BackendEndpoints.AllAt(backendUrl));
        Host = new HeadlessHost(Services, Path.Combine(AppContext.BaseDirectory, "Resources"), mainThread: mainThread);
        EventManager.Ensure(Host.Engine);
        GameScreens.Register(Host.Engine);
    }

    public string DataDir { get; }
    public RunningServer? Server { get; }
    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public PlatformServices Services { get; }
    public DataFolder Files { get; }
    public FilePreferenceStore Prefs { get; }
    public Localization Localization { get; }
    public RecordingAnalyticsClient Analytics { get; } = new();
    public RecordingPushClient Push { get; } = new();
    public RecordingOutsideServices Outside { get; } = new();
    public MemoryLogSink Log { get; } = new();

    public static string NewDataDir() => Directory.CreateTempSubdirectory("sipwheel-test-").FullName;

    /// <summary>Starts a fresh service (its own database) and the game against it.</summary>
    public static async Task<GameHarness> StartAsync(string? dataDir = null)
    {
        dataDir ??= NewDataDir();
        var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataDir = Path.Combine(dataDir, "service") });
        return new GameHarness(dataDir, server, true, server.BaseAddress.ToString().TrimEnd('/'));
    }

    /// <summary>The game against a given address (a service of another harness, a misbehaving listener, nothing).</summary>
    public static GameHarness Against(string backendUrl, string? dataDir = null) =>
        new(dataDir ?? NewDataDir(), null, false, backendUrl.TrimEnd('/'));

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

    public async ValueTask DisposeAsync()
    {
        Log.Dispose();
        Engine.Shutdown();
        _web.Dispose();
        if (_ownsServer && Server != null) await Server.StopAsync();
    }
}
