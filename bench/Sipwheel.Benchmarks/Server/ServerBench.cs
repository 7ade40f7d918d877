/*
 * Measures the embedded Sipwheel service over loopback HTTP and prints the figures to the console.
 * RunAsync picks a mode from the arguments; each measuring mode generates its own content folder
 * under a temporary root, starts a service on it and deletes the root when done. Load and
 * throughput run the service and its clients in one process, so both share CPU and memory.
 * Start-up instead launches child processes that come back through RunAsync as startup-once and
 * print one labelled time.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Sipwheel.Server;

namespace Sipwheel.Benchmarks.Server;

/// <summary>
/// Service figures on loopback: mixed load, content-endpoint throughput against a trivial endpoint, embedded start-up.
/// Run: dotnet run -c Release --project bench/Sipwheel.Benchmarks -- server [load|throughput|startup|all] [--clients N] [--seconds N]
/// </summary>
internal static class ServerBench
{
    /// <summary>
    /// The load run seeds rows for this user first, and own-list, own-edit and own-query then work
    /// on them. OwnQuery embeds the same id, so the two stay in step.
    /// </summary>
    private const string Writer = "1234567801234567801";
    private const string OwnQuery = "SELECT id, content FROM TLFromUser WHERE user = '" + Writer + "' AND onn = 1 ORDER BY RAND()";
    private const string SoftQuery = "SELECT soft FROM Soft_manager WHERE app = 'Sipwheel' AND version = '3.11' AND platform = 1";

    /// <summary>
    /// Returns the exit code: 0 after a finished run, 2 for an unknown mode. A failing benchmark
    /// throws instead.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        // The first argument without a leading "--" is the mode, so the mode has to come before
        // any option value: in "--clients 50 load" the mode would be read as "50".
        var what = args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal)) ?? "all";
        int Option(string name, int fallback)
        {
            // The fallback applies when the option is missing or is the last argument with no
            // value after it. A value that is not an integer throws.
            var i = Array.IndexOf(args, "--" + name);
            return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
        }
        string? Text(string name)
        {
            var i = Array.IndexOf(args, "--" + name);
            return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
        }

        switch (what)
        {
            // Run by ChildAsync in a fresh process, which passes both folders; neither has a
            // default here.
            case "startup-once":
                return await StartupOnceAsync(Text("data-dir")!, Text("content-dir")!);
            case "load":
                await LoadAsync(Option("clients", 200), Option("seconds", 30), Option("runs", 1), Text("data-dir"));
                return 0;
            case "throughput":
                await ThroughputAsync(Option("clients", 64), Option("seconds", 5), Option("rounds", 3));
                return 0;
            case "startup":
                await StartupAsync(Option("runs", 5));
                return 0;
            case "all":
                // With all, --seconds sets the length of a throughput round and --load-seconds
                // that of the load, --runs counts start-ups only, and --clients affects only the
                // load.
                await StartupAsync(Option("runs", 5));
                await ThroughputAsync(64, Option("seconds", 5), 3);
                await LoadAsync(Option("clients", 200), Option("load-seconds", 30));
                return 0;
            default:
                Console.Error.WriteLine("server bench: load | throughput | startup | all");
                return 2;
        }
    }

    /// <summary>A content folder of 10 packs holding 2,000 challenges in all.</summary>
    private static string MakeContent(string root)
    {
        // Only the content tree is created here, and Directory.CreateDirectory makes the missing
        // root along with it. The data folder is left to the service.
        var content = Path.Combine(root, "content");
        var en = Path.Combine(content, "packs", "en");
        Directory.CreateDirectory(en);
        Directory.CreateDirectory(Path.Combine(content, "icons"));
        File.WriteAllText(Path.Combine(content, "packs", "languages.json"), """[{"code":"en","language":"English"}]""");
        for (var p = 0; p < 10; p++)
        {
            var sb = new StringBuilder();
            sb.Append(CultureInfo.InvariantCulture, $$"""{"category":{"id":{{p + 1}},"categoryId":{{p}},"ordre":{{p}},"icon":"pack{{p}}.png","title":"Pack {{p}}","description":"Bench pack","colorcode":"FF4F79","group":"Bench"},"chalenges":[""");
            for (var c = 0; c < 200; c++)
            {
                if (c > 0)
                    sb.Append(',');
                // In this raw string only doubled braces interpolate, so {Player1}, {Player2} and
                // {sips} reach the file as literal placeholders. Ids are (p + 1) * 100000 + c:
                // pack 0 starts at 100000 and pack 9 ends at 1000199. The like request in the load
                // uses the same formula, so change both together. Every fifth challenge, from c =
                // 0, gets a 30 timer, the others 0.
                sb.Append(CultureInfo.InvariantCulture, $$"""{"id":{{(p + 1) * 100000 + c}},"colortemp":{{c % 6}},"timer":{{(c % 5 == 0 ? 30 : 0)}},"player_min":2,"title":"","question":"{Player1} and {Player2}: challenge number {{c}} of pack {{p}}, drink {sips} if you lose."}""");
            }
            sb.Append("]}");
            File.WriteAllText(Path.Combine(en, $"pack{p}.json"), sb.ToString());
            // Both file names are needed: the load's icon requests pick the plain or the shadow_
            // picture of a pack at random.
            File.WriteAllBytes(Path.Combine(content, "icons", $"pack{p}.png"), TinyPng);
            File.WriteAllBytes(Path.Combine(content, "icons", $"shadow_pack{p}.png"), TinyPng);
        }
        return content;
    }

    // 1x1 PNG made here
    private static readonly byte[] TinyPng = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAIAAACQd1PeAAAADElEQVR4nGP4L8EAAAL2AYBsdTZfAAAAAElFTkSuQmCC");

    /// <summary>
    /// Returns a path and creates nothing. The GUID keeps benchmarks running at the same time out
    /// of each other's folders.
    /// </summary>
    private static string TempRoot() => Path.Combine(Path.GetTempPath(), "sipwheel-bench-" + Guid.NewGuid().ToString("N"));

    // One installation's secret for every writer and device id the load names, as the game sends it.
    private static HttpClient Client(Uri baseAddress, int connections) => new(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = connections,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        // Request paths in the benchmarks are relative and resolve against this address. A request
        // that exceeds the timeout throws, which the load counts as an error and the throughput
        // run lets end the benchmark.
        BaseAddress = baseAddress,
        Timeout = TimeSpan.FromSeconds(30),
        DefaultRequestHeaders = { { Sipwheel.Server.Endpoints.IdSecrets.Header, "bench-installation-secret-0123456789" } },
    };

    private static FormUrlEncodedContent Form(params (string, string)[] fields) =>
        new(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));

    // ---- mixed load ----

    /// <summary>
    /// Mixed load; with --runs N the runs follow each other against the same service, so the figures show
    /// whether throughput holds as the database grows. --data-dir keeps the database across invocations.
    /// </summary>
    private static async Task LoadAsync(int clients, int seconds, int runs = 1, string? keptDataDir = null)
    {
        var root = TempRoot();
        try
        {
            var contentDir = MakeContent(root);
            // A kept folder is used where the caller put it rather than under root, so the
            // clean-up of root at the end does not take the database with it.
            var dataDir = keptDataDir is null ? Path.Combine(root, "data") : Path.GetFullPath(keptDataDir);
            await using var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
            {
                DataDir = dataDir,
                ContentDir = contentDir,
                Logger = _ => { },
                CountryCode = "FR",
                RateLimitEnabled = false,
            });
            for (var run = 1; run <= runs; run++)
            {
                if (runs > 1)
                    Console.WriteLine($"load: run {run} of {runs}");
                await LoadRunAsync(server, clients, seconds);
                var db = Path.Combine(dataDir, "sipwheel.db");
                // A file that does not exist counts as 0, as the write-ahead log may be absent.
                // The working set printed below is that of this whole process, load clients
                // included.
                long Size(string f) => File.Exists(f) ? new FileInfo(f).Length : 0;
                Console.WriteLine($"load: database {Size(db) / 1024} KiB, WAL {Size(db + "-wal") / 1024} KiB, service process {Environment.WorkingSet / (1024 * 1024)} MB");
            }
        }
        finally
        {
            // The server is declared inside the try block, so it is disposed before this finally
            // runs and has stopped by the time its folder is deleted.
            TryDelete(root);
        }
    }

    private static async Task LoadRunAsync(RunningServer server, int clients, int seconds)
    {
        {
            // One connection per client, so that requests do not queue for a free connection and
            // inflate the measured times.
            using var http = Client(server.BaseAddress, clients);
            var ownIds = new List<int>();
            // Gives the fixed writer 20 challenges before the clock starts. The service answers
            // each ADD with the new id as plain text; any other answer fails the parse and ends
            // the run. Repeated runs add 20 more each.
            for (var i = 0; i < 20; i++)
            {
                using var r = await http.PostAsync("2020/Tiplark/ownchalengeedit.php",
                    Form(("content", $"own {i}"), ("type", "ADD"), ("user", Writer), ("language", "English")));
                ownIds.Add(int.Parse(await r.Content.ReadAsStringAsync(), CultureInfo.InvariantCulture));
            }

            // The weights add up to 100, so each is a percentage of the requests; a new kind
            // should take its share from the others. own-add writes under users "50" to "5999",
            // none of which is the fixed writer, so the list read by own-list does not grow during
            // a run.
            var kinds = new (string Name, int Weight, Func<Random, HttpRequestMessage> Make)[]
            {
                ("content", 10, _ => Post("2020/Tiplark/content_loader.php", ("app", "Sipwheel"), ("language", "English"))),
                ("categories", 10, _ => Post("api/tl/load/category/Sipwheel/en/android")),
                ("like", 15, r => Post("2020/Tiplark/liking.php", ("idChalenge", ((r.Next(10) + 1) * 100000 + r.Next(200)).ToString(CultureInfo.InvariantCulture)), ("action", r.Next(2) == 0 ? "like" : "dislike"))),
                ("own-list", 10, _ => Post("2020/Tiplark/ownchalengeloader.php", ("user", Writer))),
                ("own-add", 4, r => Post("2020/Tiplark/ownchalengeedit.php", ("content", "load " + r.Next()), ("type", "ADD"), ("user", "5" + r.Next(1000)), ("language", "English"))),
                ("own-edit", 4, r => Post("2020/Tiplark/ownchalengeedit.php", ("id", ownIds[r.Next(ownIds.Count)].ToString(CultureInfo.InvariantCulture)), ("type", "EDIT"), ("onn", "1"), ("content", "edited " + r.Next()), ("user", Writer))),
                ("own-query", 15, _ => Post("TL/jsonselect.php", ("query", OwnQuery))),
                ("soft", 10, _ => Post("Vex/getcategorycontentpost.php", ("query", SoftQuery), ("rownbr", "1"))),
                ("icon", 10, r => new HttpRequestMessage(HttpMethod.Get, $"Tiplark/{(r.Next(2) == 0 ? "" : "shadow_")}pack{r.Next(10)}.png")),
                ("geolocation", 7, _ => Post("json/?key=x")),
                ("events", 5, r => new HttpRequestMessage(HttpMethod.Post, "analytics/events")
                {
                    Content = new StringContent($$$"""{"device":"d{{{r.Next(500)}}}","events":[{"name":"TotalChallengeCount","params":{"count":"{{{r.Next(100)}}}"}}]}""", Encoding.UTF8, "application/json"),
                }),
            };
            // Repeats each kind's index by its weight, so one uniform draw gives the weighted mix:
            // slots 0 to 9 are content, 10 to 19 categories, 20 to 34 like.
            var table = kinds.SelectMany((k, i) => Enumerable.Repeat(i, k.Weight)).ToArray();

            var stop = DateTime.UtcNow.AddSeconds(seconds);
            // Each client fills only its own slot and list, so recording needs no lock; the lists
            // are joined after all clients have ended.
            var results = new List<(int Kind, double Ms, bool Ok)>[clients];
            var wall = Stopwatch.StartNew();
            await Task.WhenAll(Enumerable.Range(0, clients).Select(async c =>
            {
                var mine = results[c] = new List<(int, double, bool)>(4096);
                // Seeding with the client's number gives each client the same sequence of choices
                // in every run, while differing between clients.
                var rnd = new Random(c);
                // The time is checked only between requests, so one under way at the stop is still
                // finished and recorded; the wall clock covers that overrun.
                while (DateTime.UtcNow < stop)
                {
                    var kind = table[rnd.Next(table.Length)];
                    // An HttpRequestMessage can be sent only once, so Make builds a new one each
                    // time, before the stopwatch starts.
                    using var request = kinds[kind].Make(rnd);
                    var sw = Stopwatch.StartNew();
                    bool ok;
                    try
                    {
                        // SendAsync buffers the whole body by default, so the time covers the
                        // transfer and not just the headers.
                        using var response = await http.SendAsync(request);
                        await response.Content.ReadAsByteArrayAsync();
                        ok = response.IsSuccessStatusCode;
                    }
                    catch (Exception)
                    {
                        // Timeouts and broken connections become failed samples, so one bad
                        // request does not stop its client.
                        ok = false;
                    }
                    // Failed requests keep their elapsed time and count in the request rate and
                    // percentiles; a timeout shows up as about 30,000 ms.
                    mine.Add((kind, sw.Elapsed.TotalMilliseconds, ok));
                }
            }));
            wall.Stop();

            var all = results.SelectMany(r => r).ToList();
            var errors = all.Count(r => !r.Ok);
            Console.WriteLine($"load: {clients} clients, {wall.Elapsed.TotalSeconds:F1} s, {all.Count} requests ({all.Count / wall.Elapsed.TotalSeconds:F0}/s), errors {errors}");
            Console.WriteLine($"load: all   p50 {Percentile(all.Select(r => r.Ms), 50):F2} ms  p99 {Percentile(all.Select(r => r.Ms), 99):F2} ms");
            for (var k = 0; k < kinds.Length; k++)
            {
                var mine = all.Where(r => r.Kind == k).Select(r => r.Ms).ToList();
                Console.WriteLine($"load:   {kinds[k].Name,-12} n {mine.Count,7}  p50 {Percentile(mine, 50),7:F2} ms  p99 {Percentile(mine, 99),7:F2} ms  errors {all.Count(r => r.Kind == k && !r.Ok)}");
            }
        }
    }

    private static HttpRequestMessage Post(string path, params (string, string)[] fields) =>
        new(HttpMethod.Post, path) { Content = Form(fields) };

    /// <summary>
    /// Nearest-rank percentile: it returns a measured value and does not interpolate. For 5 values,
    /// p50 gives ceil(2.5) - 1 = index 2, the middle one; for 10 values, p99 gives ceil(9.9) - 1 =
    /// index 9, the largest. An empty input gives NaN, which a kind that was not drawn in a short
    /// run will show.
    /// </summary>
    private static double Percentile(IEnumerable<double> values, double p)
    {
        var sorted = values.Order().ToArray();
        if (sorted.Length == 0)
            return double.NaN;
        var rank = (int)Math.Ceiling(p / 100.0 * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }

    // ---- content endpoint against a trivial endpoint ----

    private static async Task ThroughputAsync(int clients, int seconds, int rounds)
    {
        var root = TempRoot();
        try
        {
            var contentDir = MakeContent(root);
            // The trivial endpoint's lambda captures this variable, not its value, so it serves
            // whatever is assigned later. It must be filled from the first content answer before
            // the trivial endpoint is measured, which makes both endpoints send the same bytes.
            byte[] same = [];
            await using var server = await EmbeddedServer.StartAsync(new ServerSettings
            {
                DataDir = Path.Combine(root, "data"),
                ContentDir = contentDir,
                Logger = _ => { },
                RateLimitEnabled = false,
                ExtraEndpoints = app => app.MapPost("/bench/trivial", () => Results.Bytes(same, "application/json; charset=utf-8")),
            });
            using var http = Client(server.BaseAddress, clients);
            using (var first = await http.PostAsync("2020/Tiplark/content_loader.php", Form(("app", "Sipwheel"), ("language", "English"))))
                same = await first.Content.ReadAsByteArrayAsync();
            // MakeContent wrote 2,000 challenges, so the printed count shows how much of them the
            // answer carries.
            Console.WriteLine($"throughput: content answer {same.Length} bytes, {CountOccurrences(same, "\"question\"")} challenges");

            // Drives one path with all clients and returns answers per second. Elapsed time is
            // read after the last client ends, so requests finishing past the stop are paid for in
            // the divisor.
            async Task<double> RateAsync(string path, double secs)
            {
                var stop = DateTime.UtcNow.AddSeconds(secs);
                long count = 0, failed = 0;
                var sw = Stopwatch.StartNew();
                await Task.WhenAll(Enumerable.Range(0, clients).Select(async _ =>
                {
                    while (DateTime.UtcNow < stop)
                    {
                        using var response = await http.PostAsync(path, Form(("app", "Sipwheel"), ("language", "English")));
                        var body = await response.Content.ReadAsByteArrayAsync();
                        // A bad answer is reported but still counts towards the rate, so a figure
                        // printed with a bad-answers line needs care. Clients run concurrently,
                        // hence the interlocked counters.
                        if (response.StatusCode != HttpStatusCode.OK || body.Length != same.Length)
                            Interlocked.Increment(ref failed);
                        Interlocked.Increment(ref count);
                    }
                }));
                if (failed > 0)
                    Console.WriteLine($"throughput: {failed} bad answers from {path}");
                return count / sw.Elapsed.TotalSeconds;
            }

            // Two warm-up passes with their rates thrown away, so that opening connections and
            // compiling code do not weigh on the first round.
            await RateAsync("2020/Tiplark/content_loader.php", 2);
            await RateAsync("bench/trivial", 2);
            var content = new List<double>();
            var trivial = new List<double>();
            // The endpoints take turns within each round, so a slow drift of the machine touches
            // both averages alike.
            for (var r = 0; r < rounds; r++)
            {
                content.Add(await RateAsync("2020/Tiplark/content_loader.php", seconds));
                trivial.Add(await RateAsync("bench/trivial", seconds));
            }
            // Average throws on an empty list, so rounds must be at least 1. The ratio is content
            // over trivial: 9,000 against 12,000 req/s prints 0.75.
            var c = content.Average();
            var t = trivial.Average();
            Console.WriteLine($"throughput: {clients} clients, {rounds} x {seconds} s each: content {c:F0} req/s, trivial {t:F0} req/s, ratio {c / t:F2}");
        }
        finally
        {
            TryDelete(root);
        }
    }

    private static int CountOccurrences(byte[] bytes, string what)
    {
        var text = Encoding.UTF8.GetString(bytes);
        var n = 0;
        // Resumes one character after each match, so overlapping matches would count too; the
        // quoted word searched for here cannot overlap itself.
        for (var i = text.IndexOf(what, StringComparison.Ordinal); i >= 0; i = text.IndexOf(what, i + 1, StringComparison.Ordinal))
            n++;
        return n;
    }

    // ---- embedded start-up ----

    private static async Task StartupAsync(int runs)
    {
        var root = TempRoot();
        try
        {
            var contentDir = MakeContent(root);
            var fresh = new List<double>();
            var existing = new List<double>();
            for (var i = 0; i < runs; i++)
            {
                // Each round gets a folder of its own, as only an empty one measures seeding. The
                // order of the next two calls matters: the second relies on the database left by
                // the first.
                var dataDir = Path.Combine(root, "data" + i);
                fresh.Add(await ChildAsync(dataDir, contentDir));     // empty data folder: seeds 2,000 challenges
                existing.Add(await ChildAsync(dataDir, contentDir));  // same folder again: the usual start
            }
            Console.WriteLine($"startup: call to first answer, fresh process each, median of {runs}: " +
                              $"existing database {Median(existing):F0} ms, first start with seeding {Median(fresh):F0} ms");
            Console.WriteLine($"startup: existing [{string.Join(", ", existing.Select(x => x.ToString("F0", CultureInfo.InvariantCulture)))}] ms, " +
                              $"first [{string.Join(", ", fresh.Select(x => x.ToString("F0", CultureInfo.InvariantCulture)))}] ms");
        }
        finally
        {
            TryDelete(root);
        }
    }

    /// <summary>
    /// The label given first must match the word StartupOnceAsync prints before its time, and the
    /// option names those RunAsync reads.
    /// </summary>
    private static Task<double> ChildAsync(string dataDir, string contentDir) =>
        ChildRun.MeasureAsync("startup-ms", "server", "startup-once", "--data-dir", dataDir, "--content-dir", contentDir);

    private static async Task<int> StartupOnceAsync(string dataDir, string contentDir)
    {
        // The clock starts inside the child, so launching the process and the runtime is not
        // counted, while first-use compilation of the service code is.
        var sw = Stopwatch.StartNew();
        await using var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataDir = dataDir, ContentDir = contentDir, Logger = _ => { }, RateLimitEnabled = false });
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        (await http.GetAsync("health")).EnsureSuccessStatusCode();
        // Read before the method ends, so disposing the client and server stays out of the figure.
        var ms = sw.Elapsed.TotalMilliseconds;
        Console.WriteLine("startup-ms " + ms.ToString("F1", CultureInfo.InvariantCulture));
        return 0;
    }

    /// <summary>
    /// Averages the two middle values of an even count: 10, 20, 30, 40 gives 25. An empty list
    /// throws, so the start-up mode needs at least one run.
    /// </summary>
    private static double Median(List<double> values)
    {
        var s = values.Order().ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    /// <summary>
    /// Called from finally blocks, where an exception would hide the one that ended the benchmark.
    /// IOException covers files in use and a folder that was not created; a denied access still
    /// throws.
    /// </summary>
    private static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }
}
