/*
 * Declares the contracts through which the game reports analytics events and talks to push
 * notifications, with an in-memory recorder for each. The recorders contact no service: each keeps
 * what it was given in public collections that a caller can inspect. RecordingPushClient also
 * stores the callbacks passed to Initialise, so a test can invoke them itself to imitate an opened
 * notification or a clicked message. Queries answer through their callback before the method
 * returns.
 */
namespace Sipwheel.Platform.Services;

/// <summary>Custom events with a name and named parameters.</summary>
public interface IAnalyticsClient
{
    void LogEvent(string name, IReadOnlyDictionary<string, object> parameters);
}

/// <summary>An opened push notification as the push client hands it to the game.</summary>
public sealed record OpenedNotification(string Id, string Body, IReadOnlyDictionary<string, object?>? AdditionalData, string? ActionButtonId);

/// <summary>The push-notification service as the game sees it.</summary>
public interface IPushClient
{
    void Initialise(string appId, Action<OpenedNotification> notificationOpened, Action<string?> inAppMessageClicked);
    void SetLocationShared(bool shared);
    void PromptForPermission(Action<bool> answered);
    void SendTag(string key, string value);
    void DeleteTag(string key);
    void SendUniqueOutcome(string name);
    void GetTags(Action<IReadOnlyList<KeyValuePair<string, string>>> answered);
}

/// <summary>Records what the game reports; used where no service is configured and by tests.</summary>
public sealed class RecordingAnalyticsClient : IAnalyticsClient
{
    public List<(string Name, IReadOnlyDictionary<string, object> Parameters)> Events { get; } = new();
    /// <summary>
    /// Copies the dictionary, so a caller that reuses or changes its own afterwards does not alter
    /// the recorded event.
    /// </summary>
    public void LogEvent(string name, IReadOnlyDictionary<string, object> parameters) =>
        Events.Add((name, new Dictionary<string, object>(parameters)));
}

public sealed class RecordingPushClient : IPushClient
{
    public string? AppId { get; private set; }
    public Action<OpenedNotification>? NotificationOpened { get; private set; }
    public Action<string?>? InAppMessageClicked { get; private set; }
    /// <summary>
    /// Null until SetLocationShared is called, which keeps "not told yet" distinct from an explicit
    /// false.
    /// </summary>
    public bool? LocationShared { get; private set; }
    public List<string> Calls { get; } = new();
    public Dictionary<string, string> Tags { get; } = new();
    public List<string> Outcomes { get; } = new();
    /// <summary>
    /// Answers for coming permission prompts, used up in the order queued; a prompt that finds the
    /// queue empty is answered false.
    /// </summary>
    public Queue<bool> PermissionAnswers { get; } = new();

    public void Initialise(string appId, Action<OpenedNotification> notificationOpened, Action<string?> inAppMessageClicked)
    {
        AppId = appId;
        NotificationOpened = notificationOpened;
        InAppMessageClicked = inAppMessageClicked;
        Calls.Add("Initialise");
    }

    public void SetLocationShared(bool shared) { LocationShared = shared; Calls.Add($"SetLocationShared:{shared}"); }

    public void PromptForPermission(Action<bool> answered)
    {
        Calls.Add("PromptForPermission");
        answered(PermissionAnswers.Count > 0 ? PermissionAnswers.Dequeue() : false);
    }

    public void SendTag(string key, string value) { Tags[key] = value; Calls.Add($"SendTag:{key}={value}"); }
    /// <summary>
    /// The call is logged even when no such tag exists.
    /// </summary>
    public void DeleteTag(string key) { Tags.Remove(key); Calls.Add($"DeleteTag:{key}"); }
    public void SendUniqueOutcome(string name) { Outcomes.Add(name); Calls.Add($"Outcome:{name}"); }
    /// <summary>
    /// Hands over a copied list, so the callback may send or delete tags without disturbing what it
    /// is reading.
    /// </summary>
    public void GetTags(Action<IReadOnlyList<KeyValuePair<string, string>>> answered) => answered(Tags.ToList());
}
