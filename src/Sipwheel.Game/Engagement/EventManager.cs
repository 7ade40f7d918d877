using System.Globalization;
using Sipwheel.Game.Content;
using Sipwheel.Platform.Controllers;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Hosting;
using Sipwheel.Platform.Services;

namespace Sipwheel.Game.Engagement;

/// <summary>
/// The single door through which screens report events to the analytics and push services. Lives on an
/// element that survives screen loads and is reached through the engine's services (<see cref="In(PlatformServices)"/>);
/// at most one is live.
/// </summary>
public sealed class EventManager : GameController
{
    public const string ElementName = "EventManager";

    /// <summary>The live instance among these services, or null.</summary>
    public static EventManager? In(PlatformServices services) =>
        services.TryGet<EventManager>() is { Element.IsDestroyed: false } live ? live : null;

    /// <summary>The live instance of this engine (one left by another engine over the same services does not count).</summary>
    public static EventManager? In(Engine engine) => In(engine.Services) is { } live && live.Element.EngineOrNull == engine ? live : null;

    /// <summary>The live instance of this engine, made on a surviving element when there is none yet.</summary>
    public static EventManager Ensure(Engine engine)
    {
        if (In(engine) is { } live) return live;
        var e = new Element(ElementName);
        var events = new EventManager();
        e.Add(events);
        engine.Root.AddChild(e);
        return events;
    }

    protected override void Created()
    {
        if (In(Engine) is { } other && !ReferenceEquals(other, this))
        {
            Element.Destroy();
            return;
        }
        Engine.Services.Provide(this);
        Engine.KeepAcrossScreens(Element);
    }

    protected override void Destroyed() => Engine.Services.Withdraw(this);

    public void SendEvent(string trigger_name, string trigger_value, bool bAnalytics, bool bOneSignalTrigger, bool bOneSignalTag)
    {
        // bOneSignalTrigger: the app sets no push-service triggers.
        var services = Engine.Services;
        if (bOneSignalTag) services.Push.SendTag(trigger_name, trigger_value);
        if (bAnalytics)
            services.Analytics.LogEvent(trigger_name, new Dictionary<string, object> { ["count"] = trigger_value });
    }

    public void IncreaseTrigger(string trigger_name, bool bAnalytics, bool bOneSignalTrigger, bool bOneSignalTag)
    {
        var prefs = Engine.Services.Prefs;
        var n = prefs.HasKey(trigger_name) ? prefs.GetInt(trigger_name) + 1 : 1;
        prefs.SetInt(trigger_name, n);
        SendEvent(trigger_name, prefs.GetInt(trigger_name).ToString(CultureInfo.InvariantCulture), bAnalytics, bOneSignalTrigger, bOneSignalTag);
    }

    public void RemoveEvent(string trigger_name, bool bOneSignalTag)
    {
        var services = Engine.Services;
        services.Prefs.DeleteKey(trigger_name);
        if (bOneSignalTag) services.Push.DeleteTag(trigger_name);
    }
}
