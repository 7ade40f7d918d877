using Sipwheel.Platform.Services;
using Sipwheel.Platform.Storage;

namespace Sipwheel.Game.Engagement;

/// <summary>The id under which the analytics and push services know this installation, kept in the preferences.</summary>
public static class DeviceIdentity
{
    public const string PrefKey = "PushDeviceId";

    /// <summary>The stored id, or a new random one stored now. Call on the main thread.</summary>
    public static string Get(IPreferenceStore prefs)
    {
        var id = prefs.HasKey(PrefKey) ? prefs.GetString(PrefKey) : "";
        if (IsValid(id)) return id;
        id = "d-" + Convert.ToHexStringLower(SecureRandom.GetBytes(16));
        prefs.SetString(PrefKey, id);
        return id;
    }

    /// <summary>1 to 64 of A-Z a-z 0-9 - _ . : (what the service takes).</summary>
    public static bool IsValid(string? id) =>
        id is { Length: > 0 and <= 64 } && id.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_' or '.' or ':');
}
