using System.Diagnostics;
using System.Globalization;
using Sipwheel.Benchmarks.Window;
using Sipwheel.Game.Screens.Loader;

namespace Sipwheel.Benchmarks.Startup;

/// <summary>
/// `roster-startup [--runs N] [--program PATH]`: the program, started as a fresh process on a data folder whose
/// caches are warm (one start made first and not counted), timed from the process start to its log line that
/// the roster screen is loaded. Beside the total it prints what the loader waits on purpose (its second
/// waits, and its one-frame waits per pack at the display rate) and what is left: the cost of starting.
/// The program is the built Sipwheel.dll beside the benchmarks unless --program names another, such as the
/// published executable. Where there is no DISPLAY on Linux it starts Xvfb.
/// </summary>
[BenchCommand("roster-startup", "process start to the roster screen with warm caches, against the loader's fixed waits")]
public static class RosterStartupCommand
{
    private const string RosterLine = "Screen Player loaded";
    private static readonly string[] Marks = ["Window open", "Embedded service on", "Screen Loader loaded", "LIST RECEIVED", RosterLine];

    public static int Run(string[] args)
    {
        var runs = 5;
        var program = Path.Combine(AppContext.BaseDirectory, "Sipwheel.dll");
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--runs" && i + 1 < args.Length && int.TryParse(args[i + 1], out var r) && r > 0) runs = r;
            else if (args[i] == "--program" && i + 1 < args.Length && File.Exists(args[i + 1])) program = Path.GetFullPath(args[i + 1]);
            else
            {
                Console.Error.WriteLine("usage: roster-startup [--runs N] [--program PATH]");
                return 64;
            }
            i++;
        }
        using var display = XvfbForBench.EnsureDisplay();
        var data = Directory.CreateTempSubdirectory("sipwheel-roster-startup-");
        try
        {
            Once(program, data.FullName); // fills the caches and the service's database
            var results = Enumerable.Range(0, runs).Select(_ => Once(program, data.FullName)).ToList();
            var packs = results[0].Packs;
            var secondWaits = (Loader.StartWait + packs * Loader.CategoryWait + Loader.EndWait) * 1000;
            // Each pack's two icons come from their files, each then waiting one frame.
            var frameWaits = packs * 2 * 1000.0 / 60;
            Console.WriteLine($"roster-startup: {Path.GetFileName(program)}, process start to the roster, warm caches, {packs} packs, median of {runs} fresh processes");
            foreach (var mark in Marks)
                Console.WriteLine($"  {mark,-24} {Median(results.Select(x => x.At.GetValueOrDefault(mark, double.NaN))),8:0} ms");
            var total = Median(results.Select(x => x.At[RosterLine]));
            Console.WriteLine($"  the loader's second waits {secondWaits:0} ms, its frame waits {frameWaits:0} ms at 60 Hz");
            Console.WriteLine($"  start-up beyond the second waits: {total - secondWaits:0} ms; beyond all its waits: {total - secondWaits - frameWaits:0} ms");
            Console.WriteLine($"  runs: [{string.Join(", ", results.Select(x => x.At[RosterLine].ToString("0", CultureInfo.InvariantCulture)))}] ms");
            return 0;
        }
        finally
        {
            try { data.Delete(recursive: true); } catch (IOException) { }
        }
    }

    private sealed record Result(Dictionary<string, double> At, int Packs);

    private static Result Once(string program, string dataDir)
    {
        var viaDotnet = program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var start = new ProcessStartInfo(viaDotnet ? "dotnet" : program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (viaDotnet) start.ArgumentList.Add(program);
        foreach (var a in new[] { "--data-dir", dataDir }) start.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var child = Process.Start(start)!;
        child.ErrorDataReceived += (_, _) => { };
        child.BeginErrorReadLine();
        var at = new Dictionary<string, double>();
        var packs = 0;
        try
        {
            while (child.StandardOutput.ReadLine() is { } line)
            {
                var ms = clock.Elapsed.TotalMilliseconds;
                foreach (var mark in Marks)
                    if (line.Contains(mark, StringComparison.Ordinal)) at.TryAdd(mark, ms);
                if (line.StartsWith("Icon shadow_", StringComparison.Ordinal)) packs++;
                if (at.ContainsKey(RosterLine)) break;
                if (clock.Elapsed.TotalSeconds > 60) throw new TimeoutException("the roster did not open within 60 s");
            }
        }
        finally
        {
            try { child.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            child.WaitForExit();
        }
        if (!at.ContainsKey(RosterLine)) throw new InvalidOperationException("the program ended before the roster opened");
        return new Result(at, packs);
    }

    private static double Median(IEnumerable<double> xs)
    {
        var s = xs.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }
}
