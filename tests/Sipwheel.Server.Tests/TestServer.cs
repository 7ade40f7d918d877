using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Sipwheel.Server.Tests;

/// <summary>The real service on a loopback port, with a temporary data folder and a copy of the fixture content.</summary>
internal sealed class TestServer : IAsyncDisposable
{
    private RunningServer? _server;

    private TestServer(string root)
    {
        Root = root;
        DataDir = Path.Combine(root, "data");
        ContentDir = Path.Combine(root, "content");
    }

    public string Root { get; }
    public string DataDir { get; }
    public string ContentDir { get; }
    public string DbPath => Path.Combine(DataDir, "sipwheel.db");
    public HttpClient Client { get; private set; } = null!;
    public List<string> Log { get; } = new();
    public Uri BaseAddress => _server!.BaseAddress;
    internal Storage.Database Database => (Storage.Database)_server!.Services.GetService(typeof(Storage.Database))!;

    public static async Task<TestServer> StartAsync(Action<EmbeddedServerOptions>? configure = null)
    {
        var root = Path.Combine(Path.GetTempPath(), "sipwheel-tests-" + Guid.NewGuid().ToString("N"));
        var s = new TestServer(root);
        CopyDirectory(Path.Combine(AppContext.BaseDirectory, "Fixtures", "content"), s.ContentDir);
        await s.RestartAsync(configure);
        return s;
    }

    /// <summary>Stops the service (if running) and starts it again on the same folders.</summary>
    public async Task RestartAsync(Action<EmbeddedServerOptions>? configure = null)
    {
        await StopAsync();
        var options = new EmbeddedServerOptions
        {
            DataDir = DataDir,
            ContentDir = ContentDir,
            Logger = line => { lock (Log) Log.Add(line); },
        };
        configure?.Invoke(options);
        _server = await EmbeddedServer.StartAsync(options);
        Client = new HttpClient { BaseAddress = _server.BaseAddress };
    }

    public async Task StopAsync()
    {
        Client?.Dispose();
        if (_server is not null)
            await _server.StopAsync();
        _server = null;
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        try { Directory.Delete(Root, true); }
        catch (IOException) { }
    }

    public async Task<(HttpStatusCode Status, string Body)> PostFormAsync(string path, params (string Key, string Value)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)));
        using var response = await Client.PostAsync(path.TrimStart('/'), content);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public async Task<(HttpStatusCode Status, string Body)> PostJsonAsync(string path, string json)
    {
        using var content = new StringContent(json, Encoding.UTF8, "application/json");
        using var response = await Client.PostAsync(path.TrimStart('/'), content);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public async Task<(HttpStatusCode Status, string Body)> GetAsync(string path)
    {
        using var response = await Client.GetAsync(path.TrimStart('/'));
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>Sends a request target exactly as written, without the client's path clean-up.</summary>
    public async Task<int> RawGetStatusAsync(string target)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, BaseAddress.Port);
        using var stream = tcp.GetStream();
        var request = $"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        using var reader = new StreamReader(stream, Encoding.ASCII);
        var statusLine = await reader.ReadLineAsync() ?? "";
        return int.Parse(statusLine.Split(' ')[1]);
    }

    /// <summary>Sends raw bytes as one request and reads the whole answer: status, headers and body.</summary>
    public async Task<(int Status, string Head, string Body)> RawSendAsync(byte[] request)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, BaseAddress.Port);
        using var stream = tcp.GetStream();
        await stream.WriteAsync(request);
        using var buffer = new MemoryStream();
        await stream.CopyToAsync(buffer).WaitAsync(TimeSpan.FromSeconds(20));
        var text = Encoding.UTF8.GetString(buffer.ToArray());
        var split = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        var head = split < 0 ? text : text[..split];
        var body = split < 0 ? "" : text[(split + 4)..];
        var status = int.Parse(head.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        return (status, head, body);
    }

    /// <summary>A POST with the given content type and body bytes, sent as they stand.</summary>
    public Task<(int Status, string Head, string Body)> RawPostAsync(string path, string contentType, byte[] body)
    {
        var head = Encoding.ASCII.GetBytes(
            $"POST {path} HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: {contentType}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
        return RawSendAsync([.. head, .. body]);
    }

    /// <summary>Every row of every table, for checking that a refused request changed nothing.</summary>
    public string Snapshot()
    {
        var sb = new StringBuilder();
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = DbPath,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
        c.Open();
        var tables = new List<string>();
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' ORDER BY name";
            using var r = cmd.ExecuteReader();
            while (r.Read())
                tables.Add(r.GetString(0));
        }
        foreach (var table in tables)
        {
            sb.Append("## ").AppendLine(table);
            using var cmd = c.CreateCommand();
            cmd.CommandText = $"SELECT * FROM \"{table}\" ORDER BY rowid";
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                for (var i = 0; i < r.FieldCount; i++)
                    sb.Append(r.IsDBNull(i) ? "NULL" : Convert.ToString(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture)).Append('|');
                sb.AppendLine();
            }
        }
        return sb.ToString();
    }

    public long Scalar(string sql)
    {
        using var c = new SqliteConnection($"Data Source={DbPath};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToInt64(cmd.ExecuteScalar());
    }

    public void WritePack(string relative, string json) =>
        File.WriteAllText(Path.Combine(ContentDir, "packs", relative), json);

    private static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
