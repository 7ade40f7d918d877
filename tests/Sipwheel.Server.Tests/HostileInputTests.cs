/*
 * Sends malformed, oversized and misdirected requests to a fresh server and expects a refusal with
 * the right status. Icon paths go through a raw request so that they arrive as written, and the
 * other cases use the ordinary client. Where a request might have changed data, a snapshot taken
 * before it is compared with one taken after it.
 */
using System.Net;
using System.Text;

namespace Sipwheel.Server.Tests;

public class HostileInputTests
{
    /// <summary>
    /// Covers separators and dots in plain and percent-encoded form, a space, and a zero byte after
    /// a valid name. %252E decodes once to %2E, so the name still holds a percent sign and is
    /// refused without a second decoding.
    /// </summary>
    [Theory]
    [InlineData("/Tiplark/..%2Fx.png")]
    [InlineData("/Tiplark/a%2Fb.png")]
    [InlineData("/Tiplark/a/b.png")]
    [InlineData("/Tiplark/a%5Cb.png")]
    [InlineData("/Tiplark/..")]
    [InlineData("/Tiplark/%2E%2E%2Fsipwheel.db")]
    [InlineData("/Tiplark/war%20mup.png")]
    [InlineData("/Tiplark/warmup.png%00")]
    [InlineData("/Tiplark/%252E%252E%252Fx.png")]
    public async Task Icon_names_that_are_not_plain_file_names_are_400(string target)
    {
        await using var s = await TestServer.StartAsync();
        Assert.Equal(400, await s.RawGetStatusAsync(target));
    }

    /// <summary>
    /// A normal client would resolve these segments before sending, and the server would never see
    /// them; the raw request keeps them in the target.
    /// </summary>
    [Theory]
    [InlineData("/Tiplark/../x.png")]
    [InlineData("/Tiplark/./../../data/sipwheel.db")]
    public async Task Dot_segments_sent_as_they_stand_are_400_too(string target)
    {
        await using var s = await TestServer.StartAsync();
        Assert.Equal(400, await s.RawGetStatusAsync(target));
    }

    [Fact]
    public async Task Bodies_over_64_KiB_are_413_and_change_nothing()
    {
        await using var s = await TestServer.StartAsync();
        var before = s.Snapshot();
        // The content field alone has 70 × 1024 = 71680 characters, above the limit of 65536
        // bytes; the other fields are valid, so size is the reason for the refusal.
        var big = "content=" + new string('a', 70 * 1024) + "&type=ADD&user=1234567801234567801&language=English";
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, await RefusedStatus(s, big, chunked: false));
        // a chunked body carries no length up front
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, await RefusedStatus(s, big, chunked: true));
        Assert.Equal(before, s.Snapshot());
    }

    // The service may answer and close while the client is still sending the rest of a body it will not read;
    // a client on a busy machine then sees the connection end before it reads the answer. Such a send is tried
    // again (a few times at most): the answer, whenever one arrives, must be the refusal.
    private static async Task<HttpStatusCode> RefusedStatus(TestServer s, string body, bool chunked)
    {
        // The loop ends by returning a status or by an exception: failures of attempts 1 to 4 are
        // swallowed, and the fifth passes the filter and fails the test. The request is built anew
        // each time, because HttpClient does not send the same message twice.
        for (var attempt = 1; ; attempt++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "2020/Tiplark/ownchalengeedit.php")
            {
                Content = new StringContent(body, Encoding.ASCII, "application/x-www-form-urlencoded"),
            };
            // Chunked sending leaves out Content-Length, so the server has to count bytes while it
            // reads instead of refusing by the header.
            if (chunked) request.Headers.TransferEncodingChunked = true;
            try
            {
                using var response = await s.Client.SendAsync(request);
                return response.StatusCode;
            }
            catch (HttpRequestException) when (attempt < 5)
            {
            }
        }
    }

    /// <summary>
    /// The cases separate the reasons for refusal: 415 for a wrong content type, 400 for missing or
    /// malformed input, 405 for a wrong method on a known path and 404 for an unknown path. A null
    /// type and body mean that no content is sent.
    /// </summary>
    [Theory]
    [InlineData("POST", "/2020/Tiplark/content_loader.php", "text/plain", "app=Sipwheel&language=English", 415)]
    [InlineData("POST", "/2020/Tiplark/content_loader.php", "application/x-www-form-urlencoded", "app=Sipwheel", 400)]
    [InlineData("POST", "/2020/Tiplark/ownchalengeloader.php", "application/x-www-form-urlencoded", "", 400)]
    [InlineData("POST", "/TL/jsonselect.php", "application/x-www-form-urlencoded", "", 400)]
    [InlineData("POST", "/Vex/getcategorycontentpost.php", "application/x-www-form-urlencoded", "rownbr=1", 400)]
    [InlineData("POST", "/2020/Tiplark/liking.php", "application/json", "{\"idChalenge\":1}", 415)]
    [InlineData("POST", "/analytics/events", "application/json", "{not json", 400)]
    [InlineData("POST", "/analytics/events", "application/x-www-form-urlencoded", "device=a", 415)]
    [InlineData("POST", "/push/tags", "application/json", "[1,2]", 400)]
    [InlineData("POST", "/push/fetch", "application/json", "{\"device\":\"a b\"}", 400)]
    [InlineData("POST", "/push/outcomes", "application/json", "{\"device\":\"a\",\"name\":7}", 400)]
    [InlineData("GET", "/push/tags", null, null, 400)]
    [InlineData("GET", "/2020/Tiplark/liking.php", null, null, 405)]
    [InlineData("GET", "/api/tl/load/category/Sipwheel/en/android", null, null, 405)]
    [InlineData("GET", "/no/such/path.php", null, null, 404)]
    [InlineData("POST", "/TL/jsonselect.php?x=1", "application/x-www-form-urlencoded", "query=%ZZ", 400)]
    public async Task Bad_requests_get_a_short_plain_4xx_and_change_nothing(string method, string path, string? type, string? body, int expected)
    {
        await using var s = await TestServer.StartAsync();
        // Stores one challenge before the snapshot, so that there is data a bad request could
        // damage.
        await OwnChallengeTests.AddAsync(s, "keep me");
        var before = s.Snapshot();
        using var request = new HttpRequestMessage(new HttpMethod(method), path.TrimStart('/'));
        if (body is not null)
            request.Content = new StringContent(body, Encoding.UTF8, type!);
        // StringContent adds a charset to the type; this puts back exactly the type the case
        // names.
        if (type is not null && request.Content is not null)
            request.Content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse(type);
        using var response = await s.Client.SendAsync(request);

        Assert.Equal(expected, (int)response.StatusCode);
        // MediaType leaves out parameters, so a charset in the answer's header does not matter
        // here.
        Assert.Equal("text/plain", response.Content.Headers.ContentType?.MediaType);
        var text = await response.Content.ReadAsStringAsync();
        // The answer must say something, yet stay within 200 characters, which leaves no room for
        // a stack trace or an error page.
        Assert.InRange(text.Length, 1, 200);
        Assert.Equal(before, s.Snapshot());
    }
}
