using Sipwheel.Game.Content;
using Sipwheel.Platform.Services;
using Sipwheel.Platform.Storage;

namespace Sipwheel.Game.Engagement;

/// <summary>
/// The id under which the analytics and push services know this installation, and the secret that proves the
/// installation's writer and device ids to the service; both kept in the preferences and in the id file.
/// </summary>
public static class DeviceIdentity
{
    public const string PrefKey = "PushDeviceId";
    public const string SecretPrefKey = "SipwheelSecret";

    /// <summary>The header that carries the secret on every exchange naming one of the installation's ids.</summary>
    public const string SecretHeader = "X-Sipwheel-Secret";

    /// <summary>The stored id, or a new random one stored now. Call on the main thread.</summary>
    public static string Get(IPreferenceStore prefs)
    {
        var id = prefs.HasKey(PrefKey) ? prefs.GetString(PrefKey) : "";
        if (IsValid(id)) return id;
        id = "d-" + Convert.ToHexStringLower(SecureRandom.GetBytes(16));
        prefs.SetString(PrefKey, id);
        return id;
    }

    /// <summary>As <see cref="Get(IPreferenceStore)"/>, with the id kept in the id file too, so a damaged preference file keeps it.</summary>
    public static string Get(IPreferenceStore prefs, IDataFolder files) =>
        Kept(prefs, files, PrefKey, IsValid, () => "d-" + Convert.ToHexStringLower(SecureRandom.GetBytes(16)));

    /// <summary>
    /// The installation's secret: the stored one, or a new one of 256 random bits stored now, in the id file first
    /// (a secret only the preferences held would be lost with them, and the service would refuse the ids).
    /// </summary>
    public static DeviceSecret Secret(IPreferenceStore prefs, IDataFolder files) =>
        new(Kept(prefs, files, SecretPrefKey, IsValidSecret, NewSecret));

    /// <summary>A new secret: 256 random bits as URL-safe text (43 characters), for an installation or a phone.</summary>
    public static string NewSecret() => System.Buffers.Text.Base64Url.EncodeToString(SecureRandom.GetBytes(32));

    /// <summary>1 to 64 of A-Z a-z 0-9 - _ . : (what the service takes).</summary>
    public static bool IsValid(string? id) =>
        id is { Length: > 0 and <= 64 } && id.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_' or '.' or ':');

    /// <summary>22 to 256 URL-safe characters (what the service takes: at least 128 bits).</summary>
    public static bool IsValidSecret(string? secret) =>
        secret is { Length: >= 22 and <= 256 } && secret.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_');

    // The preferences win where both hold a value, as for the writer id; either one restores the other.
    private static string Kept(IPreferenceStore prefs, IDataFolder files, string key, Func<string, bool> valid, Func<string> make)
    {
        var kept = IdentityFile.Read(files, key, valid);
        var stored = prefs.HasKey(key) ? prefs.GetString(key) : "";
        if (valid(stored))
        {
            if (kept != stored) IdentityFile.Write(files, key, stored);
            return stored;
        }
        var value = kept ?? make();
        if (kept == null) IdentityFile.Write(files, key, value);
        prefs.SetString(key, value);
        return value;
    }
}

/// <summary>The installation's secret, held among the game's services; it never shows in a text of its own.</summary>
public sealed class DeviceSecret
{
    public DeviceSecret(string value)
    {
        if (!DeviceIdentity.IsValidSecret(value)) throw new ArgumentException("Not a secret of 22 to 256 URL-safe characters.", nameof(value));
        Value = value;
    }

    public string Value { get; }

    public override string ToString() => "(secret)";
}
