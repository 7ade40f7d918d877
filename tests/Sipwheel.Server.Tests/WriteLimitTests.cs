/*
 * Checks the limits on write requests, over HTTP and in the settings that can turn them off. Body
 * and PathOf turn a short write name into a request, so one theory covers every kind of write. The
 * remaining tests check that the limits can be disabled only when all listening addresses are
 * loopback, first through the settings reader and then by running the program itself.
 */
using System.Net;
using System.Text;

namespace Sipwheel.Server.Tests;

/// <summary>The bounds on writes: per writer, per device, per address for likes; /health is never held back.</summary>
public class WriteLimitTests
{
    /// <summary>
    /// The id becomes the user or the device, whichever the write is counted by; a like carries
    /// neither. In the JSON cases three braces mark the inserted value, so single and double braces
    /// stay literal.
    /// </summary>
    private static HttpContent Body(string write, string id) => write switch
    {
        "add" => Form(("content", "x"), ("type", "ADD"), ("user", id), ("language", "English")),
        "edit" => Form(("id", "999999"), ("type", "EDIT"), ("onn", "1"), ("content", "x"), ("user", id)),
        "remove" => Form(("id", "999999"), ("type", "REMOVE"), ("user", id)),
        "like" => Form(("idChalenge", "999999"), ("action", "like")),
        "events" => Json($$$"""{"device":"{{{id}}}","events":[{"name":"e"}]}"""),
        "tags" => Json($$$"""{"device":"{{{id}}}","set":{"k":"v"}}"""),
        "outcomes" => Json($$$"""{"device":"{{{id}}}","name":"n"}"""),
        _ => throw new ArgumentException(write),
    };

    /// <summary>
    /// Must be kept in step with Body. An unknown name falls through to push/outcomes here, while
    /// Body throws for it.
    /// </summary>
    private static string PathOf(string write) => write switch
    {
        "add" or "edit" or "remove" => "2020/Tiplark/ownchalengeedit.php",
        "like" => "2020/Tiplark/liking.php",
        "events" => "analytics/events",
        "tags" => "push/tags",
        _ => "push/outcomes",
    };

    private static FormUrlEncodedContent Form(params (string Key, string Value)[] fields) =>
        new(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)));

    private static StringContent Json(string json) => new(json, Encoding.UTF8, "application/json");

    public static TheoryData<string> Writes => new() { "add", "edit", "remove", "like", "events", "tags", "outcomes" };

    [Theory]
    [MemberData(nameof(Writes))]
    public async Task A_burst_past_the_bound_is_answered_429_with_retry_after_and_others_go_on(string write)
    {
        await using var s = await TestServer.StartAsync();
        var statuses = new List<HttpStatusCode>();
        // bounded: the burst and a few past it
        for (var i = 0; i < Endpoints.WriteLimits.Burst + 5; i++)
        {
            // Only 429 ends the loop. Other statuses are merely recorded, since this test is about
            // the limit and not about whether the write succeeds.
            using var r = await s.Client.PostAsync(PathOf(write), Body(write, "writer-1"));
            statuses.Add(r.StatusCode);
            if (r.StatusCode == HttpStatusCode.TooManyRequests)
            {
                var after = Assert.Single(r.Headers.GetValues("Retry-After"));
                Assert.InRange(int.Parse(after), 1, 60);
                Assert.Contains("too many writes", await r.Content.ReadAsStringAsync());
                break;
            }
        }

        Assert.Equal(HttpStatusCode.TooManyRequests, statuses[^1]);
        // The list includes the 429 itself, so a count above Burst means at least Burst requests
        // were let through. The loop allows the refusal to come up to 5 requests after the burst.
        Assert.True(statuses.Count > Endpoints.WriteLimits.Burst, "the whole burst went through first");
        Assert.DoesNotContain(HttpStatusCode.TooManyRequests, statuses.SkipLast(1));
        Assert.Equal((HttpStatusCode.OK, "ok"), await s.GetAsync("/health"));
        // Likes are counted per address, and a second writer here would come from the same
        // loopback address.
        if (write != "like")
        {
            using var other = await s.Client.PostAsync(PathOf(write), Body(write, "writer-2"));
            Assert.NotEqual(HttpStatusCode.TooManyRequests, other.StatusCode);
        }
    }

    [Fact]
    public async Task Turned_off_on_loopback_nothing_is_held_back()
    {
        await using var s = await TestServer.StartAsync(o => o.RateLimitEnabled = false);
        // Twice the burst would surely meet the limit if it were still on.
        for (var i = 0; i < Endpoints.WriteLimits.Burst * 2; i++)
        {
            using var r = await s.Client.PostAsync(PathOf("outcomes"), Body("outcomes", "device-1"));
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        }
    }

    [Theory]
    [InlineData("http://0.0.0.0:5999", false)]
    [InlineData("http://127.0.0.1:5999;http://192.168.1.2:5999", false)]
    [InlineData("http://127.0.0.1:5999", true)]
    [InlineData("http://localhost:5999;http://[::1]:5999", true)]
    public void Turning_the_bounds_off_is_taken_on_loopback_only(string urls, bool taken)
    {
        // One address outside loopback is enough for a refusal, even beside a loopback one, as the
        // second case shows.
        string[] args = ["--urls", urls, "--Server:RateLimit:Enabled=false"];
        if (taken)
            Assert.False(StandaloneSettings.Read(args).RateLimitEnabled);
        else
            Assert.Contains("loopback only", Assert.Throws<FormatException>(() => StandaloneSettings.Read(args)).Message);
        // Without the switch the limits stay on for every address, loopback included.
        Assert.True(StandaloneSettings.Read(["--urls", urls]).RateLimitEnabled);
    }

    [Fact]
    public async Task The_program_will_not_start_without_bounds_on_an_outside_address()
    {
        var (exitCode, _, err) = await ServiceProgram.RunAsync("--urls", "http://0.0.0.0:0", "--rate-limit", "false");
        Assert.Equal(2, exitCode);
        Assert.Contains("error: Server:RateLimit:Enabled=false is taken only when the service listens on loopback only", err);
    }
}
