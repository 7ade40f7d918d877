using System.Reflection;
using Npgsql;
using Sipwheel.Server.Storage;
using Xunit.Sdk;

namespace Sipwheel.Server.Tests;

/// <summary>The database a test server keeps its data in.</summary>
public enum Backend
{
    Sqlite,
    Postgres,
}

/// <summary>
/// The PostgreSQL server the tests may create databases on, named by SIPWHEEL_TEST_POSTGRES. Without it the
/// PostgreSQL cases are skipped, except in CI, where they run and fail.
/// </summary>
internal static class TestPostgres
{
    public const string Variable = "SIPWHEEL_TEST_POSTGRES";

    public static string? Admin => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } s ? StorageChoice.ConnectionString(s) : null;

    public static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public static string? SkipReason => Admin is null && !InCi
        ? $"no PostgreSQL server: set {Variable} to a connection string of a server where the tests may create databases"
        : null;

    private static string RequiredAdmin => Admin
        ?? throw new InvalidOperationException($"CI needs a PostgreSQL server for these cases, but {Variable} is not set");

    /// <summary>A new, empty database; returns its connection string.</summary>
    public static string CreateDatabase(out string name)
    {
        name = "sipwheel_test_" + Guid.NewGuid().ToString("N");
        using (var c = new NpgsqlConnection(RequiredAdmin))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = $"CREATE DATABASE \"{name}\""; // a name made here, never input
            cmd.ExecuteNonQuery();
        }
        // a small pool per instance, so test classes running side by side stay under the server's connection limit
        return new NpgsqlConnectionStringBuilder(RequiredAdmin) { Database = name, MaxPoolSize = 10 }.ConnectionString;
    }

    public static void DropDatabase(string name)
    {
        using var c = new NpgsqlConnection(RequiredAdmin);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"DROP DATABASE IF EXISTS \"{name}\" WITH (FORCE)";
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                cmd.ExecuteNonQuery();
                return;
            }
            // An autovacuum worker on the new database runs as the server's own role, which the test role may not
            // end; it finishes on so small a database within moments.
            catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.InsufficientPrivilege && attempt < 20)
            {
                Thread.Sleep(100);
            }
        }
    }
}

/// <summary>Runs a theory on SQLite; <paramref name="data"/> follows the backend in the arguments.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class OnSqliteAttribute(params object[] data) : DataAttribute
{
    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[Backend.Sqlite, .. data]];
}

/// <summary>Runs a theory on PostgreSQL, or skips it with the reason when no server is given outside CI.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class OnPostgresAttribute : DataAttribute
{
    private readonly object[] _data;

    public OnPostgresAttribute(params object[] data)
    {
        _data = data;
        Skip = TestPostgres.SkipReason;
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[Backend.Postgres, .. _data]];
}
