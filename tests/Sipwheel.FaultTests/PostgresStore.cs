using Npgsql;

namespace Sipwheel.FaultTests;

/// <summary>
/// A fresh PostgreSQL database on the server named by SIPWHEEL_TEST_POSTGRES, made at the first start and dropped
/// at the end. The service reads the password from a password file in its data folder, so it never goes on the
/// service's command line.
/// </summary>
public sealed class PostgresStore : IServiceStore, IDisposable
{
    public const string Variable = "SIPWHEEL_TEST_POSTGRES";

    private NpgsqlConnectionStringBuilder? _database;

    /// <summary>Whether the kill rounds run on PostgreSQL too: with a server named, and always in CI (where a missing one fails).</summary>
    public static bool Wanted => Admin is not null || string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    private static string? Admin => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } s ? s : null;

    public string Name => "PostgreSQL";

    public IEnumerable<string> ServiceArguments(string dataDir)
    {
        _database ??= Create();
        var passfile = Path.Combine(dataDir, "pgpass");
        if (!File.Exists(passfile))
        {
            Directory.CreateDirectory(dataDir);
            File.WriteAllText(passfile, $"{_database.Host}:{_database.Port}:{_database.Database}:{_database.Username}:{_database.Password}\n");
            File.SetUnixFileMode(passfile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        var withoutPassword = new NpgsqlConnectionStringBuilder(_database.ConnectionString) { Password = null, Passfile = passfile, MaxPoolSize = 20 };
        return ["--data-dir", dataDir, "--database", withoutPassword.ConnectionString];
    }

    /// <summary>PostgreSQL keeps no file to check; the counts must read back and the tables answer.</summary>
    public string IntegrityCheck(string dataDir)
    {
        using var c = new NpgsqlConnection(_database!.ConnectionString);
        c.Open();
        using var cmd = new NpgsqlCommand("SELECT count(*) FROM challenges WHERE likes < 0 OR dislikes < 0", c);
        return (long)cmd.ExecuteScalar()! == 0 ? "ok" : "negative counts";
    }

    private static NpgsqlConnectionStringBuilder Create()
    {
        var admin = Admin ?? throw new InvalidOperationException($"CI needs a PostgreSQL server for the kill rounds, but {Variable} is not set");
        var name = "sipwheel_fault_" + Guid.NewGuid().ToString("N");
        using (var c = new NpgsqlConnection(admin))
        {
            c.Open();
            using var cmd = new NpgsqlCommand($"CREATE DATABASE \"{name}\"", c); // a name made here, never input
            cmd.ExecuteNonQuery();
        }
        return new NpgsqlConnectionStringBuilder(admin) { Database = name };
    }

    public void Dispose()
    {
        if (_database is null) return;
        using var c = new NpgsqlConnection(Admin);
        c.Open();
        using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS \"{_database.Database}\" WITH (FORCE)", c);
        cmd.ExecuteNonQuery();
        _database = null;
    }
}
