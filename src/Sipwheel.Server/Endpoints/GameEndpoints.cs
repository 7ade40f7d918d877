/*
 * Answers the game's HTTP calls: category and content lists, votes, a writer's own challenges, an
 * app's soft flag, icon files and a country lookup. Map binds the paths to handlers, most of which
 * read the posted form, check its fields and then work through the database or ContentStore. Where
 * a writer is named, IdSecrets must accept the id before that writer's rows are read or changed.
 * Refusals are thrown as exceptions rather than returned, so code after a check can rely on it.
 * The class holds no changing state of its own; caching lives in ContentStore.
 */
using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http.Features;
using Sipwheel.Server.Content;
using Sipwheel.Server.Storage;

namespace Sipwheel.Server.Endpoints;

/// <summary>The exchanges the game makes, on their fixed paths.</summary>
internal static class GameEndpoints
{
    private const int MaxWriterId = 64;
    /// <summary>
    /// Counted in UTF-16 units, not bytes: 4000 passes and 4001 is refused, on adding and editing
    /// alike.
    /// </summary>
    private const int MaxOwnContent = 4000;
    /// <summary>Own challenges one writer may keep; the list answers hold no more than this.</summary>
    internal const int MaxOwnPerWriter = 500;

    public static void Map(WebApplication app)
    {
        // looks at the database itself, so a file that vanished or broke shows here
        // Says what is wrong when it can: a damaged or vanished file, storage that takes no writes, a lost server.
        app.MapGet("/health", (IDatabase db) => db.Health() is { } problem
            ? Http.Text(problem.StartsWith("the storage", StringComparison.Ordinal) ? "database unavailable: " + problem : "database unavailable", 503)
            : Http.Text("ok"));

        // An unknown app and code pair is no error. The store answers from the query but does not
        // cache a result of two bytes or less, so such a pair reaches the database each time.
        app.MapPost("/api/tl/load/category/{app}/{code}/android", (string app, string code, ContentStore store) =>
            Http.Json(store.CategoryList(app, code)));

        app.MapPost("/2020/Tiplark/content_loader.php", async (HttpContext ctx, ContentStore store) =>
        {
            var form = await Http.ReadFormAsync(ctx);
            var appName = form.Required("app");
            var language = form.Required("language");
            // The language may be a name or a code: the store looks it up as a name first and
            // takes it as a code when no name matches.
            return Http.Json(await store.ContentAsync(appName, language));
        });

        app.MapPost("/2020/Tiplark/liking.php", async (HttpContext ctx, IDatabase db, ContentStore store, WriteLimits limits) =>
        {
            // a like names neither writer nor device: counted by the address it came from
            limits.Take(ctx, "address", ctx.Connection.RemoteIpAddress?.ToString() ?? "");
            // The request has been counted by now, so one with a bad id or action uses up
            // allowance too.
            var form = await Http.ReadFormAsync(ctx);
            var id = form.RequiredInt("idChalenge");
            var like = form.Required("action") switch
            {
                "like" => true,
                "dislike" => false,
                _ => throw Http.Bad("field 'action' must be like or dislike"),
            };
            var found = await db.VoteAsync(id, like);
            if (!found)
                throw new InputException(404, "no such challenge");
            // Must follow the stored vote. Raised earlier, a rebuild could read the old counts,
            // cache them under the new generation and keep hiding this vote. A vote for an unknown
            // id has already left with 404, so the cache stays valid.
            store.CountsChanged();
            return Http.Text("OK");
        });

        app.MapPost("/2020/Tiplark/ownchalengeloader.php", async (HttpContext ctx, IDatabase db, IdSecrets secrets) =>
        {
            var form = await Http.ReadFormAsync(ctx);
            var user = form.RequiredNonEmpty("user", MaxWriterId);
            await secrets.RequireAsync(ctx, IdKind.Writer, user);
            return Http.Json(OwnChallenges(db, user, withOnn: true, random: false));
        });

        app.MapPost("/2020/Tiplark/ownchalengeedit.php", async (HttpContext ctx, IDatabase db, WriteLimits limits, IdSecrets secrets) =>
        {
            var form = await Http.ReadFormAsync(ctx);
            // The match is exact, so "add" is refused. None of the branches tells ContentStore of
            // a change, because its answers are built from other tables than own_challenges.
            return form.Required("type") switch
            {
                "ADD" => await AddOwn(ctx, form, db, limits, secrets),
                "EDIT" => await EditOwn(ctx, form, db, limits, secrets, remove: false),
                "REMOVE" => await EditOwn(ctx, form, db, limits, secrets, remove: true),
                _ => throw Http.Bad("field 'type' must be ADD, EDIT or REMOVE"),
            };
        });

        app.MapPost("/TL/jsonselect.php", async (HttpContext ctx, IDatabase db, IdSecrets secrets) =>
        {
            var form = await Http.ReadFormAsync(ctx);
            // The sent query text is never executed. It only yields the writer id, which
            // OwnChallenges passes as a parameter to its own fixed SQL.
            if (!QueryRecognizer.TryOwnChallenges(form.Required("query"), out var user))
                throw Http.Bad("query not recognised");
            await secrets.RequireAsync(ctx, IdKind.Writer, user);
            return Http.Json(OwnChallenges(db, user, withOnn: false, random: true));
        });

        app.MapPost("/Vex/getcategorycontentpost.php", async (HttpContext ctx, IDatabase db) =>
        {
            var form = await Http.ReadFormAsync(ctx);
            if (!QueryRecognizer.TrySoft(form.Required("query"), out var appName, out var version))
                throw Http.Bad("query not recognised");
            // A missing rownbr gives null, which does not match "< 0" and so passes; -1 is
            // refused.
            if (form.OptionalInt("rownbr") is < 0)
                throw Http.Bad("field 'rownbr' must not be negative");
            using var c = db.Open();
            var soft = c.Scalar("SELECT soft FROM soft_manager WHERE app = @app AND version = @version AND platform = 1",
                null, ("@app", appName), ("@version", version));
            // No row, a NULL or 0 answers "0"; another long, such as 1, answers "11".
            return Http.Text(soft is long s && s != 0 ? "11" : "0");
        });

        // The catch-all also takes names with slashes, so Icon judges them itself.
        app.MapGet("/Tiplark/{**icon}", (HttpContext ctx, ServerSettings settings) => Icon(ctx, settings));

        app.MapMethods("/json", ["GET", "POST"], (HttpContext ctx, ServerSettings settings) => Geolocation(ctx, settings));
    }

    private static async Task<IResult> AddOwn(HttpContext ctx, Form form, IDatabase db, WriteLimits limits, IdSecrets secrets)
    {
        var content = form.Required("content");
        if (content.Length > MaxOwnContent)
            throw Http.Bad("field 'content' too long");
        var user = form.RequiredNonEmpty("user", MaxWriterId);
        var language = form.Required("language");
        if (language.Length > 64)
            throw Http.Bad("field 'language' too long");
        // proven before it is counted, so that nobody can use up another writer's allowance
        await secrets.RequireAsync(ctx, IdKind.Writer, user);
        limits.Take(ctx, "writer", user);
        var id = await db.WriteAsync((c, tx) =>
        {
            // Makes the count and the insert one step among adders. Without it, two requests that
            // both count 499 would both insert and leave 501 rows.
            db.Lock(c, tx, StorageLock.OwnChallenges);
            // With 499 rows the insert goes ahead and makes 500; with 500 it is refused by
            // returning -1, which becomes the 409 below.
            if (c.Long("""SELECT COUNT(*) FROM own_challenges WHERE "user" = @u""", tx, ("@u", user)) >= MaxOwnPerWriter)
                return -1;
            // A new challenge starts with onn = 1, so the game's own query deals it at once.
            return c.Long("""INSERT INTO own_challenges("user", content, onn, language, created) VALUES(@u, @c, 1, @l, @t) RETURNING id""", tx,
                ("@u", user), ("@c", content), ("@l", language), ("@t", DateTime.UtcNow.ToString("O")));
        });
        // Not an id, so the game cannot take the refusal for a stored challenge.
        if (id < 0)
            throw new InputException(409, "at most 500 own challenges per writer: delete one to add another");
        return Http.Text(id.ToString(CultureInfo.InvariantCulture));
    }

    private static async Task<IResult> EditOwn(HttpContext ctx, Form form, IDatabase db, WriteLimits limits, IdSecrets secrets, bool remove)
    {
        var id = form.RequiredInt("id");
        // Removal needs only id and user, but an onn that is sent along must still be 0 or 1.
        var onn = remove ? form.OptionalInt("onn") : form.RequiredInt("onn");
        if (onn is not (null or 0 or 1))
            throw Http.Bad("field 'onn' must be 0 or 1");
        var content = remove ? form.Optional("content") : form.Required("content");
        if (content?.Length > MaxOwnContent)
            throw Http.Bad("field 'content' too long");
        // The writer must be named so that one device cannot change another's challenges.
        var user = form.Optional("user") is { Length: > 0 } u ? u : throw Http.Bad("field 'user' missing");
        await secrets.RequireAsync(ctx, IdKind.Writer, user);
        limits.Take(ctx, "writer", user);

        // The owner is read inside the same write as the change it permits. The outcome leaves as
        // a number and becomes an exception only after the write has ended.
        var status = await db.WriteAsync((c, tx) =>
        {
            var owner = (string?)c.Scalar("""SELECT "user" FROM own_challenges WHERE id = @id""", tx, ("@id", id));
            if (owner is null)
                return 404;
            // Ordinal, so writer ids differing only in case are different writers.
            if (!string.Equals(owner, user, StringComparison.Ordinal))
                return 403;
            if (remove)
                c.Execute("DELETE FROM own_challenges WHERE id = @id", tx, ("@id", id));
            else
                c.Execute("UPDATE own_challenges SET content = @c, onn = @o WHERE id = @id", tx, ("@c", content), ("@o", onn), ("@id", id));
            return 200;
        });
        return status switch
        {
            404 => throw new InputException(404, "no such own challenge"),
            403 => throw new InputException(403, "this challenge belongs to another writer"),
            _ => Http.Text("OK"),
        };
    }

    // The list for the screen names its fields in this order; the game's query answers id and content only.
    private static readonly JsonColumn[] OwnListColumns = [JsonColumn.Text("content", 1), JsonColumn.Number("id", 0), JsonColumn.Number("onn", 2)];
    /// <summary>
    /// The numbers are positions in the SELECT of OwnChallenges (id 0, content 1, onn 2);
    /// reordering that SELECT means changing both column sets.
    /// </summary>
    private static readonly JsonColumn[] OwnGameColumns = [JsonColumn.Number("id", 0), JsonColumn.Text("content", 1)];

    private static byte[] OwnChallenges(IDatabase db, string user, bool withOnn, bool random)
    {
        using var c = db.Open();
        // The screen's list shows switched-off challenges too, in the order of their ids; the game
        // gets only those with onn = 1, shuffled by the database. The literal 500 has to move
        // together with MaxOwnPerWriter, or stored challenges would be missing from the list.
        var sql = withOnn
            ? """SELECT id, content, onn FROM own_challenges WHERE "user" = @u ORDER BY id LIMIT 500"""
            : """SELECT id, content, onn FROM own_challenges WHERE "user" = @u AND onn = 1 ORDER BY random() LIMIT 500""";
        using var cmd = c.Command(sql, null, ("@u", user));
        using var r = cmd.ExecuteReader();
        return JsonRows.Write(r, withOnn ? OwnListColumns : OwnGameColumns, 1024);
    }

    /// <summary>Counts changed: one row that every instance sharing the database reads before answering from its cache.</summary>
    internal const string CountsVersionBump = """
        INSERT INTO meta(key, value) VALUES('counts_version', '1')
        ON CONFLICT(key) DO UPDATE SET value = CAST(CAST(meta.value AS BIGINT) + 1 AS TEXT)
        """;

    private static IResult Icon(HttpContext ctx, ServerSettings settings)
    {
        // Judge the name as sent, before the server folds "." and ".." segments away.
        var raw = ctx.Features.Get<IHttpRequestFeature>()?.RawTarget ?? ctx.Request.Path.Value ?? "";
        // The raw target still carries the query: "/Tiplark/a%20b.png?v=2" is cut here, then loses
        // its prefix and is decoded to "a b.png".
        var query = raw.IndexOf('?');
        if (query >= 0)
            raw = raw[..query];
        const string prefix = "/Tiplark/";
        var encoded = raw.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) ? raw[prefix.Length..] : ctx.Request.RouteValues["icon"] as string ?? "";
        string name;
        try
        {
            // Decoding comes before the name check, so "%2e%2e%2fx" is judged as "../x".
            name = Uri.UnescapeDataString(encoded);
        }
        catch (UriFormatException)
        {
            throw Http.Bad("bad icon name");
        }
        if (!IconNames.IsValid(name))
            throw Http.Bad("bad icon name");
        var dir = Path.GetFullPath(Path.Combine(settings.ContentDir, "icons"));
        var path = Path.GetFullPath(Path.Combine(dir, name));
        // The added separator keeps out sibling folders: "/c/icons2/a.png" starts with "/c/icons"
        // but not with "/c/icons/". A path outside the folder and a missing file get the same 404.
        if (!path.StartsWith(dir + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(path))
            throw new InputException(404, "no such icon");
        return Results.File(path, "image/png");
    }

    private static IResult Geolocation(HttpContext ctx, ServerSettings settings)
    {
        if (settings.GeolocationKey is { } expected)
        {
            var given = ctx.Request.Query["key"];
            // A missing key counts 0 and a repeated one 2, so both are refused before any
            // comparison.
            if (given.Count != 1 || !FixedTimeEquals(given[0] ?? "", expected))
                throw new InputException(403, "invalid key");
        }
        var (country, code) = settings.Country();
        var buffer = new ArrayBufferWriter<byte>(256);
        // The writer must be disposed before the buffer is read, since that flushes its last
        // bytes.
        using (var w = new Utf8JsonWriter(buffer, JsonRows.WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("status", "success");
            w.WriteString("country", country);
            w.WriteString("countryCode", code);
            w.WriteString("city", "");
            w.WriteEndObject();
        }
        return Http.Json(buffer.WrittenSpan.ToArray());
    }

    /// <summary>
    /// Hashing first gives both sides 32 bytes. The library comparison returns at once on unequal
    /// lengths, which would otherwise reveal the expected key's length through timing.
    /// </summary>
    private static bool FixedTimeEquals(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(a)), SHA256.HashData(Encoding.UTF8.GetBytes(b)));
}
