using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;
using Sipwheel.Benchmarks.Window;
using Sipwheel.EmbeddedService;
using Sipwheel.Game.Composition;
using Sipwheel.Game.Notices;
using Sipwheel.Game.Screens;
using Sipwheel.Game.Screens.Game;
using Sipwheel.Game.Settings;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Hosting;
using Sipwheel.Platform.Input;
using Sipwheel.Platform.Logging;
using Sipwheel.Platform.Raylib;

namespace Sipwheel.Benchmarks.GameMemory;

[BenchCommand("game-memory", "resident memory of a long game in the real window: after 20 and after 300 turns, and the growth")]
public static class GameMemoryCommand
{
    public static int Run(string[] args) => GameMemoryBenchmark.Run(args);
}

/// <summary>
/// `game-memory [--turns N] [--early N] [--rate R] [--size WxH] [--trim]`: the whole program as it ships (composition
/// path, embedded service, the desktop host in the real window under Xvfb), a group of five playing every pack
/// but team fight by keys: Space for the next turn, timers started, sometimes paused, and ended, a like now and
/// then. The clocks run R times faster than the frame delta so that hundreds of turns take minutes. Resident
/// memory (VmRSS after a full collection) is read after the early turn count and at the end, beside the live
/// textures, sound clips, elements, routines and overlays. With --trim each reading is followed by one after
/// the C allocator hands its free pages back, which tells retained free memory from memory in use (it lowers
/// the later plain readings, so it is off by default).
/// </summary>
internal static class GameMemoryBenchmark
{
    private static readonly int[] Packs = [0, 1, 2, 4, 5, 6, 7, 8, 9];
    private static readonly string[] OverlayNames = ["Room", "Timer", "TipsLike", "animLikeDislike", "ReviewPrompt"];
    private const double StepLimitSeconds = 60;

    public static int Run(string[] args)
    {
        int turns = 300, early = 20, w = 540, h = 960;
        float rate = 10;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--turns" when i + 1 < args.Length && int.TryParse(args[i + 1], out var t) && t > 0: turns = t; i++; break;
                case "--early" when i + 1 < args.Length && int.TryParse(args[i + 1], out var e) && e > 0: early = e; i++; break;
                case "--rate" when i + 1 < args.Length && float.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var r) && r > 0: rate = r; i++; break;
                case "--trim": Snapshot.TrimHeap = true; break;
                case "--size" when i + 1 < args.Length && DesktopHostOptions.TryParseSize(args[i + 1], out w, out h): i++; break;
                default:
                    Console.Error.WriteLine("usage: game-memory [--turns N] [--early N] [--rate R] [--size WxH] [--trim]");
                    return 64;
            }
        }
        if (early >= turns) early = turns;
        using var display = XvfbForBench.EnsureDisplay();
        return Play(turns, early, rate, w, h);
    }

    internal sealed class Counting : ILogSink
    {
        private static readonly Regex TurnLine = new(@"^Turn (\d+): (\S+) (-?\d+)$");
        private static readonly Regex AtlasLine = new(@"^Glyph atlas .* (\d+)x(\d+),");
        public int Turns, Timers, Own, Errors, Atlases;
        public long AtlasBytes;
        public readonly Dictionary<string, int> Kinds = new();
        private readonly Queue<string> _last = new();

        /// <summary>The last lines, to say where a stuck run stood.</summary>
        public string Tail { get { lock (Kinds) return string.Join(Environment.NewLine, _last); } }

        public void Write(string line)
        {
            var m = TurnLine.Match(line);
            lock (Kinds)
            {
                _last.Enqueue(line);
                if (_last.Count > 30) _last.Dequeue();
                if (m.Success) { Turns++; Kinds[m.Groups[2].Value] = Kinds.GetValueOrDefault(m.Groups[2].Value) + 1; }
                if (line.StartsWith("Show timer", StringComparison.Ordinal)) Timers++;
                // The host makes a glyph page (or, without its shader, a whole atlas per size) when it needs one, and keeps it.
                if (AtlasLine.Match(line) is { Success: true } a)
                {
                    Atlases++;
                    AtlasBytes += (line.EndsWith("one channel", StringComparison.Ordinal) ? 1L : 4L) * long.Parse(a.Groups[1].Value, CultureInfo.InvariantCulture) * long.Parse(a.Groups[2].Value, CultureInfo.InvariantCulture);
                }
                if (line.Contains("Error", StringComparison.Ordinal) || line.Contains("Exception", StringComparison.Ordinal)) Errors++;
            }
        }
    }

    private static int Play(int turns, int early, float rate, int width, int height)
    {
        var temp = Directory.CreateTempSubdirectory("sipwheel-gamememory-");
        var data = Path.Combine(temp.FullName, "data");
        Seed(data);
        var log = new Counting();
        Log.AddSink(log);
        var host = new DesktopHost(new DesktopHostOptions { Width = width, Height = height, Fonts = GameFonts.Table, Audio = false });
        GameApp? app = null;
        var sw = Stopwatch.StartNew();
        try
        {
            app = GameComposition.StartAsync(new GameCompositionOptions
            {
                Settings = GameSettings.FromValues([new("DataDir", data)]),
                Host = new GameApp.HostParts(host.TextMeasurer, host.Audio, host.CaptureScreenshot, host.Quit, LogToConsole: false),
                BackendHost = new EmbeddedServiceHost(),
                LogToConsole = false,
            }).GetAwaiter().GetResult();
            var engine = app.Engine;
            engine.ClockRate = rate;
            var player = new Player(host, engine);
            engine.LoadScreen(GameScreens.FirstScreen(engine)!);
            player.Until(() => engine.CurrentScreen == ScreenNames.Player, "the roster opens");
            player.Wait(1);
            player.Press(Key.Enter); // the saved roster: Play
            // Play asks about notifications first; the prompt may come before or over the pack screen.
            player.Until(() => engine.FindByName("PushPrompt") != null || engine.CurrentScreen == ScreenNames.Level, "the permission prompt or the pack screen");
            player.Wait(1);
            if (engine.FindByName("PushPrompt") != null) { player.Press(Key.Escape); player.Wait(0.5); } // notifications: later
            player.Until(() => engine.CurrentScreen == ScreenNames.Level, "the pack screen opens");
            player.Wait(0.5);
            player.Press(Key.Enter); // the saved selection: Let's go
            player.Until(() => engine.CurrentScreen == ScreenNames.Game, "the game opens");

            Snapshot? atEarly = null, atEnd = null;
            var between = new List<Snapshot>();
            for (var n = 1; n <= turns; n++)
            {
                player.PlayTurn(n);
                if (n == early) atEarly = Snapshot.Take(host, engine, n, log);
                else if (n % 50 == 0 && n < turns) between.Add(Snapshot.Take(host, engine, n, log));
            }
            atEnd = Snapshot.Take(host, engine, turns, log);
            var growth = atEnd.RssKb - atEarly!.RssKb;
            Console.WriteLine($"game-memory {width}x{height}, clock rate {rate}x, {turns} turns in {sw.Elapsed.TotalSeconds:0} s " +
                              $"({log.Timers} timers, {player.Likes} likes, {player.Pauses} pauses; log errors {log.Errors})");
            Console.WriteLine("  turns by kind: " + string.Join(", ", log.Kinds.OrderBy(k => k.Key, StringComparer.Ordinal).Select(k => $"{k.Key}:{k.Value}")));
            Console.WriteLine($"  {"",-10} {"VmRSS MB",9} {"trimmed",8} {"managed MB",11} {"textures",9} {"sounds",7} {"elements",9} {"routines",9} {"atlases",8} {"atlas MB",9} {"overlays",9}");
            atEarly.Print();
            foreach (var b in between) b.Print();
            atEnd.Print();
            var net = growth / 1024.0 - (atEnd.AtlasBytes - atEarly.AtlasBytes) / 1048576.0;
            Console.WriteLine($"  growth {early} -> {turns} turns: {growth / 1024.0:0.0} MB resident, " +
                              $"{(atEnd.ManagedBytes - atEarly.ManagedBytes) / 1048576.0:0.0} MB managed " +
                              $"(textures {atEnd.Textures - atEarly.Textures:+0;-0;0}, glyph atlases {atEnd.Atlases - atEarly.Atlases:+0;-0;0} = " +
                              $"{(atEnd.AtlasBytes - atEarly.AtlasBytes) / 1048576.0:0.0} MB of pixels, elements {atEnd.Elements - atEarly.Elements:+0;-0;0}, overlays {atEnd.Overlays - atEarly.Overlays:+0;-0;0})");
            Console.WriteLine($"  growth less the new glyph atlases: {net:0.0} MB" + (Snapshot.TrimHeap
                ? $"; after handing free C-heap pages back (malloc_trim): {(atEnd.TrimmedKb - atEarly.TrimmedKb) / 1024.0:0.0} MB" : ""));
            return 0;
        }
        catch (TimeoutException e)
        {
            Console.Error.WriteLine("game-memory: " + e.Message + Environment.NewLine + "last log lines:" + Environment.NewLine + log.Tail);
            return 1;
        }
        finally
        {
            Log.RemoveSink(log);
            if (app != null)
            {
                try { app.Engine.Shutdown(); } catch (Exception e) { Console.Error.WriteLine("shutdown: " + e.Message); }
                app.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
            host.Dispose();
            try { temp.Delete(recursive: true); } catch { /* best effort */ }
        }
    }

    /// <summary>A device that has played before: a roster of five, a saved selection, the like tip seen, push declined.</summary>
    private static void Seed(string data)
    {
        Directory.CreateDirectory(data);
        var selection = "{\\\"array\\\":[" + string.Join(",", Packs) + "]}";
        File.WriteAllText(Path.Combine(data, "prefs.json"),
            "{\"version\":1,\"strings\":{\"CategoriesSelected\":\"" + selection + "\",\"" + DailyNotice.DateKey + "\":\"" + DailyNotice.Today() + "\"},\"ints\":{\"TipsLike\":1,\"PushPermission\":0}}");
        string[] names = ["Ana", "Ben", "Chris", "Dee", "Eli"];
        var players = names.Select((n, i) => "{\"name\":\"" + n + "\",\"id_character\":" + (i * 2 + 1) + ",\"unique_id\":\"" + (5000000000000000000L + i) + "\"}");
        File.WriteAllText(Path.Combine(data, "PlayersList.json"), "{\"array\":[" + string.Join(",", players) + "]}");
    }

    /// <summary>A group at the window: keys through the host, the frames run in real time.</summary>
    private sealed class Player(DesktopHost host, Engine engine)
    {
        public int Likes, Pauses;
        private readonly Random _random = new(7);

        private GameScreen? Game => engine.FindControllers<GameScreen>().SingleOrDefault();

        public void Frame()
        {
            if (!host.Frame(engine)) throw new TimeoutException("the window closed");
        }

        public void Until(Func<bool> condition, string what)
        {
            var started = Stopwatch.StartNew();
            while (!condition())
            {
                if (started.Elapsed.TotalSeconds > StepLimitSeconds) throw new TimeoutException($"waited too long for: {what}");
                Frame();
            }
        }

        /// <summary>Runs frames for this much game time (the unscaled clock, which the clock rate speeds).</summary>
        public void Wait(double seconds)
        {
            var until = engine.Time.UnscaledTime + seconds;
            Until(() => engine.Time.UnscaledTime >= until, $"{seconds} s to pass");
        }

        public void Press(Key key)
        {
            host.EnqueueKey(key);
            Frame();
        }

        private Element? Live(string name) =>
            engine.ScreenRoot?.Children.FirstOrDefault(c => c.Name == name && c.ActiveSelf && !c.IsDestroyed && !c.DestroyRequested);

        public void PlayTurn(int n)
        {
            Until(() => Game is { } g && g.Turn == n && g.CurrentChallenge != null && !g.TurnPending, $"turn {n} is shown");
            Wait(0.8); // reading the card
            if (Live("ReviewPrompt") != null) { Press(Key.Escape); Wait(0.3); }
            if (Live("Timer") != null)
            {
                Press(Key.Space); // start
                Wait(1.5);
                if (_random.Next(3) == 0) { Press(Key.P); Wait(1); Press(Key.P); Pauses++; Wait(0.5); }
                if (Live("Timer") != null) Press(Key.Space); // end it early
                Until(() => Live("Timer") == null, "the timer goes");
                Wait(0.3);
            }
            var game = Game!;
            if (n % 7 == 3 && game.LikePanel.ActiveInHierarchy)
            {
                Press(_random.Next(4) == 0 ? Key.Down : Key.Up);
                Likes++;
                Wait(1.6); // the feedback rises; an untimed card moves on by itself
            }
            if (game.Turn == n && !game.TurnPending) Press(Key.Space);
        }
    }

    private sealed record Snapshot(int Turn, long RssKb, long ManagedBytes, int Textures, int Sounds, int Elements, int Routines, List<string> OverlayList, int Atlases, long AtlasBytes, long TrimmedKb)
    {
        public int Overlays => OverlayList.Count;

        public static Snapshot Take(DesktopHost host, Engine engine, int turn, Counting log)
        {
            // Let released pictures go from the cache and their textures be swept.
            for (var i = 0; i < 3; i++)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
            }
            host.Renderer.Textures.Sweep(double.MaxValue, force: true);
            host.Frame(engine);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            var overlays = engine.ScreenRoot?.Children.Where(c => OverlayNames.Contains(c.Name) && !c.IsDestroyed).Select(c => c.Name + (c.ActiveSelf ? "" : " (template)")).ToList() ?? [];
            var rss = ReadRssKb();
            if (Environment.GetEnvironmentVariable("SIPWHEEL_BENCH_DETAIL") == "1") Smaps.PrintTop($"turn {turn}, resident by mapping:", 14);
            return new Snapshot(turn, rss, GC.GetTotalMemory(false), host.Renderer.Textures.LoadedCount, SoundCount(host),
                Count(engine.Root), engine.Routines.Count, overlays, log.Atlases, log.AtlasBytes, Trimmed());
        }

        public void Print() =>
            Console.WriteLine($"  {"turn " + Turn,-10} {RssKb / 1024.0,9:0.0} {(TrimmedKb < 0 ? "-" : (TrimmedKb / 1024.0).ToString("0.0", CultureInfo.InvariantCulture)),8} {ManagedBytes / 1048576.0,11:0.0} {Textures,9} {Sounds,7} {Elements,9} {Routines,9} {Atlases,8} {AtlasBytes / 1048576.0,9:0.0} {Overlays,9}  {string.Join(", ", OverlayList)}");

        private static int Count(Element e) => 1 + e.Children.Sum(Count);

        // The device keeps its clips in a private list: read, never changed.
        private static int SoundCount(DesktopHost host) =>
            typeof(RaylibAudioDevice).GetField("_loaded", BindingFlags.NonPublic | BindingFlags.Instance)?.GetValue(host.Audio) is System.Collections.ICollection c ? c.Count : -1;

        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "malloc_trim")]
        private static extern int MallocTrim(nuint pad);

        /// <summary>Resident memory once the C allocator has handed its free pages back: what is really held.</summary>
        public static bool TrimHeap;

        private static long Trimmed()
        {
            if (!TrimHeap) return -1;
            try { MallocTrim(0); } catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return -1; }
            return ReadRssKb();
        }

        private static long ReadRssKb()
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line["VmRSS:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
            return -1;
        }
    }
}
