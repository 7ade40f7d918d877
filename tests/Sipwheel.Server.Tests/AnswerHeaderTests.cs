/*
 * Sends one request per named case to a fresh server and checks that the answer carries the
 * nosniff header. The table pairs a path with a body factory and covers successes, a refusal and
 * an unknown path, so the header cannot depend on one endpoint's code.
 */
using System.Text;

namespace Sipwheel.Server.Tests;

/// <summary>Headers every answer carries, whatever wrote its body.</summary>
public class AnswerHeaderTests
{
    private static HttpContent Form(params (string Key, string Value)[] fields) =>
        new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)));

    private static HttpContent Json(string json) => new StringContent(json, Encoding.UTF8, "application/json");

    /// <summary>
    /// Bodies are made by a function because the test disposes the content it sends; null means a
    /// POST without a body.
    /// </summary>
    public static readonly Dictionary<string, (string Path, Func<HttpContent?> Body)> Answers = new()
    {
        ["own challenges of a writer"] = ("/2020/Tiplark/ownchalengeloader.php", () => Form(("user", "w1"))),
        ["content"] = ("/2020/Tiplark/content_loader.php", () => Form(("app", "Sipwheel"), ("language", "English"))),
        ["categories"] = ("/api/tl/load/category/Sipwheel/en/android", () => null),
        ["events"] = ("/analytics/events", () => Json("""{"device":"d","events":[]}""")),
        ["tags"] = ("/push/tags", () => Json("""{"device":"d"}""")),
        ["outcome"] = ("/push/outcomes", () => Json("""{"device":"d","name":"n"}""")),
        ["fetch"] = ("/push/fetch", () => Json("""{"device":"d"}""")),
        ["a refusal"] = ("/push/fetch", () => Json("""{"device":""}""")),
        ["an unknown path"] = ("/nothing/here", () => null),
    };

    /// <summary>
    /// The theory receives just the names, plain strings that a test runner can list and show; the
    /// test looks up the path and factory itself.
    /// </summary>
    public static TheoryData<string> AnswerNames => new(Answers.Keys);

    [Theory]
    [MemberData(nameof(AnswerNames))]
    public async Task Every_answer_tells_the_browser_not_to_guess_its_type(string name)
    {
        var (path, body) = Answers[name];
        await using var s = await TestServer.StartAsync();
        // Gives writer w1 a stored challenge, so that the own-challenges case has something to
        // return.
        await OwnChallengeTests.AddAsync(s, "{Player1} sings", "w1");

        using var content = body();
        using var response = await s.Client.PostAsync(path.TrimStart('/'), content);

        Assert.True(response.Headers.TryGetValues("X-Content-Type-Options", out var values), $"{(int)response.StatusCode} without the header");
        Assert.Equal(["nosniff"], values);
    }
}
