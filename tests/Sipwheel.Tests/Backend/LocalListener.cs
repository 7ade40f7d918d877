/*
 * The constructor opens a loopback port and starts AcceptAsync, which hands each connection to its
 * own ServeAsync task. That task parses one request, records it under a lock, and then either
 * answers according to the mode and closes, or keeps the connection open and silent. Tests point
 * their requests at Url and read Requests at any moment, also while connections are being served.
 * DisposeAsync ends the accept loop and closes the connections that were kept.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Sipwheel.Tests.Exchanges;

/// <summary>How the local listener answers.</summary>
public enum ListenerMode
{
    /// <summary>200 with the body "OK".</summary>
    Ok,
    /// <summary>500 with a short body.</summary>
    Status500,
    /// <summary>200 with a body that is not JSON.</summary>
    NotJson,
    /// <summary>Reads the request and never answers.</summary>
    NeverAnswer,
}

/// <summary>A plain HTTP/1.1 listener on loopback that records each request and answers as told.</summary>
public sealed class LocalListener : IAsyncDisposable
{
    public const string NotJsonBody = "<html><body>Service unavailable</body></html>";

    /// <summary>
    /// Port 0 lets the system pick a free port, so listeners do not clash. The real number is known
    /// only after Start.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Connections of the NeverAnswer mode are kept here until disposal. If they were closed, the
    /// client would see a broken connection instead of having to wait.
    /// </summary>
    private readonly List<TcpClient> _held = new();
    private readonly Task _accepting;

    /// <summary>
    /// The order matters: the mode is set before a connection can be served, and the port is read
    /// after Start.
    /// </summary>
    public LocalListener(ListenerMode mode)
    {
        Mode = mode;
        _listener.Start();
        Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";
        _accepting = AcceptAsync();
    }

    public ListenerMode Mode { get; }
    public string Url { get; }

    public sealed record Request(string Method, string Target, string ContentType, string Body);

    private readonly List<Request> _requests = new();

    public IReadOnlyList<Request> Requests
    {
        // Returns a copy, so a test can enumerate it while ServeAsync adds further requests.
        get { lock (_requests) return _requests.ToArray(); }
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a slow connection does not hold up the next one. ServeAsync catches
            // its own exceptions, so none goes unobserved.
            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var request = await ReadRequestAsync(stream);
            // Recorded before the answer is sent, so a test that has its answer will also find the
            // request in the list.
            lock (_requests) _requests.Add(request);
            if (Mode == ListenerMode.NeverAnswer)
            {
                lock (_held) _held.Add(client);
                return;
            }
            var (status, body) = Mode switch
            {
                ListenerMode.Status500 => ("500 Internal Server Error", "it broke"),
                ListenerMode.NotJson => ("200 OK", NotJsonBody),
                _ => ("200 OK", "OK"),
            };
            var bytes = Encoding.UTF8.GetBytes(body);
            var head = $"HTTP/1.1 {status}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
            await stream.WriteAsync(bytes);
            await stream.FlushAsync();
            client.Dispose();
        }
        catch (Exception)
        {
            client.Dispose();
        }
    }

    /// <summary>
    /// Reads the head byte by byte up to the empty line, so that no part of the body is swallowed
    /// with it. The body is then read by its Content-Length; without that header it counts as
    /// empty.
    /// </summary>
    private static async Task<Request> ReadRequestAsync(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        while (!(buffer.Count >= 4 && buffer[^4] == '\r' && buffer[^3] == '\n' && buffer[^2] == '\r' && buffer[^1] == '\n'))
        {
            if (await stream.ReadAsync(one) == 0) break;
            buffer.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString(buffer.ToArray()).Split("\r\n");
        var first = lines[0].Split(' ');
        var length = 0;
        var contentType = "";
        foreach (var l in lines.Skip(1))
        {
            // Splits at the first colon, so a value may contain more of them. Lines without a
            // name, such as the empty ones at the end, are skipped.
            var colon = l.IndexOf(':');
            if (colon <= 0) continue;
            var name = l[..colon].Trim();
            var value = l[(colon + 1)..].Trim();
            if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)) length = int.Parse(value);
            if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)) contentType = value;
        }
        var body = new byte[length];
        var read = 0;
        while (read < length)
        {
            // One read may return just part of the body, hence the loop. If the client closes
            // early, the part that did arrive is decoded.
            var n = await stream.ReadAsync(body.AsMemory(read));
            if (n == 0) break;
            read += n;
        }
        return new Request(first[0], first.Length > 1 ? first[1] : "", contentType, Encoding.UTF8.GetString(body, 0, read));
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        // Closing the held connections ends the requests that are still waiting on them.
        lock (_held) foreach (var c in _held) c.Dispose();
        try { await _accepting; } catch { }
    }
}
