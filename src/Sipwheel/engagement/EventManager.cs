using System.Globalization;
using Sipwheel.Platform.Services;

namespace Sipwheel.Engagement;

/// <summary>
/// The single door through which screens report events to the analytics and push services. Reached
/// through <see cref="Instance"/>; at most one is live.
/// </summary>
public sealed class EventManager
{
    public static EventManager? Instance { get; private set; }

    /// <summary>Makes this the live instance unless one is already live; false means this one must go.</summary>
    internal bool TryBecomeInstance()
    {
        if (Instance != null && !ReferenceEquals(Instance, this)) return false;
        Instance = this;
        return true;
    }

    internal void Release()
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

    /// <summary>A diagnostics hook that does nothing.</summary>
    public void DebugEditor(string str) { }
}
