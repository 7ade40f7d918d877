/*
 * Fetches URLs and posts forms over HTTP, handing back a request object at once and reporting its
 * end later through the dispatcher. A start first checks the time-out, whether the client is
 * closed and the URL; what passes runs as an unawaited task that sends, follows redirects hop by
 * hop and turns answers or exceptions into an outcome. One cancellation source, shared by the
 * running exchanges, marks the client as closed and stops them.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using Sipwheel.Platform.Hosting;

namespace Sipwheel.Platform.Web;

/// <summary>
/// The engine's HTTP client. Exchanges run on the HTTP client's threads; each end is posted to the
/// dispatcher, where <see cref="WebRequest.Complete"/> runs, so game code only sees results on the main thread.
/// Plain HTTP is only spoken to loopback hosts; redirects are followed here so that every hop obeys that rule.
/// </summary>
public sealed class HttpWebClient : IWebClient, IDisposable
{
    /// <summary>
    /// Counts redirects, not requests: hops start at 0, so the fifth redirect is still followed by
    /// a sixth request, and a redirect in answer to that one ends as an error.
    /// </summary>
    public const int MaxRedirects = 5;

    /// <summary>Answers above this size end as a network error rather than filling memory.</summary>
    public const long MaxBodyBytes = 64L * 1024 * 1024;

    private readonly IMainThreadDispatcher _dispatcher;
    private readonly HttpClient _http;
    /// <summary>
    /// Doubles as the closed flag and as the parent of each exchange's own token.
    /// </summary>
    private readonly CancellationTokenSource _closing = new();

    /// <summary>
    /// Automatic redirects are off so that the 3xx answers reach the loop that checks them, and the
    /// connect time-out is infinite so that only the time-out given with a request can end it
    /// early.
    /// </summary>
    public HttpWebClient(IMainThreadDispatcher dispatcher)
        : this(dispatcher, new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.All,
            ConnectTimeout = Timeout.InfiniteTimeSpan,
        })
    {
    }

    /// <param name="handler">Transport; it must not follow redirects itself. Owned by the client.</param>
    public HttpWebClient(IMainThreadDispatcher dispatcher, HttpMessageHandler handler)
    {
        _dispatcher = dispatcher ?? throw new ArgumentNullException(nameof(dispatcher));
        _http = new HttpClient(handler, disposeHandler: true)
        {
            Timeout = Timeout.InfiniteTimeSpan, // per-request time-outs only
            MaxResponseContentBufferSize = MaxBodyBytes,
        };
        _http.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Sipwheel", "1.0"));
    }

    public WebRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields, TimeSpan? timeout = null,
        IReadOnlyList<KeyValuePair<string, string>>? headers = null)
    {
        ArgumentNullException.ThrowIfNull(fields);
        // A shallow copy is enough, since the pairs are immutable values holding strings.
        var copy = fields.ToArray(); // the caller may change its list while the request runs
        return Start(url, HttpMethod.Post, copy, timeout, headers?.ToArray());
    }

    public WebRequest GetImage(string url, TimeSpan? timeout = null) => Start(url, HttpMethod.Get, null, timeout, null);

    public void Dispose()
    {
        if (_closing.IsCancellationRequested) return;
        // Cancelling comes before disposing: exchanges stopped by it then find the flag set and
        // report a closed client. Later calls return early on the same flag.
        _closing.Cancel();
        _http.Dispose();
    }

    /// <summary>
    /// Null when the URL may be fetched; otherwise the reason it is refused. Plain HTTP is allowed only to
    /// 127.0.0.0/8, ::1 and "localhost".
    /// </summary>
    public static string? CheckUrl(string url, out Uri? uri)
    {
        // The scheme comparisons below can be exact because Uri stores schemes in lower case. The
        // parsed URI may be set even when the URL is refused, so callers go by the returned
        // reason.
        if (!Uri.TryCreate(url, UriKind.Absolute, out uri))
            return $"invalid URL: \"{url}\"";
        if (uri.Scheme == Uri.UriSchemeHttps) return null;
        if (uri.Scheme != Uri.UriSchemeHttp)
            return $"refused: scheme \"{uri.Scheme}\" is not HTTP or HTTPS";
        if (!IsLoopbackHost(uri))
            return $"refused: plain HTTP to a host that is not loopback ({uri.Host}); use HTTPS";
        return null;
    }

    internal static bool IsLoopbackHost(Uri uri)
    {
        var host = uri.IdnHost.TrimEnd('.');
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)) return true;
        if (!IPAddress.TryParse(host.Trim('[', ']'), out var ip)) return false;
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        return IPAddress.IsLoopback(ip);
    }

    private WebRequest Start(string url, HttpMethod method, KeyValuePair<string, string>[]? fields, TimeSpan? timeout,
        KeyValuePair<string, string>[]? headers)
    {
        // A bad time-out is a caller's mistake and throws here at once, unlike a refused URL or a
        // closed client, which end the returned request with an error.
        if (timeout is { } t && t <= TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(timeout), t, "A time-out must be positive; null means none.");
        var request = new WebRequest(url);
        if (_closing.IsCancellationRequested)
        {
            Finish(request, WebOutcome.NetworkError, 0, [], "the web client is closed");
            return request;
        }
        var refusal = CheckUrl(url, out var uri);
        if (refusal != null)
        {
            // No connection is attempted; the end still arrives through the frame loop like any other.
            Finish(request, WebOutcome.NetworkError, 0, [], refusal);
            return request;
        }
        // The task is not awaited; failures of the exchange are caught inside it and reach the
        // caller through the request.
        _ = RunAsync(request, uri!, method, fields, timeout, headers);
        return request;
    }

    private async Task RunAsync(WebRequest request, Uri uri, HttpMethod method, KeyValuePair<string, string>[]? fields, TimeSpan? timeout,
        KeyValuePair<string, string>[]? headers)
    {
        // Headers are compared against this first address, not the previous hop, so a redirect
        // back to the starting scheme, host and port carries them again.
        var origin = uri;
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(_closing.Token);
        // Started once before the loop, so the time-out covers the whole chain of redirects and
        // the reading of the body, not each hop.
        if (timeout is { } t) cts.CancelAfter(t);
        try
        {
            for (var hop = 0; ; hop++)
            {
                // Built anew for each hop, because a request message can be sent only once and its
                // form content is disposed with it.
                using var message = new HttpRequestMessage(method, uri);
                if (fields != null) message.Content = new FormUrlEncodedContent(fields);
                // a secret meant for one service must not follow a redirect elsewhere
                if (headers != null && Uri.Compare(uri, origin, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) == 0)
                    foreach (var (name, value) in headers)
                        message.Headers.TryAddWithoutValidation(name, value);
                // The whole body is buffered before this returns, so one above the size cap throws
                // here and ends in the last catch.
                using var response = await _http.SendAsync(message, HttpCompletionOption.ResponseContentRead, cts.Token).ConfigureAwait(false);
                var status = (int)response.StatusCode;

                // A redirect status without a Location header is taken as the final answer, and
                // being below 400 it ends as a success.
                if (IsRedirect(status) && response.Headers.Location is { } location)
                {
                    if (hop >= MaxRedirects)
                    {
                        Finish(request, WebOutcome.NetworkError, 0, [], $"too many redirects (more than {MaxRedirects})");
                        return;
                    }
                    // A relative location is resolved against the current hop: "c" received from
                    // /a/b leads to /a/c.
                    var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                    var refusal = CheckUrl(next.AbsoluteUri, out _);
                    if (refusal != null)
                    {
                        Finish(request, WebOutcome.NetworkError, 0, [], "redirect " + refusal);
                        return;
                    }
                    // After 303, or 301 and 302 in answer to a POST, the chain goes on as a GET
                    // without the form, also for later hops. With 307 and 308 the method and form
                    // stay.
                    if (status == 303 || (status is 301 or 302 && method == HttpMethod.Post))
                    {
                        method = HttpMethod.Get;
                        fields = null;
                    }
                    uri = next;
                    continue;
                }

                var body = await response.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false);
                // An error status keeps its code and body for the caller; the failures below carry
                // status 0 and an empty body.
                if (status >= 400)
                    Finish(request, WebOutcome.HttpError, status, body, $"HTTP {status.ToString(CultureInfo.InvariantCulture)} {response.ReasonPhrase}".TrimEnd());
                else
                    Finish(request, WebOutcome.Success, status, body, "");
                return;
            }
        }
        catch (OperationCanceledException) when (_closing.IsCancellationRequested)
        {
            // Closing also cancels the linked source, so this case has to be tested before the
            // time-out; otherwise a closed request without a time-out would reach the message
            // below with no value to print.
            Finish(request, WebOutcome.NetworkError, 0, [], "the web client was closed");
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            Finish(request, WebOutcome.NetworkError, 0, [], $"timed out after {timeout!.Value.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture)} s");
        }
        catch (Exception e)
        {
            Finish(request, WebOutcome.NetworkError, 0, [], DescribeTransportFailure(e));
        }
    }

    private static bool IsRedirect(int status) => status is 301 or 302 or 303 or 307 or 308;

    /// <summary>
    /// The socket error is usually wrapped in other exceptions, so the chain is walked inwards for
    /// the kind of failure, while the text comes from the outermost one.
    /// </summary>
    private static string DescribeTransportFailure(Exception e)
    {
        for (var x = e; x != null; x = x.InnerException)
        {
            if (x is SocketException se)
            {
                return se.SocketErrorCode switch
                {
                    SocketError.ConnectionRefused => "connection refused: " + e.Message,
                    SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain => "host not found: " + e.Message,
                    _ => "network error: " + e.Message,
                };
            }
        }
        return "network error: " + e.Message;
    }

    private void Finish(WebRequest request, WebOutcome outcome, int status, byte[] body, string error) =>
        _dispatcher.Post(() => request.Complete(outcome, status, body, error));
}
