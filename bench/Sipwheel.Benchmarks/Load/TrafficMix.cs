using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Sipwheel.Benchmarks.Load;

/// <summary>
/// The requests of a group playing, in the proportions a game produces them: content and categories once per
/// start, likes and analytics all through the game, own challenges read each game and written now and then,
/// push fetches and tags at start.
/// </summary>
internal sealed class TrafficMix
{
    private const string App = "Sipwheel";
    private const string Version = "3.11";

    private readonly int[] _challengeIds;
    private readonly string[] _icons;
    /// <summary>
    /// The position in this array is the kind number that SendAsync returns and that _table and
    /// KindName use.
    /// </summary>
    private readonly (string Name, int Weight, Func<Player, HttpRequestMessage> Make)[] _kinds;
    /// <summary>
    /// Holds each kind number as often as its weight, so one even draw gives a weighted choice.
    /// </summary>
    private readonly int[] _table;

    private TrafficMix(int[] challengeIds, string[] icons)
    {
        _challengeIds = challengeIds;
        _icons = icons;
        // Each entry has a factory and not a ready request, because an HttpRequestMessage can be
        // sent only once and most depend on the player. Where the JSON text itself contains two
        // closing braces in a row, three dollar signs are used, so that only triple braces mark a
        // value.
        _kinds =
        [
            ("content", 4, _ => Form("2020/Tiplark/content_loader.php", ("app", App), ("language", "English"))),
            ("categories", 6, _ => new HttpRequestMessage(HttpMethod.Post, "api/tl/load/category/Sipwheel/en/android")),
            ("like", 20, p => Form("2020/Tiplark/liking.php",
                ("idChalenge", _challengeIds[p.Random.Next(_challengeIds.Length)].ToString(CultureInfo.InvariantCulture)),
                ("action", p.Random.Next(4) == 0 ? "dislike" : "like"))),
            ("own-list", 7, p => Form("2020/Tiplark/ownchalengeloader.php", ("user", p.Writer))),
            ("own-query", 7, p => Form("TL/jsonselect.php", ("query",
                $"SELECT id, content FROM TLFromUser WHERE user = '{p.Writer}' AND onn = 1 ORDER BY RAND()"))),
            ("own-write", 6, OwnWrite),
            ("soft", 4, _ => Form("Vex/getcategorycontentpost.php", ("query",
                $"SELECT soft FROM Soft_manager WHERE app = '{App}' AND version = '{Version}' AND platform = 1"), ("rownbr", "1"))),
            ("icon", 4, p => new HttpRequestMessage(HttpMethod.Get, "Tiplark/" + (p.Random.Next(2) == 0 ? "" : "shadow_") + _icons[p.Random.Next(_icons.Length)])),
            ("events", 24, p => Json("analytics/events", $$$"""{"device":"{{{p.Device}}}","events":[{"name":"TotalChallengeCount","params":{"count":"{{{p.Random.Next(100)}}}"}},{"name":"Room_Scene_opened"}]}""")),
            ("push-tags", 4, p => Json("push/tags", $$$"""{"device":"{{{p.Device}}}","set":{"Version":"{{{Version}}}","Soft":"0","Players":"{{{p.Random.Next(2, 9)}}}"}}""")),
            ("push-outcome", 3, p => Json("push/outcomes", $$"""{"device":"{{p.Device}}","name":"Country_FR"}""")),
            ("push-fetch", 5, p => Json("push/fetch", $$"""{"device":"{{p.Device}}"}""")),
        ];
        // The weights add up to 94: entries 0 to 3 are content, 4 to 9 categories, 10 to 29 like,
        // so a like is drawn 20 times in 94.
        _table = _kinds.SelectMany((k, i) => Enumerable.Repeat(i, k.Weight)).ToArray();
    }

    public int KindCount => _kinds.Length;
    public string KindName(int kind) => _kinds[kind].Name;

    /// <summary>Reads the challenge ids and icon names once, so that likes and icons name things that exist.</summary>
    public static async Task<TrafficMix> PrepareAsync(Uri service)
    {
        using var http = new HttpClient { BaseAddress = service, Timeout = TimeSpan.FromSeconds(60) };
        using var content = await http.SendAsync(Form("2020/Tiplark/content_loader.php", ("app", App), ("language", "English")));
        // A failed answer throws here, before any load is sent.
        content.EnsureSuccessStatusCode();
        using var challenges = JsonDocument.Parse(await content.Content.ReadAsStreamAsync());
        var ids = challenges.RootElement.EnumerateArray().Select(c => c.GetProperty("id").GetInt32()).ToArray();
        using var list = await http.SendAsync(new HttpRequestMessage(HttpMethod.Post, "api/tl/load/category/Sipwheel/en/android"));
        list.EnsureSuccessStatusCode();
        using var categories = JsonDocument.Parse(await list.Content.ReadAsStreamAsync());
        // A null icon becomes empty and is dropped with the other empty ones; duplicates go too,
        // so each icon name is equally likely to be drawn.
        var icons = categories.RootElement.EnumerateArray().Select(c => c.GetProperty("icon").GetString() ?? "")
            .Where(i => i.Length > 0).Distinct().ToArray();
        // The like and icon factories index these arrays at random, which would throw on an empty
        // one.
        if (ids.Length == 0 || icons.Length == 0) throw new InvalidOperationException("the service has no English challenges or icons");
        return new TrafficMix(ids, icons);
    }

    /// <summary>One simulated phone: its writer id, device id and own challenges.</summary>
    public sealed class Player(int seed, int number)
    {
        public System.Random Random { get; } = new(seed);
        public string Writer { get; } = WriterId(seed, number);
        public string Device { get; } = "load-" + seed.ToString(CultureInfo.InvariantCulture) + "-" + number.ToString(CultureInfo.InvariantCulture);

        /// <summary>The phone's own secret for its writer and device ids, the same for a seed and number in every run.</summary>
        public string Secret { get; } = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(
            Encoding.UTF8.GetBytes("load-secret-" + seed.ToString(CultureInfo.InvariantCulture) + "-" + number.ToString(CultureInfo.InvariantCulture))));
        public List<int> Own { get; } = new();

        /// <summary>The request being made adds an own challenge (whose id the answer gives).</summary>
        public bool Adding { get; set; }

        // 19 digits 0 to 8, as the game makes them
        private static string WriterId(int seed, int number)
        {
            var r = new System.Random(seed * 7919 + number);
            return string.Concat(Enumerable.Range(0, 19).Select(_ => (char)('0' + r.Next(9))));
        }
    }

    /// <summary>
    /// Sends one request of a kind drawn by weight; the time is that of the whole answer. A player makes one
    /// request at a time.
    /// </summary>
    public async Task<(int Kind, double Ms, bool Ok)> SendAsync(HttpClient http, Player p)
    {
        var kind = _table[p.Random.Next(_table.Length)];
        p.Adding = false;
        using var request = _kinds[kind].Make(p);
        request.Headers.Add("X-Sipwheel-Secret", p.Secret);
        var sw = Stopwatch.StartNew();
        try
        {
            using var response = await http.SendAsync(request);
            var body = await response.Content.ReadAsByteArrayAsync();
            if (p.Adding && response.IsSuccessStatusCode
                && int.TryParse(Encoding.UTF8.GetString(body), NumberStyles.None, CultureInfo.InvariantCulture, out var id))
                p.Own.Add(id);
            return (kind, sw.Elapsed.TotalMilliseconds, response.IsSuccessStatusCode);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            return (kind, sw.Elapsed.TotalMilliseconds, false);
        }
    }

    /// <summary>Adds an own challenge while the phone has few, else edits or removes one of its own.</summary>
    private static HttpRequestMessage OwnWrite(Player p)
    {
        // With no own challenge the phone adds one, with one or two it adds half the time, and
        // with three it never does, so Own stays at three or fewer.
        if (p.Own.Count >= 3 || (p.Own.Count > 0 && p.Random.Next(2) == 0))
        {
            var at = p.Random.Next(p.Own.Count);
            var id = p.Own[at].ToString(CultureInfo.InvariantCulture);
            // Next(5) gives 0 to 4, so four in five of these requests are edits and one is a
            // removal.
            if (p.Random.Next(5) > 0)
                return Form("2020/Tiplark/ownchalengeedit.php", ("type", "EDIT"), ("id", id), ("onn", "1"),
                    ("content", "Edited rule " + p.Random.Next(1000)), ("user", p.Writer));
            // Removed before the answer is known, so the id is not picked again even if the
            // request fails.
            p.Own.RemoveAt(at);
            return Form("2020/Tiplark/ownchalengeedit.php", ("type", "REMOVE"), ("id", id), ("user", p.Writer));
        }
        p.Adding = true;
        return Form("2020/Tiplark/ownchalengeedit.php", ("type", "ADD"), ("content", "Our own rule number " + p.Random.Next(1000)),
            ("user", p.Writer), ("language", "English"));
    }

    /// <summary>
    /// The path is relative and is resolved against the client's BaseAddress. FormUrlEncodedContent
    /// escapes the values, so the quotes and spaces of the queries arrive intact.
    /// </summary>
    private static HttpRequestMessage Form(string path, params (string, string)[] fields) =>
        new(HttpMethod.Post, path) { Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))) };

    /// <summary>
    /// The text is sent as given; the values put into it are digits, fixed text and device ids,
    /// which need no JSON escaping.
    /// </summary>
    private static HttpRequestMessage Json(string path, string json) =>
        new(HttpMethod.Post, path) { Content = new StringContent(json, Encoding.UTF8, "application/json") };

    /// <summary>
    /// Callers pass their full number of phones as the connection limit, so requests do not queue
    /// inside the client and add to the measured time. The 30 second timeout surfaces as
    /// TaskCanceledException, which SendAsync counts as an error.
    /// </summary>
    public static HttpClient Client(Uri service, int connections) => new(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = connections,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    { BaseAddress = service, Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>
    /// Nearest rank on values that must already be ascending: for 5 values p50 is ceil(2.5) = 3, so
    /// the third smallest, and for 10 values p99 is the largest. An empty array gives NaN.
    /// </summary>
    public static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Ceiling(p / 100.0 * sorted.Length) - 1, 0, sorted.Length - 1)];
}
