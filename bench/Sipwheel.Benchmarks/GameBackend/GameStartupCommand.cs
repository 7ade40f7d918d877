/*
 * Measures the time from starting the game with its embedded service to its first answered
 * request. Run is the parent: for each round it starts this program twice through Child and
 * ChildRun, on the same data folder, so the first start seeds and the second finds the data. Once
 * is the child: it times one start and one request and prints the line that ChildRun looks for.
 * The marker "startup-ms" must therefore be the same in Once and Child.
 */
using System.Diagnostics;
using System.Globalization;
using Sipwheel.EmbeddedService;
using Sipwheel.Game.Backend;
using Sipwheel.Game.Composition;
using Sipwheel.Game.Settings;
using Sipwheel.Platform.Audio;
using Sipwheel.Platform.Text;
using Sipwheel.Platform.Web;

namespace Sipwheel.Benchmarks.GameBackend;

/// <summary>
/// Start-up cost of the embedded service inside the game: from the call that starts the game (settings
/// read, service started, clients made) to the first answered request through the game's own web client.
/// Each run is a fresh process. Run: dotnet run -c Release --project bench/Sipwheel.Benchmarks -- game-startup [--runs N]
/// </summary>
[BenchCommand("game-startup", "embedded service start-up inside the game, call to first answered request")]
public static class GameStartupCommand
{
    public static int Run(string[] args)
    {
        // The child's form of the command, tested first so that a child does not start children of
        // its own.
        if (args.Length == 2 && args[0] == "--once") return Once(args[1]);
        var runs = args.Length == 2 && args[0] == "--runs" ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
        var root = Directory.CreateTempSubdirectory("sipwheel-game-startup-").FullName;
        try
        {
            var first = new List<double>();
            var again = new List<double>();
            for (var i = 0; i < runs; i++)
            {
                // A new folder per round, since a reused one would already be seeded.
                var dir = Path.Combine(root, "data" + i);
                first.Add(Child(dir));  // empty data folder: the service seeds the shipped packs
                again.Add(Child(dir));  // same folder: the usual start
            }
            Console.WriteLine($"game-startup: call to first answered request, fresh process each, median of {runs}: " +
                              $"usual start {Median(again):F0} ms, first start (seeding) {Median(first):F0} ms");
            Console.WriteLine($"game-startup: usual [{Join(again)}] ms, first [{Join(first)}] ms");
            return 0;
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private static int Once(string dataDir)
    {
        // Starts before the settings are loaded, so reading them counts. The empty environment
        // keeps the machine's variables from changing the settings.
        var sw = Stopwatch.StartNew();
        var settings = GameSettings.Load(["--data-dir", dataDir], environment: new Dictionary<string, string>());
        var host = new GameApp.HostParts(FixedTextMeasurer.Instance, new SilentAudioDevice(), _ => { }, () => { }, LogToConsole: false);
        var app = GameApp.StartAsync(settings, host, new EmbeddedServiceHost()).GetAwaiter().GetResult();
        try
        {
            var request = app.Engine.Backend().CategoryList("en");
            while (!request.IsDone)
            {
                // No frame loop runs here, so the main-thread queue has to be drained by hand for
                // the request to finish.
                app.Engine.MainThread.Drain();
                Thread.Sleep(0);
            }
            var ms = sw.Elapsed.TotalMilliseconds;
            if (request.Outcome != WebOutcome.Success) throw new InvalidOperationException("first request failed: " + request.Error);
            Console.WriteLine("startup-ms " + ms.ToString("F1", CultureInfo.InvariantCulture));
            return 0;
        }
        finally
        {
            app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>
    /// MeasureAsync throws when the marker line is missing, so a failed child ends the whole
    /// command instead of skewing the median.
    /// </summary>
    private static double Child(string dataDir) =>
        ChildRun.MeasureAsync("startup-ms", "game-startup", "--once", dataDir).GetAwaiter().GetResult();

    /// <summary>
    /// Averages the two middle values of an even count: 10, 20, 30, 40 gives 25.
    /// </summary>
    private static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    private static string Join(List<double> xs) => string.Join(", ", xs.Select(x => x.ToString("F0", CultureInfo.InvariantCulture)));
}
