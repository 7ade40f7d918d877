/*
 * Runs the game's own storage code in a process that can be killed in the middle of a write, and
 * later reports what survived. After the arguments are parsed the game is started on the given
 * folder; write mode then loops over Kinds.Write, and check mode prints the lines from
 * Kinds.Check. Both sides rest on the content of a generation being computed from its number
 * alone: a check reads the number out of the loaded data, rebuilds that generation and compares
 * the two.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Sipwheel.Game.Backend;
using Sipwheel.Game.Composition;
using Sipwheel.Game.Content;
using Sipwheel.Game.Engagement;
using Sipwheel.Platform.Storage;
using Sipwheel.Platform.Web;

// Usage:
//   write KIND DIR FIRST-GEN   writes generation after generation with the game's own code, printing
//                              "ack N" once generation N is written, until killed
//   check KIND DIR             loads DIR with the game's own code and prints what it found
// KIND: roster, prefs, cache, outbox. Every generation is recognisable as a whole, so a check can tell
// an old or new file from a torn or mixed one.

if (args.Length < 3 || args[0] is not ("write" or "check"))
{
    Console.Error.WriteLine("usage: write KIND DIR FIRST-GEN | check KIND DIR");
    return 2;
}
var (mode, kind, dir) = (args[0], args[1], Path.GetFullPath(args[2]));
// The preferences have to live in the folder rather than in memory, or the prefs kind would have
// no file to test.
var options = GameCompositionOptions.Offline(dir) with { MemoryPreferences = false };
await using var app = GameComposition.Start(options);

try
{
    if (mode == "write")
    {
        // A missing or malformed FIRST-GEN throws here, inside the try, and so ends as a "bad"
        // line with exit code 1.
        var gen = long.Parse(args[3], CultureInfo.InvariantCulture);
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        for (; ; gen++)
        {
            // The ack follows only when Write has returned; an exception ends the loop without
            // one. A process killed after "ack 7" may already have written 8, so a later check can
            // rightly find either.
            Kinds.Write(kind, app, dir, gen);
            Console.Out.WriteLine("ack " + gen.ToString(CultureInfo.InvariantCulture));
            Console.Out.Flush();
        }
    }
    // Check returns a finished list, so if it throws, none of its lines are printed, just the
    // "bad" line below. Exit code 0 means the check ran through; whether the files are sound is
    // told by the lines.
    foreach (var line in Kinds.Check(kind, app, dir))
        Console.Out.WriteLine(line);
    return 0;
}
catch (Exception e)
{
    // Line breaks in the message are flattened so that one failure stays one line of output.
    Console.Out.WriteLine("bad " + e.GetType().Name + ": " + e.Message.ReplaceLineEndings(" "));
    return 1;
}

/// <summary>One writer and one checker per kind of data file. A check prints "gen FILE N" per file or "bad ...".</summary>
internal static class Kinds
{
    private const string OutboxUrl = "http://127.0.0.1:9"; // nothing listens: the events stay in the outbox
    private const string Device = "fault-child";

    public static void Write(string kind, GameApp app, string dir, long gen)
    {
        switch (kind)
        {
            case "roster":
                app.State.Players = Roster(gen);
                app.State.SavePlayers();
                break;
            case "prefs":
                var prefs = app.Services.Prefs;
                // The generation is stored in three forms under three keys, so a file that mixes
                // two saves gives itself away when they disagree.
                prefs.SetString("fault.gen", gen.ToString(CultureInfo.InvariantCulture));
                prefs.SetInt("fault.int", (int)gen);
                prefs.SetString("fault.payload", Payload(gen));
                prefs.Save();
                if (prefs.IsDirty) throw new IOException("the preferences were not written");
                break;
            case "cache":
                // The two files are written one after the other, so a kill in between leaves
                // Categories one generation ahead. That is why the check reports a generation for
                // each file separately.
                Resolve<Category>(app, Categories(gen), StartupCache.CategoriesFile);
                Resolve<Challenge>(app, Chalenges(gen), StartupCache.ChalengesFile);
                break;
            case "outbox":
                // Each generation opens a fresh client on the same folder. The flush interval of
                // an hour keeps the timer out of the way, so the write under test is the one made
                // on disposal.
                using (var client = new AnalyticsClient(OutboxUrl, dir, Device, new DeviceSecret(DeviceIdentity.NewSecret()), new AnalyticsOptions { FlushInterval = TimeSpan.FromHours(1) }))
                {
                    client.Start();
                    client.LogEvent("FaultGen", new Dictionary<string, object> { ["gen"] = gen, ["pad"] = Payload(gen)[..(int)(gen % 200)] });
                } // disposing writes the outbox
                break;
            default:
                throw new ArgumentException("unknown kind " + kind);
        }
    }

    public static IEnumerable<string> Check(string kind, GameApp app, string dir)
    {
        var lines = new List<string>();
        switch (kind)
        {
            case "roster":
                app.State.LoadPlayerList();
                var players = app.State.Players;
                // Roster makes at least two players, so an empty list means no generation was
                // loaded and is reported as 0. Otherwise the mark is the part of the id before the
                // dash: "g7-0" gives "g7".
                if (players.Count == 0) lines.Add("gen PlayersList.json 0");
                else lines.Add("gen PlayersList.json " + Same(players.Select(p => p.UniqueId.Split('-')[0]), g => Roster(g).Select(p => (p.Name, p.Avatar, p.UniqueId)).SequenceEqual(players.Select(p => (p.Name, p.Avatar, p.UniqueId)))));
                break;
            case "prefs":
                var prefs = app.Services.Prefs;
                if (!prefs.HasKey("fault.gen")) lines.Add("gen prefs.json 0");
                else
                {
                    var g = long.Parse(prefs.GetString("fault.gen"), CultureInfo.InvariantCulture);
                    var whole = prefs.GetInt("fault.int") == (int)g && prefs.GetString("fault.payload") == Payload(g);
                    lines.Add(whole ? "gen prefs.json " + g : $"bad prefs.json mixes generation {g} with another");
                }
                break;
            case "cache":
                // A request that failed with a network error makes Resolve fall back on the cached
                // file, which is what has to be examined here.
                var failed = new WebRequest("offline");
                failed.Complete(WebOutcome.NetworkError, 0, [], "offline");
                var cats = StartupCache.Resolve<Category>(app.Services.Files, failed, StartupCache.CategoriesFile);
                lines.Add(cats.Items == null ? "gen Categories.json 0"
                    : "gen Categories.json " + Same(cats.Items.Select(c => c.Title.Split('-')[0]), g => Json(JsonHelper.ReadArray<Category>(Categories(g))) == Json(cats.Items)));
                var chs = StartupCache.Resolve<Challenge>(app.Services.Files, failed, StartupCache.ChalengesFile);
                lines.Add(chs.Items == null ? "gen Chalenges.json 0"
                    : "gen Chalenges.json " + Same(chs.Items.Select(c => c.Title.Split('-')[0]), g => Json(JsonHelper.ReadArray<Challenge>(Chalenges(g))) == Json(chs.Items)));
                break;
            case "outbox":
                int pending;
                // The outbox is judged twice: by how many events the client reads back, and by
                // parsing the file directly once the client is disposed. The two counts have to
                // agree.
                using (var client = new AnalyticsClient(OutboxUrl, dir, Device, new DeviceSecret(DeviceIdentity.NewSecret()), new AnalyticsOptions { FlushInterval = TimeSpan.FromHours(1) }))
                {
                    client.Start();
                    pending = client.Pending;
                }
                var path = Path.Combine(dir, AnalyticsClient.OutboxFileName);
                if (!File.Exists(path)) { lines.Add("gen analytics-outbox.json 0"); break; }
                var events = (JsonNode.Parse(File.ReadAllText(path))!["events"] as JsonArray)!;
                // This holds only if the writer began at 1 in an empty folder and later runs carry
                // on from the number found. Events 1, 2, 3 report generation 3, while 1, 3 is
                // reported as out of sequence.
                var gens = events.Select(e => long.Parse(e!["params"]!["gen"]!.GetValue<string>(), CultureInfo.InvariantCulture)).ToList();
                // every generation adds one event: generation N leaves events 1..N in order
                var sequence = gens.SequenceEqual(Enumerable.Range(1, gens.Count).Select(i => (long)i));
                lines.Add(sequence && pending == gens.Count ? "gen analytics-outbox.json " + gens.Count
                    : $"bad analytics-outbox.json holds {gens.Count} events ({pending} read back) out of sequence");
                break;
            default:
                throw new ArgumentException("unknown kind " + kind);
        }
        // This has to come after the loading above, since it is the loading that moves an
        // unreadable file aside. Without it such a file would pass for one never written, as
        // generation 0.
        foreach (var f in Directory.EnumerateFiles(dir))
            if (Path.GetFileName(f).Contains(".corrupt-", StringComparison.Ordinal))
                lines.Add("bad a file was moved aside as unreadable: " + Path.GetFileName(f));
        return lines;
    }

    /// <summary>The generation all entries name, when they all name the same one and it rebuilds them exactly.</summary>
    private static string Same(IEnumerable<string> marks, Func<long, bool> rebuilds)
    {
        // Marks g7, g7 give "7" if generation 7 rebuilds the same entries and "altered:7" if not;
        // g7, g8 give "mixed:g7,g8". Callers put the result after "gen FILE", so a reader of the
        // output has to expect words there as well as numbers.
        var distinct = marks.Distinct().ToList();
        if (distinct.Count != 1 || !distinct[0].StartsWith('g') || !long.TryParse(distinct[0][1..], CultureInfo.InvariantCulture, out var g))
            return "mixed:" + string.Join(",", distinct.Take(5));
        return rebuilds(g) ? g.ToString(CultureInfo.InvariantCulture) : "altered:" + g;
    }

    private static void Resolve<T>(GameApp app, string text, string file)
    {
        // A successful answer is faked so that the cache file is written by the same call that
        // handles a real one.
        var answer = new WebRequest("answer");
        answer.Complete(WebOutcome.Success, 200, System.Text.Encoding.UTF8.GetBytes(text), "");
        if (StartupCache.Resolve<T>(app.Services.Files, answer, file).Source != StartupSource.Answer)
            throw new InvalidOperationException("the answer was not taken");
        // Resolve logs a failed cache write and carries on; the writer must not count that as written.
        if (File.ReadAllText(StartupCache.PathOf(app.Services.Files, file)) != text) throw new IOException(file + " was not replaced");
    }

    /// <summary>
    /// Fields are included so that a difference in a public field counts in the comparison, not
    /// just one in a property.
    /// </summary>
    private static string Json<T>(List<T> items) => System.Text.Json.JsonSerializer.Serialize(items, new System.Text.Json.JsonSerializerOptions { IncludeFields = true });

    // The sizes vary with the generation so that writes of several sizes are cut.
    private static List<Player> Roster(long gen) =>
        Enumerable.Range(0, 2 + (int)(gen % 40))
            .Select(i => new Player { Name = $"Zoë {gen} #{i} ☕", Avatar = 1 + (int)((gen + i) % 11), UniqueId = $"g{gen}-{i}" })
            .ToList();

    /// <summary>
    /// Generation 7 gives "[7]" 57 times, 171 characters. Callers cut it to gen % 200 or gen % 500
    /// characters, which never runs past the end for generations from 0 up: both numbers divide
    /// 3000, so there are always more repeats than characters asked for.
    /// </summary>
    private static string Payload(long gen) =>
        string.Concat(Enumerable.Repeat($"[{gen}]", 50 + (int)(gen % 3000)));

    /// <summary>
    /// Makes 3 to 12 entries. The title carries the mark that Check splits off at the dash, so its
    /// form has to stay in step with Same.
    /// </summary>
    private static string Categories(long gen) =>
        "[" + string.Join(",", Enumerable.Range(0, 3 + (int)(gen % 10)).Select(i =>
            $"{{\"id\":{i + 1},\"categoryId\":{i + 1},\"ordre\":{i},\"activ\":1,\"free\":1,\"language\":\"English\",\"app\":\"Sipwheel\",\"icon\":\"i{i}.png\",\"title\":\"g{gen}-{i}\",\"description\":\"{Payload(gen)[..(int)(gen % 500)]}\",\"information\":\"\",\"colorcode\":\"FF0000\",\"group\":\"\"}}")) + "]";

    /// <summary>
    /// Makes 5 to 204 entries, so this file varies in size far more than the categories do in
    /// number.
    /// </summary>
    private static string Chalenges(long gen) =>
        "[" + string.Join(",", Enumerable.Range(0, 5 + (int)(gen % 200)).Select(i =>
            $"{{\"id\":{i + 1},\"colortemp\":0,\"timer\":0,\"mode\":{i % 3 + 1},\"player_min\":0,\"like\":0,\"dislike\":0,\"title\":\"g{gen}-{i}\",\"question\":\"Question {i} of generation {gen}, with some words to make it longer\"}}")) + "]";
}
