namespace Sipwheel.Server;

/// <summary>Settings of the service run on its own: appsettings.json beside it, SIPWHEEL_ variables, then the command line.</summary>
internal static class StandaloneSettings
{
    public static ServerSettings Read(string[] args)
    {
        var config = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true)
            .AddEnvironmentVariables("SIPWHEEL_")
            .AddCommandLine(args, new Dictionary<string, string>
            {
                ["--urls"] = "Server:Urls",
                ["--data-dir"] = "Server:DataDir",
                ["--content-dir"] = "Server:ContentDir",
                ["--geo-country"] = "Server:GeolocationCountry",
                ["--geo-country-code"] = "Server:CountryCode",
            })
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

    private static string? NullIfEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;
}
