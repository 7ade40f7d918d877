using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Sipwheel.Game.Content;
using Sipwheel.Game.Settings;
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
public sealed class PushSetup : GameController
{
    public const string ElementName = "OneSignalInit";
    public const string PushAppIdSetting = "Deployment:PushAppId";

    /// <summary>An action record carried as JSON text in a notification's data or an in-app click name.</summary>
    public class ResultAction
    {
        [JsonPropertyName("id")]
        public string Id = "";
        [JsonPropertyName("action")]
        public string Action = "";
    }

    public Action<string>? returnTagAction;

    /// <summary>The live set-up of this engine, or null.</summary>
    public static PushSetup? In(Engine engine) =>
        engine.Services.TryGet<PushSetup>() is { Element.IsDestroyed: false } live && live.Element.EngineOrNull == engine ? live : null;

    /// <summary>The live set-up of this engine, made on a surviving element when there is none yet.</summary>
    public static PushSetup Ensure(Engine engine)
    {
        if (In(engine) is { } live) return live;
        var e = new Element(ElementName);
        var setup = new PushSetup();
        e.Add(setup);
        engine.Root.AddChild(e);
        return setup;
    }

    protected override void Created()
    {
        Engine.KeepAcrossScreens(Element);
        if (In(Engine) is { } other && !ReferenceEquals(other, this))
        {
            Element.Destroy();
            return;
        }
        Engine.Services.Provide(this);
        SetUp();
    }

    protected override void Destroyed() => Engine.Services.Withdraw(this);

    private void SetUp()
    {
        var services = Engine.Services;
        var appId = services.TryGet<GameSettings>()?.PushAppId ?? "";
        // Our client never prompts by itself and shows notifications that arrive in the foreground as banners.
        services.Push.Initialise(appId, HandleNotificationOpened, HandleInAppMessageClicked);
        services.Push.SetLocationShared(false);
    }

    /// <summary>Asks the user for permission to show notifications (at every Play; the prompt shows until answered).</summary>
    public static void EndWarningScreen(PlatformServices services)
    {
        Log.Write("One signal prompt...");
        services.Push.PromptForPermission(accepted =>
            services.GameState().Debugs.Add("OneSignal_promptForPushNotificationsReponse: " + (accepted ? "True" : "False")));
    }

    public void HandleNotificationOpened(OpenedNotification result)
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
                        State.NotificationId = r.Id ?? "";
                        Act(r.Action);
                    }
                }
                else Act(a);
            }
            else Log.Write($"Notification action is not text ({Describe(value)}); nothing is done");
        }
        SendUserInfoOutcome(Engine.Services);
        if (result.ActionButtonId != null) line.Append("Pressed ButtonId: ").Append(result.ActionButtonId);
        State.Debugs.Add(line.ToString());
    }

    public void HandleInAppMessageClicked(string? action)
    {
        if (action == null) return;
        if (action.Contains('{'))
        {
            if (ReadAction(action) is { } r) Act(r.Action);
        }
        else Act(action);
    }

    /// <summary>Reports the device's country as a unique outcome when the geolocation succeeded.</summary>
    public static void SendUserInfoOutcome(PlatformServices services)
    {
        var info = services.GameState().UserInfo;
        if (info == null || info.Status != "success") return;
        Log.Write("User info OK");
        services.Push.SendUniqueOutcome("Country_" + info.CountryCode);
    }

    public void GetTagsOneSignal(Action<string> callback)
    {
        Log.Write("Get OneSignal Tags");
        returnTagAction = callback;
        Engine.Services.Push.GetTags(TagsReceived);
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

    private void Act(string? value)
    {
        switch (value)
        {
            case "rateapp":
                Special.RateUs(Engine.Services);
                break;
            case "contactus":
                Special.ContactUs(Engine.Services);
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
