/*
 * Holds a fixed request rate against the service for a number of minutes and shows how its memory
 * develops. RunAsync starts the processes, then works out from a clock how many requests are due
 * and gives each to a phone from the idle queue. A phone goes back to the queue when its request
 * ends; when none is idle, the request is dropped and counted. At the end of each minute a line is
 * printed and a memory sample kept, and after the last one the growth per instance is worked out
 * from the samples.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Sipwheel.Benchmarks.Load;

/// <summary>
/// A steady request rate for a long time, sampling the service's resident memory each minute.
/// dotnet run -c Release --project bench/Sipwheel.Benchmarks -- soak [--rate 300] [--minutes 10] [--instances 1]
///     [--database PATH | --database env:NAME]
/// </summary>
[BenchCommand("soak", "steady request rate for minutes, sampling the service's resident memory each minute (--rate, --minutes)")]
public static class SoakCommand
{
    // phones in the pool; each makes one request at a time, so this also bounds the requests in flight
    private const int Phones = 400;

    public static int Run(string[] args)
    {
        try
        {
            var options = new Options(args);
            var (rate, minutes) = (options.Int("rate", 300), options.Int("minutes", 10));
            var (instances, database) = (options.Int("instances", 1), options.Text("database"));
            options.CheckAllKnown();
            return RunAsync(rate, minutes, instances, database).GetAwaiter().GetResult();
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("soak: " + e.Message);
            return 2;
        }
    }

    private static async Task<int> RunAsync(int rate, int minutes, int instances, string? database)
    {
        var db = DatabaseChoice.Parse(database);
        Console.WriteLine($"soak: {rate} requests/s for {minutes} min, {instances} instance(s), {db.Description}");
        try
        {
            await using var services = await ServiceProcesses.StartAsync(db, instances);
            var mix = await TrafficMix.PrepareAsync(services.Addresses[0]);
            var clients = services.Addresses.Select(a => TrafficMix.Client(a, Phones)).ToArray();
            // A phone is out of the queue while its request runs, which keeps SendAsync's rule of
            // one request per player at a time.
            var idle = new ConcurrentQueue<TrafficMix.Player>(Enumerable.Range(0, Phones).Select(i => new TrafficMix.Player(900_000 + i, i)));
            // One entry per minute, each with one value per instance in start order.
            var samples = new List<double[]>();
            Console.WriteLine($"soak: start, service RSS {Rss(services.ResidentMiB())} MiB");
            try
            {
                // Counts requests that came due, sent or dropped, over the whole soak; it is not
                // reset each minute because due is measured from the same start.
                var sent = 0L;
                var clock = Stopwatch.StartNew();
                var inFlight = new List<Task>();
                for (var minute = 1; minute <= minutes; minute++)
                {
                    // A new bag each minute, captured by the tasks started in it, so a late answer
                    // goes to the minute it was sent in and not to the next.
                    var results = new ConcurrentBag<(int Kind, double Ms, bool Ok)>();
                    var shed = 0;
                    var end = TimeSpan.FromMinutes(minute);
                    while (clock.Elapsed < end)
                    {
                        // requests due by now at the steady rate; a phone that is busy is not waited for
                        var due = (long)(clock.Elapsed.TotalSeconds * rate);
                        // Catches up on what came due since the last round: at 300 a second, 10 ms
                        // after the start due is 3, so three requests go out together.
                        for (; sent < due; sent++)
                        {
                            if (!idle.TryDequeue(out var phone))
                            {
                                // The continue still advances sent, so a dropped request is not
                                // made up later and a slow service meets no growing backlog.
                                shed++;
                                continue;
                            }
                            // Declared inside the loop so that each task captures its own value;
                            // sent has moved on by the time the task runs. Requests go round the
                            // instances in turn.
                            var n = (int)(sent % clients.Length);
                            inFlight.Add(Task.Run(async () =>
                            {
                                try { results.Add(await mix.SendAsync(clients[n], phone)); }
                                finally { idle.Enqueue(phone); }
                            }));
                        }
                        // Drops finished tasks so that the list holds little more than the
                        // requests in flight, however long the soak.
                        inFlight.RemoveAll(t => t.IsCompleted);
                        await Task.Delay(5);
                    }
                    var rss = services.ResidentMiB().ToArray();
                    samples.Add(rss);
                    var sorted = results.Select(r => r.Ms).Order().ToArray();
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"soak: minute {minute,3}: {sorted.Length} answered ({sorted.Length / 60.0:F0}/s), errors {results.Count(r => !r.Ok)}, " +
                        $"not sent (all phones busy) {shed}, p50 {TrafficMix.Percentile(sorted, 50):F2} ms, p99 {TrafficMix.Percentile(sorted, 99):F2} ms, " +
                        $"service RSS {Rss(rss)} MiB{db.SizeLine()}"));
                }
                // Lets the last requests finish before the finally disposes the clients they use.
                await Task.WhenAll(inFlight);
            }
            finally
            {
                foreach (var c in clients) c.Dispose();
            }

            Console.WriteLine("soak: RSS samples (MiB, one a minute): " + string.Join(", ", samples.Select(Rss)));
            for (var i = 0; i < instances; i++)
            {
                // The first sample is taken at the end of minute 1, so start-up growth is left
                // out. Ten samples going from 210 to 219 MiB have nine steps between them, which
                // gives 1.00 MiB a minute. Options allows no 0 minutes, so there is a sample to
                // read.
                var first = samples[0][i];
                var last = samples[^1][i];
                var perMinute = samples.Count > 1 ? (last - first) / (samples.Count - 1) : 0;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"soak: instance {i + 1}: growth after the first minute {last - first:+0.0;-0.0;0.0} MiB ({perMinute:+0.00;-0.00;0.00} MiB a minute), {first:F1} -> {last:F1} MiB"));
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

    private static string Rss(IEnumerable<double> mib) =>
        string.Join(" + ", mib.Select(m => m.ToString("F1", CultureInfo.InvariantCulture)));
}
