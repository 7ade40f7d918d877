using System.Net;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Sipwheel.FaultTests;

/// <summary>
/// The database behind the standalone service, as the fault tests see it: how the service is pointed at
/// it and how its soundness is checked. Another database is tested by another implementation.
/// </summary>
public interface IServiceStore
{
    string Name { get; }

    /// <summary>The service's options that put its database in (or point it from) the data folder.</summary>
    IEnumerable<string> ServiceArguments(string dataDir);

    /// <summary>"ok", or what the database's own check found wrong.</summary>
    string IntegrityCheck(string dataDir);
}

public sealed class SqliteStore : IServiceStore
{
    public const string FileName = "sipwheel.db";

    public string Name => "SQLite";

    public IEnumerable<string> ServiceArguments(string dataDir) => ["--data-dir", dataDir];

    public string IntegrityCheck(string dataDir)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(dataDir, FileName),
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA integrity_check";
        using var r = cmd.ExecuteReader();
        var rows = new List<string>();
        while (r.Read()) rows.Add(r.GetString(0));
        return string.Join("; ", rows);
    }
}

/// <summary>The standalone service as its own process on a loopback port, with the game's exchanges as a client makes them.</summary>
public sealed class ServiceProcess : IDisposable
{
    public const string Writer = "1234567801234567801";
    private const string ServiceDll = "Sipwheel.Server.dll";

    private readonly ChildProcess _process;

    private ServiceProcess(ChildProcess process, Uri address)
    {
        _process = process;
        Http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(10) };
        // the writer's secret, as the game sends it on every exchange that names the writer
        Http.DefaultRequestHeaders.Add("X-Sipwheel-Secret", Secret);
    }

    public const string Secret = "fault-test-installation-secret-0123456789";

    public HttpClient Http { get; }
    public ChildProcess Process => _process;

    public static string ContentDir => Path.Combine(AppContext.BaseDirectory, "content");

    public static ChildProcess Launch(IServiceStore store, string dataDir, long? fileSizeLimit = null) =>
        ChildProcess.Start(ServiceDll, fileSizeLimit, ["--urls", "http://127.0.0.1:0", .. store.ServiceArguments(dataDir), "--content-dir", ContentDir]);

    /// <summary>Starts the service and waits until it listens.</summary>
    public static ServiceProcess Start(IServiceStore store, string dataDir, long? fileSizeLimit = null) =>
        Listening(Launch(store, dataDir, fileSizeLimit));

    /// <summary>Waits until the launched service listens.</summary>
    public static ServiceProcess Listening(ChildProcess process)
    {
        try
        {
            var line = process.WaitForLine(l => l.Contains("listening on", StringComparison.Ordinal), TimeSpan.FromSeconds(60));
            return new ServiceProcess(process, new Uri(line[line.IndexOf("http", StringComparison.Ordinal)..].Trim().TrimEnd('/') + "/"));
        }
        catch
        {
            process.Dispose();
            throw;
        }
    }

    public void Kill() => _process.Kill();

    public async Task<(HttpStatusCode Status, string Body)> PostAsync(string path, params (string Key, string Value)[] fields)
    {
        using var body = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)));
        using var answer = await Http.PostAsync(path, body);
        return (answer.StatusCode, await answer.Content.ReadAsStringAsync());
    }

    public Task<(HttpStatusCode Status, string Body)> LikeAsync(int challenge) =>
        PostAsync("2020/Tiplark/liking.php", ("idChalenge", challenge.ToString()), ("action", "like"));

    public Task<(HttpStatusCode Status, string Body)> AddOwnAsync(string content) =>
        PostAsync("2020/Tiplark/ownchalengeedit.php", ("type", "ADD"), ("content", content), ("user", Writer), ("language", "English"));

    /// <summary>The writer's own challenges, id to content.</summary>
    public async Task<Dictionary<string, string>> OwnAsync()
    {
        var (status, body) = await PostAsync("2020/Tiplark/ownchalengeloader.php", ("user", Writer));
        Assert.Equal(HttpStatusCode.OK, status);
        return JsonNode.Parse(body)!.AsArray().ToDictionary(o => o!["id"]!.ToString(), o => o!["content"]!.GetValue<string>());
    }

    /// <summary>The like count of every English challenge.</summary>
    public async Task<Dictionary<int, int>> LikesAsync()
    {
        var (status, body) = await PostAsync("2020/Tiplark/content_loader.php", ("app", "Sipwheel"), ("language", "English"));
        Assert.Equal(HttpStatusCode.OK, status);
        return JsonNode.Parse(body)!.AsArray().ToDictionary(o => int.Parse(o!["id"]!.ToString()), o => int.Parse(o!["like"]!.ToString()));
    }

    public void Dispose()
    {
        Http.Dispose();
        _process.Dispose(); // once only: the child ignores a second call
    }
}
