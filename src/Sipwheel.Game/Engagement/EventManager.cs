using System.Globalization;
using Sipwheel.Platform.Controllers;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Hosting;
using Sipwheel.Platform.Services;

namespace Sipwheel.Game.Engagement;

/// <summary>
/// The single door through which screens report events to the analytics and push services. Lives on an
/// element that survives screen loads and is reached through <see cref="Instance"/>; at most one is live.
/// </summary>
public sealed class EventManager : Controller
{
    public const string ElementName = "EventManager";

    public static EventManager? Instance { get; private set; }

    /// <summary>The live instance of this engine, made on a surviving element when there is none yet.</summary>
    public static EventManager Ensure(Engine engine)
    {
        if (IsLiveIn(Instance, engine)) return Instance!;
        var e = new Element(ElementName);
        e.Add(new EventManager());
        engine.Root.AddChild(e);
        return Instance!;
    }

    // An instance left behind by an engine that is gone does not count as live.
    private static bool IsLiveIn(EventManager? m, Engine engine) =>
        m != null && !m.Element.IsDestroyed && m.Element.EngineOrNull == engine;

    protected override void Created()
    {
        if (!ReferenceEquals(Instance, this) && IsLiveIn(Instance, Engine))
        {
            Element.Destroy();
            return;
        }
        Instance = this;
        Engine.KeepAcrossScreens(Element);
    }

    protected override void Destroyed()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void SendEvent(string trigger_name, string trigger_value, bool bAnalytics, bool bOneSignalTrigger, bool bOneSignalTag)
    {
        // bOneSignalTrigger: the app sets no push-service triggers.
        var services = PlatformServices.Current;
        if (bOneSignalTag) services.Push.SendTag(trigger_name, trigger_value);
        if (bAnalytics)
            services.Analytics.LogEvent(trigger_name, new Dictionary<string, object> { ["count"] = trigger_value });
    }

    public void IncreaseTrigger(string trigger_name, bool bAnalytics, bool bOneSignalTrigger, bool bOneSignalTag)
    {
        var prefs = PlatformServices.Current.Prefs;
        var n = prefs.HasKey(trigger_name) ? prefs.GetInt(trigger_name) + 1 : 1;
        prefs.SetInt(trigger_name, n);
        SendEvent(trigger_name, prefs.GetInt(trigger_name).ToString(CultureInfo.InvariantCulture), bAnalytics, bOneSignalTrigger, bOneSignalTag);
    }

    public void RemoveEvent(string trigger_name, bool bOneSignalTag)
    {
        var services = PlatformServices.Current;
        services.Prefs.DeleteKey(trigger_name);
        if (bOneSignalTag) services.Push.DeleteTag(trigger_name);
    }
}
