/*
 * Serves a device's JSON requests: it stores events and outcomes, changes and lists tags, and
 * hands out messages. Each POST follows one order: ReadJsonAsync parses and vets the body, the
 * handler checks the fields, the device's secret is proven, and only then does db.WriteAsync touch
 * the tables. Events, tags and outcomes also pass the write limiter, while a fetch needs the
 * secret alone. Bad input is thrown as InputException, so a handler goes past its checks only with
 * complete, valid values. Lasting state is in the database; handlers share none of their own.
 */
using System.Data.Common;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Sipwheel.Server.Storage;

namespace Sipwheel.Server.Endpoints;

/// <summary>Analytics and push endpoints for our own clients. Nothing here queues a message.</summary>
internal static class PushEndpoints
{
    /// <summary>
    /// Inclusive, and a larger batch is refused whole with 413; none of it is stored.
    /// </summary>
    public const int MaxEventsPerBatch = 500;
    /// <summary>
    /// Counts tags to set and tags to delete together: 60 set and 40 deleted pass, one more of
    /// either is refused with 400.
    /// </summary>
    public const int MaxTagsPerRequest = 100;

    public static void Map(WebApplication app)
    {
        app.MapPost("/analytics/events", async (HttpContext ctx, IDatabase db, WriteLimits limits, IdSecrets secrets) =>
        {
            var root = await ReadJsonAsync(ctx);
            var device = Device(root);
            // Optional. Without it no batch mark is written, so the same events sent twice are
            // stored twice.
            var batchId = OptionalString(root, "batchId", 64);
            if (!root.TryGetProperty("events", out var list) || list.ValueKind != JsonValueKind.Array)
                throw Http.Bad("'events' array missing");
            if (list.GetArrayLength() > MaxEventsPerBatch)
                throw new InputException(413, $"at most {MaxEventsPerBatch} events per batch");
            // Taken once, so that the batch mark, the receipt time and events without a time of
            // their own all carry the same moment.
            var now = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture);
            var events = new List<(string Name, string Params, string Time)>();
            foreach (var e in list.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object)
                    throw Http.Bad("each event must be an object");
                var name = RequiredString(e, "name", 128);
                // Stored in UTC whatever offset the client sent: 12:00+02:00 becomes 10:00, and a
                // time without an offset is taken as UTC already. An empty text is not treated as
                // absent; it fails to parse and is refused.
                var time = OptionalString(e, "time", 64) is { } t
                    ? DateTimeOffset.TryParse(t, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var when)
                        ? when.UtcDateTime.ToString("O", CultureInfo.InvariantCulture)
                        : throw Http.Bad("event 'time' must be an ISO 8601 date and time")
                    : now;
                // Rebuilt from checked pairs instead of copying the client's raw JSON. Missing or
                // null params leave it empty, so "{}" is stored.
                var parameters = new JsonObject();
                if (e.TryGetProperty("params", out var p) && p.ValueKind != JsonValueKind.Null)
                {
                    if (p.ValueKind != JsonValueKind.Object)
                        throw Http.Bad("event 'params' must be an object of texts");
                    foreach (var prop in p.EnumerateObject())
                    {
                        if (prop.Value.ValueKind != JsonValueKind.String || prop.Name.Length > 128 || prop.Value.GetString()!.Length > 1024)
                            throw Http.Bad("event 'params' must be an object of texts");
                        parameters[prop.Name] = prop.Value.GetString();
                    }
                }
                events.Add((name, parameters.ToJsonString(), time));
            }
            await ProveAndCountAsync(ctx, secrets, limits, device);
            // The batch mark and the events go in under one transaction. When the mark conflicts
            // with a stored one, the insert changes no row and -1 is returned before an event is
            // added.
            var accepted = await db.WriteAsync((c, tx) =>
            {
                if (batchId is not null && c.Execute(
                        "INSERT INTO event_batches(device, batch_id, received) VALUES(@d, @b, @t) ON CONFLICT DO NOTHING", tx,
                        ("@d", device), ("@b", batchId), ("@t", now)) == 0)
                    return -1;
                if (events.Count > 0)
                    db.AddEvents(c, tx, device, now, events);
                return events.Count;
            });
            // The -1 keeps a repeat apart from an empty batch: a repeat answers accepted 0 and
            // duplicate true, a first batch with no events accepted 0 and duplicate false.
            return Results.Json(new { accepted = Math.Max(accepted, 0), duplicate = accepted < 0 });
        });

        app.MapGet("/push/tags", async (HttpContext ctx, IDatabase db, IdSecrets secrets) =>
        {
            var device = ctx.Request.Query["device"];
            if (device.Count != 1 || !IsDevice(device[0]))
                throw Http.Bad("query parameter 'device' missing or invalid");
            // Even this read can register a secret, if the id has none yet.
            await secrets.RequireAsync(ctx, IdKind.Device, device[0]!);
            using var c = db.Open();
            return Results.Json(new { tags = Tags(db, c, null, device[0]!) });
        });

        app.MapPost("/push/tags", async (HttpContext ctx, IDatabase db, WriteLimits limits, IdSecrets secrets) =>
        {
            var root = await ReadJsonAsync(ctx);
            var device = Device(root);
            // Collected and checked in full before the database is touched, so one bad entry
            // refuses the whole request and no tag changes.
            var set = new List<(string Key, string Value)>();
            if (root.TryGetProperty("set", out var s) && s.ValueKind != JsonValueKind.Null)
            {
                if (s.ValueKind != JsonValueKind.Object)
                    throw Http.Bad("'set' must be an object of texts");
                foreach (var prop in s.EnumerateObject())
                {
                    if (prop.Value.ValueKind != JsonValueKind.String || !IsTagKey(prop.Name) || prop.Value.GetString()!.Length > 1024)
                        throw Http.Bad("'set' must map tag names (1 to 128 characters) to texts of at most 1024 characters");
                    set.Add((prop.Name, prop.Value.GetString()!));
                }
            }
            // As with "set", an absent or null "delete" means nothing to do. A request with
            // neither is valid and just returns the current tags.
            var delete = new List<string>();
            if (root.TryGetProperty("delete", out var d) && d.ValueKind != JsonValueKind.Null)
            {
                if (d.ValueKind != JsonValueKind.Array)
                    throw Http.Bad("'delete' must be an array of tag names");
                foreach (var key in d.EnumerateArray())
                {
                    if (key.ValueKind != JsonValueKind.String || !IsTagKey(key.GetString()!))
                        throw Http.Bad("'delete' must be an array of tag names");
                    delete.Add(key.GetString()!);
                }
            }
            if (set.Count + delete.Count > MaxTagsPerRequest)
                throw Http.Bad($"at most {MaxTagsPerRequest} tags per request");
            await ProveAndCountAsync(ctx, secrets, limits, device);
            var tags = await db.WriteAsync((c, tx) =>
            {
                // Sets run before deletes, so a key named in both ends up deleted.
                foreach (var (key, value) in set)
                    c.Execute("""
                        INSERT INTO tags(device, key, value) VALUES(@d, @k, @v)
                        ON CONFLICT(device, key) DO UPDATE SET value = excluded.value
                        """, tx, ("@d", device), ("@k", key), ("@v", value));
                foreach (var key in delete)
                    c.Execute("DELETE FROM tags WHERE device = @d AND key = @k", tx, ("@d", device), ("@k", key));
                // Read inside the same transaction, so the answer shows the tags as this request
                // leaves them.
                return Tags(db, c, tx, device);
            });
            return Results.Json(new { tags });
        });

        app.MapPost("/push/outcomes", async (HttpContext ctx, IDatabase db, WriteLimits limits, IdSecrets secrets) =>
        {
            var root = await ReadJsonAsync(ctx);
            var device = Device(root);
            var name = RequiredString(root, "name", 128);
            await ProveAndCountAsync(ctx, secrets, limits, device);
            // The row count tells the outcome: 1 when the row went in, 0 when it conflicts with a
            // stored one. A repeat is thus answered with recorded false, not with an error.
            var recorded = await db.WriteAsync((c, tx) =>
                c.Execute("INSERT INTO outcomes(device, name, time) VALUES(@d, @n, @t) ON CONFLICT DO NOTHING", tx,
                    ("@d", device), ("@n", name), ("@t", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture))) == 1);
            return Results.Json(new { recorded });
        });

        app.MapPost("/push/fetch", async (HttpContext ctx, IDatabase db, IdSecrets secrets) =>
        {
            var root = await ReadJsonAsync(ctx);
            var device = Device(root);
            await secrets.RequireAsync(ctx, IdKind.Device, device);
            // Handing out messages also marks them as delivered, so this is a write although the
            // client only asks for data.
            var (notifications, messages) = await db.WriteAsync((c, tx) => Deliver(db, c, tx, device));
            return Results.Json(new JsonObject { ["notifications"] = notifications, ["inAppMessages"] = messages });
        });
    }

    /// <summary>
    /// A write of a device, checked whole first so that a bad one neither registers a secret nor counts; proven
    /// before it is counted, so that nobody can use up another device's allowance.
    /// </summary>
    private static async Task ProveAndCountAsync(HttpContext ctx, IdSecrets secrets, WriteLimits limits, string device)
    {
        await secrets.RequireAsync(ctx, IdKind.Device, device);
        // Throws a 429 once the device's allowance is used up. Callers must come here before
        // db.WriteAsync, so that a refused request stores nothing.
        limits.Take(ctx, "device", device);
    }

    /// <summary>Hands out every message for this device (or for all) that it has not had yet, once.</summary>
    /// <summary>
    /// The delivery mark is the claim: of two fetches, on one instance or two, only the one whose mark goes in
    /// hands the message out; the other finds the mark taken and skips it.
    /// </summary>
    private static (JsonArray, JsonArray) Deliver(IDatabase db, DbConnection c, DbTransaction tx, string device)
    {
        db.Lock(c, tx, StorageLock.Messages, shared: true);
        // Read to the end first: the reader and its command are closed when the loop ends, before
        // the inserts below use the same connection. A message without a device is meant for all
        // devices. Ordering by id keeps both result lists in ascending id order.
        var pending = new List<(long Id, string Kind, string Payload)>();
        using (var cmd = c.Command("""
            SELECT m.id, m.kind, m.payload FROM messages m
            WHERE (m.device IS NULL OR m.device = @d)
              AND NOT EXISTS (SELECT 1 FROM deliveries x WHERE x.message = m.id AND x.device = @d)
            ORDER BY m.id
            """, tx, ("@d", device)))
        using (var r = cmd.ExecuteReader())
            while (r.Read())
                pending.Add((r.GetInt64(0), r.GetString(1), r.GetString(2)));
        // Messages of kind Messages.Notification go into the first list, those of whatever other
        // kind into the second.
        var notifications = new JsonArray();
        var messages = new JsonArray();
        var now = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture);
        foreach (var (id, kind, payload) in pending)
        {
            if (c.Execute("INSERT INTO deliveries(message, device, time) VALUES(@m, @d, @t) ON CONFLICT DO NOTHING", tx,
                    ("@m", id), ("@d", device), ("@t", now)) == 0)
                continue;
            // The id is sent as text, so that a client holding numbers as doubles loses no digits
            // of a large one.
            var item = new JsonObject { ["id"] = id.ToString(CultureInfo.InvariantCulture) };
            // A JsonNode can have only one parent, and assigning one that still belongs to the
            // parsed payload would throw; hence the clone. A JSON null comes out as a C# null and
            // is kept as null. The stored payload must be a JSON object.
            foreach (var (key, value) in JsonNode.Parse(payload)!.AsObject().ToList())
                item[key] = value?.DeepClone();
            (kind == Messages.Notification ? notifications : messages).Add(item);
        }
        return (notifications, messages);
    }

    private static Dictionary<string, string> Tags(IDatabase db, DbConnection c, DbTransaction? tx, string device)
    {
        var tags = new Dictionary<string, string>();
        // An ORDER BY expression can't be passed as a parameter, so the database object supplies
        // it as SQL text. The device stays a parameter. Pass the open transaction as tx to see its
        // own changes, or null for a plain read.
        using var cmd = c.Command($"SELECT key, value FROM tags WHERE device = @d ORDER BY {db.TagOrder}", tx, ("@d", device));
        using var r = cmd.ExecuteReader();
        while (r.Read())
            tags[r.GetString(0)] = r.GetString(1);
        return tags;
    }

    /// <summary>
    /// Gives the root only after the entire body has been vetted: it is an object, no key appears
    /// twice, and all names and texts can be read. Handlers rely on this when they call GetString
    /// without catching anything.
    /// </summary>
    private static async Task<JsonElement> ReadJsonAsync(HttpContext ctx)
    {
        if (!ctx.Request.HasJsonContentType())
            throw new InputException(415, "expected a JSON body (application/json)");
        // The refusals thrown inside are InputExceptions, which none of the clauses below match,
        // so they leave with their own messages.
        try
        {
            using var doc = await JsonDocument.ParseAsync(ctx.Request.Body, StrictJson, ctx.RequestAborted);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw Http.Bad("expected a JSON object");
            if (TextProblem(doc.RootElement) is { } problem)
                throw Http.Bad(problem);
            // The document is disposed on return and its elements can't be read after that; the
            // clone has its own memory.
            return doc.RootElement.Clone();
        }
        catch (JsonException)
        {
            throw Http.Bad("body is not valid JSON (or names a key twice)");
        }
        catch (InvalidOperationException)
        {
            // the check for a key given twice reads every key, and a key with a lone surrogate escape cannot be read
            throw Http.Bad("body holds text that is not valid UTF-8 or UTF-16");
        }
        catch (IOException e) when (e is not BadHttpRequestException && !ctx.RequestAborted.IsCancellationRequested)
        {
            // A BadHttpRequestException doesn't come here, so a body over the server's limit can
            // still be answered with 413 by ErrorMiddleware.
            throw Http.Bad("unreadable request body");
        }
    }

    // A key given twice is refused, as a form field given twice is.
    private static readonly JsonDocumentOptions StrictJson = new() { AllowDuplicateProperties = false };

    private const string BrokenText = "body holds text that is not valid UTF-8 or UTF-16";

    /// <summary>
    /// The parser keeps strings as raw bytes; broken UTF-8 or a lone surrogate escape shows only when one is read.
    /// A NUL is refused too: PostgreSQL keeps none in text, and both databases answer alike.
    /// </summary>
    private static string? TextProblem(JsonElement e)
    {
        // Reading a broken text or key throws at whatever depth it sits, so this one catch covers
        // the whole walk.
        try
        {
            return Walk(e);
        }
        catch (InvalidOperationException)
        {
            return BrokenText;
        }

        // Goes depth first and stops at the first problem; null means none was found. The
        // recursion stays shallow because the parser, with its default options, refuses nesting
        // deeper than 64 levels.
        static string? Walk(JsonElement e)
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.String:
                    return Check(e.GetString()!);
                case JsonValueKind.Array:
                    foreach (var item in e.EnumerateArray())
                        if (Walk(item) is { } problem)
                            return problem;
                    return null;
                case JsonValueKind.Object:
                    // Keys are checked as well as values, because tag names and event parameter
                    // names are stored too.
                    foreach (var prop in e.EnumerateObject())
                        if ((Check(prop.Name) ?? Walk(prop.Value)) is { } problem)
                            return problem;
                    return null;
                // Numbers, booleans and null hold no text to check.
                default:
                    return null;
            }
        }

        static string? Check(string s) =>
            HasLoneSurrogate(s) ? BrokenText
            : s.Contains('\0') ? "body holds a NUL character (\\u0000), which is not stored"
            : null;
    }

    /// <summary>
    /// A high surrogate directly followed by a low one is a valid pair, and the extra i++ steps
    /// over its second half. Whatever surrogate is left is alone: a low one with no high before it,
    /// or a high one at the end of the text or before another character.
    /// </summary>
    private static bool HasLoneSurrogate(string s)
    {
        for (var i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
                i++;
            else if (char.IsSurrogate(s[i]))
                return true;
        }
        return false;
    }

    /// <summary>
    /// ASCII only, 1 to 64 characters; null and empty give false, so callers may use the id as
    /// non-null after a true.
    /// </summary>
    public static bool IsDevice(string? id) =>
        id is { Length: > 0 and <= 64 } && id.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_' or '.' or ':');

    /// <summary>
    /// Limits the length only, since ReadJsonAsync has already refused NUL and unreadable text.
    /// </summary>
    private static bool IsTagKey(string key) => key.Length is > 0 and <= 128;

    /// <summary>
    /// An absent device, one that is not a text and a malformed one all get the same 400, because
    /// the first two become null and IsDevice refuses null.
    /// </summary>
    private static string Device(JsonElement root)
    {
        var device = root.TryGetProperty("device", out var d) && d.ValueKind == JsonValueKind.String ? d.GetString() : null;
        return IsDevice(device) ? device! : throw Http.Bad("'device' missing or invalid (1 to 64 of A-Z a-z 0-9 - _ . :)");
    }

    /// <summary>
    /// Absent, null and empty are all reported as missing. A wrong type or an overlong text is
    /// refused earlier, by OptionalString, with its own message.
    /// </summary>
    private static string RequiredString(JsonElement obj, string name, int max) =>
        OptionalString(obj, name, max) is { Length: > 0 } s ? s : throw Http.Bad($"'{name}' missing");

    /// <summary>
    /// Null stands for an absent key or a JSON null; an empty text is returned as it is, so callers
    /// must decide what it means. The length limit is inclusive and counts UTF-16 units, so a
    /// character outside the basic plane counts as two.
    /// </summary>
    private static string? OptionalString(JsonElement obj, string name, int max)
    {
        if (!obj.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
            return null;
        if (v.ValueKind != JsonValueKind.String)
            throw Http.Bad($"'{name}' must be a text");
        var s = v.GetString()!;
        return s.Length <= max ? s : throw Http.Bad($"'{name}' longer than {max} characters");
    }
}
