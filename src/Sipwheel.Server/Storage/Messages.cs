using System.Globalization;
using System.Text.Json.Nodes;

namespace Sipwheel.Server.Storage;

/// <summary>Queues notifications and in-app messages; reached only from the operator command line.</summary>
internal static class Messages
{
    public const string Notification = "notification";
    public const string InApp = "inapp";

    /// <summary>Queues one message; <paramref name="device"/> null reaches every device that fetches.</summary>
    public static long Queue(IDatabase db, string kind, string? device, JsonObject payload) => db.Write((c, tx) =>
        c.Long("INSERT INTO messages(kind, device, payload, created) VALUES(@k, @d, @p, @t) RETURNING id", tx,
            ("@k", kind), ("@d", device), ("@p", payload.ToJsonString()),
            ("@t", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture))));
}
