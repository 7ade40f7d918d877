/*
 * Serves one phone room over HTTP through a small Kestrel app of its own. StartAsync binds the
 * port, sends every request to Site.Handle and returns a Running that knows the bound port and can
 * stop the app. Handle checks the path and the room's token and then routes; the actions pass the
 * seat, rate and body checks, in that order, before they reach PhoneRoom, which holds the game
 * state. An action answers with the caller's new view, while the other phones learn of the change
 * through their event streams, which follow the room's version. Stopping the app cancels a token
 * that the streams share, so each can send a last view.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Sipwheel.Game.Phones;

namespace Sipwheel.EmbeddedService.Phones;

/// <summary>
/// The phone room's own listener, beside the service: on every address of the machine, loopback included, it
/// answers the room's paths alone (/phones/TOKEN/...), and nothing else of the game's service. Anything without
/// the room's token gets 404, a request without a phone's seat 403, both with no body.
/// </summary>
public sealed class PhoneRoomServer : IPhoneRoomHost
{
    /// <summary>Streams of room changes open at once, over all phones (a page holds one).</summary>
    public const int MaxStreams = 3 * PhoneRoom.MaxPhones;
    /// <summary>
    /// Longest silence on a stream. The ping sent after it keeps idle connections from being
    /// dropped on the way and makes a broken one show up as a failed write.
    /// </summary>
    private static readonly TimeSpan KeepAlive = TimeSpan.FromSeconds(15);

    public async Task<IRunningRoom> StartAsync(PhoneRoom room, int port, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(room);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // Kestrel applies this limit while the body is read, so it also covers a chunked body,
            // which declares no length for ReadBody to check beforehand.
            k.Limits.MaxRequestBodySize = PhoneRoom.MaxBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.MaxConcurrentConnections = 256;
            k.Listen(IPAddress.Any, port);
        });
        var app = builder.Build();
        // One Site serves all requests, so its stream count holds for the whole room.
        var site = new Site(room, app.Lifetime.ApplicationStopping);
        app.Run(site.Handle);
        await app.StartAsync(ct).ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new Running(app, new Uri(address).Port);
    }

    private sealed class Running(WebApplication app, int port) : IRunningRoom
    {
        private int _stopped;
        public int Port => port;

        public async Task StopAsync()
        {
            // Only the first call stops the app. A later one returns at once, possibly before the
            // first has finished.
            if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
            // The two seconds give open streams time to send their last view and end; what is
            // still running after that is cut off.
            await app.StopAsync(TimeSpan.FromSeconds(2)).ConfigureAwait(false);
            await app.DisposeAsync().ConfigureAwait(false);
        }
    }

    private sealed class Site(PhoneRoom room, CancellationToken stopping)
    {
        /// <summary>
        /// Requests run in parallel, so this is changed only through Interlocked.
        /// </summary>
        private int _streams;

        public async Task Handle(HttpContext ctx)
        {
            var h = ctx.Response.Headers;
            // Set before any routing, so that refusals carry these headers too. The referrer is
            // withheld because the page's address contains the room's token.
            h.CacheControl = "no-store";
            h["Referrer-Policy"] = "no-referrer";
            h["X-Content-Type-Options"] = "nosniff";
            var path = ctx.Request.Path.Value ?? "";
            if (!path.StartsWith(PhoneRoom.PathPrefix, StringComparison.Ordinal)) { ctx.Response.StatusCode = 404; return; }
            // For "TOKEN/join" the slash is at 5, so "TOKEN" is checked and "join" is left to
            // route. Without a slash the answer is 404, and with nothing after it the page is
            // served.
            var rest = path[PhoneRoom.PathPrefix.Length..];
            var slash = rest.IndexOf('/');
            if (slash < 0 || !room.IsRoom(rest[..slash])) { ctx.Response.StatusCode = 404; return; }
            var what = rest[(slash + 1)..];
            var get = HttpMethods.IsGet(ctx.Request.Method);
            var post = HttpMethods.IsPost(ctx.Request.Method);
            // A known name with the wrong method matches no case here and ends in the 404 below.
            switch (what)
            {
                case "" when get: await Page(ctx).ConfigureAwait(false); return;
                case "app.js" when get: await Asset(ctx, PhonePage.Script, "text/javascript; charset=utf-8").ConfigureAwait(false); return;
                case "app.css" when get: await Asset(ctx, PhonePage.Style, "text/css; charset=utf-8").ConfigureAwait(false); return;
                case "seat" when post: await Seat(ctx).ConfigureAwait(false); return;
                case "events" when get: await Events(ctx).ConfigureAwait(false); return;
            }
            // "avatar/3" by GET is a picture, while "avatar" by POST picks one.
            if (get && what.StartsWith("avatar/", StringComparison.Ordinal)) { await Avatar(ctx, what["avatar/".Length..]).ConfigureAwait(false); return; }
            if (!post || what is not ("join" or "avatar" or "write" or "verdict" or "next" or "state" or "drinking")) { ctx.Response.StatusCode = 404; return; }

            var seat = room.SeatOf(ctx.Request.Headers["X-Seat"].ToString());
            if (seat == null) { ctx.Response.StatusCode = 403; return; }
            // The rate is checked before the body is read, so a refused request costs no reading
            // or parsing.
            if (!PhoneRoom.Allow(seat)) { await Refuse(ctx, new PhoneAnswer(429, "slow")).ConfigureAwait(false); return; }
            JsonElement body;
            try
            {
                body = await ReadBody(ctx).ConfigureAwait(false);
            }
            catch (BadHttpRequestException e)
            {
                ctx.Response.StatusCode = e.StatusCode;
                return;
            }
            catch (JsonException)
            {
                ctx.Response.StatusCode = 400;
                return;
            }
            // Absent or mistyped fields reach the room as null or 0 and are left for it to judge.
            // A missing drinking flag is refused here, because it must not pass for false. "state"
            // changes nothing and only fetches the view.
            var answer = what switch
            {
                "join" => await room.JoinAsync(seat, Text(body, "name")).ConfigureAwait(false),
                "avatar" => await room.PickAvatarAsync(seat, Number(body, "avatar")).ConfigureAwait(false),
                "write" => await room.WriteAsync(seat, Text(body, "text")).ConfigureAwait(false),
                "verdict" => await room.VerdictAsync(seat, Number(body, "turn"), Text(body, "verdict") == "like").ConfigureAwait(false),
                "next" => await room.NextAsync(seat, Number(body, "turn")).ConfigureAwait(false),
                "drinking" => Flag(body, "notDrinking") is { } flag
                    ? await room.NotDrinkingAsync(seat, Named(body, "player"), flag).ConfigureAwait(false)
                    : new PhoneAnswer(400, "flag"),
                _ => PhoneAnswer.Ok,
            };
            if (!answer.Succeeded) { await Refuse(ctx, answer).ConfigureAwait(false); return; }
            ctx.Response.ContentType = "application/json; charset=utf-8";
            await ctx.Response.WriteAsync(room.ViewOf(seat)).ConfigureAwait(false);
        }

        private static async Task<JsonElement> ReadBody(HttpContext ctx)
        {
            // A declared length over the limit is refused before anything is read. With no
            // declared length the comparison is false and reading goes on.
            if (ctx.Request.ContentLength is > PhoneRoom.MaxBodyBytes) throw new BadHttpRequestException("too large", 413);
            using var buffer = new MemoryStream();
            await ctx.Request.Body.CopyToAsync(buffer, ctx.RequestAborted).ConfigureAwait(false);
            // An empty body gives an element of kind Undefined. The readers below test for Object
            // first, so they report each field as absent instead of throwing.
            if (buffer.Length == 0) return default;
            using var doc = JsonDocument.Parse(buffer.ToArray(), new JsonDocumentOptions { MaxDepth = 4 });
            // The clone outlives the document, whose memory is given up when this method returns.
            return doc.RootElement.Clone();
        }

        private static string? Text(JsonElement body, string name) =>
            body.ValueKind == JsonValueKind.Object && body.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

        /// <summary>
        /// Gives 0 for an absent field, a string, a fraction such as 1.5 and a number beyond the
        /// int range.
        /// </summary>
        private static int Number(JsonElement body, string name) =>
            body.ValueKind == JsonValueKind.Object && body.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) ? n : 0;

        private static bool? Flag(JsonElement body, string name) =>
            body.ValueKind == JsonValueKind.Object && body.TryGetProperty(name, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : null;

        /// <summary>A field the body names at all: its text, "" when it is not text (so that it matches no player), null when absent.</summary>
        private static string? Named(JsonElement body, string name) =>
            body.ValueKind == JsonValueKind.Object && body.TryGetProperty(name, out var v) ? (v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "") : null;

        /// <summary>
        /// The reason goes into the JSON unescaped, so it has to be a plain word without quotes or
        /// backslashes. Without a reason only the status is sent.
        /// </summary>
        private static Task Refuse(HttpContext ctx, PhoneAnswer answer)
        {
            ctx.Response.StatusCode = answer.Status;
            if (answer.Reason == null) return Task.CompletedTask;
            ctx.Response.ContentType = "application/json; charset=utf-8";
            return ctx.Response.WriteAsync("{\"error\":\"" + answer.Reason + "\"}");
        }

        private async Task Page(HttpContext ctx)
        {
            // Allows only what the page loads from its own origin. The forms work although
            // form-action is 'none', because the script cancels the submit and posts with fetch.
            ctx.Response.Headers["Content-Security-Policy"] =
                "default-src 'none'; script-src 'self'; style-src 'self'; img-src 'self'; connect-src 'self'; base-uri 'none'; form-action 'none'; frame-ancestors 'none'";
            ctx.Response.ContentType = "text/html; charset=utf-8";
            await ctx.Response.WriteAsync(PhonePage.Html(room.PageTexts)).ConfigureAwait(false);
        }

        private static async Task Asset(HttpContext ctx, string text, string type)
        {
            ctx.Response.ContentType = type;
            await ctx.Response.WriteAsync(text).ConfigureAwait(false);
        }

        private async Task Avatar(HttpContext ctx, string name)
        {
            // NumberStyles.None takes digits only, so "-1", "+1" and " 1" fail. The file path
            // below is built from the parsed number, not from the request's text: "007" leads to
            // folder 7.
            if (!int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n is < 1 or > Game.Content.GameState.AvatarCount)
            {
                ctx.Response.StatusCode = 404;
                return;
            }
            var file = Path.Combine(room.ResourcesRoot, "Room", "Characters", n.ToString(CultureInfo.InvariantCulture), "sprite00.png");
            if (!File.Exists(file)) { ctx.Response.StatusCode = 404; return; }
            ctx.Response.ContentType = "image/png";
            await ctx.Response.SendFileAsync(file).ConfigureAwait(false);
        }

        private async Task Seat(HttpContext ctx)
        {
            var seat = room.TakeSeat();
            if (seat == null) { await Refuse(ctx, new PhoneAnswer(503, "full")).ConfigureAwait(false); return; }
            ctx.Response.ContentType = "application/json; charset=utf-8";
            await ctx.Response.WriteAsync("{\"seat\":\"" + seat.Token + "\"}").ConfigureAwait(false);
        }

        /// <summary>
        /// Waits on the request's token alone, since the stopping token is already cancelled when
        /// this runs. A phone that leaves meanwhile is no error.
        /// </summary>
        private async Task Last(HttpContext ctx, PhoneSeat seat)
        {
            try
            {
                await ctx.Response.WriteAsync("data: " + room.ViewOf(seat) + "\n\n", ctx.RequestAborted).ConfigureAwait(false);
                await ctx.Response.Body.FlushAsync(ctx.RequestAborted).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException) { }
        }

        private async Task Events(HttpContext ctx)
        {
            // The seat comes in the query because a browser's EventSource cannot send the X-Seat
            // header.
            var seat = room.SeatOf(ctx.Request.Query["seat"].ToString());
            if (seat == null) { ctx.Response.StatusCode = 403; return; }
            // Counting first and testing after keeps two simultaneous requests from both taking
            // the last place. The refused one gives its count back here, as it never enters the
            // try block whose finally does so.
            if (Interlocked.Increment(ref _streams) > MaxStreams)
            {
                Interlocked.Decrement(ref _streams);
                ctx.Response.StatusCode = 429;
                return;
            }
            try
            {
                using var both = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, stopping);
                var ct = both.Token;
                ctx.Response.ContentType = "text/event-stream";
                ctx.Response.Headers["X-Accel-Buffering"] = "no";
                var seen = -1L;
                while (!ct.IsCancellationRequested)
                {
                    // The version is read before the view. A change between the two then makes the
                    // next pass send again; read the other way round, that change could be marked
                    // as seen without being sent.
                    var version = room.Version;
                    if (version != seen)
                    {
                        seen = version;
                        var view = room.ViewOf(seat);
                        await ctx.Response.WriteAsync("data: " + view + "\n\n", ct).ConfigureAwait(false);
                        await ctx.Response.Body.FlushAsync(ct).ConfigureAwait(false);
                        // A closed room or a seat that is gone: the phone has been told, the stream ends.
                        if (room.SeatOf(seat.Token) != seat) return;
                    }
                    var changed = room.ChangedSince(seen);
                    // WhenAny does not throw when the delay is cancelled, so a stop during the
                    // wait leaves through the loop condition and reaches the last view below.
                    var ended = await Task.WhenAny(changed, Task.Delay(KeepAlive, ct)).ConfigureAwait(false);
                    if (ended != changed && !ct.IsCancellationRequested)
                    {
                        // A line that starts with a colon is a comment in the event stream format,
                        // so the page's script gets no message from it.
                        await ctx.Response.WriteAsync(": ping\n\n", ct).ConfigureAwait(false);
                        await ctx.Response.Body.FlushAsync(ct).ConfigureAwait(false);
                    }
                }
                // The room closed while the stream waited: the phone is told before the listener goes.
                if (stopping.IsCancellationRequested && !ctx.RequestAborted.IsCancellationRequested) await Last(ctx, seat).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (stopping.IsCancellationRequested && !ctx.RequestAborted.IsCancellationRequested)
            {
                // Reached when the stop interrupts a write instead of the wait; the phone still
                // gets its last view.
                await Last(ctx, seat).ConfigureAwait(false);
            }
            catch (OperationCanceledException) { }
            catch (IOException) { }
            finally
            {
                // Runs on every way out, including the early return for a seat that is gone, so
                // the place is given back exactly once.
                Interlocked.Decrement(ref _streams);
            }
        }
    }
}
