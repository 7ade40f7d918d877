using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Sipwheel.Server.Tests;

/// <summary>Each exchange that names a writer or device id carries that id's secret; the first one registers it.</summary>
public class SecretTests
{
    private const string Writer = OwnChallengeTests.Writer;
    private const string Device = "d-victim";
    private const string Mine = "the-right-secret-0123456789abcdef";
    private const string Wrong = "another-secret-0123456789abcdefgh";

    /// <summary>An exchange of each route that names an id: its path, and the body or query that names it.</summary>
    public static readonly Dictionary<string, (HttpMethod Method, string Path, string? Form, string? Json)> Exchanges = new()
    {
        ["own ADD"] = (HttpMethod.Post, "/2020/Tiplark/ownchalengeedit.php", $"type=ADD&content=planted&language=English&user={Writer}", null),
        ["own list"] = (HttpMethod.Post, "/2020/Tiplark/ownchalengeloader.php", $"user={Writer}", null),
        ["own query"] = (HttpMethod.Post, "/TL/jsonselect.php",
            "query=" + Uri.EscapeDataString(OwnChallengeTests.GameQuery(Writer)), null),
        ["own EDIT"] = (HttpMethod.Post, "/2020/Tiplark/ownchalengeedit.php", $"type=EDIT&id=1&onn=1&content=changed&user={Writer}", null),
        ["own REMOVE"] = (HttpMethod.Post, "/2020/Tiplark/ownchalengeedit.php", $"type=REMOVE&id=1&user={Writer}", null),
        ["push fetch"] = (HttpMethod.Post, "/push/fetch", null, $$"""{"device":"{{Device}}"}"""),
        ["push tags set"] = (HttpMethod.Post, "/push/tags", null, $$$"""{"device":"{{{Device}}}","set":{"k":"planted"}}"""),
        ["push tags read"] = (HttpMethod.Get, "/push/tags?device=" + Device, null, null),
        ["push outcome"] = (HttpMethod.Post, "/push/outcomes", null, $$"""{"device":"{{Device}}","name":"planted"}"""),
        ["events"] = (HttpMethod.Post, "/analytics/events", null, $$"""{"device":"{{Device}}","events":[{"name":"planted"}]}"""),
    };

    private static async Task<(HttpStatusCode Status, string Body)> SendAsync(TestServer s, string exchange, params string[] secrets)
    {
        var (method, path, form, json) = Exchanges[exchange];
        // a client of its own, so that only the secrets given here go along
        using var http = new HttpClient { BaseAddress = s.BaseAddress };
        using var request = new HttpRequestMessage(method, path.TrimStart('/'));
        if (form is not null)
            request.Content = new StringContent(form, Encoding.UTF8, "application/x-www-form-urlencoded");
        if (json is not null)
            request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        foreach (var secret in secrets)
            request.Headers.TryAddWithoutValidation("X-Sipwheel-Secret", secret);
        using var response = await http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    private static async Task<(HttpStatusCode Status, string Body)> ListAsync(TestServer s, string user, string secret)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "2020/Tiplark/ownchalengeloader.php")
        {
            Content = new FormUrlEncodedContent([new("user", user)]),
        };
        request.Headers.Add("X-Sipwheel-Secret", secret);
        using var response = await s.Client.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    [Theory]
    [OnSqlite("own ADD"), OnPostgres("own ADD")]
    [OnSqlite("own list"), OnPostgres("own list")]
    [OnSqlite("own query"), OnPostgres("own query")]
    [OnSqlite("own EDIT"), OnPostgres("own EDIT")]
    [OnSqlite("own REMOVE"), OnPostgres("own REMOVE")]
    [OnSqlite("push fetch"), OnPostgres("push fetch")]
    [OnSqlite("push tags set"), OnPostgres("push tags set")]
    [OnSqlite("push tags read"), OnPostgres("push tags read")]
    [OnSqlite("push outcome"), OnPostgres("push outcome")]
    [OnSqlite("events"), OnPostgres("events")]
    public async Task An_exchange_naming_an_id_needs_its_secret_and_works_with_it(Backend backend, string exchange)
    {
        await using var s = await TestServer.StartAsync(backend);
        var before = s.Snapshot();

        // none, given twice, too short to hold 128 bits, not URL-safe: refused alike, and nothing registered
        foreach (var secrets in new[] { Array.Empty<string>(), [Mine, Mine], ["short-secret"], [Mine[..^1] + "="] })
            Assert.Equal((HttpStatusCode.Unauthorized, "unauthorized"), await SendAsync(s, exchange, secrets));
        Assert.Equal(before, s.Snapshot());

        // the owner proves itself once; the challenge with id 1 is its own
        Assert.Equal(HttpStatusCode.OK, (await SendAsync(s, "own ADD", Mine)).Status);
        Assert.Equal(HttpStatusCode.OK, (await SendAsync(s, "push fetch", Mine)).Status);
        before = s.Snapshot();

        foreach (var secrets in new[] { Array.Empty<string>(), [Wrong] })
            Assert.Equal((HttpStatusCode.Unauthorized, "unauthorized"), await SendAsync(s, exchange, secrets));
        Assert.Equal(before, s.Snapshot());

        var (status, body) = await SendAsync(s, exchange, Mine);
        Assert.True(status == HttpStatusCode.OK, body);
        foreach (var log in s.Log)
            Assert.DoesNotContain("secret-0123456789", log);
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task The_answer_to_a_wrong_secret_is_the_same_whether_the_id_is_known_or_not(Backend backend)
    {
        await using var s = await TestServer.StartAsync(backend);
        await OwnChallengeTests.AddAsync(s, "mine");

        var known = await ListAsync(s, Writer, Wrong);
        var unknownWithout = await SendAsync(s, "own list"); // no secret for an id never seen: 401 too
        using var http = new HttpClient { BaseAddress = s.BaseAddress };
        using var response = await http.PostAsync("2020/Tiplark/ownchalengeloader.php", new FormUrlEncodedContent([new("user", "5555555555555555555")]));

        Assert.Equal((HttpStatusCode.Unauthorized, "unauthorized"), known);
        Assert.Equal(known, unknownWithout);
        Assert.Equal(known, (response.StatusCode, await response.Content.ReadAsStringAsync()));
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task Only_the_hash_of_a_secret_is_stored(Backend backend)
    {
        await using var s = await TestServer.StartAsync(backend);
        Assert.Equal(HttpStatusCode.OK, (await ListAsync(s, Writer, Mine)).Status);

        var stored = s.Snapshot();
        Assert.DoesNotContain(Mine, stored);
        Assert.Contains(Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Mine))), stored);
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task A_database_from_before_secrets_keeps_its_rows_and_each_old_id_is_claimed_by_its_first_secret(Backend backend)
    {
        // a database as the service before secrets left it
        await using var s = await TestServer.CreateAsync(backend);
        if (backend == Backend.Sqlite)
        {
            await s.RestartAsync();
            await s.StopAsync();
            s.Execute("DROP TABLE id_secrets");
        }
        else
        {
            s.Execute("CREATE TABLE schema_version(version BIGINT NOT NULL, applied TEXT NOT NULL)");
            s.Execute(Storage.PostgresDatabase.Migrations[0]);
            s.Execute("INSERT INTO schema_version(version, applied) VALUES(1, '2026-01-01')");
        }
        s.Execute("""INSERT INTO own_challenges("user", content, onn, language, created) VALUES(@u, 'from before', 1, 'English', '2026-01-01')""", ("@u", Writer));
        s.Execute("INSERT INTO tags(device, key, value) VALUES(@d, 'lang', 'fr')", ("@d", Device));
        await s.RestartAsync();

        var claimed = await ListAsync(s, Writer, Mine);
        var (tagsStatus, tags) = await SendAsync(s, "push tags read", Mine);

        Assert.Equal(HttpStatusCode.OK, claimed.Status);
        Assert.Equal("from before", JsonDocument.Parse(claimed.Body).RootElement[0].GetProperty("content").GetString());
        Assert.Equal((HttpStatusCode.OK, """{"tags":{"lang":"fr"}}"""), (tagsStatus, tags));
        Assert.Equal(HttpStatusCode.Unauthorized, (await ListAsync(s, Writer, Wrong)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await SendAsync(s, "push tags read", Wrong)).Status);
        // a restart forgets nothing: the stored hash decides
        await s.RestartAsync();
        Assert.Equal(HttpStatusCode.Unauthorized, (await ListAsync(s, Writer, Wrong)).Status);
        Assert.Equal(HttpStatusCode.OK, (await ListAsync(s, Writer, Mine)).Status);
    }

    [Theory, OnSqlite(1), OnPostgres(1), OnPostgres(2)]
    public async Task Of_first_exchanges_at_once_with_different_secrets_one_wins_and_the_others_get_401(Backend backend, int instances)
    {
        await using var a = await TestServer.StartAsync(backend);
        await using var other = instances == 2 ? await a.StartAnotherAsync() : null;
        var b = other ?? a;
        var secrets = Enumerable.Range(0, 16).Select(i => $"racing-secret-{i:D2}-0123456789abcdef").ToArray();

        var answers = await Task.WhenAll(secrets.Select((secret, i) => ListAsync(i % 2 == 0 ? a : b, Writer, secret)));

        var winner = Assert.Single(Enumerable.Range(0, secrets.Length), i => answers[i].Status == HttpStatusCode.OK);
        Assert.All(answers.Where((_, i) => i != winner), x => Assert.Equal(HttpStatusCode.Unauthorized, x.Status));
        Assert.Equal(1, a.Scalar("SELECT COUNT(*) FROM id_secrets"));
        Assert.Equal(HttpStatusCode.OK, (await ListAsync(a, Writer, secrets[winner])).Status);
        Assert.Equal(HttpStatusCode.OK, (await ListAsync(b, Writer, secrets[winner])).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await ListAsync(b, Writer, secrets[(winner + 1) % secrets.Length])).Status);
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task One_ids_secret_does_not_open_another_ids_data(Backend backend)
    {
        await using var s = await TestServer.StartAsync(backend);
        await OwnChallengeTests.AddAsync(s, "the victim's"); // the victim, with the test client's secret
        Assert.Equal(HttpStatusCode.OK, (await s.PostJsonAsync("/push/fetch", $$"""{"device":"{{Device}}"}""")).Status);
        Assert.Equal(0, s.Operator("notify", "--device", Device, "--body", "for the victim").Code);
        // the attacker registers its own ids with its own secret, then names the victim's
        Assert.Equal(HttpStatusCode.OK, (await ListAsync(s, OwnChallengeTests.Other, Mine)).Status);

        Assert.Equal(HttpStatusCode.Unauthorized, (await ListAsync(s, Writer, Mine)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await SendAsync(s, "own ADD", Mine)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await SendAsync(s, "push fetch", Mine)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await SendAsync(s, "push tags set", Mine)).Status);

        var own = JsonDocument.Parse((await ListAsync(s, Writer, TestServer.Secret)).Body).RootElement;
        Assert.Equal(["the victim's"], own.EnumerateArray().Select(x => x.GetProperty("content").GetString()));
        var (_, fetched) = await s.PostJsonAsync("/push/fetch", $$"""{"device":"{{Device}}"}""");
        Assert.Contains("for the victim", fetched);
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task A_phone_proves_its_own_id_the_same_way_and_kinds_do_not_mix(Backend backend)
    {
        await using var s = await TestServer.StartAsync(backend);
        Assert.Equal(HttpStatusCode.OK, (await ListAsync(s, Writer, Mine)).Status);

        // the same text as a phone's id is another id, with a secret of its own
        Assert.True(await s.Secrets.VerifyAsync(Endpoints.IdKind.Phone, Writer, Wrong));
        Assert.True(await s.Secrets.VerifyAsync(Endpoints.IdKind.Phone, Writer, Wrong));
        Assert.False(await s.Secrets.VerifyAsync(Endpoints.IdKind.Phone, Writer, Mine));
        Assert.Equal(HttpStatusCode.Unauthorized, (await ListAsync(s, Writer, Wrong)).Status);
        Assert.Equal(HttpStatusCode.OK, (await ListAsync(s, Writer, Mine)).Status);
    }
}
