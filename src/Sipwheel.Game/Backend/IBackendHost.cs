namespace Sipwheel.Game.Backend;

/// <summary>
/// Starts the backend the game runs beside itself when its settings say <c>embedded</c>. The game knows only
/// this; the program hands in the service's own implementation, so the game library carries no server.
/// </summary>
public interface IBackendHost
{
    /// <summary>
    /// Takes a free loopback address and listens on it at once, so that the game can be given the address while
    /// the backend is still starting; requests sent meanwhile wait. Throws a
    /// <see cref="System.Net.Sockets.SocketException"/> when no port can be taken.
    /// </summary>
    IBackendAddress ReserveAddress();

    /// <summary>
    /// Starts the backend on <paramref name="address"/> (one this host reserved), or on a free loopback port of
    /// its own, and completes once it serves.
    /// </summary>
    Task<IRunningBackend> StartAsync(BackendStartOptions options, IBackendAddress? address = null, CancellationToken ct = default);
}

/// <summary>A reserved loopback address; disposing it before the backend is up refuses the requests waiting on it.</summary>
public interface IBackendAddress : IDisposable
{
    /// <summary>For example http://127.0.0.1:PORT/ (it ends in "/").</summary>
    Uri BaseAddress { get; }
}

/// <summary>A started backend; stopping it frees its port and its database.</summary>
public interface IRunningBackend
{
    /// <summary>For example http://127.0.0.1:PORT/ (it ends in "/").</summary>
    Uri BaseAddress { get; }

    /// <summary>Stops the backend; a second call does nothing.</summary>
    Task StopAsync();
}

/// <summary>What the game tells its backend: its data folder, the geolocation key it checks (null: none) and where its log lines go.</summary>
public sealed record BackendStartOptions(string DataDir, string? GeolocationKey, Action<string> Log);
