using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Sipwheel.EmbeddedService;
using Sipwheel.Game.Composition;
using Sipwheel.Game.Notices;
using Sipwheel.Game.Screens;
using Sipwheel.Game.Settings;
using Sipwheel.Platform.Raylib;
using RL = Raylib_cs.Raylib;

namespace Sipwheel.Benchmarks.Window;

/// <summary>
/// `idle [--seconds N] [--window WxH] [--multisample]`: the whole game (embedded service included) standing on
/// the roster screen in the real window, against a bare Raylib-cs window of the same size drawing rounded
/// rectangles (with four-sample multisampling) and the library's default font at the display rate. Each runs
/// as a fresh process; for each it prints the CPU the whole process used over the measured seconds and its
/// resident memory at their end. --multisample opens the game's window with multisampling too. Where there
/// is no DISPLAY on Linux it starts Xvfb.
/// </summary>
[BenchCommand("idle", "CPU and resident memory of the idle roster screen against a bare Raylib-cs window")]
public static class IdleCommand
{
    /// <summary>
    /// Written by Child and searched for by RunChild, so the result is found among whatever else
    /// the child prints.
    /// </summary>
    private const string Marker = "IDLE-RESULT";

    private sealed record IdleRun(double Seconds, int Width, int Height, bool Multisample);

    public static int Run(string[] args)
    {
        var run = new IdleRun(10.0, DesktopHostOptions.DefaultWidth, DesktopHostOptions.DefaultHeight, false);
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--seconds" && i + 1 < args.Length && double.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var s) && s > 0) { run = run with { Seconds = s }; i++; }
            else if (args[i] == "--window" && i + 1 < args.Length && DesktopHostOptions.TryParseSize(args[i + 1], out var w, out var h)) { run = run with { Width = w, Height = h }; i++; }
            else if (args[i] == "--multisample") run = run with { Multisample = true };
            else if (args[i] == "--child" && i + 1 < args.Length) return Child(args[i + 1], run);
            else
            {
                Console.Error.WriteLine("usage: idle [--seconds N] [--window WxH] [--multisample]");
                return 64;
            }
        }

        using var display = XvfbForBench.EnsureDisplay();
        var bare = RunChild("bare", run);
        var game = RunChild("game", run);
        var seconds = run.Seconds;
        Console.WriteLine($"idle roster screen in a {run.Width}x{run.Height} window (game {(run.Multisample ? "with" : "without")} multisampling), {seconds:0.#} s measured after settling; process CPU (all threads) and resident memory at the end");
        Console.WriteLine($"  {"",-28} {"CPU s",8} {"CPU %",8} {"frames",8} {"RSS MB",8}");
        Print("bare Raylib-cs loop", bare, seconds);
        Print("Sipwheel on the roster", game, seconds);
        Console.WriteLine($"  CPU of the game against the bare loop: {100 * game.Cpu / bare.Cpu:0.0} %   resident memory above it: {game.RssMb - bare.RssMb:0.0} MB");
        return 0;
    }

    private sealed record Result(double Cpu, double RssMb, long Frames);

    /// <summary>
    /// The percentage is of one core: 2 CPU seconds over 10 measured seconds is 20.0, and several
    /// busy threads can pass 100.
    /// </summary>
    private static void Print(string name, Result r, double seconds) =>
        Console.WriteLine($"  {name,-28} {r.Cpu,8:0.000} {100 * r.Cpu / seconds,8:0.0} {r.Frames,8} {r.RssMb,8:0.0}");

    private static Result RunChild(string mode, IdleRun run)
    {
        var self = Environment.GetCommandLineArgs()[0];
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet" && self.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
            start.ArgumentList.Add(self);
        string[] childArgs = ["idle", "--seconds", run.Seconds.ToString(CultureInfo.InvariantCulture), "--window", $"{run.Width}x{run.Height}", .. run.Multisample ? ["--multisample"] : Array.Empty<string>(), "--child", mode];
        foreach (var a in childArgs) start.ArgumentList.Add(a);
        using var child = Process.Start(start)!;
        var output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith(Marker + " ", StringComparison.Ordinal))
                   ?? throw new InvalidOperationException($"the {mode} run failed: {output}");
        var p = line[(Marker.Length + 1)..].Split(' ');
        return new Result(double.Parse(p[0], CultureInfo.InvariantCulture), double.Parse(p[1], CultureInfo.InvariantCulture), long.Parse(p[2], CultureInfo.InvariantCulture));
    }

    private static int Child(string mode, IdleRun run)
    {
        var (cpu, frames, rss) = mode == "bare" ? Bare(run) : Game(run);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Marker} {cpu:0.000} {rss:0.0} {frames}"));
        return 0;
    }

    private static double ProcessCpu()
    {
        // Takes a new Process object per reading, because one that is kept caches its figures
        // until refreshed. The time covers all threads.
        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime.TotalSeconds;
    }

    /// <summary>Resident memory while the window is still open and the game still runs, with the breakdown if asked.</summary>
    private static double Resident(string mode)
    {
        // Read first: printing the breakdown costs memory of its own, more for the program with more mappings.
        var resident = ResidentMb();
        if (Environment.GetEnvironmentVariable("SIPWHEEL_BENCH_DETAIL") == "1")
        {
            var gc = GC.GetGCMemoryInfo();
            Console.Error.WriteLine($"{mode}: managed heap {gc.HeapSizeBytes / 1048576.0:0.0} MB, committed {gc.TotalCommittedBytes / 1048576.0:0.0} MB, server GC {System.Runtime.GCSettings.IsServerGC}");
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("Rss", StringComparison.Ordinal)) Console.Error.WriteLine("  " + line);
            Smaps.PrintTop("  resident by mapping:", 25);
        }
        return resident;
    }

    /// <summary>With the breakdown asked for: resident memory, managed heap and compiled methods at a stage of the start.</summary>
    private static void Stage(string name)
    {
        if (Environment.GetEnvironmentVariable("SIPWHEEL_BENCH_DETAIL") != "1") return;
        // The query is lazy and reads the file only when the message below joins it. Splitting on
        // tabs and spaces turns the padded columns into text like `Threads: 24`.
        var status = File.ReadLines("/proc/self/status")
            .Where(l => l.StartsWith("Rss", StringComparison.Ordinal) || l.StartsWith("Threads", StringComparison.Ordinal))
            .Select(l => string.Join(' ', l.Split((char[])[' ', '\t'], StringSplitOptions.RemoveEmptyEntries)));
        Console.Error.WriteLine($"game, {name}: managed heap {GC.GetGCMemoryInfo().HeapSizeBytes / 1048576.0:0.0} MB, "
            + $"{AppDomain.CurrentDomain.GetAssemblies().Length} assemblies, {System.Runtime.JitInfo.GetCompiledMethodCount()} methods compiled; {string.Join(", ", status)}");
    }

    private static double ResidentMb()
    {
        // The value is in kB, so 87040 gives 85 MB. The tab after the label stays with the first
        // piece, which puts the number at index 1.
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
        return Environment.WorkingSet / 1048576.0;
    }

    /// <summary>
    /// A hand-written Raylib-cs program: a window at the display rate drawing a list of rounded rows, a button and
    /// default-font text, laid out for the window's size, with the multisampling a plain program asks for.
    /// </summary>
    private static (double Cpu, long Frames, double RssMb) Bare(IdleRun run)
    {
        var seconds = run.Seconds;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        RL.InitWindow(run.Width, run.Height, "bare");
        RL.SetTargetFPS(DesktopHost.ResolveTargetFps(0));
        long frames = 0;
        int w = run.Width, h = run.Height;
        var rows = Math.Clamp((h - 256) / 64 + 1, 1, 12);
        void Frame()
        {
            RL.BeginDrawing();
            RL.ClearBackground(new Color(27, 16, 54, 255));
            for (var i = 0; i < rows; i++)
            {
                RL.DrawRectangleRounded(new Rectangle(20, 120 + i * 64, w - 40, 52), 0.5f, 8, new Color(61, 42, 117, 255));
                RL.DrawText("Player " + (i + 1), 40, 134 + i * 64, 24, Color.White);
            }
            RL.DrawRectangleRounded(new Rectangle(45, h - 80, w - 90, 60), 0.5f, 8, new Color(255, 79, 121, 255));
            RL.DrawText("Play", w / 2 - 25, h - 62, 28, Color.White);
            RL.EndDrawing();
            frames++;
        }
        var settle = Stopwatch.StartNew();
        while (settle.Elapsed.TotalSeconds < 3) Frame();
        var c0 = ProcessCpu();
        var clock = Stopwatch.StartNew();
        frames = 0;
        while (clock.Elapsed.TotalSeconds < seconds) Frame();
        var cpu = ProcessCpu() - c0;
        var rss = Resident("bare");
        RL.CloseWindow();
        return (cpu, frames, rss);
    }

    /// <summary>The game as the program starts it (embedded service) in a window of the size asked for, left on the roster.</summary>
    private static (double Cpu, long Frames, double RssMb) Game(IdleRun run)
    {
        var seconds = run.Seconds;
        Stage("process started");
        var data = Directory.CreateTempSubdirectory("sipwheel-idlebench-");
        var settings = GameSettings.Load(["--data-dir", data.FullName]);
        var host = new DesktopHost(new DesktopHostOptions { Width = run.Width, Height = run.Height, Multisample = run.Multisample, Fonts = GameFonts.Table });
        Stage("window open");
        var app = GameApp.StartAsync(settings, new GameApp.HostParts(host.TextMeasurer, host.Audio, host.CaptureScreenshot, host.Quit), new EmbeddedServiceHost()).GetAwaiter().GetResult();
        try
        {
            Stage("service and engine started");
            var engine = app.Engine;
            // A returning group: today's notice already read.
            engine.Services.Prefs.SetString(DailyNotice.DateKey, DailyNotice.Today());
            engine.LoadScreen(ScreenNames.Loader);
            var settle = Stopwatch.StartNew();
            while (engine.CurrentScreen != ScreenNames.Player && settle.Elapsed.TotalSeconds < 30) host.Frame(engine);
            var onRoster = Stopwatch.StartNew();
            while (onRoster.Elapsed.TotalSeconds < 3) host.Frame(engine);
            Stage("3 s on the roster");
            var c0 = ProcessCpu();
            var f0 = host.FrameCount;
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < seconds) host.Frame(engine);
            var cpu = ProcessCpu() - c0;
            if (Environment.GetEnvironmentVariable("SIPWHEEL_BENCH_DETAIL") == "1")
                Console.Error.WriteLine($"game: {host.Fonts.AtlasCount} glyph atlases, {host.Fonts.AtlasPixels / 1e6:0.0} M pixels x {host.Fonts.AtlasBytesPerPixel} B; {host.Renderer.Textures.LoadedCount} picture textures");
            return (cpu, host.FrameCount - f0, Resident("game"));
        }
        finally
        {
            app.DisposeAsync().AsTask().GetAwaiter().GetResult();
            host.Dispose();
            try { data.Delete(recursive: true); } catch { /* best effort */ }
        }
    }
}
