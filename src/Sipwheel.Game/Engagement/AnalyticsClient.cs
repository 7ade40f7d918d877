using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Sipwheel.Platform.Logging;
using Sipwheel.Platform.Services;
using Sipwheel.Platform.Storage;
using Sipwheel.Platform.Web;

namespace Sipwheel.Game.Engagement;

/// <summary>Timing of the analytics client; tests shorten it.</summary>
public sealed record AnalyticsOptions : ServiceClientOptions
{
    /// <summary>How often queued events are written to the outbox and sent.</summary>
    public TimeSpan FlushInterval { get; init; } = TimeSpan.FromSeconds(5);
}

/// <summary>
/// Analytics events for our own service. <see cref="LogEvent"/> only queues in memory; a background task moves
/// the queue into an outbox file in the data folder and sends it in batches, so events wait out a time
/// offline and a restart. The outbox keeps at most <see cref="MaxOutbox"/> events and <see cref="MaxOutboxBytes"/> bytes, dropping the oldest.
/// </summary>
public sealed class AnalyticsClient : IAnalyticsClient, IDisposable
{
    public const string OutboxFileName = "analytics-outbox.json";
    public const int MaxOutbox = 10_000;
    public const int MaxBatchEvents = 500;

    /// <summary>The largest outbox file written or read; thousands of ordinary events fit.</summary>
    public const long MaxOutboxBytes = 8 * 1024 * 1024;

    // The service takes bodies up to 64 KiB; batches stay well below.
    private const int MaxBatchBytes = 48 * 1024;
    private const int MaxEventBytes = 8 * 1024;

    private readonly string _url;
    private readonly string _outboxPath;
    private readonly string _device;
    private readonly AnalyticsOptions _options;
    private readonly HttpClient _http;
    private readonly ConcurrentQueue<OutboxEvent> _incoming = new();
    private readonly SemaphoreSlim _wake = new(0);
    private readonly CancellationTokenSource _stop = new();
    private readonly string? _urlRefusal;
    private Task? _loop;
    private List<OutboxEvent> _outbox = new(); // owned by the loop, then by Dispose
    private int _pending;
    private long _sent;
    private bool _disposed;

    /// <param name="baseUrl">The service's base URL; "/analytics/events" is appended.</param>
    /// <param name="dataFolder">Where the outbox file lives.</param>
    /// <param name="secret">Proves <paramref name="deviceId"/> to the service.</param>
    public AnalyticsClient(string baseUrl, string dataFolder, string deviceId, DeviceSecret secret, AnalyticsOptions? options = null, HttpMessageHandler? handler = null)
    {
        if (!DeviceIdentity.IsValid(deviceId)) throw new ArgumentException("Invalid device id.", nameof(deviceId));
        _url = baseUrl.TrimEnd('/') + "/analytics/events";
        _urlRefusal = HttpWebClient.CheckUrl(_url, out _);
        _outboxPath = Path.Combine(dataFolder, OutboxFileName);
        _device = deviceId;
        _options = options ?? new AnalyticsOptions();
        _http = ServiceHttp.Create(handler, _options.RequestTimeout, secret);
    }

    /// <summary>Events waiting in memory or in the outbox.</summary>
    public int Pending => Volatile.Read(ref _pending);

    /// <summary>Events the service has accepted during this run.</summary>
    public long Sent => Interlocked.Read(ref _sent);

    public string OutboxPath => _outboxPath;

    /// <summary>Reads the outbox left by the last run (once, at start-up) and starts the background task.</summary>
    public void Start()
    {
        if (_loop != null || _disposed) return;
        if (_urlRefusal != null) Log.Write($"Analytics: {_urlRefusal}; events stay in the outbox");
        _outbox = ReadOutbox();
        Volatile.Write(ref _pending, _outbox.Count + _incoming.Count);
        _loop = Task.Run(LoopAsync);
    }

    /// <summary>Queues one event; never waits on disk or network.</summary>
    public void LogEvent(string name, IReadOnlyDictionary<string, object> parameters)
    {
        if (_disposed) return;
        if (string.IsNullOrEmpty(name) || name.Length > 128)
        {
            Log.Write($"Analytics: event name of {name?.Length ?? 0} characters refused (1 to 128)");
            return;
        }
        var p = new Dictionary<string, string>();
        foreach (var (k, v) in parameters)
        {
            var text = v switch
            {
                null => "",
                string s => s,
                bool b => b ? "true" : "false",
                IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
                _ => v.ToString() ?? "",
            };
            if (k.Length is 0 or > 128 || text.Length > 1024)
            {
                Log.Write($"Analytics: event {name} refused: a parameter name must be 1 to 128 characters and a value at most 1024");
                return;
            }
            p[k] = text;
        }
        var e = new OutboxEvent(Convert.ToHexStringLower(Guid.NewGuid().ToByteArray(), 0, 8), name, p,
            DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
        if (e.ToJson().ToJsonString().Length > MaxEventBytes)
        {
            Log.Write($"Analytics: event {name} refused: larger than {MaxEventBytes} bytes");
            return;
        }
        _incoming.Enqueue(e);
        Interlocked.Increment(ref _pending);
        if (_incoming.Count >= MaxBatchEvents) _wake.Release();
    }

    /// <summary>Stops the background task and writes everything still queued to the outbox.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _stop.Cancel();
        try { _loop?.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
        if (_loop == null || _loop.IsCompleted)
        {
            if (_loop == null) _outbox = ReadOutbox();
            if (Drain()) WriteOutbox();
        }
        _http.Dispose();
    }

    private async Task LoopAsync()
    {
        var backoff = new RetryBackoff(_options.FlushInterval, _options.MaxRetryDelay);
        var nextAttempt = DateTime.UtcNow;
        while (!_stop.IsCancellationRequested)
        {
            if (Drain()) WriteOutbox();
            while (_outbox.Count > 0 && DateTime.UtcNow >= nextAttempt && !_stop.IsCancellationRequested && _urlRefusal == null)
            {
                if (await SendBatchAsync().ConfigureAwait(false))
                {
                    backoff.Succeeded();
                    WriteOutbox();
                    continue;
                }
                nextAttempt = DateTime.UtcNow + backoff.Failed();
            }
            var wait = _options.FlushInterval;
            if (_outbox.Count > 0 && nextAttempt - DateTime.UtcNow is var untilRetry && untilRetry > TimeSpan.Zero && untilRetry < wait)
                wait = untilRetry;
            try { await _wake.WaitAsync(wait, _stop.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { break; }
        }
        if (Drain()) WriteOutbox();
    }

    /// <summary>Moves the memory queue into the outbox; true when anything changed.</summary>
    private bool Drain()
    {
        var changed = false;
        while (_incoming.TryDequeue(out var e))
        {
            _outbox.Add(e);
            changed = true;
        }
        if (_outbox.Count > MaxOutbox)
        {
            var drop = _outbox.Count - MaxOutbox;
            _outbox.RemoveRange(0, drop);
            Log.Write($"Analytics outbox holds more than {MaxOutbox} events: dropped the {drop} oldest");
        }
        Volatile.Write(ref _pending, _outbox.Count + _incoming.Count);
        return changed;
    }

    /// <summary>Sends the oldest events; true when the service took them (or had them already).</summary>
    private async Task<bool> SendBatchAsync()
    {
        var events = new JsonArray();
        var bytes = 0;
        var n = 0;
        foreach (var e in _outbox)
        {
            var json = e.ToJson();
            var size = Encoding.UTF8.GetByteCount(json.ToJsonString()) + 1;
            if (n > 0 && (n >= MaxBatchEvents || bytes + size > MaxBatchBytes)) break;
            events.Add(json);
            bytes += size;
            n++;
        }
        // The same events give the same batch id, so a batch whose answer was lost is not stored twice.
        var batchId = _outbox[0].Id + "-" + _outbox[n - 1].Id + "-" + n.ToString(CultureInfo.InvariantCulture);
        var body = new JsonObject { ["device"] = _device, ["batchId"] = batchId, ["events"] = events }.ToJsonString();
        try
        {
            using var content = new StringContent(body, Encoding.UTF8, "application/json");
            using var response = await _http.PostAsync(_url, content, _stop.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (response.IsSuccessStatusCode)
            {
                _outbox.RemoveRange(0, n);
                Interlocked.Add(ref _sent, n);
                Volatile.Write(ref _pending, _outbox.Count + _incoming.Count);
                return true;
            }
            if (ServiceHttp.IsFinalRefusal(status))
            {
                // The service will never take this batch; keeping it would block every later event.
                var reason = await response.Content.ReadAsStringAsync(_stop.Token).ConfigureAwait(false);
                Log.Write($"Analytics: the service refused a batch of {n} events (HTTP {status}: {ServiceHttp.Shorten(reason)}); they are dropped");
                _outbox.RemoveRange(0, n);
                Volatile.Write(ref _pending, _outbox.Count + _incoming.Count);
                return true;
            }
            Log.Write($"Analytics: sending failed with HTTP {status}; {_outbox.Count} events wait in the outbox");
            return false;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            if (!_stop.IsCancellationRequested)
                Log.Write($"Analytics: service not reached ({e.Message}); {_outbox.Count} events wait in the outbox");
            return false;
        }
    }

    private List<OutboxEvent> ReadOutbox()
    {
        var dir = Path.GetDirectoryName(_outboxPath)!;
        AtomicFile.CleanTemporaries(dir, OutboxFileName);
        if (!File.Exists(_outboxPath)) return new List<OutboxEvent>();
        try
        {
            var root = JsonNode.Parse(BoundedFile.ReadAllText(_outboxPath, MaxOutboxBytes)) as JsonObject;
            if (root?["events"] is not JsonArray events)
            {
                // valid JSON of another shape: nothing in it can be sent, but keep it for inspection
                Log.Write("Analytics: the outbox is not an object with an \"events\" list; it is moved aside");
                AtomicFile.MoveAside(_outboxPath);
                return new List<OutboxEvent>();
            }
            var list = new List<OutboxEvent>();
            foreach (var node in events)
                if (OutboxEvent.FromJson(node) is { } e) list.Add(e);
            if (list.Count < events.Count)
                Log.Write($"Analytics: {events.Count - list.Count} entries of the outbox are not events; they are dropped");
            if (list.Count > 0) Log.Write($"Analytics: {list.Count} events from the last run wait in the outbox");
            return list;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Write($"Analytics: the outbox cannot be read ({e.Message}); it is moved aside");
            AtomicFile.MoveAside(_outboxPath);
            return new List<OutboxEvent>();
        }
    }

    private void WriteOutbox()
    {
        // Newest first, so that over the byte budget the oldest events are the ones left out.
        var kept = new List<JsonObject>();
        long bytes = 64;
        for (var i = _outbox.Count - 1; i >= 0; i--)
        {
            var json = _outbox[i].ToJson(withId: true);
            bytes += Encoding.UTF8.GetByteCount(json.ToJsonString()) + 1;
            if (bytes > MaxOutboxBytes)
            {
                Log.Write($"Analytics outbox over {MaxOutboxBytes} bytes: dropped the {i + 1} oldest events");
                _outbox.RemoveRange(0, i + 1);
                Volatile.Write(ref _pending, _outbox.Count + _incoming.Count);
                break;
            }
            kept.Add(json);
        }
        var events = new JsonArray();
        for (var i = kept.Count - 1; i >= 0; i--) events.Add(kept[i]);
        AtomicFile.WriteAllText(_outboxPath, new JsonObject { ["version"] = 1, ["events"] = events }.ToJsonString());
    }

    private sealed record OutboxEvent(string Id, string Name, Dictionary<string, string> Params, string Time)
    {
        public JsonObject ToJson(bool withId = false)
        {
            var p = new JsonObject();
            foreach (var (k, v) in Params) p[k] = v;
            var o = new JsonObject();
            if (withId) o["id"] = Id;
            o["name"] = Name;
            o["params"] = p;
            o["time"] = Time;
            return o;
        }

        public static OutboxEvent? FromJson(JsonNode? node)
        {
            if (node is not JsonObject o) return null;
            if (o["id"]?.GetValueKind() != JsonValueKind.String || o["name"]?.GetValueKind() != JsonValueKind.String) return null;
            var p = new Dictionary<string, string>();
            if (o["params"] is JsonObject po)
                foreach (var (k, v) in po)
                    if (v?.GetValueKind() == JsonValueKind.String) p[k] = v.GetValue<string>();
            var time = o["time"]?.GetValueKind() == JsonValueKind.String ? o["time"]!.GetValue<string>() : DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture);
            return new OutboxEvent(o["id"]!.GetValue<string>(), o["name"]!.GetValue<string>(), p, time);
        }
    }
}
