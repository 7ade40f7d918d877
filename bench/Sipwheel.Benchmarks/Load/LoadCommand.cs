/*
 * Measures how the service answers when many simulated phones send requests without a pause, and
 * prints rate, percentiles, errors and memory for each run. Run reads the options and blocks on
 * RunAsync, which starts the service processes, prepares one TrafficMix and makes one HttpClient
 * per instance. For each run DriveAsync collects timed results until the time is up, and Report
 * prints them. Options is the command-line reader that SoakCommand uses too: its getters have to
 * run before CheckAllKnown, which recognises a mistyped name only by its never having been asked
 * for.
 */
using System.Diagnostics;
using System.Globalization;

namespace Sipwheel.Benchmarks.Load;

/// <summary>
/// Mixed load from many clients against the service run as its own processes.
/// dotnet run -c Release --project bench/Sipwheel.Benchmarks -- load [--clients 200] [--seconds 30] [--runs 1]
///     [--instances 1] [--database PATH | --database env:NAME]
/// </summary>
[BenchCommand("load", "mixed load of many clients on the service run as its own processes (--runs, --instances, --database)")]
public static class LoadCommand
{
    /// <summary>
    /// Returns 0 after a full load and 2 for an ArgumentException, whether from the options or from
    /// DatabaseChoice.Parse; other failures pass to the caller.
    /// </summary>
    public static int Run(string[] args)
    {
        try
        {
            var options = new Options(args);
            var (clients, seconds, runs) = (options.Int("clients", 200), options.Int("seconds", 30), options.Int("runs", 1));
            var (instances, database) = (options.Int("instances", 1), options.Text("database"));
            options.CheckAllKnown();
            return RunAsync(clients, seconds, runs, instances, database).GetAwaiter().GetResult();
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("load: " + e.Message);
            return 2;
        }
    }

    private static async Task<int> RunAsync(int clients, int seconds, int runs, int instances, string? database)
    {
        var db = DatabaseChoice.Parse(database);
        Console.WriteLine($"load: {clients} clients, {seconds} s a run, {runs} run(s), {instances} instance(s), {db.Description}");
        try
        {
            // Declared inside the outer try, so the processes are stopped before the finally below
            // deletes the folder they write to.
            await using var services = await ServiceProcesses.StartAsync(db, instances);
            var mix = await TrafficMix.PrepareAsync(services.Addresses[0]);
            var clientsOf = services.Addresses.Select(a => TrafficMix.Client(a, clients)).ToArray();
            try
            {
                for (var run = 1; run <= runs; run++)
                {
                    // new phones each run: the data of the earlier runs stays in the database
                    var players = Enumerable.Range(0, clients).Select(c => new TrafficMix.Player(run * 100_000 + c, c)).ToArray();
                    // The seeds are run * 100,000 + c, so run 1 starts at 100,000 and run 2 at
                    // 200,000; up to 100,000 clients no two runs share a seed.
                    var results = await DriveAsync(mix, clientsOf, players, TimeSpan.FromSeconds(seconds));
                    Report(mix, run, results, services, db);
                }
            }
            finally
            {
                foreach (var c in clientsOf) c.Dispose();
            }
        }
        finally
        {
            if (db.Temporary)
                try { Directory.Delete(db.DataDir, true); }
                catch (IOException) { }
        }
        return 0;
    }

    /// <summary>Each client sends its next request as soon as the last one is answered; clients are spread over the instances.</summary>
    private static async Task<(List<(int Kind, double Ms, bool Ok)> All, double Seconds)> DriveAsync(
        TrafficMix mix, HttpClient[] instances, TrafficMix.Player[] players, TimeSpan length)
    {
        // One list per client, written only by that client's own loop, so adding a result takes no
        // lock.
        var results = new List<(int, double, bool)>[players.Length];
        var stop = DateTime.UtcNow + length;
        var wall = Stopwatch.StartNew();
        await Task.WhenAll(players.Select(async (p, c) =>
        {
            var mine = results[c] = new List<(int, double, bool)>(8192);
            // With two instances, clients 0, 2, 4 use the first and 1, 3, 5 the second.
            var http = instances[c % instances.Length];
            // The time is checked only between requests, so a request under way at the end is
            // still finished and counted. That is why the real elapsed time is returned for the
            // rate, not the length asked for.
            while (DateTime.UtcNow < stop)
                mine.Add(await mix.SendAsync(http, p));
        }));
        return (results.SelectMany(r => r).ToList(), wall.Elapsed.TotalSeconds);
    }

    private static void Report(TrafficMix mix, int run, (List<(int Kind, double Ms, bool Ok)> All, double Seconds) r,
        ServiceProcesses services, DatabaseChoice db)
    {
        var all = r.All;
        // Percentile needs ascending values. Failed requests stay in, with the time they took to
        // fail.
        var sorted = all.Select(x => x.Ms).Order().ToArray();
        var rss = string.Join(" + ", services.ResidentMiB().Select(m => m.ToString("F0", CultureInfo.InvariantCulture)));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"load: run {run}: {all.Count} requests in {r.Seconds:F1} s = {all.Count / r.Seconds:F0} req/s, " +
            $"p50 {TrafficMix.Percentile(sorted, 50):F2} ms, p99 {TrafficMix.Percentile(sorted, 99):F2} ms, errors {all.Count(x => !x.Ok)}, " +
            $"service RSS {rss} MiB{db.SizeLine()}"));
        // A kind that was never drawn in a short run still gets its line, with n 0 and NaN
        // percentiles.
        for (var k = 0; k < mix.KindCount; k++)
        {
            var mine = all.Where(x => x.Kind == k).Select(x => x.Ms).Order().ToArray();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"load:   {mix.KindName(k),-13} n {mine.Length,7}  p50 {TrafficMix.Percentile(mine, 50),8:F2} ms  p99 {TrafficMix.Percentile(mine, 99),8:F2} ms  errors {all.Count(x => x.Kind == k && !x.Ok)}"));
        }
    }
}

/// <summary>"--name value" options; an unknown option or a bad number is an error, not a silent default.</summary>
internal sealed class Options
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public Options(string[] args)
    {
        // Takes the arguments in pairs: the extra ++i skips the value, which is not examined, so a
        // value may itself begin with two dashes. A name given twice keeps its last value.
        for (var i = 0; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal) || i + 1 >= args.Length)
                throw new ArgumentException($"expected --name value, got '{args[i]}'");
            _values[args[i][2..]] = args[++i];
        }
    }

    /// <summary>
    /// Names the command has asked for, given or not; CheckAllKnown compares the given ones with
    /// these.
    /// </summary>
    private readonly HashSet<string> _asked = new(StringComparer.Ordinal);

    public int Int(string name, int fallback)
    {
        _asked.Add(name);
        if (!_values.TryGetValue(name, out var v)) return fallback;
        // NumberStyles.None accepts digits only, so "-5", "+5" and "1,000" fail, as do 0 and
        // numbers too large for an int.
        return int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new ArgumentException($"--{name} takes a whole number above 0");
    }

    public string? Text(string name)
    {
        _asked.Add(name);
        return _values.GetValueOrDefault(name);
    }

    /// <summary>Call after reading every option: names one that was given and never read.</summary>
    public void CheckAllKnown()
    {
        foreach (var k in _values.Keys)
            if (!_asked.Contains(k))
                throw new ArgumentException($"unknown option --{k}");
    }
}
