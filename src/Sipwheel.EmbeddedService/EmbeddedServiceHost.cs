using Sipwheel.Game.Backend;
using Sipwheel.Server;

namespace Sipwheel.EmbeddedService;

/// <summary>The game's backend started in-process: the service on a loopback port, with its data in the game's data folder.</summary>
public sealed class EmbeddedServiceHost : IBackendHost
{
    // one group's requests come one by one; SQLite's 2 MB a connection would sit idle all evening
    private const int CacheKiB = 256;

    /// <summary>Folder with packs/ and icons/ (a test's own); null: the content/ folder beside the binaries.</summary>
    public string? ContentDir { get; init; }

    public IBackendAddress ReserveAddress() => new Address(ReservedAddress.Take());

    public async Task<IRunningBackend> StartAsync(BackendStartOptions options, IBackendAddress? address = null, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var listener = address switch
        {
            null => null,
            Address a => a.Reserved,
            _ => throw new ArgumentException("The address was not reserved by this host.", nameof(address)),
        };
        var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
        {
            DataDir = options.DataDir,
            ContentDir = ContentDir,
            Listener = listener,
            GeolocationKey = options.GeolocationKey,
            Logger = options.Log,
            // the caches let the group play on; a broken service database must not stop the game
            MoveDamagedDatabaseAside = true,
            SqliteCacheKiB = CacheKiB,
        }, ct).ConfigureAwait(false);
        return new Running(server);
    }

    private sealed class Address(ReservedAddress reserved) : IBackendAddress
    {
        public ReservedAddress Reserved { get; } = reserved;
        public Uri BaseAddress => Reserved.BaseAddress;
        public void Dispose() => Reserved.Dispose();
    }

    private sealed class Running(RunningServer server) : IRunningBackend
    {
        public Uri BaseAddress => server.BaseAddress;
        public Task StopAsync() => server.StopAsync();
    }
}
