using System.Data.Common;

namespace Sipwheel.Server.Storage;

/// <summary>Locks that order work of several instances on one shared database.</summary>
internal enum StorageLock
{
    /// <summary>Writing the content packs: one instance at a time, so two starts do not seed over each other.</summary>
    Seed = 1,
    /// <summary>Taken shared by a delivery and exclusive by pruning, so a message is not removed under a delivery.</summary>
    Messages = 2,
    /// <summary>Taken by an own-challenge add, so two adds at once cannot both pass the per-writer cap.</summary>
    OwnChallenges = 3,
}

/// <summary>
/// Where the service keeps its data: the SQLite file of a data folder, or a PostgreSQL database that several
/// instances may share. The statements the service runs are written to mean the same on both.
/// </summary>
internal interface IDatabase
{
    /// <summary>Other instances may write at any time, so nothing read from it may be kept in memory unchecked.</summary>
    bool Shared { get; }

    /// <summary>Names the database in log lines and errors: the file, or host and database name, never a password.</summary>
    string Description { get; }

    /// <summary>The column that orders a device's tags by when each was first set (fixed text, never input).</summary>
    string TagOrder { get; }

    /// <summary>Creates the database where it may, checks that it can be used and brings its schema up to date.</summary>
    void Initialize();

    /// <summary>Null when a read of the database works, else what is wrong.</summary>
    string? Health();

    DbConnection Open();

    /// <summary>Runs <paramref name="work"/> in a write transaction; the task ends once that is durably committed.</summary>
    Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, T> work);

    T Write<T>(Func<DbConnection, DbTransaction, T> work);

    /// <summary>Stores a batch of analytics events of one device inside <paramref name="tx"/>.</summary>
    void AddEvents(DbConnection c, DbTransaction tx, string device, string received, IReadOnlyList<(string Name, string Params, string Time)> events);

    /// <summary>Adds a like or a dislike to a challenge; false when there is none. Ends once durably committed.</summary>
    Task<bool> VoteAsync(long challenge, bool like);

    /// <summary>Takes <paramref name="which"/> until the transaction ends; a no-op where writes are one at a time anyway.</summary>
    void Lock(DbConnection c, DbTransaction tx, StorageLock which, bool shared = false);

    /// <summary>Ends the writes after the ones queued and lets go of every connection.</summary>
    void Close();
}

internal static class DbExtensions
{
    public static DbCommand Command(this DbConnection c, string sql, DbTransaction? tx = null, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    public static int Execute(this DbConnection c, string sql, DbTransaction? tx = null, params (string, object?)[] args)
    {
        using var cmd = c.Command(sql, tx, args);
        return cmd.ExecuteNonQuery();
    }

    public static object? Scalar(this DbConnection c, string sql, DbTransaction? tx = null, params (string, object?)[] args)
    {
        using var cmd = c.Command(sql, tx, args);
        var value = cmd.ExecuteScalar();
        return value is DBNull ? null : value;
    }

    public static long Long(this DbConnection c, string sql, DbTransaction? tx = null, params (string, object?)[] args) =>
        Convert.ToInt64(c.Scalar(sql, tx, args) ?? 0L, System.Globalization.CultureInfo.InvariantCulture);
}
