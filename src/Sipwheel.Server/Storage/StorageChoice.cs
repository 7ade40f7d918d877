using System.Text.RegularExpressions;
using Npgsql;

namespace Sipwheel.Server.Storage;

/// <summary>
/// Reads the database setting: empty means sipwheel.db in the data folder, a file path another SQLite file, and a
/// PostgreSQL connection string ("Host=...;Database=..." or a postgres:// address) a PostgreSQL database.
/// </summary>
internal static partial class StorageChoice
{
    [GeneratedRegex(@"(^|;)\s*(Host|Server)\s*=", RegexOptions.IgnoreCase)]
    private static partial Regex HostKey();

    public static bool IsPostgres(string? setting) =>
        setting is not null
        && (setting.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase)
            || setting.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase)
            || HostKey().IsMatch(setting));

    public static IDatabase Create(string? setting, string dataDir)
    {
        if (string.IsNullOrWhiteSpace(setting))
            return new Database(dataDir);
        return IsPostgres(setting) ? new PostgresDatabase(ConnectionString(setting)) : Database.AtFile(setting);
    }

    /// <summary>A connection string that names a password; such a setting must not travel on a command line.</summary>
    public static bool HoldsPassword(string? setting)
    {
        if (!IsPostgres(setting))
            return false;
        try
        {
            return !string.IsNullOrEmpty(new NpgsqlConnectionStringBuilder(ConnectionString(setting!)).Password);
        }
        catch (Exception e) when (e is ArgumentException or FormatException)
        {
            // unreadable: judge by its words rather than let a password through
            return setting!.Contains("password", StringComparison.OrdinalIgnoreCase) || setting.Contains("pwd", StringComparison.OrdinalIgnoreCase)
                || setting.Contains('@');
        }
    }

    /// <summary>The setting as a key=value connection string; a postgres:// address is taken apart into one.</summary>
    /// <exception cref="FormatException">An address or key that cannot be read; the message never holds the setting.</exception>
    public static string ConnectionString(string setting)
    {
        if (!setting.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase)
            && !setting.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase))
        {
            try
            {
                return new NpgsqlConnectionStringBuilder(setting).ConnectionString;
            }
            catch (ArgumentException e)
            {
                throw new FormatException("the database connection string cannot be read: " + KeyOnly(e));
            }
        }
        if (!Uri.TryCreate(setting, UriKind.Absolute, out var uri) || string.IsNullOrEmpty(uri.Host))
            throw new FormatException("the database address cannot be read (postgres://USER:PASSWORD@HOST:PORT/DATABASE)");
        var b = new NpgsqlConnectionStringBuilder { Host = uri.Host.Trim('[', ']') };
        if (uri.Port > 0)
            b.Port = uri.Port;
        if (uri.UserInfo.Length > 0)
        {
            var colon = uri.UserInfo.IndexOf(':');
            b.Username = Uri.UnescapeDataString(colon < 0 ? uri.UserInfo : uri.UserInfo[..colon]);
            if (colon >= 0)
                b.Password = Uri.UnescapeDataString(uri.UserInfo[(colon + 1)..]);
        }
        var database = Uri.UnescapeDataString(uri.AbsolutePath.Trim('/'));
        if (database.Length > 0)
            b.Database = database;
        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = pair.IndexOf('=');
            var key = Uri.UnescapeDataString(eq < 0 ? pair : pair[..eq]);
            var value = eq < 0 ? "" : Uri.UnescapeDataString(pair[(eq + 1)..]);
            try
            {
                b[key.Replace('_', ' ')] = value;
            }
            catch (Exception e) when (e is ArgumentException or FormatException)
            {
                throw new FormatException($"the database address has a parameter that cannot be used: '{key}'");
            }
        }
        return b.ConnectionString;
    }

    // The builder's messages may quote the value; keep only what names the key.
    private static string KeyOnly(ArgumentException e) => e.ParamName is { } p ? $"'{p}'" : "a key or value is not understood";
}
