using System.Buffers.Binary;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Sipwheel.Game.Engagement;
using Sipwheel.Server;

namespace Sipwheel.Tests.Startup;

/// <summary>
/// A real service whose content folder is a copy of the shipped packs plus an icons folder, so that a test
/// decides which icons the content-delivery side holds.
/// </summary>
public sealed class IconService : IAsyncDisposable
{
    /// <summary>
    /// Private, so an instance comes from StartAsync and holds a server that has already started.
    /// </summary>
    private IconService(string contentDir, RunningServer server)
    {
        ContentDir = contentDir;
        Server = server;
    }

    public string ContentDir { get; }
    public RunningServer Server { get; }
    /// <summary>
    /// The trailing slash is cut so that callers can append a path that begins with one.
    /// </summary>
    public string Url => Server.BaseAddress.ToString().TrimEnd('/');
    public string IconsDir => Path.Combine(ContentDir, "icons");

    /// <summary>The icon names of the English packs, in pack order.</summary>
    public static IReadOnlyList<string> ShippedIcons()
    {
        // Reads the packs in the test output folder, not the service's copy, so the names are
        // available before a service exists. Pack order is the ordinal order of file paths, in
        // which "10.json" would come before "2.json".
        var dir = Path.Combine(AppContext.BaseDirectory, "content", "packs", "en");
        return Directory.GetFiles(dir, "*.json").Order(StringComparer.Ordinal)
            .Select(f => JsonDocument.Parse(File.ReadAllText(f)).RootElement)
            .Select(e => e.GetProperty("category").GetProperty("icon").GetString()!)
            .ToList();
    }

    /// <summary>Starts the service with a normal and an in-game icon for each name in <paramref name="iconsFor"/>.</summary>
    public static async Task<IconService> StartAsync(string workDir, IEnumerable<string> iconsFor)
    {
        // Content and database both live under workDir, which stays the caller's to delete.
        var content = Path.Combine(workDir, "service-content");
        CopyDir(Path.Combine(AppContext.BaseDirectory, "content", "packs"), Path.Combine(content, "packs"));
        var icons = Directory.CreateDirectory(Path.Combine(content, "icons")).FullName;
        var i = 0;
        foreach (var name in iconsFor)
        {
            // The index sets the red value, so neighbouring icons differ: 0, 40, 80 and so on. The
            // byte cast wraps, giving 24 for the eighth icon (280 - 256). The "shadow_" file is
            // the in-game variant and differs in size as well, 4x4 against 8x8.
            File.WriteAllBytes(Path.Combine(icons, name), Png.Solid(8, 8, (byte)(40 * i), 120, 200));
            File.WriteAllBytes(Path.Combine(icons, "shadow_" + name), Png.Solid(4, 4, 255, (byte)(30 * i), 90));
            i++;
        }
        var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
        {
            DataDir = Path.Combine(workDir, "service-db"),
            ContentDir = content,
            Logger = _ => { },
        });
        return new IconService(content, server);
    }

    private static void CopyDir(string from, string to)
    {
        // Folders come first because File.Copy does not create missing ones. Returned paths begin
        // with the source path, so replacing that text yields the target path.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, to));
        // Needed when the source has no subfolders, since the loop above then creates nothing.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(from, to), true);
    }

    /// <summary>
    /// Stops the server but leaves its folders on disk.
    /// </summary>
    public async ValueTask DisposeAsync() => await Server.StopAsync();
}

/// <summary>Small valid PNG files of one colour.</summary>
public static class Png
{
    /// <summary>
    /// Emits the signature and then the IHDR, IDAT and IEND chunks in the order PNG requires. Pixel
    /// data before compression is height * (1 + 3 * width) bytes, so 8x8 gives 200.
    /// </summary>
    public static byte[] Solid(int width, int height, byte r, byte g, byte b)
    {
        var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            // Each PNG row starts with a filter byte; 0 means the row is stored unfiltered.
            raw.WriteByte(0);
            for (var x = 0; x < width; x++) { raw.WriteByte(r); raw.WriteByte(g); raw.WriteByte(b); }
        }
        var packed = new MemoryStream();
        // PNG wants zlib framing, not bare deflate. The stream must be disposed before packed is
        // read, because closing it writes the final block and checksum.
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(z);

        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay zero: standard compression, standard filtering, no
        // interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; // bit depth
        ihdr[9] = 2; // truecolour
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data. An empty IEND
    /// therefore has length 0 but still a checksum over its four type bytes.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32([.. typeBytes, .. data]));
        s.Write(crc);
    }

    /// <summary>
    /// Bitwise CRC-32 as PNG defines it, with the reflected polynomial, an all-ones start value and
    /// a final inversion.
    /// </summary>
    private static uint Crc32(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}

/// <summary>
/// A loopback forwarder in front of a service that records every request path, so that a test can see what
/// the game asked for. Answers a fixed body instead when <see cref="Override"/> is set.
/// </summary>
public sealed class RecordingProxy : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly HttpClient _client = new();
    private readonly string _target;
    /// <summary>
    /// Requests are handled in parallel, so access goes through a lock on the list itself.
    /// </summary>
    private readonly List<string> _paths = new();

    public RecordingProxy(string targetUrl)
    {
        _target = targetUrl.TrimEnd('/');
        // Binding to port 0 lets the system pick a free port, which the listener prefix must name
        // explicitly. The probe has to stop before the listener can take that port.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Url = $"http://127.0.0.1:{port}";
        _listener.Prefixes.Add(Url + "/");
        _listener.Start();
        // Started after the listener, because Loop would exit at once if IsListening were still
        // false.
        _ = Task.Run(Loop);
    }

    public string Url { get; }

    /// <summary>When set, answers requests whose path starts with the key with (status, body) instead of forwarding.</summary>
    public Dictionary<string, (int Status, string Body)> Override { get; } = new();

    /// <summary>
    /// Returns a copy, so a test can enumerate it while requests still arrive. Repeated requests
    /// appear repeatedly.
    /// </summary>
    public IReadOnlyList<string> Paths { get { lock (_paths) return _paths.ToList(); } }

    /// <summary>When set, requests whose path starts with the key wait for the task before they are answered.</summary>
    public Dictionary<string, Task> Hold { get; } = new();

    private async Task Loop()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the pending wait throw, which ends the loop.
            try { ctx = await _listener.GetContextAsync(); }
            catch { return; }
            // Not awaited, so a slow answer does not hold up the next request.
            _ = Task.Run(() => Handle(ctx));
        }
    }

    private async Task Handle(HttpListenerContext ctx)
    {
        var pathAndQuery = ctx.Request.Url!.PathAndQuery;
        lock (_paths) _paths.Add(ctx.Request.Url.AbsolutePath);
        try
        {
            var held = Hold.FirstOrDefault(o => ctx.Request.Url.AbsolutePath.StartsWith(o.Key, StringComparison.Ordinal));
            if (held.Key != null) await held.Value;
            var fixedAnswer = Override.FirstOrDefault(o => ctx.Request.Url.AbsolutePath.StartsWith(o.Key, StringComparison.Ordinal));
            if (fixedAnswer.Key != null)
            {
                ctx.Response.StatusCode = fixedAnswer.Value.Status;
                var bytes = Encoding.UTF8.GetBytes(fixedAnswer.Value.Body);
                // A stated length and a closed connection: an empty answer otherwise went out chunked on a
                // kept-alive connection, and the client's next request on it now and then read a broken status line.
                ctx.Response.ContentLength64 = bytes.Length;
                ctx.Response.KeepAlive = false;
                await ctx.Response.OutputStream.WriteAsync(bytes);
                ctx.Response.Close();
                return;
            }
            using var request = new HttpRequestMessage(new HttpMethod(ctx.Request.HttpMethod), _target + pathAndQuery);
            // The installation's secret goes on, as a real network would carry it.
            if (ctx.Request.Headers[DeviceIdentity.SecretHeader] is { } secret)
                request.Headers.TryAddWithoutValidation(DeviceIdentity.SecretHeader, secret);
            if (ctx.Request.HasEntityBody)
            {
                var body = new MemoryStream();
                await ctx.Request.InputStream.CopyToAsync(body);
                request.Content = new ByteArrayContent(body.ToArray());
                if (ctx.Request.ContentType != null)
                    request.Content.Headers.TryAddWithoutValidation("Content-Type", ctx.Request.ContentType);
            }
            using var answer = await _client.SendAsync(request);
            ctx.Response.StatusCode = (int)answer.StatusCode;
            var content = await answer.Content.ReadAsByteArrayAsync();
            await ctx.Response.OutputStream.WriteAsync(content);
            ctx.Response.Close();
        }
        catch
        {
            try { ctx.Response.Abort(); } catch { }
        }
    }

    public void Dispose()
    {
        // Close alone: after a Stop, Close binds the port once more to let go of it, and fails when another
        // socket of a parallel test has taken the port in between.
        _listener.Close();
        _client.Dispose();
    }
}
