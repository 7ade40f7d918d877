using Sipwheel.EmbeddedService;
using Sipwheel.Game.Composition;
using Sipwheel.Game.Screens;
using Sipwheel.Game.Settings;
using Sipwheel.Platform.Headless;
using Sipwheel.Platform.Logging;
using Sipwheel.Platform.Services;

namespace Sipwheel.FaultTests;

/// <summary>
/// The game headless through its own composition with every file of the shipped program in its data folder:
/// file preferences, the rolling log, the analytics outbox and (unless given another backend) the embedded
/// service. Only the push client and the outside services are recorded.
/// </summary>
public sealed class FaultGame : IAsyncDisposable
{
    public const double StartTimeout = 60;

    private FaultGame(GameApp app, MemoryLogSink log)
    {
        App = app;
        Log = log;
    }

    public GameApp App { get; }
    public MemoryLogSink Log { get; }
    public HeadlessHost Host => App.Headless!;

    public static async Task<FaultGame> StartAsync(string dataDir, BackendChoice? backend = null)
    {
        var log = new MemoryLogSink();
        try
        {
            var app = await GameComposition.StartAsync(new GameCompositionOptions
            {
                Settings = GameSettings.FromValues([new("DataDir", dataDir)]),
                Backend = backend ?? BackendChoice.FromSettings,
                BackendHost = new EmbeddedServiceHost(),
                Push = new RecordingPushClient(),
                Outside = new RecordingOutsideServices(),
                PushSetUp = false,
                LogToConsole = false,
                LogToFile = true,
            });
            return new FaultGame(app, log);
        }
        catch
        {
            log.Dispose();
            throw;
        }
    }

    /// <summary>Opens the loader and plays on until the roster screen shows.</summary>
    public void RunToRoster()
    {
        App.Engine.LoadScreen(ScreenNames.Loader);
        Host.RunUntil(() => App.Engine.CurrentScreen == ScreenNames.Player, StartTimeout, "the roster screen opens");
    }

    /// <summary>Opens the loader and plays on until its fatal error panel shows.</summary>
    public void RunToFatal()
    {
        App.Engine.LoadScreen(ScreenNames.Loader);
        Host.RunUntil(() => Host.FindOrNull("FatalError")?.ActiveInHierarchy == true, StartTimeout, "the fatal error panel shows");
    }

    public bool Logged(Func<string, bool> match) => Log.Lines.Any(match);

    public string LogTail => string.Join("\n", Log.Lines.TakeLast(40));

    public async ValueTask DisposeAsync()
    {
        await App.DisposeAsync();
        Log.Dispose();
    }
}
