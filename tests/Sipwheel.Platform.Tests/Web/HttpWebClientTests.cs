/*
 * Exercises the HTTP client against small servers on this machine, with the test thread playing
 * the part of the frame loop. A call to PostForm or GetImage returns a request at once; the client
 * queues its end on the shared MainThreadQueue, and the request becomes done when the test drains
 * that queue. Most tests do this through RunUntilDone, while those that measure time or check the
 * hand-over watch the queue's Pending count and drain by hand. The outcome, status, text and error
 * are then compared with what the server sent and recorded.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Sipwheel.Platform.Hosting;
using Sipwheel.Platform.Web;
using WebRequest = Sipwheel.Platform.Web.WebRequest;

namespace Sipwheel.Platform.Tests.Web;

public class HttpWebClientTests : IDisposable
{
    /// <summary>
    /// Shared by the client, which posts finished requests to it, and by the test, which drains it;
    /// a request does not end for its caller until that drain.
    /// </summary>
    private readonly MainThreadQueue _queue = new();
    private readonly HttpWebClient _client;

    public HttpWebClientTests() => _client = new HttpWebClient(_queue);

    /// <summary>
    /// The test that closes the client itself makes this the second Dispose on the same instance,
    /// so disposing twice has to stay harmless.
    /// </summary>
    public void Dispose() => _client.Dispose();

    /// <summary>Plays the frame loop: drains the queue until the request has ended.</summary>
    private void RunUntilDone(WebRequest request, double seconds = 10)
    {
        // The limit turns a request that never ends into a test failure instead of a hang; the
        // limit is separate from the time-out given to the client.
        var sw = Stopwatch.StartNew();
        while (!request.IsDone)
        {
            // The handler rethrows what it is given, so an error the queue reports fails the test
            // instead of being passed over.
            _queue.Drain(e => throw e);
            if (sw.Elapsed.TotalSeconds > seconds) Assert.Fail($"request to {request.Url} did not end within {seconds} s");
            Thread.Sleep(2);
        }
    }

    private static KeyValuePair<string, string> F(string k, string v) => new(k, v);

    [Fact]
    public void Form_post_sends_fields_in_order_and_ends_on_the_main_thread()
    {
        using var server = new RawHttpServer(_ => RawHttpServer.Response(200, "OK", "[{\"id\":1}]"));
        var request = _client.PostForm(server.BaseUrl + "/2020/Tiplark/content_loader.php",
            [F("language", "Français & co"), F("app", "Sipwheel"), F("user", "0123456788"), F("a", "x+y=z")], TimeSpan.FromSeconds(5));
        // Stays null unless Completed is raised, so the comparison of thread ids below also proves
        // that the event fired.
        int? completedOn = null;
        request.Completed += _ => completedOn = Environment.CurrentManagedThreadId;

        // Waits on Pending without draining; RunUntilDone would hide the moment when the answer
        // has arrived but the request is not yet done.
        var sw = Stopwatch.StartNew();
        while (_queue.Pending == 0 && sw.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(2);
        Assert.False(request.IsDone); // ended on the HTTP side, but not handed over yet
        _queue.Drain();

        Assert.Equal(WebOutcome.Success, request.Outcome);
        Assert.Equal(Environment.CurrentManagedThreadId, completedOn);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal("[{\"id\":1}]", request.Text);
        Assert.Equal("", request.Error);
        var wire = Assert.Single(server.Requests);
        Assert.Equal("POST /2020/Tiplark/content_loader.php HTTP/1.1", wire.RequestLine);
        Assert.StartsWith("application/x-www-form-urlencoded", wire.Headers["Content-Type"]);
        // Fields keep the order of the call and are encoded as UTF-8: ç becomes %C3%A7, a space
        // becomes +, and the literal &, + and = become %26, %2B and %3D so that they cannot be
        // read as separators.
        Assert.Equal("language=Fran%C3%A7ais+%26+co&app=Sipwheel&user=0123456788&a=x%2By%3Dz", wire.BodyText);
    }

    [Fact]
    public void Form_post_without_fields_sends_an_empty_form()
    {
        using var server = new RawHttpServer(_ => RawHttpServer.Response(200, "OK", "ok"));
        var request = _client.PostForm(server.BaseUrl + "/api/tl/load/category/Sipwheel/en/android", []);
        RunUntilDone(request);

        Assert.Equal(WebOutcome.Success, request.Outcome);
        var wire = Assert.Single(server.Requests);
        Assert.Equal("POST", wire.Method);
        // An empty field list still makes a form body of zero length with its content type, rather
        // than a POST with no content headers.
        Assert.Equal("0", wire.Headers["Content-Length"]);
        Assert.StartsWith("application/x-www-form-urlencoded", wire.Headers["Content-Type"]);
    }

    [Theory]
    [InlineData(200, WebOutcome.Success)]
    [InlineData(204, WebOutcome.Success)]
    [InlineData(399, WebOutcome.Success)]
    [InlineData(400, WebOutcome.HttpError)]
    [InlineData(404, WebOutcome.HttpError)]
    [InlineData(500, WebOutcome.HttpError)]
    [InlineData(503, WebOutcome.HttpError)]
    public void Status_400_and_above_is_an_http_error_that_keeps_status_and_body(int status, WebOutcome expected)
    {
        // HTTP allows no body on a 204, so that case expects empty text; the others carry the same
        // text on both sides of the 399/400 border.
        var body = status == 204 ? "" : "server says: database is down";
        using var server = new RawHttpServer(_ => RawHttpServer.Response(status, "Whatever", body));
        var request = _client.PostForm(server.BaseUrl + "/x.php", [F("a", "1")], TimeSpan.FromSeconds(5));
        RunUntilDone(request);

        Assert.Equal(expected, request.Outcome);
        Assert.Equal(status, request.StatusCode);
        Assert.Equal(body, request.Text);
        Assert.Equal(expected == WebOutcome.HttpError, request.Failed);
        // The error text must hold the status number, for example "503", while a success leaves it
        // empty.
        if (expected == WebOutcome.HttpError) Assert.Contains(status.ToString(), request.Error);
        else Assert.Equal("", request.Error);
    }

    [Fact]
    public void A_body_that_is_not_json_is_a_success_with_its_text()
    {
        // The client reports what the transport did and does not judge the content, so a
        // maintenance page with status 200 reaches the caller as a success.
        using var server = new RawHttpServer(_ => RawHttpServer.Response(200, "OK", "<html>Maintenance – back soon</html>"));
        var request = _client.PostForm(server.BaseUrl + "/content_loader.php", [], TimeSpan.FromSeconds(5));
        RunUntilDone(request);

        Assert.Equal(WebOutcome.Success, request.Outcome);
        Assert.Equal("<html>Maintenance – back soon</html>", request.Text);
    }

    [Fact]
    public void A_refused_connection_is_a_network_error()
    {
        // Port 0 lets the system pick a free port. The number has to be read before Stop, and once
        // the listener is gone a connection to it is refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop(); // nothing listens there now

        var request = _client.PostForm($"http://127.0.0.1:{port}/x.php", [F("a", "1")], TimeSpan.FromSeconds(5));
        RunUntilDone(request);

        Assert.Equal(WebOutcome.NetworkError, request.Outcome);
        // Status 0 marks a request that got no HTTP answer, which tells it apart from an
        // HttpError.
        Assert.Equal(0, request.StatusCode);
        Assert.Contains("refused", request.Error);
        Assert.True(request.Failed);
    }

    [Fact]
    public void A_server_that_never_answers_times_out_on_time()
    {
        // A handler that returns null leaves the request unanswered, though the server still
        // records it.
        using var server = new RawHttpServer(_ => null);
        var timeout = TimeSpan.FromSeconds(2);
        var sw = Stopwatch.StartNew();
        var request = _client.PostForm(server.BaseUrl + "/slow.php", [F("a", "1")], timeout);
        while (_queue.Pending == 0 && sw.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(1);
        // Taken before the drain, so the measured time ends when the client queues the result.
        // With a 2 s time-out it must lie between 1.8 and 2.2 s.
        var elapsed = sw.Elapsed;
        _queue.Drain();

        Assert.Equal(WebOutcome.NetworkError, request.Outcome);
        Assert.Contains("timed out", request.Error);
        Assert.Single(server.Requests); // the request did reach the server
        // Honoured within 10 percent.
        Assert.InRange(elapsed.TotalSeconds, 0.9 * timeout.TotalSeconds, 1.1 * timeout.TotalSeconds);
    }

    [Fact]
    public void Without_a_time_out_a_slow_answer_is_still_awaited()
    {
        // The answer is held back for 300 ms and no time-out is passed; the request has to wait
        // for it, within the 10 s limit of RunUntilDone.
        using var server = new RawHttpServer(_ =>
        {
            Thread.Sleep(300);
            return RawHttpServer.Response(200, "OK", "late");
        });
        var request = _client.GetImage(server.BaseUrl + "/slow.png");
        RunUntilDone(request);

        Assert.Equal(WebOutcome.Success, request.Outcome);
        Assert.Equal("late", request.Text);
    }

    [Fact]
    public void Image_get_escapes_a_space_in_the_path_and_keeps_the_bytes()
    {
        // The zero bytes, 0x89 and 0xFF would not survive a detour through UTF-8 text, so equality
        // shows that Bytes holds the raw body.
        byte[] png = [0x89, (byte)'P', (byte)'N', (byte)'G', 0, 0xFF, 0x00, 0x10];
        using var server = new RawHttpServer(_ => RawHttpServer.Response(200, "OK", png, "image/png"));
        var request = _client.GetImage(server.BaseUrl + "/icons/Hot Stuff ü.png", TimeSpan.FromSeconds(5));
        RunUntilDone(request);

        Assert.Equal(WebOutcome.Success, request.Outcome);
        Assert.Equal(png, request.Bytes);
        // In a path a space becomes %20, not the + of a form, and ü becomes its UTF-8 bytes
        // %C3%BC.
        Assert.Equal("GET /icons/Hot%20Stuff%20%C3%BC.png HTTP/1.1", Assert.Single(server.Requests).RequestLine);
    }

    [Theory]
    [InlineData("http://example.invalid/content_loader.php")]
    [InlineData("http://203.0.113.1/content_loader.php")]
    [InlineData("http://[2001:db8::1]:8080/x")]
    [InlineData("http://127.0.0.1.example.invalid/x")]
    [InlineData("http://localhost.example.invalid/x")]
    public void Plain_http_to_a_host_that_is_not_loopback_is_refused_without_a_connection(string url)
    {
        var request = _client.PostForm(url, [F("a", "1")], TimeSpan.FromSeconds(5));

        // Pending is read straight after the call with no wait, so the refusal must be queued
        // inside PostForm itself. It still goes through the queue, like other endings, and is not
        // thrown.
        Assert.Equal(1, _queue.Pending); // decided at once, before any network activity
        _queue.Drain();
        Assert.Equal(WebOutcome.NetworkError, request.Outcome);
        Assert.Contains("refused: plain HTTP", request.Error);
    }

    [Theory]
    [InlineData("https://example.invalid/x", true)]
    [InlineData("http://127.0.0.1:9/x", true)]
    [InlineData("http://127.45.6.7/x", true)]
    [InlineData("http://localhost:5000/x", true)]
    [InlineData("http://LOCALHOST/x", true)]
    [InlineData("http://[::1]:5000/x", true)]
    [InlineData("http://[::ffff:127.0.0.1]/x", true)]
    [InlineData("http://128.0.0.1/x", false)]
    [InlineData("http://10.0.0.1/x", false)]
    [InlineData("ftp://127.0.0.1/x", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/relative/path.php", false)]
    [InlineData("not a url", false)]
    [InlineData("", false)]
    public void Url_rule_table(string url, bool allowed)
    {
        // CheckUrl returns null for an allowed address, so null is compared with the expected
        // verdict; the out value is not looked at here.
        Assert.Equal(allowed, HttpWebClient.CheckUrl(url, out _) == null);
    }

    [Fact]
    public void A_redirect_to_plain_http_elsewhere_is_refused()
    {
        // The first address is allowed and reached; the rule has to be applied again to the
        // Location target. The single recorded request shows that the first hop took place.
        using var server = new RawHttpServer(_ => RawHttpServer.Response(302, "Found", "", "Location: http://203.0.113.1/steal"));
        var request = _client.GetImage(server.BaseUrl + "/icon.png", TimeSpan.FromSeconds(5));
        RunUntilDone(request);

        Assert.Equal(WebOutcome.NetworkError, request.Outcome);
        Assert.Contains("refused: plain HTTP", request.Error);
        Assert.Single(server.Requests);
    }

    [Fact]
    public void Redirects_on_loopback_are_followed_with_the_method_rules_of_http()
    {
        // A 307 repeats the method and body, so /kept receives the POST with k=v again; a 302
        // after a POST turns into a GET without a body, which is why the last expected entry ends
        // in a space.
        using var server = new RawHttpServer(r => r.Target switch
        {
            "/moved" => RawHttpServer.Response(307, "Temporary Redirect", "", "Location: /kept"),
            "/kept" => RawHttpServer.Response(302, "Found", "", "Location: /final"),
            _ => RawHttpServer.Response(200, "OK", "at " + r.Target),
        });
        var request = _client.PostForm(server.BaseUrl + "/moved", [F("k", "v")], TimeSpan.FromSeconds(5));
        RunUntilDone(request);

        Assert.Equal("at /final", request.Text);
        Assert.Equal(["POST /moved k=v", "POST /kept k=v", "GET /final "],
            server.Requests.Select(r => $"{r.Method} {r.Target} {r.BodyText}"));
    }

    [Fact]
    public void Headers_of_a_form_post_go_to_its_own_host_and_along_its_redirects_but_not_to_another_host()
    {
        // Plays the other host. Both hops answer 307, so the POST itself is carried over to it,
        // and a missing header there cannot be explained by a change of method.
        using var other = new RawHttpServer(r => RawHttpServer.Response(200, "OK", "elsewhere"));
        using var server = new RawHttpServer(r => r.Target switch
        {
            "/moved" => RawHttpServer.Response(307, "Temporary Redirect", "", "Location: /kept"),
            "/kept" => RawHttpServer.Response(307, "Temporary Redirect", "", "Location: " + other.BaseUrl + "/away"),
            _ => RawHttpServer.Response(404, "Not Found", ""),
        });
        var request = _client.PostForm(server.BaseUrl + "/moved", [F("k", "v")], TimeSpan.FromSeconds(5), [F("X-Sipwheel-Secret", "s3cret-of-this-host")]);
        RunUntilDone(request);

        Assert.Equal("elsewhere", request.Text);
        Assert.All(server.Requests, r => Assert.Equal("s3cret-of-this-host", r.Headers["X-Sipwheel-Secret"]));
        // Assert.All passes on an empty list, so this count is what proves that both /moved and
        // /kept were reached with the header.
        Assert.Equal(2, server.Requests.Count);
        Assert.False(Assert.Single(other.Requests).Headers.ContainsKey("X-Sipwheel-Secret"));
    }

    [Fact]
    public void Closing_the_client_ends_pending_requests_as_network_errors()
    {
        using var server = new RawHttpServer(_ => null);
        var request = _client.GetImage(server.BaseUrl + "/never.png");
        // Waits until the server has seen the request, so that Dispose meets one that is really
        // under way and not one still to be sent.
        var sw = Stopwatch.StartNew();
        while (server.Requests.Count == 0 && sw.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(2);

        _client.Dispose();
        RunUntilDone(request);

        Assert.Equal(WebOutcome.NetworkError, request.Outcome);
        Assert.Contains("closed", request.Error);
        // A call after Dispose does not throw: it returns a request that ends as a network error
        // through the same queue.
        var later = _client.GetImage(server.BaseUrl + "/x.png");
        RunUntilDone(later);
        Assert.Equal(WebOutcome.NetworkError, later.Outcome);
    }

    [Fact]
    public void A_time_out_that_is_not_positive_is_refused()
    {
        // A wrong argument is thrown at the call itself, unlike a refused address, which comes
        // back as a failed request.
        Assert.Throws<ArgumentOutOfRangeException>(() => _client.GetImage("https://example.invalid/x", TimeSpan.Zero));
    }
}
