using Sipwheel.Game.Composition;
using Sipwheel.Platform.Headless;
using Sipwheel.Platform.Storage;

namespace Sipwheel.Benchmarks.Model;

/// <summary>The game put together headless for the benchmarks: in-memory preferences, no backend, no screens of its own.</summary>
internal static class BenchPlatform
{
    public static GameApp Start(Action<Sipwheel.Platform.Hosting.Engine>? screens = null, System.Numerics.Vector2? windowSize = null) =>
        GameComposition.Start(GameCompositionOptions.Offline(Path.Combine(Path.GetTempPath(), "sipwheel-bench")) with
        {
            Screens = screens ?? (_ => { }),
            WindowSize = windowSize,
        });

    /// <summary>Starts the game for the model benchmarks and hands back its preference store.</summary>
    public static MemoryPreferenceStore Install() => (MemoryPreferenceStore)Start().Services.Prefs;
}
