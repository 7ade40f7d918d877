using System.Text;
using System.Text.Json;
using Sipwheel.Game.Content;
using Sipwheel.Game.Settings;
using Sipwheel.Game.State;
using Sipwheel.Platform.Controllers;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Hosting;
using Sipwheel.Platform.Logging;
using Sipwheel.Platform.Services;

namespace Sipwheel.Game.Engagement;

/// <summary>
/// Sets up the push client once per run, asks for notification permission, and acts on the notifications
/// and in-app messages the user taps. Lives on an element that survives screen loads; one live instance.
/// </summary>
public sealed class PushSetup : Controller
{
    public const string ElementName = "OneSignalInit";
    public const string PushAppIdSetting = "Deployment:PushAppId";

    /// <summary>An action record carried as JSON text in a notification's data or an in-app click name.</summary>
    public class ResultAction
    {
        public string id = "";
        public string action = "";
    }

    public static PushSetup? instance { get; private set; }

    public Action<string>? returnTagAction;

    /// <summary>The live instance of this engine, made on a surviving element when there is none yet.</summary>
    public static PushSetup Ensure(Engine engine)
    {
        if (IsLiveIn(instance, engine)) return instance!;
        var e = new Element(ElementName);
        e.Add(new PushSetup());
        engine.Root.AddChild(e);
        return instance!;
    }

    private static bool IsLiveIn(PushSetup? o, Engine engine) =>
        o != null && !o.Element.IsDestroyed && o.Element.EngineOrNull == engine;

    protected override void Created()
    {
        Engine.KeepAcrossScreens(Element);
        if (!ReferenceEquals(instance, this) && IsLiveIn(instance, Engine))
        {
            Element.Destroy();
            return;
        }
        instance = this;
        SetUp();
    }

    protected override void Destroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    private void SetUp()
    {
        var services = Engine.Services;
        var appId = services.TryGet<GameSettings>()?.PushAppId ?? "";
        // Our client never prompts by itself and shows notifications that arrive in the foreground as banners.
        services.Push.Initialise(appId, HandleNotificationOpened, HandleInAppMessageClicked);
        services.Push.SetLocationShared(false);
    }

    /// <summary>Asks the user for permission to show notifications (at every Play).</summary>
    public static void EndWarningScreen()
    {
        Log.Write("One signal prompt...");
        PlatformServices.Current.Push.PromptForPermission(accepted =>
            GameState.Debugs.Add("OneSignal_promptForPushNotificationsReponse: " + (accepted ? "True" : "False")));
    }

    public static void HandleNotificationOpened(OpenedNotification result)
    {
        Log.Write("GameControllerExample:HandleNotificationOpened: " + result.Body);
        var line = new StringBuilder("Notification opened with text: ").Append(result.Body);
        if (result.AdditionalData != null && result.AdditionalData.TryGetValue("action", out var value))
        {
            if (value is string a)
            {
                line.Append("add:").Append(a);
                if (a.Contains('{'))
                {
                    if (ReadAction(a) is { } r)
                    {
                        GameState.NotificationId = r.id ?? "";
                        Act(r.action);
                    }
                }
                else Act(a);
            }
            else Log.Write($"Notification action is not text ({Describe(value)}); nothing is done");
        }
        SendUserInfoOutcome();
        if (result.ActionButtonId != null) line.Append("Pressed ButtonId: ").Append(result.ActionButtonId);
        GameState.Debugs.Add(line.ToString());
    }

    public static void HandleInAppMessageClicked(string? action)
    {
        if (action == null) return;
        if (action.Contains('{'))
        {
            if (ReadAction(action) is { } r) Act(r.action);
        }
        else Act(action);
    }

    /// <summary>Reports the device's country as a unique outcome when the geolocation succeeded.</summary>
    public static void SendUserInfoOutcome()
    {
        var info = GameState.user_info;
        if (info == null || info.status != "success") return;
        Log.Write("User info OK");
        PlatformServices.Current.Push.SendUniqueOutcome("Country_" + info.countryCode);
    }

    public void GetTagsOneSignal(Action<string> callback)
    {
        Log.Write("Get OneSignal Tags");
        returnTagAction = callback;
        PlatformServices.Current.Push.GetTags(TagsReceived);
    }

    public void TagsReceived(IEnumerable<KeyValuePair<string, string>> tags)
    {
        Log.Write("Received OneSignal Tags");
        var text = "{" + string.Join(", ", tags.Select(t => t.Key + ": " + t.Value)) + "}";
        returnTagAction?.Invoke(text);
        Log.Write("Get OneSignal Tags OVER");
    }

    /// <summary>Reads an action record; null (and a log line) when the text is not one.</summary>
    internal static ResultAction? ReadAction(string text)
    {
        try
        {
            var r = JsonHelper.FromJson<ResultAction>(text);
            if (r != null) return r;
        }
        catch (JsonException) { }
        Log.Write($"Action text is not a valid action record; nothing is done: {(text.Length > 200 ? text[..200] + "…" : text)}");
        return null;
    }

    private static void Act(string? value)
    {
        switch (value)
        {
            case "rateapp":
                Special.RateUs();
                break;
            case "contactus":
                Special.ContactUs();
                break;
        }
    }

    private static string Describe(object? value) => value switch
    {
        null => "empty",
        IDictionary<string, object?> => "an object",
        System.Collections.IEnumerable => "a list",
        _ => value.GetType().Name,
    };
}
