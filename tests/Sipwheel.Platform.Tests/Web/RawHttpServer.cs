/*
 * Speaks just enough HTTP/1.1 over a TcpListener for tests to see the exact request and choose the
 * exact answer bytes. The constructor starts AcceptLoop, which passes each connection to Serve;
 * that reads one request, records it, asks the test's delegate and then writes the answer or holds
 * the socket. Connection tasks and the test thread share the two lists, so each is locked during
 * use. Dispose cancels the token that the loops wait on and closes held sockets.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Sipwheel.Platform.Tests.Web;

/// <summary>One request as it arrived on the wire.</summary>
public sealed record RawRequest(string RequestLine, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);
    public string Method => RequestLine.Split(' ')[0];
    public string Target => RequestLine.Split(' ')[1];
}

/// <summary>
/// A tiny HTTP/1.1 listener on 127.0.0.1 that records every request and answers with what the test gives.
/// An answer of null keeps the connection open without a word (a server that never answers).
/// </summary>
public sealed class RawHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<RawRequest, byte[]?> _answer;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _held = new();
    private readonly List<RawRequest> _requests = new();

    public RawHttpServer(Func<RawRequest, byte[]?> answer)
    {
        _answer = answer;
        // Must come before Port is read, since the system assigns the real port only when
        // listening starts.
        _listener.Start();
        _ = AcceptLoop();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
    public string BaseUrl => $"http://127.0.0.1:{Port}";

    public IReadOnlyList<RawRequest> Requests
    {
        // Returns a copy, so a test can enumerate it while connections add more.
        get { lock (_requests) return _requests.ToArray(); }
    }

    public static byte[] Response(int status, string reason, byte[] body, string contentType = "text/plain; charset=utf-8", params string[] extraHeaders)
    {
        var head = new StringBuilder();
        head.Append($"HTTP/1.1 {status} {reason}\r\n");
        // The length counts bytes, not characters. Connection: close matches Serve, which handles
        // one request per connection.
        head.Append($"Content-Type: {contentType}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n");
        foreach (var h in extraHeaders) head.Append(h).Append("\r\n");
        head.Append("\r\n");
        return [.. Encoding.ASCII.GetBytes(head.ToString()), .. body];
    }

    public static byte[] Response(int status, string reason, string body, params string[] extraHeaders) =>
        Response(status, reason, Encoding.UTF8.GetBytes(body), "text/plain; charset=utf-8", extraHeaders);

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_held) foreach (var c in _held) c.Dispose();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling or stopping the listener makes the accept throw, which ends the loop.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch { return; }
            // Not awaited, so a connection waiting for data does not hold up the next one.
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var request = await ReadRequest(stream);
            // Recorded before the answer is produced, so a test that has its response also finds
            // the request here.
            lock (_requests) _requests.Add(request);
            var answer = _answer(request);
            if (answer == null)
            {
                lock (_held) _held.Add(client);
                return;
            }
            await stream.WriteAsync(answer, _stop.Token);
            await stream.FlushAsync();
            // Signals the end of the answer first; the short delay gives the client time to read
            // before the socket closes.
            client.Client.Shutdown(SocketShutdown.Send);
            await Task.Delay(50);
            client.Dispose();
        }
        catch
        {
            client.Dispose();
        }
    }

    private async Task<RawRequest> ReadRequest(NetworkStream stream)
    {
        var buffer = new List<byte>();
        // Reading single bytes stops exactly after the blank line, leaving the body in the stream.
        var one = new byte[1];
        while (!EndsWithBlankLine(buffer))
        {
            if (await stream.ReadAsync(one, _stop.Token) == 0) throw new EndOfStreamException();
            buffer.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString(buffer.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var l in lines.Skip(1))
        {
            // Splits at the first colon only, so "Host: localhost:5000" keeps its port.
            var i = l.IndexOf(':');
            headers[l[..i].Trim()] = l[(i + 1)..].Trim();
        }
        var length = headers.TryGetValue("Content-Length", out var cl) ? int.Parse(cl) : 0;
        var body = new byte[length];
        var read = 0;
        // One read may return only part of the body, so it repeats until the announced length is
        // reached.
        while (read < length)
        {
            var n = await stream.ReadAsync(body.AsMemory(read), _stop.Token);
            if (n == 0) throw new EndOfStreamException();
            read += n;
        }
        return new RawRequest(lines[0], headers, body);
    }

    private static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';
}
