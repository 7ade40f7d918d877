/*
 * Checks what the service logs and answers while its database is out of reach and once it has
 * returned. The test points the service at Relay, cuts it, sends requests that must be refused,
 * then restores it and sends one that must succeed. Relay joins each accepted client to a
 * connection of its own to the real port and runs one pump per direction. Its port stays the same
 * across Cut and Restore, because the service keeps the connection string it was restarted with.
 */
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Sipwheel.Server.Tests;

/// <summary>
/// The service reaches the real PostgreSQL server through a loopback relay that the test can cut and restore,
/// as a server that stops and starts again: every connection breaks and new ones are refused meanwhile.
/// </summary>
public class OutageLogTests
{
    /// <summary>
    /// Matches either wording, so the count taken during the outage also catches a second line
    /// phrased the other way.
    /// </summary>
    private static bool Unreachable(string line) => line.Contains("unreachable", StringComparison.Ordinal) || line.Contains("lost the connection", StringComparison.Ordinal);

    [Theory, OnPostgres]
    public async Task An_outage_is_logged_once_when_lost_and_once_when_back_with_the_refused_requests_counted(Backend backend)
    {
        await using var relay = new Relay(new NpgsqlConnectionStringBuilder(TestPostgres.Admin!).Port);
        await using var s = await TestServer.CreateAsync(backend);
        // Only host and port are replaced; the database and login stay those of the test server.
        var through = new NpgsqlConnectionStringBuilder(s.Postgres!) { Host = "127.0.0.1", Port = relay.Port }.ConnectionString;
        await s.RestartAsync(o => o.Database = through);
        // Proves that the route through the relay works before it is cut, and leaves one like for
        // the final count.
        Assert.Equal(HttpStatusCode.OK, (await s.PostFormAsync("/2020/Tiplark/liking.php", ("idChalenge", "100002"), ("action", "like"))).Status);

        relay.Cut();
        var refused = new List<HttpStatusCode>();
        // 30 rounds of two requests make the 60 refusals that the return line must report.
        for (var i = 0; i < 30; i++)
        {
            refused.Add((await s.PostFormAsync("/2020/Tiplark/liking.php", ("idChalenge", "100002"), ("action", "like"))).Status);
            refused.Add((await s.PostFormAsync("/2020/Tiplark/content_loader.php", ("app", "Sipwheel"), ("language", "English"))).Status);
        }
        Assert.All(refused, x => Assert.Equal(HttpStatusCode.ServiceUnavailable, x));
        string[] during;
        // ToArray runs the filter to its end inside the lock, so the asserts work on a copy that
        // no longer changes.
        lock (s.Log) during = s.Log.Where(Unreachable).ToArray();
        Assert.Single(during, l => l.Contains("lost the connection", StringComparison.Ordinal));
        Assert.Single(during);

        relay.Restore();
        // The very first request after the restore must succeed; no retry is allowed for.
        Assert.Equal(HttpStatusCode.OK, (await s.PostFormAsync("/2020/Tiplark/liking.php", ("idChalenge", "100002"), ("action", "like"))).Status);
        Assert.Equal(HttpStatusCode.OK, (await s.GetAsync("health")).Status);
        string[] back;
        lock (s.Log) back = s.Log.Where(l => l.Contains("is back after", StringComparison.Ordinal)).ToArray();
        var line = Assert.Single(back);
        Assert.Contains("60 requests were refused", line);
        lock (s.Log) Assert.Single(s.Log, l => l.Contains("lost the connection", StringComparison.Ordinal));
        // One like before the cut and one after it make 2, so none of the 30 refused votes was
        // stored.
        Assert.Equal(2, s.Scalar("SELECT likes FROM challenges WHERE id = 100002"));
    }

    /// <summary>Forwards loopback connections to the PostgreSQL server; cut, it drops them all and refuses new ones.</summary>
    private sealed class Relay : IAsyncDisposable
    {
        private readonly int _target;
        /// <summary>
        /// Holds both ends of each forwarded connection. The accept loop adds to it and Cut empties
        /// it, so both lock it.
        /// </summary>
        private readonly List<TcpClient> _open = new();
        private TcpListener _listener;
        private Task _accepting;

        public Relay(int target)
        {
            _target = target;
            // Port 0 lets the system choose a free port; the number is then read back from the
            // bound socket for Restore to use again.
            _listener = Listen(0);
            Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
            _accepting = AcceptAsync(_listener);
        }

        public int Port { get; }

        private static TcpListener Listen(int port)
        {
            var listener = new TcpListener(IPAddress.Loopback, port);
            // Must be set before Start, which binds the socket; it helps Restore bind the same
            // port soon after the old connections were dropped.
            listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            listener.Start();
            return listener;
        }

        private async Task AcceptAsync(TcpListener listener)
        {
            while (true)
            {
                TcpClient client;
                try
                {
                    client = await listener.AcceptTcpClientAsync();
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                    // Stopping the listener makes the pending accept throw, which is how this loop
                    // ends normally.
                    return;
                }
                var server = new TcpClient();
                await server.ConnectAsync(IPAddress.Loopback, _target);
                lock (_open)
                {
                    _open.Add(client);
                    _open.Add(server);
                }
                // The pumps are not awaited, so the loop can take the next client while this pair
                // is still copying.
                _ = PumpAsync(client, server);
                _ = PumpAsync(server, client);
            }
        }

        private static async Task PumpAsync(TcpClient from, TcpClient to)
        {
            try
            {
                await from.GetStream().CopyToAsync(to.GetStream());
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
            {
            }
            // Closing both ends makes the pump of the other direction finish too, whichever side
            // ended first.
            from.Close();
            to.Close();
        }

        public void Cut()
        {
            _listener.Stop();
            // The loop ends only after Stop, so the order matters. Waiting for it ensures that no
            // new pair joins the list once it has been cleared.
            _accepting.Wait();
            lock (_open)
            {
                foreach (var c in _open)
                {
                    try
                    {
                        // a reset, as a server that went away leaves its clients
                        if (c.Client is { } socket)
                            socket.LingerState = new LingerOption(true, 0);
                    }
                    catch (ObjectDisposedException)
                    {
                    }
                    c.Close();
                }
                _open.Clear();
            }
        }

        public void Restore()
        {
            _listener = Listen(Port);
            _accepting = AcceptAsync(_listener);
        }

        public ValueTask DisposeAsync()
        {
            // Also works when the relay is already cut: the listener can be stopped again and the
            // list is empty.
            Cut();
            return ValueTask.CompletedTask;
        }
    }
}
