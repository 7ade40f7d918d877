using Sipwheel.Platform.Headless;
using Sipwheel.Platform.Storage;
using Sipwheel.Settings;
using Sipwheel.Startup;

namespace Sipwheel.Benchmarks.Model;

/// <summary>The game put together headless for the benchmarks: in-memory preferences, no backend, no screens of its own.</summary>
internal static class BenchPlatform
{
    public static GameApp Start(Action<Sipwheel.Platform.Hosting.Engine>? screens = null, System.Numerics.Vector2? windowSize = null) =>
        GameComposition.Start(new GameCompositionOptions
        {
            Settings = GameSettings.FromValues([new("DataDir", Path.Combine(Path.GetTempPath(), "sipwheel-bench"))]),
            Backend = BackendChoice.None,
            MemoryPreferences = true,
            Localization = new SingleLanguageLocalization(),
            Web = new OfflineWebClient(),
            PushSetUp = false,
            EventManager = false,
            Screens = screens ?? (_ => { }),
            WindowSize = windowSize,
            LogToConsole = false,
            LogToFile = false,
        });

    /// <summary>Starts the game for the model benchmarks and hands back its preference store.</summary>
    public static MemoryPreferenceStore Install() => (MemoryPreferenceStore)Start().Services.Prefs;
}
