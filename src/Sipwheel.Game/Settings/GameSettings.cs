using System.Collections;
using System.Globalization;
using System.Text;
using Microsoft.Extensions.Configuration;
using Sipwheel.Platform.Logging;

namespace Sipwheel.Game.Settings;

/// <summary>A setting or option that cannot be used; the message is written for the person starting the game.</summary>
public sealed class SettingsException : Exception
{
    public SettingsException(string message, Exception? inner = null) : base(message, inner) { }
}

public readonly record struct WindowSize(int Width, int Height)
{
    public override string ToString() => $"{Width}x{Height}";
}

/// <summary>The base URLs in use once the backend's own address is known (empty settings take the backend's).</summary>
public sealed record ServiceEndpoints(string Backend, string CategoryApi, string ContentDelivery, string Geolocation);

/// <summary>
/// The game's settings: appsettings.json beside the executable, overridden by SIPWHEEL_ environment variables
/// (sections joined by "__"), overridden by the command line.
/// </summary>
public sealed class GameSettings
{
    public const string EnvironmentPrefix = "SIPWHEEL_";
    public const string FileName = "appsettings.json";
    public const string Embedded = "embedded";

    public const string Usage =
        "Options: --data-dir DIR  --language NAME  --window WxH  --fullscreen  --phones  --Section:Key VALUE (any setting)";

    private static readonly Dictionary<string, string> OptionKeys = new(StringComparer.Ordinal)
    {
        ["--data-dir"] = "DataDir",
        ["--language"] = "Language",
        ["--window"] = "Window",
        ["--fullscreen"] = "Fullscreen",
        ["--phones"] = "Phones:Open",
    };

    private GameSettings() { }

    /// <summary>"embedded" (start the service in-process) or the base URL of a running backend.</summary>
    public string BackendBaseUrl { get; private init; } = Embedded;

    public bool UsesEmbeddedBackend => BackendBaseUrl == Embedded;

    /// <summary>Empty: same as the backend.</summary>
    public string CategoryApiBaseUrl { get; private init; } = "";

    /// <summary>Empty: same as the backend.</summary>
    public string ContentDeliveryBaseUrl { get; private init; } = "";

    /// <summary>Empty: same as the backend.</summary>
    public string GeolocationUrl { get; private init; } = "";

    /// <summary>Secret: registered with the log redactor and never shown by <see cref="ToString"/>.</summary>
    public string GeolocationKey { get; private init; } = "";

    public string PushAppId { get; private init; } = "";
    public string StorePageUrl { get; private init; } = "";
    public string SupportSiteUrl { get; private init; } = "";
    public string SupportEmail { get; private init; } = "";

    /// <summary>The persistent data folder (absolute).</summary>
    public string DataDirectory { get; private init; } = "";

    /// <summary>The language asked for on start, or null to keep the stored one.</summary>
    public string? Language { get; private init; }

    /// <summary>The window size asked for, or null for the host's default.</summary>
    public WindowSize? Window { get; private init; }

    public bool Fullscreen { get; private init; }

    /// <summary>Developer:ScreenshotKey — whether the screenshot key is live.</summary>
    public bool ScreenshotKey { get; private init; }

    /// <summary>A shared pack (a <c>.sipwheel</c> file) the program was opened with, as a file manager opens it; null when none.</summary>
    public string? OpenFile { get; private init; }

    /// <summary>How a shared pack's file name ends; such a bare argument is the file to open.</summary>
    public const string PackFileExtension = ".sipwheel";
    /// <summary>Phones:Open — the phone room opens at start (--phones).</summary>
    public bool PhonesOpen { get; private init; }

    /// <summary>Phones:Port — the room's port on every address; 0 takes a free one.</summary>
    public int PhonesPort { get; private init; }

    /// <summary>Which form the category screen takes: "grouped" (default) or "flat".</summary>
    public string LevelScreen { get; private init; } = "grouped";

    /// <summary>Reads every source. Throws <see cref="SettingsException"/> with a message fit to print.</summary>
    /// <param name="baseDirectory">Where appsettings.json lies; the executable's folder when null.</param>
    /// <param name="environment">Variables to read in place of the process environment (tests).</param>
    public static GameSettings Load(IReadOnlyList<string> args, string? baseDirectory = null, IDictionary? environment = null)
    {
        var dir = baseDirectory ?? AppContext.BaseDirectory;
        var commandLine = NormaliseArguments(args);
        var builder = new ConfigurationBuilder().AddJsonFile(Path.Combine(Path.GetFullPath(dir), FileName), optional: true, reloadOnChange: false);
        if (environment == null) builder.AddEnvironmentVariables(EnvironmentPrefix);
        else builder.AddInMemoryCollection(EnvironmentEntries(environment));
        builder.AddCommandLine(commandLine);

        IConfigurationRoot config;
        try { config = builder.Build(); }
        catch (Exception e) when (e is FormatException or InvalidDataException or IOException)
        {
            throw new SettingsException($"{FileName} in {dir} cannot be read: {e.InnerException?.Message ?? e.Message}", e);
        }
        var settings = FromConfiguration(config);
        Log.AddSecret(settings.GeolocationKey);
        return settings;
    }

    /// <summary>
    /// Settings from values by their configuration names ("Deployment:StorePageUrl", "DataDir", ...), checked
    /// as <see cref="Load"/> checks them; for hosts and tests that read no files.
    /// </summary>
    public static GameSettings FromValues(IEnumerable<KeyValuePair<string, string?>> values)
    {
        var config = new ConfigurationBuilder().AddInMemoryCollection(values).Build();
        var settings = FromConfiguration(config);
        Log.AddSecret(settings.GeolocationKey);
        return settings;
    }

    /// <summary>These settings with some values replaced (by configuration name).</summary>
    public GameSettings With(IEnumerable<KeyValuePair<string, string?>> changes)
    {
        var values = ToDictionary().ToDictionary(p => p.Key, p => (string?)p.Value);
        values["DataDir"] = DataDirectory;
        values["Language"] = Language;
        values["Window"] = Window?.ToString();
        values["Fullscreen"] = Fullscreen ? "true" : null;
        foreach (var (k, v) in changes) values[k] = v;
        return FromValues(values);
    }

    internal static GameSettings FromConfiguration(IConfiguration c)
    {
        var d = c.GetSection("Deployment");
        return new GameSettings
        {
            BackendBaseUrl = ReadBackend(d["BackendBaseUrl"]),
            CategoryApiBaseUrl = ReadBaseUrl("Deployment:CategoryApiBaseUrl", d["CategoryApiBaseUrl"]),
            ContentDeliveryBaseUrl = ReadBaseUrl("Deployment:ContentDeliveryBaseUrl", d["ContentDeliveryBaseUrl"]),
            GeolocationUrl = ReadBaseUrl("Deployment:GeolocationUrl", d["GeolocationUrl"]),
            GeolocationKey = (d["GeolocationKey"] ?? "").Trim(),
            PushAppId = (d["PushAppId"] ?? "").Trim(),
            StorePageUrl = ReadUrl("Deployment:StorePageUrl", d["StorePageUrl"]),
            SupportSiteUrl = ReadBaseUrl("Deployment:SupportSiteUrl", d["SupportSiteUrl"]),
            SupportEmail = ReadEmail(d["SupportEmail"]),
            DataDirectory = ReadDataDir(c["DataDir"]),
            Language = ReadLanguage(c["Language"]),
            Window = string.IsNullOrWhiteSpace(c["Window"]) ? null : ParseWindow(c["Window"]!),
            Fullscreen = ReadBool("--fullscreen", c["Fullscreen"]),
            ScreenshotKey = ReadBool("Developer:ScreenshotKey", c["Developer:ScreenshotKey"]),
            LevelScreen = ReadChoice("Layout:LevelScreen", c["Layout:LevelScreen"], "grouped", "flat"),
            OpenFile = string.IsNullOrWhiteSpace(c["OpenFile"]) ? null : c["OpenFile"],
            PhonesOpen = ReadBool("Phones:Open", c["Phones:Open"]),
            PhonesPort = ReadPort("Phones:Port", c["Phones:Port"]),
        };
    }

    /// <summary>"WxH" with two positive whole numbers, such as "540x960".</summary>
    public static WindowSize ParseWindow(string text)
    {
        var t = text.Trim();
        var x = t.IndexOfAny(['x', 'X']);
        if (x > 0
            && int.TryParse(t.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(t.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w > 0 && h > 0)
            return new WindowSize(w, h);
        throw new SettingsException($"--window: \"{text}\" is not WIDTHxHEIGHT with two positive whole numbers (for example 540x960)");
    }

    /// <summary>The base URLs to use, given the backend's actual address (the embedded one is only known once it runs).</summary>
    public ServiceEndpoints Resolve(string backendBaseUrl)
    {
        var backend = backendBaseUrl.TrimEnd('/');
        string Or(string s) => s.Length > 0 ? s : backend;
        return new ServiceEndpoints(backend, Or(CategoryApiBaseUrl), Or(ContentDeliveryBaseUrl), Or(GeolocationUrl));
    }

    /// <summary>The deployment settings by their configuration names (the engine's named view of them).</summary>
    public IReadOnlyDictionary<string, string> ToDictionary() => new Dictionary<string, string>
    {
        ["Deployment:BackendBaseUrl"] = BackendBaseUrl,
        ["Deployment:CategoryApiBaseUrl"] = CategoryApiBaseUrl,
        ["Deployment:ContentDeliveryBaseUrl"] = ContentDeliveryBaseUrl,
        ["Deployment:GeolocationUrl"] = GeolocationUrl,
        ["Deployment:GeolocationKey"] = GeolocationKey,
        ["Deployment:PushAppId"] = PushAppId,
        ["Deployment:StorePageUrl"] = StorePageUrl,
        ["Deployment:SupportSiteUrl"] = SupportSiteUrl,
        ["Deployment:SupportEmail"] = SupportEmail,
        ["Developer:ScreenshotKey"] = ScreenshotKey ? "true" : "false",
        ["Layout:LevelScreen"] = LevelScreen,
        ["Phones:Open"] = PhonesOpen ? "true" : "false",
        ["Phones:Port"] = PhonesPort.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>Every setting, fit for a log; the geolocation key only as set or not set.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder("Settings:");
        void Add(string name, string value) => sb.Append(' ').Append(name).Append('=').Append(value.Length == 0 ? "(empty)" : value).Append(';');
        Add("BackendBaseUrl", BackendBaseUrl);
        Add("CategoryApiBaseUrl", CategoryApiBaseUrl);
        Add("ContentDeliveryBaseUrl", ContentDeliveryBaseUrl);
        Add("GeolocationUrl", GeolocationUrl);
        Add("GeolocationKey", GeolocationKey.Length == 0 ? "" : "(set, hidden)");
        Add("PushAppId", PushAppId);
        Add("StorePageUrl", StorePageUrl);
        Add("SupportSiteUrl", SupportSiteUrl);
        Add("SupportEmail", SupportEmail);
        Add("DataDir", DataDirectory);
        Add("Language", Language ?? "");
        Add("Window", Window?.ToString() ?? "");
        Add("Fullscreen", Fullscreen ? "true" : "false");
        Add("ScreenshotKey", ScreenshotKey ? "true" : "false");
        Add("LevelScreen", LevelScreen);
        Add("PhonesOpen", PhonesOpen ? "true" : "false");
        Add("PhonesPort", PhonesPort.ToString(CultureInfo.InvariantCulture));
        return sb.ToString().TrimEnd(';');
    }

    /// <summary>
    /// Turns the user's options into "--Key=value" for the command-line provider: the named options, a bare
    /// --fullscreen, and any "--Section:Key value" setting. Anything else is an error.
    /// </summary>
    internal static string[] NormaliseArguments(IReadOnlyList<string> args)
    {
        var result = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // "Sipwheel PATH.sipwheel", as the desktop opens a shared pack with the program.
            if (!arg.StartsWith("--", StringComparison.Ordinal) && arg.EndsWith(PackFileExtension, StringComparison.OrdinalIgnoreCase))
            {
                result.Add("--OpenFile=" + arg);
                continue;
            }
            var eq = arg.IndexOf('=');
            var name = eq < 0 ? arg : arg[..eq];
            // The command line is readable by every user of the machine (ps); the value is never echoed.
            if (name.Contains("GeolocationKey", StringComparison.OrdinalIgnoreCase))
                throw new SettingsException("the geolocation key is not taken from the command line, where other users can read it; "
                                            + $"set Deployment:GeolocationKey in {FileName} or {EnvironmentPrefix}Deployment__GeolocationKey");
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                throw new SettingsException($"unexpected argument \"{name}\". {Usage}");
            string? value = eq < 0 ? null : arg[(eq + 1)..];

            string key;
            if (OptionKeys.TryGetValue(name, out var mapped)) key = mapped;
            else if (name.Contains(':')) key = name[2..];
            else throw new SettingsException($"unknown option \"{name}\". {Usage}");

            if (name is "--fullscreen" or "--phones")
            {
                value ??= "true"; // a flag: it takes no separate value
            }
            else if (value == null)
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new SettingsException($"{name} needs a value. {Usage}");
                value = args[++i];
            }
            if (value.Trim().Length == 0 && !name.Contains(':'))
                throw new SettingsException($"{name} needs a value. {Usage}");
            result.Add($"--{key}={value}");
        }
        return result.ToArray();
    }

    private static IEnumerable<KeyValuePair<string, string?>> EnvironmentEntries(IDictionary environment)
    {
        foreach (DictionaryEntry e in environment)
        {
            var name = e.Key?.ToString() ?? "";
            if (!name.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase)) continue;
            yield return new(name[EnvironmentPrefix.Length..].Replace("__", ConfigurationPath.KeyDelimiter), e.Value?.ToString());
        }
    }

    private static string ReadChoice(string name, string? value, params string[] choices)
    {
        var v = (value ?? "").Trim();
        if (v.Length == 0) return choices[0];
        foreach (var c in choices)
            if (string.Equals(c, v, StringComparison.OrdinalIgnoreCase)) return c;
        throw new SettingsException($"{name}: \"{v}\" is not one of {string.Join(", ", choices)}");
    }

    private static string ReadBackend(string? value)
    {
        var v = (value ?? "").Trim();
        if (v.Length == 0 || v.Equals(Embedded, StringComparison.OrdinalIgnoreCase)) return Embedded;
        if (!IsHttpUrl(v))
            throw new SettingsException($"Deployment:BackendBaseUrl: \"{v}\" is neither \"{Embedded}\" nor an absolute http or https URL");
        return v.TrimEnd('/');
    }

    private static string ReadBaseUrl(string name, string? value) => ReadUrl(name, value).TrimEnd('/');

    private static string ReadUrl(string name, string? value)
    {
        var v = (value ?? "").Trim();
        if (v.Length > 0 && !IsHttpUrl(v))
            throw new SettingsException($"{name}: \"{v}\" is not an absolute http or https URL");
        return v;
    }

    private static bool IsHttpUrl(string v) =>
        Uri.TryCreate(v, UriKind.Absolute, out var u) && u.Scheme is "http" or "https" && u.Host.Length > 0
        && v.StartsWith(u.Scheme, StringComparison.OrdinalIgnoreCase);

    private static string ReadEmail(string? value)
    {
        var v = (value ?? "").Trim();
        var at = v.IndexOf('@');
        if (v.Length > 0 && (at <= 0 || at != v.LastIndexOf('@') || at == v.Length - 1 || v.Any(c => char.IsWhiteSpace(c) || char.IsControl(c) || c is '?' or '&' or '/')))
            throw new SettingsException($"Deployment:SupportEmail: \"{v}\" is not an e-mail address");
        return v;
    }

    private static string ReadDataDir(string? value)
    {
        var v = value?.Trim();
        if (string.IsNullOrEmpty(v))
        {
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            if (string.IsNullOrEmpty(local))
                throw new SettingsException("no local application-data folder is known on this system; give one with --data-dir DIR");
            return Path.Combine(local, "Sipwheel");
        }
        try { return Path.TrimEndingDirectorySeparator(Path.GetFullPath(v)); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new SettingsException($"--data-dir: \"{v}\" is not a usable folder path ({e.Message})", e);
        }
    }

    private static string? ReadLanguage(string? value)
    {
        if (value == null) return null;
        var v = value.Trim();
        if (v.Length == 0) throw new SettingsException("--language: the language name is empty");
        return v;
    }

    private static int ReadPort(string name, string? value)
    {
        if (string.IsNullOrWhiteSpace(value)) return 0;
        if (int.TryParse(value.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port <= 65535) return port;
        throw new SettingsException($"{name}: \"{value}\" is not a port number (0 to 65535)");
    }

    private static bool ReadBool(string name, string? value)
    {
        if (string.IsNullOrWhiteSpace(value)) return false;
        if (bool.TryParse(value.Trim(), out var b)) return b;
        throw new SettingsException($"{name}: \"{value}\" is not true or false");
    }
}
