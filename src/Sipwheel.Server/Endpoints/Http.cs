/*
 * Turns refusals and failures into short plain-text answers, and reads posted forms strictly. Code
 * run inside ErrorMiddleware throws InputException with a status; the middleware catches it and
 * answers through WritePlain. StatusText gives a body to answers that carry only a status, and
 * WritePlain switches that step off for its own answers so that a message is not written over. A
 * handler gets a Form from ReadFormAsync and pulls its fields one by one; a missing or malformed
 * field throws, so the handler's remaining steps do not run.
 */
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Primitives;

namespace Sipwheel.Server.Endpoints;

/// <summary>Refusal of a request: answered with its status and a short plain-text message.</summary>
internal sealed class InputException(int status, string message) : Exception(message)
{
    public int Status { get; } = status;
}

internal static class Http
{
    /// <summary>
    /// Inclusive: a declared length of 65536 bytes passes and 65537 is refused. The refusal texts
    /// below spell the limit out as 64 KiB, so change them together with it.
    /// </summary>
    public const int MaxBodyBytes = 64 * 1024;

    public static IResult Text(string text, int status = 200) =>
        Results.Text(text, "text/plain; charset=utf-8", Encoding.UTF8, status);

    public static IResult Json(byte[] bytes) => Results.Bytes(bytes, "application/json; charset=utf-8");

    /// <summary>
    /// Builds the refusal without throwing it, so that callers can write "throw Http.Bad(...)"
    /// inside ?? and ?: expressions.
    /// </summary>
    public static InputException Bad(string message) => new(400, message);

    /// <summary>The URL-encoded form of a POST; anything else is refused.</summary>
    public static async Task<Form> ReadFormAsync(HttpContext ctx)
    {
        // Only URL-encoded forms in UTF-8: the framework would also read multipart bodies and other charsets.
        if (!Microsoft.Net.Http.Headers.MediaTypeHeaderValue.TryParse(ctx.Request.ContentType, out var type)
            || !type.MediaType.Equals("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
            throw new InputException(415, "expected a form body (application/x-www-form-urlencoded)");
        // No charset at all is taken as UTF-8, and us-ascii is let through because each ASCII text
        // is also valid UTF-8.
        if (type.Charset.HasValue && !type.Charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase)
            && !type.Charset.Equals("us-ascii", StringComparison.OrdinalIgnoreCase))
            throw new InputException(415, "forms are read in UTF-8 only");
        // BadHttpRequestException is itself an IOException, so the filter below has to let it
        // pass: ErrorMiddleware then still sees its status and can tell 413 from 400. A read that
        // failed because the client left passes too.
        try
        {
            return new Form(await ctx.Request.ReadFormAsync(ctx.RequestAborted));
        }
        catch (InvalidDataException e)
        {
            throw Bad("malformed form: " + e.Message);
        }
        catch (IOException e) when (e is not BadHttpRequestException && !ctx.RequestAborted.IsCancellationRequested)
        {
            // broken chunked framing surfaces here
            throw Bad("unreadable request body");
        }
    }

    /// <summary>Maps refusals and framework bad-request errors to plain 4xx answers.</summary>
    public static async Task ErrorMiddleware(HttpContext ctx, RequestDelegate next)
    {
        // Without a Content-Length, as with a chunked body, the comparison with null is false and
        // the request goes on. A body found too large while it is being read arrives below as a
        // BadHttpRequestException with status 413.
        if (ctx.Request.ContentLength > MaxBodyBytes)
        {
            await WritePlain(ctx, 413, "request body too large (64 KiB at most)");
            return;
        }
        // The order of the clauses matters: the first match wins, so the general one must stay
        // last or each refusal would become a 500.
        try
        {
            await next(ctx);
        }
        catch (InputException e)
        {
            await WritePlain(ctx, e.Status, e.Message);
        }
        catch (BadHttpRequestException e)
        {
            // Only 413 keeps its status; whatever else the framework reports here becomes 400.
            await WritePlain(ctx, e.StatusCode == 413 ? 413 : 400,
                e.StatusCode == 413 ? "request body too large (64 KiB at most)" : "bad request");
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            // the client went away
        }
        catch (Storage.DatabaseUnavailableException)
        {
            await WritePlain(ctx, 503, "database unavailable");
        }
        catch (Microsoft.Data.Sqlite.SqliteException e) when (Storage.Database.IsDamage(e)
                                                              && ctx.RequestServices.GetService<Storage.Database>() is { } db)
        {
            // Reached only if a Database is registered as a service; otherwise the filter is false
            // and the exception is tried against the clauses below.
            db.ReportProblem($"the database file {db.FilePath} is damaged: {e.Message}; refusing writes until it is repaired");
            await WritePlain(ctx, 503, "database unavailable");
        }
        catch (Exception e) when (Storage.PostgresDatabase.IsOutage(e) && !ctx.Response.HasStarted)
        {
            // the server is down or the link broke: it may come back, so nothing is marked unusable, and the log
            // tells of the outage once rather than of each request
            (ctx.RequestServices.GetService<Storage.IDatabase>() as Storage.PostgresDatabase)?.NoteOutage(e.Message);
            await WritePlain(ctx, 503, "database unavailable");
        }
        catch (Exception e) when (!ctx.Response.HasStarted)
        {
            // The client gets a fixed text and the details go to the log. Once the response has
            // started its status can't change, so the filter lets the exception travel on to the
            // caller.
            ctx.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Sipwheel.Server")
                .LogError("{Method} {Path} failed: {Type}: {Message}", ctx.Request.Method, ctx.Request.Path, e.GetType().FullName, e.Message);
            await WritePlain(ctx, 500, "internal error");
        }
    }

    /// <summary>Plain-text bodies for answers that have none (unknown path, wrong method).</summary>
    public static async Task StatusText(StatusCodeContext sc)
    {
        var ctx = sc.HttpContext;
        var text = ctx.Response.StatusCode switch
        {
            404 => "not found",
            405 => "method not allowed",
            415 => "unsupported media type",
            _ => "error",
        };
        ctx.Response.ContentType = "text/plain; charset=utf-8";
        await ctx.Response.WriteAsync(text);
    }

    /// <summary>
    /// Does nothing once the response has started, because status and headers are already on their
    /// way.
    /// </summary>
    private static async Task WritePlain(HttpContext ctx, int status, string text)
    {
        if (ctx.Response.HasStarted)
            return;
        // Drops the status, headers and buffered body a handler had set, so it must precede the
        // lines that set new ones. Callbacks registered with OnStarting survive it, which is how
        // the Retry-After of WriteLimits.Take reaches a 429.
        ctx.Response.Clear();
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "text/plain; charset=utf-8";
        // keep the status pages from overwriting this message
        ctx.Features.Get<IStatusCodePagesFeature>()?.Enabled = false;
        await ctx.Response.WriteAsync(text);
    }
}

/// <summary>Fields of a posted form, each read strictly.</summary>
internal sealed class Form(IFormCollection form)
{
    /// <summary>
    /// Null means the field was not sent, while a field sent empty gives "". A repeated field is
    /// refused rather than one of its values being picked.
    /// </summary>
    public string? Optional(string name)
    {
        if (!form.TryGetValue(name, out StringValues values))
            return null;
        if (values.Count != 1)
            throw Http.Bad($"field '{name}' given more than once");
        return values[0] ?? "";
    }

    public string Required(string name) => Optional(name) ?? throw Http.Bad($"field '{name}' missing");

    /// <summary>
    /// The limit is inclusive and counts UTF-16 units. Spaces alone count as content.
    /// </summary>
    public string RequiredNonEmpty(string name, int maxLength)
    {
        var value = Required(name);
        if (value.Length == 0)
            throw Http.Bad($"field '{name}' empty");
        if (value.Length > maxLength)
            throw Http.Bad($"field '{name}' too long");
        return value;
    }

    public long RequiredInt(string name) => ParseInt(name, Required(name));

    /// <summary>
    /// Only an absent field gives null; one sent empty goes to ParseInt and is refused there.
    /// </summary>
    public long? OptionalInt(string name) => Optional(name) is { } v ? ParseInt(name, v) : null;

    /// <summary>
    /// Eighteen characters can't overflow a long, whose maximum has 19 digits. The character check
    /// keeps out "+5", which the number style would allow; TryParse then refuses a misplaced sign
    /// such as "5-" or "1-2". So "-5" gives -5 and "007" gives 7.
    /// </summary>
    private static long ParseInt(string name, string value) =>
        value.Length is > 0 and <= 18 && value.All(c => char.IsAsciiDigit(c) || c == '-')
        && long.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw Http.Bad($"field '{name}' must be an integer");
}
