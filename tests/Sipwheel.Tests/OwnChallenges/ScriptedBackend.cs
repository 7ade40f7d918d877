/*
 * Stands between the game and the service so that a test can see each request and replace chosen
 * answers. The constructor binds a loopback port and starts ServeAsync, which hands every incoming
 * context to its own AnswerAsync task. That task records the request first, then asks Intercept,
 * and only on null forwards it or, without a service, answers 404. Since answers run in parallel,
 * the request list is shared under a lock.
 */
using System.Net;
using System.Text;

namespace Sipwheel.Tests.OwnChallenges;

/// <summary>
/// A loopback listener in front of the real service: every request is recorded with its form fields in the
/// order sent, then either answered by <see cref="Intercept"/> or passed on to the service unchanged.
/// </summary>
public sealed class ScriptedBackend : IAsyncDisposable
{
    /// <param name="Secret">The secret header it carried, passed on with it.</param>
    public sealed record Request(string Path, IReadOnlyList<KeyValuePair<string, string>> Fields, string? Secret = null)
    {
        /// <summary>
        /// A missing field gives null, because the default pair has a null Value; of repeated
        /// fields the first one wins.
        /// </summary>
        public string? this[string name] => Fields.FirstOrDefault(f => f.Key == name).Value;
    }

    private readonly HttpListener _listener = new();
    private readonly HttpClient _client = new();
    private readonly string? _service;
    private readonly List<Request> _requests = new();
    private readonly Task _serving;

    /// <summary>Answers a request itself (status, body), or null to pass it on.</summary>
    public Func<Request, (int Status, string Body)?> Intercept { get; set; } = _ => null;

    public ScriptedBackend(string? serviceUrl)
    {
        _service = serviceUrl?.TrimEnd('/');
        // FreePort lets go of its port before the listener takes it, so another process can get
        // there first. Each failure picks a new port; the sixth failure in a row is thrown to the
        // test.
        for (var attempt = 0; ; attempt++)
        {
            var port = FreePort();
            Url = $"http://127.0.0.1:{port}";
            try
            {
                _listener.Prefixes.Clear();
                _listener.Prefixes.Add(Url + "/");
                _listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        // Has to come after Start: ServeAsync loops only while the listener is listening and would
        // otherwise end at once.
        _serving = ServeAsync();
    }

    public string Url { get; private set; } = "";

    public IReadOnlyList<Request> Requests
    {
        // Hands out a copy, so a test can enumerate it while further requests are being added.
        get { lock (_requests) return _requests.ToArray(); }
    }

    public IEnumerable<Request> To(string pathEnd) => Requests.Where(r => r.Path.EndsWith(pathEnd, StringComparison.Ordinal));

    private static int FreePort()
    {
        // Port 0 makes the system choose an unused port, which is read back before the socket
        // closes.
        var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            // Closing the listener makes the pending wait throw, and that is how the loop ends on
            // disposal.
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(() => AnswerAsync(ctx));
        }
    }

    private async Task AnswerAsync(HttpListenerContext ctx)
    {
        try
        {
            string body;
            using (var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8)) body = await reader.ReadToEndAsync();
            var path = ctx.Request.Url!.AbsolutePath;
            var secret = ctx.Request.Headers[SecretHeader];
            var request = new Request(path, ParseForm(body), secret);
            // Recorded before it is answered, so Requests also holds those that Intercept answers
            // or that fail on the way to the service.
            lock (_requests) _requests.Add(request);

            int status;
            string answer;
            if (Intercept(request) is { } scripted) (status, answer) = scripted;
            else if (_service == null) (status, answer) = (404, "nothing here");
            else
            {
                using var content = new StringContent(body, Encoding.UTF8);
                // StringContent sets text/plain by itself; the service needs the type the game
                // sent to read the form fields.
                content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse(ctx.Request.ContentType ?? "application/x-www-form-urlencoded");
                using var message = new HttpRequestMessage(HttpMethod.Post, _service + ctx.Request.Url.PathAndQuery) { Content = content };
                if (secret != null) message.Headers.Add(SecretHeader, secret);
                using var forwarded = await _client.SendAsync(message);
                status = (int)forwarded.StatusCode;
                answer = await forwarded.Content.ReadAsStringAsync();
            }
            var bytes = Encoding.UTF8.GetBytes(answer);
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = "text/plain; charset=utf-8";
            // Counts bytes, not characters: "Zoë" is three characters but four bytes in UTF-8.
            ctx.Response.ContentLength64 = bytes.Length;
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        }
        catch (Exception)
        {
            // Any failure above, an exception from Intercept included, reaches the game as a
            // broken connection and not as a status.
            try { ctx.Response.Abort(); } catch (Exception) { }
        }
    }

    private const string SecretHeader = "X-Sipwheel-Secret";

    /// <summary>
    /// An empty body needs its own case, as splitting it would give one nameless field.
    /// "a=1&amp;b=x+y" becomes a → "1" and b → "x y".
    /// </summary>
    private static List<KeyValuePair<string, string>> ParseForm(string body) =>
        body.Length == 0
            ? new List<KeyValuePair<string, string>>()
            : body.Split('&').Select(p =>
            {
                var eq = p.IndexOf('=');
                // The plus signs are replaced before unescaping, so an encoded %2B still comes out
                // as a plus.
                string Dec(string s) => Uri.UnescapeDataString(s.Replace('+', ' '));
                // Splits at the first equals sign only: "t=a=b" gives t → "a=b", and a part
                // without one gets an empty value.
                return eq < 0 ? new KeyValuePair<string, string>(Dec(p), "") : new KeyValuePair<string, string>(Dec(p[..eq]), Dec(p[(eq + 1)..]));
            }).ToList();

    public async ValueTask DisposeAsync()
    {
        // Close alone: after a Stop, Close binds the port once more to let go of it, and fails when another
        // socket of a parallel test has taken the port in between.
        _listener.Close();
        // Waits for the accept loop to end; answers already under way are not awaited.
        try { await _serving; } catch (Exception) { }
        _client.Dispose();
    }
}
