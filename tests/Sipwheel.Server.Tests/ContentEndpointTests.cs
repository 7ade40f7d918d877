/*
 * Checks the server's content, icon, geolocation and health endpoints through real HTTP calls.
 * Each test starts its own TestServer, sends a request and compares the status and the parsed JSON
 * or raw bytes with the test content. Theories marked OnSqlite and OnPostgres receive the backend
 * as first argument and run once per database, so both must give the same answers; the PostgreSQL
 * cases are skipped outside CI when no server is configured. The other tests start the server
 * without naming a backend.
 */
using System.Net;
using System.Text.Json;

namespace Sipwheel.Server.Tests;

public class ContentEndpointTests
{
    [Theory, OnSqlite, OnPostgres]
    public async Task Category_list_gives_the_packs_of_one_code_in_authored_order_with_every_key(Backend backend)
    {
        await using var s = await TestServer.StartAsync(backend);
        var (status, body) = await s.PostFormAsync("/api/tl/load/category/Sipwheel/en/android");

        Assert.Equal(HttpStatusCode.OK, status);
        using var doc = JsonDocument.Parse(body);
        var list = doc.RootElement.EnumerateArray().ToList();
        // ordre 1 first; the two packs with ordre 2 follow by file name (after.json before teams.json)
        Assert.Equal([1, 3, 2], list.Select(c => c.GetProperty("id").GetInt32()));
        // Names are compared in sequence, so a key that is added, dropped, renamed or moved fails
        // the test.
        var first = list[0];
        Assert.Equal(
            ["id", "categoryId", "ordre", "activ", "free", "language", "app", "icon", "title", "description", "information", "colorcode", "group"],
            first.EnumerateObject().Select(p => p.Name));
        Assert.Equal("en", first.GetProperty("language").GetString());
        Assert.Equal("Sipwheel", first.GetProperty("app").GetString());
        Assert.Equal("warmup.png", first.GetProperty("icon").GetString());
        Assert.Equal("Classics", first.GetProperty("group").GetString());
        // keys left out of the file take their defaults
        var teams = list[2];
        // Index 2 is the pack with id 2, the last in the order checked above. Its values here show
        // what a client receives for keys the author omitted.
        Assert.Equal(3, teams.GetProperty("categoryId").GetInt32());
        Assert.Equal(1, teams.GetProperty("activ").GetInt32());
        Assert.Equal("", teams.GetProperty("information").GetString());
    }

    /// <summary>
    /// Each row changes one part of the path, the app or the language code. An unknown app or code
    /// is not an error: it gives 200 with an empty array.
    /// </summary>
    [Theory]
    [OnSqlite("/api/tl/load/category/Sipwheel/fr/android", 1), OnPostgres("/api/tl/load/category/Sipwheel/fr/android", 1)]
    [OnSqlite("/api/tl/load/category/Sipwheel/de/android", 0), OnPostgres("/api/tl/load/category/Sipwheel/de/android", 0)]
    [OnSqlite("/api/tl/load/category/Other/en/android", 0), OnPostgres("/api/tl/load/category/Other/en/android", 0)]
    public async Task Category_list_is_per_app_and_code(Backend backend, string path, int count)
    {
        await using var s = await TestServer.StartAsync(backend);
        var (status, body) = await s.PostFormAsync(path);
        Assert.Equal(HttpStatusCode.OK, status);
        // The parsed root must be an array even when nothing matches, because GetArrayLength
        // throws on other kinds of JSON value.
        Assert.Equal(count, JsonDocument.Parse(body).RootElement.GetArrayLength());
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task Content_gives_all_challenges_of_a_language_with_mode_and_counts(Backend backend)
    {
        await using var s = await TestServer.StartAsync(backend);
        var (status, body) = await s.PostFormAsync("/2020/Tiplark/content_loader.php", ("app", "Sipwheel"), ("language", "English"));

        Assert.Equal(HttpStatusCode.OK, status);
        var list = JsonDocument.Parse(body).RootElement.EnumerateArray().ToList();
        // The sequence is part of the check: 300001 comes before 200001, so the list is not simply
        // sorted by id. The indexes used below rely on this order.
        Assert.Equal([100001, 100002, 100003, 300001, 200001], list.Select(c => c.GetProperty("id").GetInt32()));
        Assert.Equal(
            ["id", "colortemp", "timer", "mode", "player_min", "like", "dislike", "title", "question"],
            list[0].EnumerateObject().Select(p => p.Name));
        // Index 3 is challenge 300001 and index 4 is 200001, so the two modes are checked on
        // different challenges.
        Assert.Equal(7, list[3].GetProperty("mode").GetInt32());
        Assert.Equal(3, list[4].GetProperty("mode").GetInt32());
        Assert.Equal(30, list[1].GetProperty("timer").GetInt32());
        // Compared after parsing, so the quotes and the Ç may be escaped in either valid JSON way
        // as long as the text survives.
        Assert.Equal("Everyone who said \"oui\" today drinks. Ça va?", list[2].GetProperty("question").GetString());
        // No vote has been sent to this newly started server, so the counts must be present and
        // zero.
        Assert.All(list, c => Assert.Equal(0, c.GetProperty("like").GetInt32()));
    }

    /// <summary>
    /// The full name in either case and the short code must all select the same single challenge. A
    /// language without content gives an empty list.
    /// </summary>
    [Theory]
    [OnSqlite("French", 1), OnPostgres("French", 1)]
    [OnSqlite("french", 1), OnPostgres("french", 1)]
    [OnSqlite("fr", 1), OnPostgres("fr", 1)]
    [OnSqlite("German", 0), OnPostgres("German", 0)]
    public async Task Content_is_per_language(Backend backend, string language, int count)
    {
        await using var s = await TestServer.StartAsync(backend);
        var (_, body) = await s.PostFormAsync("/2020/Tiplark/content_loader.php", ("app", "Sipwheel"), ("language", language));
        Assert.Equal(count, JsonDocument.Parse(body).RootElement.GetArrayLength());
    }

    [Theory]
    [InlineData("warmup.png")]
    [InlineData("shadow_warmup.png")]
    public async Task Icons_are_served_as_the_png_files(string name)
    {
        await using var s = await TestServer.StartAsync();
        using var response = await s.Client.GetAsync("Tiplark/" + name);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
        // Compares with the file in the server's own content folder byte for byte, so resizing or
        // re-encoding an icon would fail.
        Assert.Equal(await File.ReadAllBytesAsync(Path.Combine(s.ContentDir, "icons", name)), await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_missing_icon_is_404()
    {
        await using var s = await TestServer.StartAsync();
        Assert.Equal(HttpStatusCode.NotFound, (await s.GetAsync("Tiplark/teams.png")).Status);
    }

    [Fact]
    public async Task Geolocation_answers_the_configured_country_and_checks_the_key()
    {
        // The options are set before the server starts. With a key configured, a request must
        // carry the same key in its query.
        await using var s = await TestServer.StartAsync(o =>
        {
            o.GeolocationKey = "k-123";
            o.GeolocationCountry = "France";
            o.CountryCode = "FR";
        });
        var (status, body) = await s.PostFormAsync("/json/?key=k-123");
        Assert.Equal(HttpStatusCode.OK, status);
        var answer = JsonDocument.Parse(body).RootElement;
        Assert.Equal("success", answer.GetProperty("status").GetString());
        Assert.Equal("France", answer.GetProperty("country").GetString());
        Assert.Equal("FR", answer.GetProperty("countryCode").GetString());
        // The city has no setting in this test, yet the key must be there with an empty value,
        // since GetProperty throws when a name is missing.
        Assert.Equal("", answer.GetProperty("city").GetString());

        // A wrong key and a missing key get the same 403 answer.
        Assert.Equal(HttpStatusCode.Forbidden, (await s.PostFormAsync("/json/?key=wrong")).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await s.PostFormAsync("/json/")).Status);
        // Checked after a call that carried the real key in its address, where logging the full
        // request line would have written it out.
        Assert.DoesNotContain(s.Log, line => line.Contains("k-123"));
    }

    [Fact]
    public async Task Geolocation_without_settings_answers_a_two_letter_code_and_needs_no_key()
    {
        // Only the code is configured, so the name Germany has to be derived from DE, and with no
        // key set an arbitrary one is accepted.
        await using var s = await TestServer.StartAsync(o => o.CountryCode = "DE");
        var answer = JsonDocument.Parse((await s.PostFormAsync("/json/?key=anything")).Body).RootElement;
        Assert.Equal("DE", answer.GetProperty("countryCode").GetString());
        Assert.Equal("Germany", answer.GetProperty("country").GetString());

        // A second server with no settings at all. The test does not fix which country it reports,
        // only that the code has two letters, and it sends an empty key.
        await using var plain = await TestServer.StartAsync();
        var code = JsonDocument.Parse((await plain.PostFormAsync("/json/?key=")).Body).RootElement.GetProperty("countryCode").GetString();
        Assert.Equal(2, code!.Length);
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task Health_answers_ok(Backend backend)
    {
        await using var s = await TestServer.StartAsync(backend);
        // The tuple compares status and body together, so the body must be exactly "ok" with
        // nothing around it.
        Assert.Equal((HttpStatusCode.OK, "ok"), await s.GetAsync("/health"));
    }
}
