using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Sipwheel.Platform.Hosting;
using Sipwheel.Platform.Logging;
using Sipwheel.Platform.Services;
using Sipwheel.Platform.Storage;
using Sipwheel.Platform.Web;

namespace Sipwheel.Game.Engagement;

/// <summary>Timing of the push client; tests shorten it.</summary>
public sealed record PushOptions : ServiceClientOptions
{
    /// <summary>How often the client asks for new notifications and in-app messages.</summary>
    public TimeSpan FetchInterval { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>How long a notification banner stays when nobody taps it.</summary>
    public TimeSpan BannerSeconds { get; init; } = TimeSpan.FromSeconds(8);
}

/// <summary>A notification or in-app message as the service handed it out.</summary>
public sealed record PushMessage(string Id, string Title, string Body, IReadOnlyDictionary<string, object?>? AdditionalData,
    IReadOnlyList<PushButton> Buttons, bool IsInApp);

public sealed record PushButton(string Id, string Text, string ClickName);

/// <summary>
/// Push client for our own service. Tags and outcomes go out on a background task (changes to one tag
/// are merged, failures are retried); notifications and in-app messages are fetched now and then and shown
/// on the main thread as a banner at the top of the window; the permission prompt is an overlay of the game.
/// </summary>
public sealed class PushClient : IPushClient, IDisposable
{
    /// <summary>Preference key of the user's last answer to the prompt: 1 allowed, 0 declined.</summary>
    public const string PermissionPrefKey = "PushPermission";

    /// <summary>The user's kept answer to the prompt: true allowed, false declined, null not asked yet.</summary>
    public static bool? StoredPermission(IPreferenceStore prefs) =>
        prefs.HasKey(PermissionPrefKey) ? prefs.GetInt(PermissionPrefKey) != 0 : null;

    /// <summary>Changes the kept answer, as a settings switch would; the prompt stays away either way.</summary>
    public static void SetPermission(IPreferenceStore prefs, bool allowed) => prefs.SetInt(PermissionPrefKey, allowed ? 1 : 0);

    private readonly string _base;
    private readonly IMainThreadDispatcher _mainThread;
    private readonly PushOptions _options;
    private readonly HttpClient _http;
    private readonly string? _urlRefusal;
    private readonly SemaphoreSlim _wake = new(0);
    private readonly CancellationTokenSource _stop = new();
    private readonly object _gate = new();
    private readonly List<(string Key, string? Value)> _tagChanges = new(); // null value: delete
    private readonly Queue<string> _outcomes = new();
    private readonly Queue<Action<IReadOnlyList<KeyValuePair<string, string>>>> _tagQueries = new();
    private Task? _loop;
    private volatile bool _initialised;
    private bool _fetchNow;
    private bool _disposed;

    // Main thread only.
    private readonly Queue<PushMessage> _toShow = new();
    private readonly List<Action<bool>> _promptWaiting = new();
    private Action<OpenedNotification>? _notificationOpened;
    private Action<string?>? _inAppMessageClicked;
    private Engine? _engine;

    /// <param name="secret">Proves <paramref name="deviceId"/> to the service.</param>
    public PushClient(string baseUrl, string deviceId, DeviceSecret secret, IMainThreadDispatcher mainThread, PushOptions? options = null, HttpMessageHandler? handler = null)
    {
        if (!DeviceIdentity.IsValid(deviceId)) throw new ArgumentException("Invalid device id.", nameof(deviceId));
        _base = baseUrl.TrimEnd('/');
        _urlRefusal = HttpWebClient.CheckUrl(_base + "/push/fetch", out _);
        DeviceId = deviceId;
        _mainThread = mainThread ?? throw new ArgumentNullException(nameof(mainThread));
        _options = options ?? new PushOptions();
        _http = ServiceHttp.Create(handler, _options.RequestTimeout, secret);
    }

    public string DeviceId { get; }

    public string AppId { get; private set; } = "";

    /// <summary>False until <see cref="SetLocationShared"/> says otherwise; this client never sends a location.</summary>
    public bool LocationShared { get; private set; }

    public PushOptions Options => _options;

    /// <summary>The engine whose screen shows the prompt and the banners, once the game attaches its own.</summary>
    private Engine? Screen => _engine;

    /// <summary>Shows the prompt and the banners over this engine's screens (the composition attaches the game's).</summary>
    public void Attach(Engine engine) => _engine = engine;

    /// <summary>Starts the background task; tags and outcomes queued before wait for it. Fetching starts with <see cref="Initialise"/>.</summary>
    public void Start()
    {
        if (_loop != null || _disposed) return;
        if (_urlRefusal != null) Log.Write($"Push: {_urlRefusal}; nothing is sent");
        _loop = Task.Run(LoopAsync);
    }

    public void Initialise(string appId, Action<OpenedNotification> notificationOpened, Action<string?> inAppMessageClicked)
    {
        AppId = appId ?? "";
        _notificationOpened = notificationOpened;
        _inAppMessageClicked = inAppMessageClicked;
        _initialised = true;
        Start();
        FetchSoon();
    }

    public void SetLocationShared(bool shared) => LocationShared = shared;

    /// <summary>
    /// Shows the game's permission overlay; the answer is kept and handed to <paramref name="answered"/>.
    /// Once answered, as a phone's own prompt, it does not show again: the kept answer is handed on at once.
    /// </summary>
    public void PromptForPermission(Action<bool> answered)
    {
        var engine = Screen;
        if (engine == null)
        {
            Log.Write("Push: no screen to ask for permission on");
            answered(false);
            return;
        }
        if (StoredPermission(engine.Services.Prefs) is { } kept)
        {
            answered(kept);
            return;
        }
        _promptWaiting.Add(answered);
        if (_promptWaiting.Count > 1) return; // one overlay answers every waiting caller
        PushPrompt.Show(engine, accepted =>
        {
            SetPermission(engine.Services.Prefs, accepted);
            var waiting = _promptWaiting.ToArray();
            _promptWaiting.Clear();
            foreach (var w in waiting) w(accepted);
        });
    }

    public void SendTag(string key, string value) => ChangeTag(key, value ?? "");

    public void DeleteTag(string key) => ChangeTag(key, null);

    private void ChangeTag(string key, string? value)
    {
        if (string.IsNullOrEmpty(key) || key.Length > 128 || value is { Length: > 1024 })
        {
            Log.Write($"Push: tag of {key?.Length ?? 0} characters refused (name 1 to 128, value at most 1024)");
            return;
        }
        lock (_gate)
        {
            _tagChanges.RemoveAll(c => c.Key == key);
            _tagChanges.Add((key, value));
        }
        Wake();
    }

    public void SendUniqueOutcome(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 128)
        {
            Log.Write("Push: outcome name refused (1 to 128 characters)");
            return;
        }
        lock (_gate) _outcomes.Enqueue(name);
        Wake();
    }

    /// <summary>Asks the service for the device's tags; the answer reaches <paramref name="answered"/> on the main thread.</summary>
    public void GetTags(Action<IReadOnlyList<KeyValuePair<string, string>>> answered)
    {
        lock (_gate) _tagQueries.Enqueue(answered);
        Wake();
    }

    /// <summary>Asks for new notifications and in-app messages now rather than at the next interval.</summary>
    public void FetchSoon()
    {
        lock (_gate) _fetchNow = true;
        Wake();
    }

    private bool HasTagChanges
    {
        get { lock (_gate) return _tagChanges.Count > 0; }
    }

    /// <summary>True when nothing waits to be sent.</summary>
    public bool Idle
    {
        get { lock (_gate) return _tagChanges.Count == 0 && _outcomes.Count == 0 && _tagQueries.Count == 0; }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _stop.Cancel();
        try { _loop?.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
        _http.Dispose();
    }

    private void Wake()
    {
        if (_loop == null) Start();
        _wake.Release();
    }

    // ---- background ----------------------------------------------------------------------------------

    private async Task LoopAsync()
    {
        var nextFetch = DateTime.UtcNow;
        var retryAt = DateTime.MinValue;
        var backoff = new RetryBackoff(TimeSpan.FromSeconds(1), _options.MaxRetryDelay);
        var ct = _stop.Token;
        while (!ct.IsCancellationRequested)
        {
            if (_urlRefusal == null && DateTime.UtcNow >= retryAt)
            {
                var ok = await SendTagsAsync(ct).ConfigureAwait(false);
                // Changes made while a batch was in flight go out before any tag query is answered.
                while (ok && HasTagChanges && !ct.IsCancellationRequested) ok = await SendTagsAsync(ct).ConfigureAwait(false);
                ok = ok && await SendOutcomesAsync(ct).ConfigureAwait(false);
                if (ok) backoff.Succeeded();
                else retryAt = DateTime.UtcNow + backoff.Failed();
                await AnswerTagQueriesAsync(ct).ConfigureAwait(false);
            }
            bool fetchNow;
            lock (_gate) { fetchNow = _fetchNow; _fetchNow = false; }
            if (_initialised && _urlRefusal == null && (fetchNow || DateTime.UtcNow >= nextFetch))
            {
                await FetchAsync(ct).ConfigureAwait(false);
                nextFetch = DateTime.UtcNow + _options.FetchInterval;
            }
            var wait = _initialised ? nextFetch - DateTime.UtcNow : Timeout.InfiniteTimeSpan;
            if (!Idle && retryAt > DateTime.UtcNow && (wait == Timeout.InfiniteTimeSpan || retryAt - DateTime.UtcNow < wait))
                wait = retryAt - DateTime.UtcNow;
            if (wait != Timeout.InfiniteTimeSpan && wait < TimeSpan.Zero) wait = TimeSpan.Zero;
            try { await _wake.WaitAsync(wait, ct).ConfigureAwait(false); }
            catch (OperationCanceledException) { break; }
        }
    }

    private async Task<bool> SendTagsAsync(CancellationToken ct)
    {
        List<(string Key, string? Value)> changes;
        lock (_gate)
        {
            if (_tagChanges.Count == 0) return true;
            changes = _tagChanges.Take(100).ToList();
        }
        var set = new JsonObject();
        var delete = new JsonArray();
        foreach (var (k, v) in changes)
            if (v != null) set[k] = v;
            else delete.Add(k);
        var (status, _) = await PostAsync("/push/tags", new JsonObject { ["device"] = DeviceId, ["set"] = set, ["delete"] = delete }, ct).ConfigureAwait(false);
        if (status is >= 200 and < 300 || ServiceHttp.IsFinalRefusal(status))
        {
            if (status >= 400) Log.Write($"Push: the service refused {changes.Count} tag changes (HTTP {status}); they are dropped");
            lock (_gate)
                foreach (var c in changes)
                {
                    // A newer change to the same tag made while this one was in flight stays queued.
                    var i = _tagChanges.IndexOf(c);
                    if (i >= 0) _tagChanges.RemoveAt(i);
                }
            return true;
        }
        return false;
    }

    private async Task<bool> SendOutcomesAsync(CancellationToken ct)
    {
        while (true)
        {
            string name;
            lock (_gate)
            {
                if (_outcomes.Count == 0) return true;
                name = _outcomes.Peek();
            }
            var (status, _) = await PostAsync("/push/outcomes", new JsonObject { ["device"] = DeviceId, ["name"] = name }, ct).ConfigureAwait(false);
            if (status is >= 200 and < 300 || ServiceHttp.IsFinalRefusal(status))
            {
                if (status >= 400) Log.Write($"Push: the service refused the outcome {name} (HTTP {status})");
                lock (_gate) _outcomes.Dequeue();
                continue;
            }
            return false;
        }
    }

    private async Task AnswerTagQueriesAsync(CancellationToken ct)
    {
        while (true)
        {
            Action<IReadOnlyList<KeyValuePair<string, string>>> answered;
            lock (_gate)
            {
                if (_tagQueries.Count == 0) return;
                answered = _tagQueries.Dequeue();
            }
            var (status, body) = await SendAsync(HttpMethod.Get, "/push/tags?device=" + Uri.EscapeDataString(DeviceId), null, ct).ConfigureAwait(false);
            if (status is < 200 or >= 300)
            {
                Log.Write($"Push: the tags could not be fetched ({(status == 0 ? "service not reached" : "HTTP " + status)})");
                continue;
            }
            var tags = new List<KeyValuePair<string, string>>();
            try
            {
                if (JsonNode.Parse(body)?["tags"] is JsonObject o)
                    foreach (var (k, v) in o)
                        tags.Add(new(k, v?.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : v?.ToJsonString() ?? ""));
            }
            catch (JsonException e)
            {
                Log.Write("Push: the tags answer is not JSON: " + e.Message);
                continue;
            }
            _mainThread.Post(() => answered(tags));
        }
    }

    private async Task FetchAsync(CancellationToken ct)
    {
        var (status, body) = await PostAsync("/push/fetch", new JsonObject { ["device"] = DeviceId }, ct).ConfigureAwait(false);
        if (status is < 200 or >= 300) return;
        List<PushMessage> messages;
        try
        {
            messages = ParseFetch(body);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            Log.Write("Push: the fetched messages cannot be read: " + e.Message);
            return;
        }
        if (messages.Count > 0) _mainThread.Post(() => Arrived(messages));
    }

    /// <summary>Reads the service's answer to a fetch; entries that are not objects are skipped.</summary>
    public static List<PushMessage> ParseFetch(string body)
    {
        var root = JsonNode.Parse(body) as JsonObject ?? throw new JsonException("the answer is not an object");
        var list = new List<PushMessage>();
        if (root["notifications"] is JsonArray ns)
            foreach (var n in ns.OfType<JsonObject>())
                list.Add(new PushMessage(Text(n["id"]), Text(n["title"]), Text(n["body"]),
                    n["additionalData"] is JsonObject d ? (IReadOnlyDictionary<string, object?>)ToPlain(d)! : null, [], false));
        if (root["inAppMessages"] is JsonArray ms)
            foreach (var m in ms.OfType<JsonObject>())
            {
                var buttons = new List<PushButton>();
                if (m["buttons"] is JsonArray bs)
                    foreach (var b in bs.OfType<JsonObject>())
                        buttons.Add(new PushButton(Text(b["id"]), Text(b["text"]), Text(b["clickName"])));
                list.Add(new PushMessage(Text(m["id"]), Text(m["title"]), Text(m["body"]), null, buttons, true));
            }
        return list;
    }

    private static string Text(JsonNode? n) => n?.GetValueKind() == JsonValueKind.String ? n.GetValue<string>() : n?.ToJsonString() ?? "";

    /// <summary>JSON to plain values: objects become dictionaries, arrays lists, texts strings, numbers doubles or longs.</summary>
    private static object? ToPlain(JsonNode? n)
    {
        switch (n)
        {
            case null: return null;
            case JsonObject o:
                var d = new Dictionary<string, object?>();
                foreach (var (k, v) in o) d[k] = ToPlain(v);
                return d;
            case JsonArray a:
                return a.Select(ToPlain).ToList();
        }
        return n.GetValueKind() switch
        {
            JsonValueKind.String => n.GetValue<string>(),
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            JsonValueKind.Number => long.TryParse(n.ToJsonString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var l) ? l : n.GetValue<double>(),
            _ => null,
        };
    }

    private Task<(int Status, string Body)> PostAsync(string path, JsonObject body, CancellationToken ct) =>
        SendAsync(HttpMethod.Post, path, body, ct);

    private async Task<(int Status, string Body)> SendAsync(HttpMethod method, string path, JsonObject? body, CancellationToken ct)
    {
        try
        {
            using var request = new HttpRequestMessage(method, _base + path);
            if (body != null) request.Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json");
            using var response = await _http.SendAsync(request, ct).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync(ct).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (status >= 400) Log.Write($"Push: {path.Split('?')[0]} answered HTTP {status}: {ServiceHttp.Shorten(text)}");
            return (status, text);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            if (!ct.IsCancellationRequested) Log.Write($"Push: service not reached for {path.Split('?')[0]} ({e.Message})");
            return (0, "");
        }
    }

    // ---- main thread -------------------------------------------------------------------------------

    private void Arrived(List<PushMessage> messages)
    {
        var engine = Screen;
        if (engine == null)
        {
            Log.Write($"Push: {messages.Count} messages arrived with no screen to show them on");
            return;
        }
        var declined = StoredPermission(engine.Services.Prefs) == false;
        foreach (var m in messages)
        {
            if (!m.IsInApp && declined)
            {
                Log.Write($"Push: notification {m.Id} not shown: notifications were declined");
                continue;
            }
            Log.Write($"Push: {(m.IsInApp ? "in-app message" : "notification")} {m.Id} arrived");
            _toShow.Enqueue(m);
        }
        ShowNext();
    }

    private void ShowNext()
    {
        var engine = Screen;
        if (engine == null || _toShow.Count == 0 || NotificationBanner.IsShowing(engine)) return;
        var m = _toShow.Dequeue();
        NotificationBanner.Show(engine, m, m.IsInApp ? null : _options.BannerSeconds, clicked =>
        {
            if (clicked is { } c)
            {
                if (m.IsInApp) _inAppMessageClicked?.Invoke(c.ClickName);
                else _notificationOpened?.Invoke(new OpenedNotification(m.Id, m.Body, m.AdditionalData, c.Id.Length > 0 ? c.Id : null));
            }
            ShowNext();
        });
    }
}
