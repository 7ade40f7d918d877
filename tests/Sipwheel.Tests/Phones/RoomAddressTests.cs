using Sipwheel.Game.Phones;

namespace Sipwheel.Tests.Phones;

public class RoomAddressTests
{
    private const string Head = "Iface\tDestination\tGateway \tFlags\tRefCnt\tUse\tMetric\tMask\t\tMTU\tWindow\tIRTT";

    [Theory]
    // the default route's interface, of several the one with the lowest metric
    [InlineData("eth0", "eth0\t00000000\t0102A8C0\t0003\t0\t0\t100\t00000000\t0\t0\t0", "eth0\t0002A8C0\t00000000\t0001\t0\t0\t100\t00FFFFFF\t0\t0\t0")]
    [InlineData("wlan0", "eth0\t00000000\t0102A8C0\t0003\t0\t0\t600\t00000000\t0\t0\t0", "wlan0\t00000000\t0101A8C0\t0003\t0\t0\t50\t00000000\t0\t0\t0")]
    // a route that is down, a network route only, a table of nothing: no default route
    [InlineData(null, "eth0\t00000000\t0102A8C0\t0002\t0\t0\t100\t00000000\t0\t0\t0")]
    [InlineData(null, "eth0\t0002A8C0\t00000000\t0001\t0\t0\t100\t00FFFFFF\t0\t0\t0")]
    [InlineData(null, "garbage")]
    public void The_default_route_names_its_interface(string? expected, params string[] routes) =>
        Assert.Equal(expected, RoomAddress.ParseDefaultRoute(routes.Prepend(Head)));
}
