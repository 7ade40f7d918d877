/*
 * Compares the cost of a frame of the player-draw overlay, run through the engine and desktop
 * host, with a bare Raylib loop fed from the same draw list. Run parses the options, makes sure of
 * a display and calls Measure once per window size. Measure builds a host, services and an engine
 * over a throwaway data folder, then in each round runs a block of host frames followed by an
 * equally long block of bare frames. Two Samples objects gather the times over the rounds, and the
 * table and ratios come from them. Waiting for a moment in the animation means running frames
 * until the engine's clock gets there.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Sipwheel.Benchmarks.Window;
using Sipwheel.Game.Content;
using Sipwheel.Game.Screens.Game;
using Sipwheel.Game.Ui;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Headless;
using Sipwheel.Platform.Hosting;
using Sipwheel.Platform.Localisation;
using Sipwheel.Platform.Raylib;
using Sipwheel.Platform.Resources;
using Sipwheel.Platform.Services;
using Sipwheel.Platform.Storage;

namespace Sipwheel.Benchmarks.Draw;

[BenchCommand("draw", "CPU per frame of the player draw (11 avatars animating) in the real window against a bare loop")]
public static class DrawCommand
{
    public static int Run(string[] args) => DrawBenchmark.Run(args);
}

/// <summary>
/// `draw [--size WxH]... [--frames N] [--rounds N] [--screenshot DIR] [--whole]`: in the real window, the main-thread
/// and whole-process CPU time per frame while the draw overlay spins over a roster of 11 (engine step + drawing through the
/// desktop host), against a bare Raylib loop that draws the same commands, alternating in rounds in one
/// run. With --screenshot it also saves the draw mid-spin, its end with two name tags, an all-players end
/// and a two-player end.
/// </summary>
internal static class DrawBenchmark
{
    private const string ScreenName = "DrawBench";

    public static int Run(string[] args)
    {
        // A null result ends the command with exit code 64 before a display or window is made.
        var o = WindowRunOptions.Parse(args, 0, "draw", frames: 200);
        if (o == null) return 64;
        // Held until Run returns, because the windows of all sizes open on this display.
        using var display = XvfbForBench.EnsureDisplay();
        foreach (var (w, h) in o.Sizes) Measure(w, h, o.Frames, o.Rounds, o.Shots, o.Whole);
        return 0;
    }

    /// <summary>
    /// Ties the host and engine of one window size together, so that the measurement and the
    /// screenshots start and advance draws in the same way.
    /// </summary>
    private sealed class Bench
    {
        public required DesktopHost Host;
        public required Engine Engine;
        /// <summary>
        /// Null until LoadScreen runs the registered screen factory, which sets it as a side
        /// effect; Start must not be called before that.
        /// </summary>
        public Element Template = null!;

        /// <summary>
        /// Plays a draw on a new copy of the template, so one draw leaves no state in the next. The
        /// result callback does nothing, as nobody here acts on the outcome. Measure removes the
        /// copy through the returned component's Element.
        /// </summary>
        public PlayerDraw Start(Player main, Player? second)
        {
            var overlay = Template.Instantiate(Engine.ScreenRoot!);
            overlay.SetActive(true);
            var room = overlay.Require<PlayerDraw>();
            room.Play(main, second, _ => { });
            return room;
        }

        /// <summary>Runs frames until the draw has played this long (on the engine's clock).</summary>
        public void RunTo(double start, double seconds)
        {
            while (Engine.Time.Time - start < seconds) Host.Frame(Engine);
        }

        /// <summary>
        /// Runs one frame after the capture call, so the clock has moved on when this returns. The
        /// RunTo targets count from the start of the draw, so these extra frames do not add up.
        /// </summary>
        public void Shot(string dir, string name)
        {
            Host.CaptureScreenshot(Path.Combine(dir, name));
            Host.Frame(Engine);
        }
    }

    private static void Measure(int width, int height, int frames, int rounds, string? shots, bool whole)
    {
        var temp = Directory.CreateTempSubdirectory("sipwheel-drawbench-");
        // Vertical sync and idling are off because waiting would be counted in the wall time per
        // frame. With --whole, RedrawChangesOnly is off too.
        var host = new DesktopHost(new DesktopHostOptions { Width = width, Height = height, TargetFps = -1, VSync = false, Audio = false, IdleWhenStill = false, RedrawChangesOnly = !whole });
        try
        {
            var resources = Path.Combine(AppContext.BaseDirectory, "Resources");
            var prefs = new MemoryPreferenceStore();
            // Preferences live in memory, files go to the temporary folder and the web client is
            // the offline one, so a run does not depend on a player's saved data or on a network.
            var services = new PlatformServices
            {
                Prefs = prefs,
                Files = new DataFolder(Path.Combine(temp.FullName, "data")),
                Localization = new Localization(LocalizationTable.LoadFolder(Path.Combine(resources, "Localization")), prefs),
                Web = new OfflineWebClient(),
                Outside = new RecordingOutsideServices(),
                Audio = host.Audio,
            };
            services.Provide(new GameState(prefs, services.Files));
            var engine = new Engine(services, host.TextMeasurer, new ResourceStore(resources, () => services.Audio));
            var bench = new Bench { Host = host, Engine = engine };
            engine.Screens.Register(ScreenName, _ =>
            {
                var root = new Element(ScreenName);
                Widgets.Backdrop(root);
                bench.Template = PlayerDrawLayout.BuildTemplate(engine, root);
                return root;
            });
            var names = new[] { "Ana", "Ben", "Chris", "Dana", "Eli", "Fatou", "Gus", "Hana", "Ivo", "Jule", "Kai" };
            // Gives avatars 1 to 11 and distinct ids: Kai, at index 10, gets avatar 11 and an id
            // ending in 10.
            var roster = names.Select((n, i) => new Player { Name = n, Avatar = i + 1, UniqueId = (4000000000000000000L + i).ToString() }).ToList();
            engine.GameState().Players = roster;
            engine.LoadScreen(ScreenName);
            // Uncounted frames, so that the work of opening the screen stays out of the samples.
            for (var i = 0; i < 30; i++) host.Frame(engine);

            // A bare loop over what the spinning draw asks to be drawn.
            var warm = bench.Start(roster[4], roster[7]);
            var warmStart = engine.Time.Time;
            bench.RunTo(warmStart, 1.0);
            // Count the commands and build the bare loop while the warm-up overlay is still
            // spinning: once it is destroyed and a frame has run, the draw list no longer
            // describes the draw.
            var commands = engine.DrawList.Count;
            using var bare = new BareRaylibLoop(engine.DrawList, host.Fonts);
            warm.Element.Destroy();
            host.Frame(engine);

            var ours = new Samples();
            var theirs = new Samples();
            var late = 0;
            for (var r = 0; r < rounds; r++)
            {
                // The two players are five places apart in a roster of 11, so they always differ:
                // round 0 takes indices 0 and 5, round 6 takes 6 and 0.
                var room = bench.Start(roster[r % roster.Count], roster[(r + 5) % roster.Count]);
                var start = engine.Time.Time;
                bench.RunTo(start, 0.3); // the avatars are loaded and moving
                // Measure while the spin runs (slow software rendering may fit fewer frames in it).
                var n = ours.Block(frames, () => host.Frame(engine), () => engine.Time.Time - start < PlayerDraw.SpinTime - 0.1);
                // The block stops 0.1 s short of the spin's end on the engine's clock, so n can be
                // below the requested count.
                if (n < frames) late++;
                room.Element.Destroy();
                host.Frame(engine);
                // The bare loop runs the n frames just measured, not the requested number, so both
                // sides average over equally many frames.
                theirs.Block(n, bare.Frame, () => true);
            }
            Console.WriteLine($"draw {width}x{height}: 11 avatars, {commands} draw commands ({bare.Pictures} pictures, {bare.Rects} rectangles, {bare.Texts} text runs); {rounds} x {frames} frames each");
            if (late > 0) Console.WriteLine($"  note: {late} round(s) reached the end of the spin before {frames} frames; they measured fewer");
            Console.WriteLine($"  {"",-24} {"main CPU ms/frame",18} {"process CPU ms/frame",21} {"wall ms/frame",14} {"wall median",12}");
            ours.Print("Sipwheel draw overlay");
            theirs.Print("bare Raylib loop");
            // Above 1 means that the overlay costs more than the bare loop: 3 ms against 2 ms
            // prints 1.50x.
            Console.WriteLine($"  ratio (main-thread CPU): {ours.MainCpuMs / theirs.MainCpuMs:0.00}x   (process CPU): {ours.ProcessCpuMs / theirs.ProcessCpuMs:0.00}x   (wall): {ours.WallMs / theirs.WallMs:0.00}x");

            if (shots != null) Screenshots(bench, roster, shots, $"{width}x{height}");
        }
        finally
        {
            host.Dispose();
            // Comes after the host is disposed; a folder that cannot be deleted does not spoil a
            // finished measurement.
            try { temp.Delete(recursive: true); } catch { /* best effort */ }
        }
    }

    /// <summary>
    /// Times are seconds on the engine's clock since the draw began: 2.0 is mid-spin, and 5.0 or
    /// 5.3 shows the end. Running on to 6.5 lets one draw play out before the next starts.
    /// </summary>
    private static void Screenshots(Bench bench, List<Player> roster, string dir, string size)
    {
        Directory.CreateDirectory(dir);
        var engine = bench.Engine;
        var all = new Player { Name = "ALL_PLAYERS", Avatar = -1, UniqueId = "-1" };

        bench.Start(roster[0], roster[6]);
        var start = engine.Time.Time;
        bench.RunTo(start, 2.0);
        bench.Shot(dir, $"draw-spin-{size}.png");
        bench.RunTo(start, 5.3);
        bench.Shot(dir, $"draw-end-two-tags-{size}.png");
        bench.RunTo(start, 6.5);

        bench.Start(all, null);
        start = engine.Time.Time;
        bench.RunTo(start, 5.0);
        bench.Shot(dir, $"draw-all-players-{size}.png");
        bench.RunTo(start, 6.5);

        // Cuts the roster to its first two and then its first three players; indices 0 and 1,
        // which are drawn, exist in both.
        foreach (var n in new[] { 2, 3 })
        {
            engine.GameState().Players = roster.Take(n).ToList();
            bench.Start(roster[1], roster[0]);
            start = engine.Time.Time;
            bench.RunTo(start, 5.3);
            bench.Shot(dir, $"draw-{n}-players-{size}.png");
            bench.RunTo(start, 6.5);
        }
        // Puts the full roster back, since the game state outlives this method.
        engine.GameState().Players = roster;
    }

    /// <summary>
    /// Adds up over many blocks, so the averages weigh each frame equally, not each round. Wall
    /// time is kept per frame, CPU time as a total in milliseconds. The averages and the median
    /// need at least one recorded frame.
    /// </summary>
    private sealed class Samples
    {
        private readonly List<double> _wall = new();
        private double _thread, _process;

        /// <summary>Runs up to <paramref name="frames"/> frames while <paramref name="more"/> holds; returns how many ran.</summary>
        public int Block(int frames, Action frame, Func<bool> more)
        {
            using var self = Process.GetCurrentProcess();
            var p0 = self.TotalProcessorTime;
            var t0 = ThreadCpuNow();
            var n = 0;
            // The condition is tested before each frame, so one that is false from the start gives
            // 0 frames.
            for (; n < frames && more(); n++)
            {
                var start = Stopwatch.GetTimestamp();
                frame();
                _wall.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
            _thread += (ThreadCpuNow() - t0) * 1000;
            // Process can hold on to values it has read; Refresh drops them, so the second reading
            // is current.
            self.Refresh();
            _process += (self.TotalProcessorTime - p0).TotalMilliseconds;
            return n;
        }

        public double MainCpuMs => _thread / _wall.Count;

        /// <summary>With the threads of a software renderer, which draw the pixels.</summary>
        public double ProcessCpuMs => _process / _wall.Count;
        public double WallMs => _wall.Average();
        /// <summary>
        /// Takes the upper of the two middle values for an even count: 1, 2, 3, 9 gives 3.
        /// </summary>
        public double WallMedian => _wall.Order().ElementAt(_wall.Count / 2);

        public void Print(string name) =>
            Console.WriteLine($"  {name,-24} {MainCpuMs,18:0.000} {ProcessCpuMs,21:0.000} {WallMs,14:0.000} {WallMedian,12:0.000}");
    }

    /// <summary>
    /// Filled in by native code, so the order and width of the fields must match the C timespec:
    /// seconds, then nanoseconds, 8 bytes each on 64-bit Linux.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec { public long Sec; public long Nsec; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec t);

    /// <summary>CPU seconds used by the calling thread (wall time where the clock is not available).</summary>
    private static double ThreadCpuNow()
    {
        // The system check comes first, so the libc function is not looked up elsewhere. 2 s and
        // 500000000 ns give 2.5. The clock belongs to the calling thread, so both readings of a
        // block must be made on the same one.
        if (OperatingSystem.IsLinux() && ClockGetTime(3 /* CLOCK_THREAD_CPUTIME_ID */, out var t) == 0)
            return t.Sec + t.Nsec / 1e9;
        return Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
    }
}
