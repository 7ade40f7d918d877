using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
using Sipwheel.Game.Content;
using Sipwheel.Game.Settings;
using Sipwheel.Platform.Logging;
using Sipwheel.Platform.Rendering;
using Sipwheel.Platform.Services;

namespace Sipwheel.Game.Engagement;

/// <summary>Support actions shared by several screens, and colour conversions.</summary>
public static partial class Special
{
    public const string SupportSiteUrlSetting = "Deployment:SupportSiteUrl";
    public const string SupportEmailSetting = "Deployment:SupportEmail";

    // Keeps letters, digits, underscores, dots and spaces.
    [GeneratedRegex(@"[^\p{L}\p{Nd}_. ]")]
    private static partial Regex NotDeviceText();

    /// <summary>HTML form encoding (UTF-8, percent-encoded) with spaces as "%20" rather than "+".</summary>
    public static string MyEscapeURL(string url) => (WebUtility.UrlEncode(url) ?? "").Replace("+", "%20", StringComparison.Ordinal);

    /// <summary>Opens the support ticket page for this device and language.</summary>
    public static void ContactUs(PlatformServices services)
    {
        var device = NotDeviceText().Replace(services.Outside.DeviceModel + "  " + services.Outside.OperatingSystem, "");
        Log.Write(device);

        var site = Setting(services, SupportSiteUrlSetting).TrimEnd('/');
        if (!Uri.TryCreate(site, UriKind.Absolute, out var siteUri) || siteUri.Scheme != Uri.UriSchemeHttps ||
            siteUri.Query.Length > 0 || siteUri.Fragment.Length > 0)
        {
            Log.Write("The support site is not configured as an https address; the support page is not opened");
            return;
        }

        // The language segment comes from the localisation tables; escaped so that it stays one path segment.
        var language = MyEscapeURL(services.Localization.GetTranslation("Language support"));
        var url = site + "/support/new_ticket/" + language + "/3/" + MyEscapeURL(device);
        Log.Write(url);
        services.Outside.OpenUrl(url);
    }

    /// <summary>Opens a new e-mail to the support address with <paramref name="str"/> as its body.</summary>
    public static void SendEmail(PlatformServices services, string str)
    {
        var address = Setting(services, SupportEmailSetting);
        if (address.Length == 0)
        {
            Log.Write("No support e-mail address is configured; the e-mail is not opened");
            return;
        }
        services.Outside.OpenUrl("mailto:" + address + "?subject=" + "DEBUG" + "&body=" + MyEscapeURL(str ?? ""));
    }

    /// <summary>Reports the click, marks the rate action used (<see cref="GameState.RateUsedKey"/>) and opens the store page.</summary>
    public static void RateUs(PlatformServices services)
    {
        services.Prefs.SetInt(GameState.RateUsedKey, 1);
        var events = EventManager.In(services);
        if (events != null) events.SendEvent("RateClicked", "1", true, false, true);
        else Log.Write("No live EventManager; RateClicked is not reported");

        var url = services.GameState().StorePageUrl;
        if (url.Length == 0)
        {
            Log.Write("No store page is configured; the store page is not opened");
            return;
        }
        services.Outside.OpenUrl(url);
    }

    public static int HexToDec(string hex) => int.Parse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);

    public static string DecToHex(int value) => value.ToString("X2", CultureInfo.InvariantCulture);

    public static string FloatNormalizedToHex(float value) =>
        DecToHex((int)Math.Round(value * 255.0, MidpointRounding.ToEven));

    public static float HexToFloatNormalized(string hex) => HexToDec(hex) / 255f;

    /// <summary>
    /// Six or eight hexadecimal digits, no "#": red, green, blue and, when longer than 7 characters, alpha.
    /// Throws <see cref="FormatException"/> for a text that is shorter or not hexadecimal.
    /// </summary>
    public static Color GetColorFromString(string hexString)
    {
        if (hexString == null || hexString.Length < 6)
            throw new FormatException($"A colour needs six hexadecimal digits: \"{hexString}\"");
        var r = HexToFloatNormalized(hexString.Substring(0, 2));
        var g = HexToFloatNormalized(hexString.Substring(2, 2));
        var b = HexToFloatNormalized(hexString.Substring(4, 2));
        var a = hexString.Length > 7 ? HexToFloatNormalized(hexString.Substring(6, 2)) : 1f;
        return new Color(r, g, b, a);
    }

    /// <summary>Like <see cref="GetColorFromString"/>, false instead of throwing for a bad text.</summary>
    public static bool TryGetColorFromString(string? hexString, out Color color)
    {
        color = default;
        if (hexString == null || hexString.Length < 6) return false;
        foreach (var ch in hexString.AsSpan(0, hexString.Length > 7 ? 8 : 6))
            if (!char.IsAsciiHexDigit(ch)) return false;
        color = GetColorFromString(hexString);
        return true;
    }

    public static string GetStringFromColor(Color color, bool useAlpha) =>
        FloatNormalizedToHex(color.R) + FloatNormalizedToHex(color.G) + FloatNormalizedToHex(color.B) +
        (useAlpha ? FloatNormalizedToHex(color.A) : "");

    private static string Setting(PlatformServices services, string name)
    {
        var s = services.TryGet<GameSettings>();
        if (s == null) return "";
        return name switch
        {
            SupportSiteUrlSetting => s.SupportSiteUrl,
            SupportEmailSetting => s.SupportEmail,
            _ => "",
        };
    }
}
