/*
 * Runs one embedded server for the whole test class and posts fuzzed bodies to its form, query,
 * push and analytics endpoints. LiveService starts the server on a new data directory, holds the
 * HttpClient and collects the server's log lines; ServiceFuzzTests receives it as a class fixture.
 * Each test sends its bodies through Post and checks status and text, quoting the latest log lines
 * when it fails. The form and push tests accept a range of statuses, while the query test expects
 * the exact status that the model in QueryFuzzTests predicts.
 */
using System.Net.Http.Headers;
using System.Text;
using FsCheck.Fluent;
using Sipwheel.Server;
using Xunit.Abstractions;

namespace Sipwheel.FuzzTests.Fuzz;

/// <summary>The real service on a loopback port, shared by the requests of one test class.</summary>
public sealed class LiveService : IAsyncLifetime
{
    /// <summary>
    /// The GUID gives each run its own directory, so no data is left over from an earlier run or
    /// shared with a parallel one.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "sipwheel-fuzz-" + Guid.NewGuid().ToString("N"));
    private RunningServer? _server;

    public HttpClient Client { get; private set; } = null!;
    /// <summary>
    /// The server's logger adds lines while a test may be reading them, so both sides lock the list
    /// itself; a new reader must take the same lock.
    /// </summary>
    public List<string> Log { get; } = new();

    public async Task InitializeAsync()
    {
        _server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
        {
            DataDir = Path.Combine(_root, "data"),
            Logger = line => { lock (Log) Log.Add(line); },
        });
        Client = new HttpClient { BaseAddress = _server.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
        // one installation's secret, so that fuzzed bodies reach past the check of the id they name
        Client.DefaultRequestHeaders.Add(Sipwheel.Server.Endpoints.IdSecrets.Header, "fuzz-installation-secret-0123456789");
    }

    /// <summary>
    /// The server stops before the directory is deleted, since files it still holds open could
    /// block the deletion. If deleting fails with an IOException, the directory stays behind and
    /// the tests are not failed for it.
    /// </summary>
    public async Task DisposeAsync()
    {
        Client.Dispose();
        if (_server is not null) await _server.StopAsync();
        try { Directory.Delete(_root, true); }
        catch (IOException) { }
    }
}

/// <summary>Hostile forms and queries sent to the running service: every answer is a 2xx or a 4xx with a text.</summary>
public class ServiceFuzzTests(LiveService service, ITestOutputHelper output) : IClassFixture<LiveService>
{
    /// <summary>
    /// The order matters: the query test takes index 4 for the own shape and index 5 for the soft
    /// shape.
    /// </summary>
    private static readonly string[] FormPaths =
    [
        "/2020/Tiplark/content_loader.php", "/2020/Tiplark/liking.php", "/2020/Tiplark/ownchalengeloader.php",
        "/2020/Tiplark/ownchalengeedit.php", "/TL/jsonselect.php", "/Vex/getcategorycontentpost.php",
    ];

    /// <summary>
    /// One case in four draws from this list, and the plain form type is one of its five entries,
    /// so about 20% of the cases are sent with another type.
    /// </summary>
    private static readonly string[] ContentTypes =
        [FormFuzzTests.FormType, FormFuzzTests.FormType + "; charset=latin1", "multipart/form-data; boundary=b", "application/json", "text/plain"];

    [Fact]
    public void Any_form_to_any_form_endpoint_is_answered_below_500() =>
        FuzzRun.Check(output, "service/forms", FuzzRun.FromRandom((r, size) =>
            (FormPaths[r.Next(FormPaths.Length)], r.Next(4) == 0 ? ContentTypes[r.Next(ContentTypes.Length)] : FormFuzzTests.FormType,
             FormFuzzTests.Body(r, size))), c =>
        {
            var (path, type, body) = c;
            var (status, text) = Post(path, type, body);
            Assert.True(status is >= 200 and < 500 && text.Length > 0,
                $"{status} {FuzzRun.Show(text)} for {path} with {FuzzRun.Show(Encoding.Latin1.GetString(body))}; log: {LastLog()}");
        }, quickCount: 400);

    [Fact]
    public void A_query_is_answered_exactly_when_the_grammar_allows_it() =>
        FuzzRun.Check(output, "service/queries", FuzzRun.FromRandom((r, size) =>
        {
            var soft = r.Next(2) == 0;
            var query = QueryFuzzTests.Compose(r, soft ? QueryFuzzTests.SoftShape : QueryFuzzTests.OwnShape,
                [Inputs.Soup(r, 12, FormFuzzTests.ValueSyntax), Inputs.Soup(r, 12, FormFuzzTests.ValueSyntax)]);
            // Half of the queries stay as composed and the rest are edited, so that both accepted
            // and refused queries come up.
            if (r.Next(2) == 0) query = Inputs.Mutate(r, query, ["'", "''", " ", ";", "--", "OR", "1", ",", "(", ")"]);
            return (soft, query);
        }), c =>
        {
            var (soft, query) = c;
            // The fixed seed makes the encoding choices repeat for the same query. Encoding.ASCII
            // would turn any other character into '?', so Encode has to escape those first.
            var body = Encoding.ASCII.GetBytes("query=" + FormFuzzTests.Encode(new System.Random(0), query));
            var (status, text) = Post(soft ? FormPaths[5] : FormPaths[4], FormFuzzTests.FormType, body);
            // what the service reads is the query after form decoding: lone surrogates come back as U+FFFD
            var decoded = Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(query));
            // the framework refuses a form value holding NUL before any endpoint sees it
            var expected = decoded.Contains('\0') ? (400, "malformed form: ")
                : QueryFuzzTests.ModelAccepts(decoded, soft, out _) ? (200, "") : (400, "query not recognised");
            Assert.True(status == expected.Item1 && text.StartsWith(expected.Item2, StringComparison.Ordinal),
                $"{status} {FuzzRun.Show(text)} for {FuzzRun.Show(query)}; log: {LastLog()}");
        }, quickCount: 400);

    private static readonly string[] JsonPaths = ["/analytics/events", "/push/tags", "/push/outcomes", "/push/fetch"];

    private static readonly string[] JsonSyntax =
        ["{", "}", "[", "]", ",", ":", "\"", "\\u0000", "\\ud800", "null", "1e999", "\"device\":", "\"events\":", "\"set\":", "\"name\":", "\"time\":"];

    public static TheoryData<string> PushSeeds => Corpus.Names("push");

    [Theory]
    [MemberData(nameof(PushSeeds))]
    public void Every_push_and_analytics_seed_is_answered_below_500(string seed)
    {
        // Each seed goes to all four paths, whichever endpoint its content suits.
        foreach (var path in JsonPaths)
            AnsweredBelow500(path, "application/json", Corpus.Bytes("push", seed));
    }

    [Fact]
    public void Any_body_to_the_push_and_analytics_endpoints_is_answered_below_500() =>
        FuzzRun.Check(output, "service/push", FuzzRun.FromRandom((r, _) =>
        {
            var seeds = Corpus.AllTexts("push");
            var text = Inputs.Mutate(r, seeds[r.Next(seeds.Length)], JsonSyntax);
            return (JsonPaths[r.Next(JsonPaths.Length)], r.Next(8) == 0 ? "text/plain" : "application/json", Inputs.Utf8WithDamage(r, text));
        }), c => AnsweredBelow500(c.Item1, c.Item2, c.Item3), quickCount: 400);

    /// <summary>
    /// Any status from 200 to 499 passes, but an empty answer fails even with a good status.
    /// </summary>
    private void AnsweredBelow500(string path, string type, byte[] body)
    {
        var (status, text) = Post(path, type, body);
        Assert.True(status is >= 200 and < 500 && text.Length > 0,
            $"{status} {FuzzRun.Show(text)} for {path} with {FuzzRun.Show(Encoding.UTF8.GetString(body))}; log: {LastLog()}");
    }

    private (int Status, string Text) Post(string path, string type, byte[] body)
    {
        // The content type is added without validation so that odd values reach the server as they
        // are. Without its leading slash the path resolves beneath BaseAddress instead of
        // replacing the base's own path. The call blocks because the properties are synchronous; a
        // request that exceeds the client's 30 seconds throws and fails the case.
        using var content = new ByteArrayContent(body);
        content.Headers.TryAddWithoutValidation("Content-Type", type);
        using var response = service.Client.PostAsync(path.TrimStart('/'), content).GetAwaiter().GetResult();
        return ((int)response.StatusCode, response.Content.ReadAsStringAsync().GetAwaiter().GetResult());
    }

    private string LastLog()
    {
        // Join walks the lines before the lock is released, so the logger cannot change the list
        // meanwhile.
        lock (service.Log) return string.Join(" / ", service.Log.TakeLast(3));
    }
}
