using System.Globalization;

namespace Sipwheel.Server;

/// <summary>Everything one service instance needs, whether embedded or standalone.</summary>
internal sealed class ServerSettings
{
    public required string DataDir { get; init; }
    /// <summary>Empty: sipwheel.db in <see cref="DataDir"/>; a file path: that SQLite file; a PostgreSQL connection string: that database.</summary>
    public string? Database { get; init; }
    /// <summary>Analytics events and delivered messages older than this many days are deleted; 0 keeps them.</summary>
    public int RetentionDays { get; init; } = Storage.Pruning.DefaultRetentionDays;
    /// <summary>How often a running service prunes after the pruning at its start.</summary>
    public TimeSpan PruneInterval { get; init; } = TimeSpan.FromHours(1);
    public TimeSpan IntegrityCheckInterval { get; init; } = TimeSpan.FromMinutes(10);
    public required string ContentDir { get; init; }
    public string Url { get; init; } = "http://127.0.0.1:0";
    /// <summary>A loopback socket bound ahead of the start; when set, the service listens on it instead of <see cref="Url"/>.</summary>
    public ReservedAddress? Listener { get; init; }
    public string? GeolocationKey { get; init; }
    public string? GeolocationCountry { get; init; }
    public string? CountryCode { get; init; }
    /// <summary>Log sink; null writes to the console.</summary>
    public Action<string>? Logger { get; init; }
    /// <summary>Page cache of each SQLite connection in KiB; null: SQLite's default.</summary>
    public int? SqliteCacheKiB { get; init; }
    /// <summary>Run on its own: Ctrl+C and SIGTERM stop it. Embedded, the host program's signals are left alone.</summary>
    public bool Standalone { get; init; }
    /// <summary>Per-writer and per-device bounds on writes; only a loopback-only service may run without them (benchmarks).</summary>
    public bool RateLimitEnabled { get; init; } = true;
    /// <summary>No answer may be larger; one that would be is refused with 500 (or cut off once started).</summary>
    public long MaxAnswerBytes { get; init; } = AnswerCap.DefaultMaxBytes;
    /// <summary>Extra endpoints mapped beside the service's own (benchmarks).</summary>
    public Action<WebApplication>? ExtraEndpoints { get; init; }

    public static string DefaultContentDir => Path.Combine(AppContext.BaseDirectory, "content");
    public static string DefaultDataDir => Path.Combine(AppContext.BaseDirectory, "data");

    /// <summary>The configured country, else the machine's region.</summary>
    public (string Country, string Code) Country()
    {
        if (GeolocationCountry is null && CountryCode is null)
        {
            var region = MachineRegion();
            return (region.EnglishName, region.TwoLetterISORegionName);
        }
        var code = CountryCode ?? "";
        var country = GeolocationCountry;
        if (country is null)
        {
            try { country = new RegionInfo(code).EnglishName; }
            catch (ArgumentException) { country = code; }
        }
        return (country, code);
    }

    private static RegionInfo MachineRegion()
    {
        try
        {
            var region = RegionInfo.CurrentRegion;
            return region.TwoLetterISORegionName.Length == 2 && region.TwoLetterISORegionName != "IV" ? region : new RegionInfo("US");
        }
        catch (ArgumentException)
        {
            return new RegionInfo("US");
        }
    }
}
