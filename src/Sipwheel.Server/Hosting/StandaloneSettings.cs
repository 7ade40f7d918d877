namespace Sipwheel.Server;

/// <summary>Settings of the service run on its own: appsettings.json beside it, SIPWHEEL_ variables, then the command line.</summary>
internal static class StandaloneSettings
{
    private static readonly Dictionary<string, string> Switches = new()
    {
        ["--urls"] = "Server:Urls",
        ["--data-dir"] = "Server:DataDir",
        ["--database"] = "Server:Database",
        ["--retention-days"] = "Server:RetentionDays",
        ["--content-dir"] = "Server:ContentDir",
        ["--geo-country"] = "Server:GeolocationCountry",
        ["--geo-country-code"] = "Server:CountryCode",
        ["--rate-limit"] = "Server:RateLimit:Enabled",
    };

    /// <exception cref="FormatException">
    /// An option that is not known, the geolocation key or a database password given on the command line, or an unreadable setting.
    /// </exception>
    public static ServerSettings Read(string[] args)
    {
        CheckCommandLine(args);
        var config = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true)
            .AddEnvironmentVariables("SIPWHEEL_")
            .AddCommandLine(args, Switches)
            .Build();
        var s = config.GetSection("Server");
        if (Storage.StorageChoice.IsPostgres(s["Database"]))
            Storage.StorageChoice.ConnectionString(s["Database"]!); // an unreadable one is a usage error, before anything starts
        var settings = new ServerSettings
        {
            Standalone = true,
            Url = s["Urls"] ?? "http://127.0.0.1:5080",
            DataDir = Path.GetFullPath(s["DataDir"] ?? ServerSettings.DefaultDataDir),
            Database = NullIfEmpty(s["Database"]),
            RetentionDays = RetentionDays(s["RetentionDays"]),
            ContentDir = Path.GetFullPath(s["ContentDir"] ?? ServerSettings.DefaultContentDir),
            // the key comes from a file or the environment only, never the command line where others can read it
            GeolocationKey = NullIfEmpty(s["GeolocationKey"]),
            GeolocationCountry = NullIfEmpty(s["GeolocationCountry"]),
            CountryCode = NullIfEmpty(s["CountryCode"]),
            RateLimitEnabled = RateLimitEnabled(s["RateLimit:Enabled"]),
        };
        if (!settings.RateLimitEnabled && !ServerApp.ListensOnLoopbackOnly(settings))
            throw new FormatException("Server:RateLimit:Enabled=false is taken only when the service listens on loopback only (127.0.0.1, ::1 or localhost)");
        return settings;
    }

    /// <summary>
    /// The command line is readable by every user of the machine (ps), so the key is refused there in every
    /// spelling the configuration reader accepts ("--Server:GeolocationKey=K", "/server:geolocationkey K", ...);
    /// any other unknown option is refused too rather than silently ignored. The value itself is never echoed.
    /// </summary>
    private static void CheckCommandLine(string[] args)
    {
        // before the reader sees them: its own refusal of a short switch quotes the whole argument, value and all
        if (args.Any(NamesTheKey))
            throw KeyRefused();
        IConfigurationRoot given;
        try
        {
            given = new ConfigurationBuilder().AddCommandLine(args, Switches).Build();
        }
        catch (FormatException)
        {
            throw new FormatException("the command line cannot be read: give each option as --name value or --name=value");
        }
        var known = Switches.Values.ToHashSet(StringComparer.OrdinalIgnoreCase);
        foreach (var (key, _) in given.AsEnumerable())
        {
            if (given.GetSection(key).GetChildren().Any())
                continue;
            if (NamesTheKey(key))
                throw KeyRefused();
            if (!known.Contains(key))
                throw new FormatException($"unknown option '{key}'");
            if (key.Equals("Server:Database", StringComparison.OrdinalIgnoreCase) && Storage.StorageChoice.HoldsPassword(given[key]))
                throw new FormatException("a database connection string holding a password is not taken from the command line, where other "
                                          + "users can read it; set Server:Database in appsettings.json or SIPWHEEL_Server__Database, "
                                          + "or keep the password in a PostgreSQL password file");
        }
    }

    private static bool NamesTheKey(string arg)
    {
        var eq = arg.IndexOf('=');
        var name = eq < 0 ? arg : arg[..eq];
        return name.Contains("GeolocationKey", StringComparison.OrdinalIgnoreCase) || name.Contains("geo-key", StringComparison.OrdinalIgnoreCase)
               || name.Contains("geolocation-key", StringComparison.OrdinalIgnoreCase);
    }

    private static FormatException KeyRefused() =>
        new("the geolocation key is not taken from the command line, where other users can read it; "
            + "set Server:GeolocationKey in appsettings.json or SIPWHEEL_Server__GeolocationKey");

    private static string? NullIfEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;

    private static bool RateLimitEnabled(string? text) =>
        string.IsNullOrEmpty(text) || (bool.TryParse(text, out var on)
            ? on
            : throw new FormatException("Server:RateLimit:Enabled takes true or false"));

    /// <exception cref="FormatException">Not a whole number of days, 0 (keep everything) or more.</exception>
    public static int RetentionDays(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return Storage.Pruning.DefaultRetentionDays;
        return int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var days)
            ? days
            : throw new FormatException("Server:RetentionDays takes a whole number of days (0 keeps everything)");
    }

    /// <summary>appsettings.json beside the binaries, then SIPWHEEL_ variables: what the operator commands read too.</summary>
    public static IConfiguration FileAndEnvironment() => new ConfigurationBuilder()
        .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true)
        .AddEnvironmentVariables("SIPWHEEL_")
        .Build();
}
