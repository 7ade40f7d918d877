namespace Sipwheel.Server;

/// <summary>Settings of the service run on its own: appsettings.json beside it, SIPWHEEL_ variables, then the command line.</summary>
internal static class StandaloneSettings
{
    private static readonly Dictionary<string, string> Switches = new()
    {
        ["--urls"] = "Server:Urls",
        ["--data-dir"] = "Server:DataDir",
        ["--content-dir"] = "Server:ContentDir",
        ["--geo-country"] = "Server:GeolocationCountry",
        ["--geo-country-code"] = "Server:CountryCode",
    };

    /// <exception cref="FormatException">An option that is not known, or the geolocation key given on the command line.</exception>
    public static ServerSettings Read(string[] args)
    {
        CheckCommandLine(args);
        var config = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true)
            .AddEnvironmentVariables("SIPWHEEL_")
            .AddCommandLine(args, Switches)
            .Build();
        var s = config.GetSection("Server");
        return new ServerSettings
        {
            Standalone = true,
            Url = s["Urls"] ?? "http://127.0.0.1:5080",
            DataDir = Path.GetFullPath(s["DataDir"] ?? ServerSettings.DefaultDataDir),
            ContentDir = Path.GetFullPath(s["ContentDir"] ?? ServerSettings.DefaultContentDir),
            // the key comes from a file or the environment only, never the command line where others can read it
            GeolocationKey = NullIfEmpty(s["GeolocationKey"]),
            GeolocationCountry = NullIfEmpty(s["GeolocationCountry"]),
            CountryCode = NullIfEmpty(s["CountryCode"]),
        };
    }

    /// <summary>
    /// The command line is readable by every user of the machine (ps), so the key is refused there in every
    /// spelling the configuration reader accepts ("--Server:GeolocationKey=K", "/server:geolocationkey K", ...);
    /// any other unknown option is refused too rather than silently ignored. The value itself is never echoed.
    /// </summary>
    private static void CheckCommandLine(string[] args)
    {
        var given = new ConfigurationBuilder().AddCommandLine(args, Switches).Build();
        var known = Switches.Values.ToHashSet(StringComparer.OrdinalIgnoreCase);
        foreach (var (key, _) in given.AsEnumerable())
        {
            if (given.GetSection(key).GetChildren().Any())
                continue;
            if (key.Contains("GeolocationKey", StringComparison.OrdinalIgnoreCase) || key.Contains("geo-key", StringComparison.OrdinalIgnoreCase)
                || key.Contains("geolocation-key", StringComparison.OrdinalIgnoreCase))
                throw new FormatException("the geolocation key is not taken from the command line, where other users can read it; "
                                          + "set Server:GeolocationKey in appsettings.json or SIPWHEEL_Server__GeolocationKey");
            if (!known.Contains(key))
                throw new FormatException($"unknown option '{key}'");
        }
    }

    private static string? NullIfEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;
}
