/*
 * Picks the IPv4 address to offer to phones by walking the machine's network adapters. On Linux
 * the routing table names the adapter to use; elsewhere, or when the table gives no name, an
 * adapter with a gateway will do. Find falls back to loopback, so callers get an address even when
 * the search finds none or fails with one of the caught exceptions.
 */
using System.Globalization;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Sipwheel.Game.Phones;

/// <summary>The machine's address that phones on the local network reach: the one of the default route's interface.</summary>
public static class RoomAddress
{
    public static IPAddress Find()
    {
        try
        {
            var name = OperatingSystem.IsLinux() ? DefaultRouteInterface("/proc/net/route") : null;
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                var props = nic.GetIPProperties();
                // With a name such as "eth0" only that adapter passes; without one, an adapter
                // needs at least one gateway.
                if (name != null ? nic.Name != name : props.GatewayAddresses.Count == 0) continue;
                foreach (var a in props.UnicastAddresses)
                    if (a.Address.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a.Address)) return a.Address;
            }
        }
        catch (Exception e) when (e is NetworkInformationException or IOException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            Platform.Logging.Log.Write($"Phones: the local network address could not be read ({e.Message}); the room names 127.0.0.1");
        }
        // Also reached without a log line when no adapter fits or the fitting ones have no IPv4
        // address.
        return IPAddress.Loopback;
    }

    /// <summary>The interface of the route to 0.0.0.0/0 with the lowest metric in a /proc/net/route table; null without one.</summary>
    internal static string? DefaultRouteInterface(string path)
    {
        if (!File.Exists(path)) return null;
        return ParseDefaultRoute(File.ReadAllLines(path));
    }

    /// <summary>
    /// Skips the header line, then passes over rows that are short or don't parse instead of
    /// failing. Returns null when no usable default route is left.
    /// </summary>
    internal static string? ParseDefaultRoute(IEnumerable<string> lines)
    {
        string? best = null;
        var bestMetric = int.MaxValue;
        foreach (var line in lines.Skip(1))
        {
            var f = line.Split(['\t', ' '], StringSplitOptions.RemoveEmptyEntries);
            // Iface Destination Gateway Flags RefCnt Use Metric Mask ...; flag 1 is "up"
            if (f.Length < 8 || f[1] != "00000000" || f[7] != "00000000") continue;
            // Flags are hexadecimal: 0003 has the lowest bit set and passes, 0002 does not.
            if (!int.TryParse(f[3], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var flags) || (flags & 1) == 0) continue;
            if (!int.TryParse(f[6], NumberStyles.Integer, CultureInfo.InvariantCulture, out var metric)) continue;
            // With wlan0 at 600 and eth0 at 100, eth0 wins in either order; on equal metrics the
            // earlier row stays.
            if (metric < bestMetric) (best, bestMetric) = (f[0], metric);
        }
        return best;
    }
}
