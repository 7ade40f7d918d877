using Sipwheel.Game.Backend;
using Sipwheel.Game.Content;
using Sipwheel.Game.Engagement;
using Sipwheel.Game.Settings;
using Sipwheel.Platform.Audio;
using Sipwheel.Platform.Headless;
using Sipwheel.Platform.Hosting;
using Sipwheel.Platform.Localisation;
using Sipwheel.Platform.Logging;
using Sipwheel.Platform.Resources;
using Sipwheel.Platform.Services;
using Sipwheel.Platform.Storage;
using Sipwheel.Platform.Text;
using Sipwheel.Platform.Web;

namespace Sipwheel.Game.Composition;

/// <summary>
/// The game put together by <see cref="GameComposition"/>: data folder, log, preferences, localisation, the
/// backend (embedded or given), web client and outside services, then the engine with the game's screens.
/// Disposing it closes what it opened.
/// </summary>
public sealed class GameApp : IAsyncDisposable
{
    private readonly List<ILogSink> _sinks = new();
    private readonly List<IDisposable> _owned = new();
    private IRunningBackend? _server;
    private Task<IRunningBackend>? _serverStart;

    internal GameApp(GameSettings settings, LogScope? logScope)
    {
        Settings = settings;
        LogScope = logScope ?? new LogScope();
    }

    /// <summary>The scope of this game's log lines: its sinks hear its own lines, not those of another game in the process.</summary>
    public LogScope LogScope { get; }

    public GameSettings Settings { get; }
    public Engine Engine { get; private set; } = null!;
    public PlatformServices Services { get; private set; } = null!;

    /// <summary>The state of this game: content, selection, roster and flags.</summary>
    public GameState State { get; private set; } = null!;

    /// <summary>The addresses of the exchanges; null when the game runs without a backend.</summary>
    public BackendEndpoints? Endpoints { get; private set; }

    /// <summary>The host that drives the engine when the game runs headless; null in a window.</summary>
    public HeadlessHost? Headless { get; private set; }

    /// <summary>The embedded service, when the game runs one (and, when it starts beside the window, once it is up).</summary>
    public IRunningBackend? Server => _server ?? (_serverStart is { IsCompletedSuccessfully: true } t ? t.Result : null);

    /// <summary>The embedded service's address, when the game runs one.</summary>
    public Uri? EmbeddedServerAddress => Server?.BaseAddress;

    /// <summary>The embedded service starting beside the window: the game is composed with its address already.</summary>
    internal void ServiceStarting(Task<IRunningBackend> start) => _serverStart = start;

    public static string ResourcesRoot => Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>What only the host can give: text metrics, sound, screen capture and closing the app.</summary>
    public sealed record HostParts(ITextMeasurer TextMeasurer, IAudioDevice Audio, Action<string> CaptureScreenshot, Action Quit, bool LogToConsole = true);

    /// <summary>The program's start: the window host's parts, the host of the embedded service, and everything else as shipped.</summary>
    public static Task<GameApp> StartAsync(GameSettings settings, HostParts host, IBackendHost? backendHost, CancellationToken ct = default) =>
        GameComposition.StartAsync(new GameCompositionOptions { Settings = settings, Host = host, BackendHost = backendHost, LogToConsole = host.LogToConsole }, ct);

    internal void StartLogging(GameCompositionOptions o)
    {
        var files = new DataFolder(Settings.DataDirectory);
        if (o.LogToConsole) AddSink(new ConsoleLogSink());
        if (o.LogToFile) AddSink(RollingFileLogSink.InDataFolder(files));
        Log.AddSecret(Settings.GeolocationKey);
        Log.Write($"Sipwheel starting; data in {files.PersistentDataPath}");
        Log.Write(Settings.ToString());
    }

    internal void Compose(GameCompositionOptions o, IRunningBackend? server, Uri? startingServerAddress = null)
    {
        _server = server;
        var host = o.Host ?? GameComposition.HeadlessParts;
        var files = new DataFolder(Settings.DataDirectory);
        var prefs = o.Prefs ?? (o.MemoryPreferences ? new MemoryPreferenceStore() : new FilePreferenceStore(files));
        var localization = o.Localization ?? new Localization(GameComposition.LoadTerms(o.ResourcesRoot), prefs);
        if (Settings.Language is { } lang)
        {
            try { localization.CurrentLanguage = lang; }
            catch (ArgumentException e) { Log.Write($"Language '{lang}' is not available: {e.Message}"); }
        }

        Endpoints = GameComposition.Endpoints(o, server?.BaseAddress ?? startingServerAddress);

        var mainThread = new MainThreadQueue();
        var web = o.Web ?? Own(new HttpWebClient(mainThread));
        // Our analytics and push clients talk to the backend; the device id is kept in the preferences.
        var analytics = o.Analytics;
        var push = o.Push;
        var secret = Endpoints != null ? Secret(prefs, files) : null;
        if ((analytics == null || push == null) && secret != null)
        {
            var deviceId = DeviceIdentity.Get(prefs, files);
            if (analytics == null)
            {
                var client = Own(new AnalyticsClient(Endpoints!.BackendBaseUrl, files.PersistentDataPath, deviceId, secret));
                client.Start();
                analytics = client;
            }
            if (push == null)
            {
                var client = Own(new PushClient(Endpoints!.BackendBaseUrl, deviceId, secret, mainThread));
                client.Start();
                push = client;
            }
        }

        Services = new PlatformServices
        {
            Prefs = prefs,
            Files = files,
            Localization = localization,
            Web = web,
            Outside = o.Outside ?? (o.Host != null ? new DesktopOutsideServices(host.CaptureScreenshot, host.Quit) : new RecordingOutsideServices()),
            Analytics = analytics ?? new RecordingAnalyticsClient(),
            Push = push ?? new RecordingPushClient(),
            // Every sound goes through the settings' switch and volume.
            Audio = new SettingsAudio(host.Audio, prefs),
        };
        Services.Provide(Settings);
        if (secret != null) Services.Provide(secret);
        Services.Provide(new BackendRequests(Services));
        State = new GameState(prefs, files, Settings.StorePageUrl, o.Random);
        Services.Provide(State);
        if (Endpoints != null) UseEndpoints(Endpoints);

        Engine = new Engine(Services, host.TextMeasurer, new ResourceStore(o.ResourcesRoot, () => Services.Audio), mainThread) { LogScope = LogScope };
        if (o.Host == null) Headless = new HeadlessHost(Engine, o.WindowSize ?? HeadlessHost.DefaultWindowSize, o.FrameDelta);
        (Services.Push as PushClient)?.Attach(Engine);
        GameScreens.RegisterOverlays(Engine);
        if (o.EventManager) EventManager.Ensure(Engine);
        if (o.PushSetUp) PushSetup.Ensure(Engine);
        Screenshot.Ensure(Engine);
        OwnChallenges.PackFileDoor.Ensure(Engine);
        PlayerSettings.Of(Engine).Apply(Engine);
        ComposePhoneRoom(o);
        (o.Screens ?? GameScreens.Register)(Engine);
    }

    /// <summary>The phone room of this game; closed until the roster's button or --phones opens it.</summary>
    public Phones.PhoneRoom PhoneRoom { get; private set; } = null!;

    private void ComposePhoneRoom(GameCompositionOptions o)
    {
        PhoneRoom = new Phones.PhoneRoom(Engine, o.PhoneRoomHost, Settings.PhonesPort);
        Services.Provide(PhoneRoom);
        PhoneRoom.Attach();
        if (Settings.PhonesOpen) PhoneRoom.Open();
    }

    /// <summary>Points the exchanges at other addresses (the geolocation key stays out of every log line).</summary>
    public void UseEndpoints(BackendEndpoints endpoints)
    {
        endpoints.KeepKeyOutOfLog();
        Endpoints = endpoints;
        Services.Provide(endpoints);
        if (Services.TryGet<DeviceSecret>() == null) Services.Provide(Secret(Services.Prefs, Services.Files));
    }

    /// <summary>
    /// The one secret that proves the installation's writer and device ids to the service, made when the game
    /// first has a service to talk to; no log line shows it.
    /// </summary>
    private static DeviceSecret Secret(IPreferenceStore prefs, IDataFolder files)
    {
        var secret = DeviceIdentity.Secret(prefs, files);
        Log.AddSecret(secret.Value);
        return secret;
    }

    private T Own<T>(T d) where T : IDisposable
    {
        _owned.Add(d);
        return d;
    }

    private void AddSink(ILogSink sink)
    {
        Log.AddSink(sink, LogScope);
        _sinks.Add(sink);
    }

    public async ValueTask DisposeAsync()
    {
        using var scope = LogScope.Enter();
        // Closes the tree (its hooks run) and writes the preferences; a window host has done so already.
        try { Engine?.Shutdown(); }
        catch (Exception e) { Log.Write($"Error while shutting down: {e}"); }
        // Closing the app ends every phone's session.
        if (PhoneRoom != null) await PhoneRoom.DisposeAsync().ConfigureAwait(false);
        for (var i = _owned.Count - 1; i >= 0; i--) _owned[i].Dispose();
        _owned.Clear();
        if (_server != null) await _server.StopAsync().ConfigureAwait(false);
        if (_serverStart != null)
        {
            IRunningBackend? started = null;
            try { started = await _serverStart.ConfigureAwait(false); }
            catch (Exception) { /* logged when the start failed */ }
            if (started != null) await started.StopAsync().ConfigureAwait(false);
        }
        Log.Write("Sipwheel closed");
        foreach (var s in _sinks)
        {
            Log.RemoveSink(s);
            (s as IDisposable)?.Dispose();
        }
        _sinks.Clear();
    }
}
