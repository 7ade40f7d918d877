/*
 * Turns a ServerSettings into a ready WebApplication, which Build returns without starting. Build
 * first refuses unsuitable settings, then configures logging, Kestrel and the services, and opens
 * the storage before the container exists, so an unusable database ends it early. With the app
 * built, it connects the storage's callbacks to the log, seeds the content, prunes old rows, and
 * lays down the middleware and endpoints. BaseAddress is for afterwards, once the server listens.
 */
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Sipwheel.Server.Content;
using Sipwheel.Server.Endpoints;
using Sipwheel.Server.Storage;

namespace Sipwheel.Server;

/// <summary>Builds the web application; the embedded and the standalone service both come through here.</summary>
internal static class ServerApp
{
    public static WebApplication Build(ServerSettings settings)
    {
        // StandaloneSettings.Read makes the same check with a FormatException; this one also
        // covers settings that did not come through there.
        if (!settings.RateLimitEnabled && !ListensOnLoopbackOnly(settings))
            throw new InvalidOperationException("Server:RateLimit:Enabled=false is taken only when the service listens on loopback only (127.0.0.1, ::1 or localhost)");
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ContentRootPath = AppContext.BaseDirectory,
            ApplicationName = typeof(ServerApp).Assembly.GetName().Name,
        });
        // Settings come only from ServerSettings, never from the host program's files or environment.
        builder.Configuration.Sources.Clear();
        // UseUrls below stores its addresses in this configuration, and setting a value needs at
        // least one source to hold it.
        builder.Configuration.AddInMemoryCollection();

        builder.Logging.ClearProviders();
        if (settings.Logger is { } sink)
            builder.Logging.AddProvider(new CallbackLoggerProvider(sink));
        else
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        builder.Logging.SetMinimumLevel(LogLevel.Information);
        // Request lines carry query strings (the geolocation key among them): keep the framework quiet.
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);

        if (settings.Listener is { } listener)
        {
            builder.WebHost.UseUrls(listener.Url);
            // Kestrel takes the socket that is already bound instead of binding one itself, so the
            // port cannot be lost between reservation and start.
            builder.WebHost.UseSockets(o => o.CreateBoundListenSocket = _ => listener.Socket);
        }
        else builder.WebHost.UseUrls(settings.Url);
        if (settings.Listener == null && settings.Url.Contains("https:", StringComparison.OrdinalIgnoreCase))
            builder.WebHost.UseKestrelHttpsConfiguration();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = Http.MaxBodyBytes;
            k.ConfigureEndpointDefaults(listen => RefusalBodies.Use(listen));
        });
        builder.Services.Configure<Microsoft.AspNetCore.Http.Features.FormOptions>(o =>
        {
            o.ValueCountLimit = 64;
            o.KeyLengthLimit = 64;
            // As large as a whole body may be, so the body limit is what bounds a single long
            // field.
            o.ValueLengthLimit = Http.MaxBodyBytes;
        });

        // The host resolves the last registered lifetime, so this one replaces the console
        // lifetime that would react to Ctrl+C and SIGTERM.
        if (!settings.Standalone)
            builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();

        var db = StorageChoice.Create(settings.Database, settings.DataDir);
        if (db is Database sqliteFile && settings.SqliteCacheKiB is { } cacheKiB)
            sqliteFile.CacheKiB = cacheKiB;
        try
        {
            db.Initialize();
        }
        catch
        {
            // For SQLite this ends the write queue and clears the connection pool, so the file is
            // released and can be moved or deleted after the failure.
            db.Close();
            throw;
        }
        var store = new ContentStore(db);
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(db);
        if (db is Database file)
            builder.Services.AddSingleton(file);
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(new WriteLimits(settings.RateLimitEnabled));
        builder.Services.AddSingleton(new IdSecrets(db));
        builder.Services.AddHostedService<PruningService>();
        builder.Services.AddHostedService<IntegrityCheckService>();

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Sipwheel.Server");
        if (db is Database sqlite)
        {
            // The logger exists only after Build, hence the late hookup. ReportProblem calls this
            // for the first problem only, so it must be in place before seeding and requests use
            // the database.
            sqlite.OnProblem = problem => log.LogCritical("{Problem}", problem);
            sqlite.OnStorageFault = fault => log.LogError("{Fault}; writes are answered 503 until it takes them again", fault);
        }
        else
            log.LogInformation("storage: {Database}", db.Description);
        if (db is PostgresDatabase postgres)
        {
            postgres.OnLost = line => log.LogError("{Line}", line);
            postgres.OnStillLost = line => log.LogWarning("{Line}", line);
            postgres.OnBack = line => log.LogWarning("{Line}", line);
        }
        Seed(db, store, settings.ContentDir, log);
        if (settings.RetentionDays > 0)
            PruneAndLog(db, settings, log);

        app.Use((ctx, next) =>
        {
            // set as the answer starts, so a refusal that clears the answer keeps it too
            ctx.Response.OnStarting(() =>
            {
                ctx.Response.Headers.XContentTypeOptions = "nosniff";
                return Task.CompletedTask;
            });
            return next(ctx);
        });
        // The first added is the outermost. Exceptions from everything below, such as the bad icon
        // name, pass through this one, and the cap wraps the status texts so that their bytes are
        // counted too.
        app.Use(Http.ErrorMiddleware);
        app.Use(AnswerCap.Middleware(settings.MaxAnswerBytes, log));
        app.UseStatusCodePages(Http.StatusText);
        app.Use(async (ctx, next) =>
        {
            // "/Tiplark/../x.png" is folded to "/x.png" before routing; judge the name as sent.
            var raw = ctx.Features.Get<IHttpRequestFeature>()?.RawTarget ?? "";
            // "/Tiplark/a.png" still has its prefix after folding and passes; a target that lost
            // it climbed out of the folder and is refused.
            if (raw.StartsWith("/Tiplark/", StringComparison.OrdinalIgnoreCase)
                && !ctx.Request.Path.StartsWithSegments("/Tiplark", StringComparison.OrdinalIgnoreCase))
                throw Http.Bad("bad icon name");
            await next(ctx);
        });
        GameEndpoints.Map(app);
        PushEndpoints.Map(app);
        settings.ExtraEndpoints?.Invoke(app);
        return app;
    }

    private static void Seed(IDatabase db, ContentStore store, string contentDir, ILogger log)
    {
        if (!Directory.Exists(Path.Combine(contentDir, "packs")))
        {
            log.LogWarning("no content packs under {Dir}; serving what the database holds", Path.GetFullPath(contentDir));
            return;
        }
        var result = Seeder.SeedFromFolder(db, contentDir);
        foreach (var error in result.Errors)
            log.LogError("content pack refused, previous content kept: {Error}", error);
        if (!result.Skipped)
        {
            // The store was created before the seeding, so it has to be told that the rows
            // changed; a skipped seeding changed none.
            store.ContentChanged();
            log.LogInformation("seeded {Packs} packs, {Challenges} challenges, removed {Removed}", result.Packs, result.Challenges, result.Removed);
        }
    }

    internal static void PruneAndLog(IDatabase db, ServerSettings settings, ILogger log)
    {
        // Database errors are only logged, so a failed pruning does not stop the start; any other
        // exception goes on to the caller.
        try
        {
            var result = Pruning.Prune(db, settings.RetentionDays, DateTime.UtcNow);
            if (result.Any)
                log.LogInformation("pruning: {Result}", result);
        }
        catch (Exception e) when (e is DatabaseUnavailableException or System.Data.Common.DbException)
        {
            log.LogWarning("pruning failed, tried again later: {Message}", e.Message);
        }
    }

    /// <summary>Whether every address in the listen setting is a loopback one.</summary>
    internal static bool ListensOnLoopbackOnly(ServerSettings settings)
    {
        if (settings.Listener is not null)
            return true; // a reserved socket is bound to 127.0.0.1
        foreach (var url in settings.Url.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
                return false;
            if (uri.IsLoopback)
                continue;
            return false;
        }
        return true;
    }

    /// <summary>The first address the server listens on, with the port it was given.</summary>
    public static Uri BaseAddress(WebApplication app)
    {
        // Call this after the start: with port 0 in the setting, the real port is known only once
        // the socket is bound.
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        var first = addresses?.FirstOrDefault() ?? throw new InvalidOperationException("the server has no address");
        return new Uri(first.Replace("://[::]", "://127.0.0.1").Replace("://0.0.0.0", "://127.0.0.1").Replace("://+", "://127.0.0.1").Replace("://*", "://127.0.0.1"));
    }
}

/// <summary>Leaves the host program's Ctrl+C and SIGTERM handling as it is.</summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
