using System.Globalization;

namespace Sipwheel.Server.Storage;

/// <summary>What one pruning removed, and the moment before which rows counted as old.</summary>
internal sealed record PruneResult(DateTime Before, int Events, int Batches, int Messages, int Deliveries)
{
    public bool Any => Events + Batches + Messages + Deliveries > 0;

    public override string ToString() =>
        $"removed {Events} analytics events, {Batches} event batch marks and {Messages} delivered messages "
        + $"({Deliveries} delivery marks) stored before {Before.ToString("O", CultureInfo.InvariantCulture)}";
}

/// <summary>Deletes analytics events and delivered messages once they are older than the retention period.</summary>
internal static class Pruning
{
    public const int DefaultRetentionDays = 90;

    /// <summary>
    /// A message goes once it is older than the period and was delivered before its start; one never delivered is
    /// kept. A broadcast goes with all its delivery marks, so a device that had it cannot be handed it again.
    /// </summary>
    public static PruneResult Prune(IDatabase db, int days, DateTime now)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(days, 1);
        var before = now.ToUniversalTime().AddDays(-days);
        // stored times are all round-trip UTC texts of one length, so they compare as texts
        var cutoff = before.ToString("O", CultureInfo.InvariantCulture);
        return db.Write((c, tx) =>
        {
            db.Lock(c, tx, StorageLock.Messages);
            var events = c.Execute("DELETE FROM events WHERE received < @t", tx, ("@t", cutoff));
            var batches = c.Execute("DELETE FROM event_batches WHERE received < @t", tx, ("@t", cutoff));
            var old = new List<long>();
            using (var cmd = c.Command("""
                SELECT m.id FROM messages m
                WHERE m.created < @t AND EXISTS (SELECT 1 FROM deliveries x WHERE x.message = m.id AND x.time < @t)
                ORDER BY m.id
                """, tx, ("@t", cutoff)))
            using (var r = cmd.ExecuteReader())
                while (r.Read())
                    old.Add(r.GetInt64(0));
            var deliveries = 0;
            foreach (var id in old)
            {
                deliveries += c.Execute("DELETE FROM deliveries WHERE message = @m", tx, ("@m", id));
                c.Execute("DELETE FROM messages WHERE id = @m", tx, ("@m", id));
            }
            return new PruneResult(before, events, batches, old.Count, deliveries);
        });
    }
}

/// <summary>Prunes once an interval (hourly by default) while the service runs; the pruning at start is done before.</summary>
internal sealed class PruningService(IDatabase db, ServerSettings settings, ILoggerFactory logs) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (settings.RetentionDays <= 0)
            return;
        var log = logs.CreateLogger("Sipwheel.Server");
        using var timer = new PeriodicTimer(settings.PruneInterval);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false))
                ServerApp.PruneAndLog(db, settings, log);
        }
        catch (OperationCanceledException)
        {
            // stopping
        }
    }
}

/// <summary>
/// Checks the SQLite file for damage every so often, so that a page damaged while the service runs stops
/// writes before they are acknowledged into it, not only once a read happens to reach it.
/// </summary>
internal sealed class IntegrityCheckService(IDatabase db, ServerSettings settings) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (db is not Database sqlite || settings.IntegrityCheckInterval <= TimeSpan.Zero)
            return;
        using var timer = new PeriodicTimer(settings.IntegrityCheckInterval);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false))
                if (sqlite.CheckIntegrity() != null)
                    return;
        }
        catch (OperationCanceledException)
        {
            // stopping
        }
    }
}
