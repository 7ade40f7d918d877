/*
 * Checks how the backend's exchanges end when the far side refuses, answers 500, sends a body that
 * is not JSON or stays silent, and what the requests look like when it does answer. Start maps a
 * name to one of the start-up exchanges, so the theories run one body over the four. A test opens
 * its listener first, points a GameHarness at its address, starts requests and runs frames with
 * RunUntil until they are done. Outcome, status and text mean something only after that.
 */
using System.Diagnostics;
using Sipwheel.Game.Backend;
using Sipwheel.Game.Content;
using Sipwheel.Platform.Web;
using Sipwheel.Tests.Harness;
using B = Sipwheel.Game.Backend.BackendRequests;

namespace Sipwheel.Tests.Exchanges;

/// <summary>How exchanges end against listeners that refuse, fail, answer nonsense or never answer.</summary>
public class ErrorEndingTests
{
    // The four start-up exchanges, each with the path it must ask for.
    public static TheoryData<string> StartupExchanges => new() { "categories", "content", "icon", "shadow" };

    /// <summary>
    /// Turns a row of StartupExchanges into a started request. A name without an arm here throws,
    /// so a new row needs a new arm. The category list takes a language code, the content a
    /// language name.
    /// </summary>
    private static WebRequest Start(GameHarness h, string exchange) => exchange switch
    {
        "categories" => h.Backend.CategoryList("en"),
        "content" => h.Backend.Content("English"),
        "icon" => h.Backend.CategoryIcon("party.png"),
        "shadow" => h.Backend.CategoryIconShadow("party.png"),
        _ => throw new ArgumentException(exchange),
    };

    /// <summary>
    /// Nothing answers at this address, so there is no HTTP status to report: StatusCode stays 0
    /// and the reason is found in Error.
    /// </summary>
    [Theory]
    [MemberData(nameof(StartupExchanges))]
    public async Task A_refused_connection_ends_as_a_network_error(string exchange)
    {
        await using var h = GameHarness.Against(GameHarness.UnreachableUrl());
        var r = Start(h, exchange);
        h.Host.RunUntil(() => r.IsDone, 10, exchange);
        Assert.Equal(WebOutcome.NetworkError, r.Outcome);
        Assert.Equal(0, r.StatusCode);
        Assert.Contains("refused", r.Error);
    }

    /// <summary>
    /// An answer did arrive, so this is HttpError and not NetworkError, and the body stays readable
    /// in Text although the exchange failed.
    /// </summary>
    [Theory]
    [MemberData(nameof(StartupExchanges))]
    public async Task An_answer_500_ends_as_an_http_error_with_its_body(string exchange)
    {
        await using var listener = new LocalListener(ListenerMode.Status500);
        await using var h = GameHarness.Against(listener.Url);
        var r = Start(h, exchange);
        h.Host.RunUntil(() => r.IsDone, 10, exchange);
        Assert.Equal((WebOutcome.HttpError, 500, "it broke"), (r.Outcome, r.StatusCode, r.Text));
    }

    [Fact]
    public async Task Exchanges_1_to_4_give_up_after_five_seconds_as_network_errors()
    {
        await using var listener = new LocalListener(ListenerMode.NeverAnswer);
        await using var h = GameHarness.Against(listener.Url);
        var ended = new Dictionary<string, double>();
        var sw = Stopwatch.StartNew();
        // ToDictionary starts the four at once, so their waits overlap and end after about five
        // seconds together. One after another they would need about twenty, past the 15-second
        // limit below.
        var requests = new[] { "categories", "content", "icon", "shadow" }.ToDictionary(x => x, x => Start(h, x));
        // Each handler notes when its own request ended. If Completed were not raised for one, the
        // lookup of its time below would throw and fail the test.
        foreach (var (name, r) in requests) r.Completed += _ => ended[name] = sw.Elapsed.TotalSeconds;
        h.Host.RunUntil(() => requests.Values.All(r => r.IsDone), 15, "all four ended");

        foreach (var (name, r) in requests)
        {
            Assert.Equal(WebOutcome.NetworkError, r.Outcome);
            Assert.Contains("timed out", r.Error);
            // The range allows half a second below the five and two seconds above, for frame steps
            // and a slow machine.
            Assert.InRange(ended[name], 4.5, 7.0);
        }
        // Four received requests show that the time ran out while waiting for an answer, not while
        // connecting.
        Assert.Equal(4, listener.Requests.Count);
    }

    /// <summary>
    /// The soft-mode request stands for the exchanges without a time-out: it must still be open
    /// after longer than the five seconds that end the start-up ones.
    /// </summary>
    [Fact]
    public async Task Exchanges_without_a_time_out_keep_waiting()
    {
        await using var listener = new LocalListener(ListenerMode.NeverAnswer);
        await using var h = GameHarness.Against(listener.Url);
        var soft = h.Backend.SoftMode(GameState.AppName, GameState.AppVersion);
        // Waiting until the listener holds the request makes sure that the time spent below is
        // time spent waiting for its answer.
        h.Host.RunUntil(() => listener.Requests.Count == 1, 5, "request received");
        h.Host.RunSeconds(0.5);
        // Sleeping passes 5.5 real seconds without running frames. The two frames after it give an
        // ending that fell due meanwhile the chance to show before IsDone is read.
        Thread.Sleep(5500);
        h.Host.RunFrames(2);
        Assert.False(soft.IsDone);
    }

    /// <summary>
    /// Two layers judge the same answer. The request counts as a success because a body arrived
    /// with a good status; StartupCache.Resolve then finds that it is no list and falls back to the
    /// file.
    /// </summary>
    [Theory]
    [InlineData("categories")]
    [InlineData("content")]
    public async Task A_body_that_is_not_json_is_a_failure_that_keeps_the_last_good_cache(string exchange)
    {
        await using var listener = new LocalListener(ListenerMode.NotJson);
        await using var h = GameHarness.Against(listener.Url);
        var file = exchange == "categories" ? StartupCache.CategoriesFile : StartupCache.ChalengesFile;
        var good = exchange == "categories"
            ? """[{"id":1,"categoryId":5,"title":"Warm-up","icon":"a.png"}]"""
            : """[{"id":9,"mode":5,"question":"Drink {0}"}]""";
        // The good cache must be on disk before Resolve runs, or there would be nothing to fall
        // back to and the source would not be Cache.
        File.WriteAllText(h.Files.PersistentDataPath + file, good);

        var r = Start(h, exchange);
        h.Host.RunUntil(() => r.IsDone, 10, exchange);
        Assert.Equal(WebOutcome.Success, r.Outcome); // the ending rules say success; the cache rule judges the body
        Assert.Equal(LocalListener.NotJsonBody, r.Text);

        // Resolve is generic over the record type, so each exchange needs its own call; only
        // Source is common to both results.
        var read = exchange == "categories"
            ? StartupCache.Resolve<Category>(h.Files, r, file).Source
            : StartupCache.Resolve<Challenge>(h.Files, r, file).Source;
        Assert.Equal(StartupSource.Cache, read);
        Assert.Equal(good, File.ReadAllText(h.Files.PersistentDataPath + file));
    }

    /// <summary>
    /// Pins method, path and body of each request, including the order of the form fields, because
    /// the bodies are compared as whole strings.
    /// </summary>
    [Fact]
    public async Task Requests_carry_their_fields_in_order_on_their_paths()
    {
        await using var listener = new LocalListener(ListenerMode.Ok);
        await using var h = GameHarness.Against(listener.Url);
        // The values are picked for their awkward characters: &, = and % would break a form body
        // if sent bare, the space must become +, and the quote in 0'1 must be doubled inside the
        // SQL text.
        var requests = new[]
        {
            h.Backend.CategoryList("en"),
            h.Backend.Content("English"),
            h.Backend.CategoryIcon("party.png"),
            h.Backend.CategoryIconShadow("party.png"),
            h.Backend.LikeDislike(12, false),
            h.Backend.OwnChallengesForList("0123456780123456780"),
            h.Backend.AddOwnChallenge("Tom & Jerry = 100%", "0123456780123456780", "French"),
            h.Backend.EditOwnChallenge(new OwnChallenge { Id = 7, Enabled = 0, Content = "a b" }, B.Edit, "0123456780123456780"),
            h.Backend.OwnChallengesForGame("0'1"),
            h.Backend.SoftMode("Sipwheel", "3.11"),
        };
        h.Host.RunUntil(() => requests.All(r => r.IsDone), 10, "all answered");
        // The requests run side by side and may arrive in any order, so they are looked up in a
        // set and not compared by position.
        var seen = listener.Requests.Select(r => (r.Method, r.Target, r.Body)).ToHashSet();
        // Form encoding writes a space as +, where EscapeDataString gives %20. "Tom & Jerry =
        // 100%" becomes Tom+%26+Jerry+%3D+100%25. A real plus is already %2B by then, so the two
        // cannot be confused.
        string Q(string s) => Uri.EscapeDataString(s).Replace("%20", "+");
        var expected = new[]
        {
            ("POST", "/api/tl/load/category/Sipwheel/en/android", ""),
            ("POST", "/2020/Tiplark/content_loader.php", "app=Sipwheel&language=English"),
            ("GET", "/Tiplark/party.png", ""),
            ("GET", "/Tiplark/shadow_party.png", ""),
            ("POST", "/2020/Tiplark/liking.php", "idChalenge=12&action=dislike"),
            ("POST", "/2020/Tiplark/ownchalengeloader.php", "user=0123456780123456780"),
            ("POST", "/2020/Tiplark/ownchalengeedit.php", "content=" + Q("Tom & Jerry = 100%") + "&type=ADD&user=0123456780123456780&language=French"),
            ("POST", "/2020/Tiplark/ownchalengeedit.php", "id=7&type=EDIT&onn=0&content=a+b&user=0123456780123456780"),
            ("POST", "/TL/jsonselect.php", "query=" + Q("SELECT id, content FROM TLFromUser WHERE user = '0''1' AND onn = 1 ORDER BY RAND()")),
            ("POST", "/Vex/getcategorycontentpost.php", "query=" + Q("SELECT soft FROM Soft_manager WHERE app = 'Sipwheel' AND version = '3.11' AND platform = 1") + "&rownbr=1"),
        };
        foreach (var e in expected) Assert.Contains(e, seen);
        // The category list is a POST with an empty body and is left out of this check. StartsWith
        // lets a charset follow the media type.
        Assert.All(listener.Requests.Where(r => r.Method == "POST" && r.Body.Length > 0),
            r => Assert.StartsWith("application/x-www-form-urlencoded", r.ContentType));
    }
}
