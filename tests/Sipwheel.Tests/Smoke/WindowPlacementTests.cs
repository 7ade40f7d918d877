using Sipwheel.Platform.Raylib;
using Sipwheel.Platform.Storage;

namespace Sipwheel.Tests.Smoke;

/// <summary>The window's placement as the preferences keep it between runs, and fitted to the monitors.</summary>
public sealed class WindowPlacementTests
{
    private static readonly (int X, int Y, int W, int H)[] OneMonitor = [(0, 0, 1920, 1080)];

    [Fact]
    public void A_placement_survives_the_preferences()
    {
        var prefs = new MemoryPreferenceStore();
        Assert.Null(WindowPlacement.Read(prefs));
        new WindowPlacement(-40, 120, 600, 1000, true).Write(prefs);
        Assert.Equal(new WindowPlacement(-40, 120, 600, 1000, true), WindowPlacement.Read(prefs));
    }

    [Theory]
    [InlineData("")]
    [InlineData("1,2,3")]
    [InlineData("a,b,c,d")]
    [InlineData("10,10,100,100")]       // smaller than the window may be
    [InlineData("10,10,99999,900")]     // larger than any screen
    [InlineData("10,10,540,960,5")]
    [InlineData("10.5,10,540,960")]
    public void A_stored_value_that_cannot_be_a_window_is_ignored(string stored)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(WindowPlacement.PlacementKey, stored);
        Assert.Null(WindowPlacement.Read(prefs));
    }

    [Theory]
    [InlineData(100, 100, 540, 960, 100, 100, 540, 960)]      // on the monitor: as it was
    [InlineData(1800, 50, 540, 960, 1800, 50, 540, 960)]       // mostly off, still 120 px seen: kept
    [InlineData(1850, 50, 540, 960, 690, 60, 540, 960)]        // too little seen: centred on the first monitor
    [InlineData(4000, 200, 540, 960, 690, 60, 540, 960)]       // a monitor since unplugged
    [InlineData(0, 0, 1080, 1920, 0, 0, 1080, 1080)]           // taller than the monitor: as tall as it
    public void A_placement_is_fitted_to_the_monitors(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        var fitted = new WindowPlacement(x, y, w, h, false).FitTo(OneMonitor);
        Assert.Equal(new WindowPlacement(ex, ey, ew, eh, false), fitted);
    }

    [Fact]
    public void A_second_monitor_keeps_a_window_placed_on_it()
    {
        (int, int, int, int)[] two = [(0, 0, 1920, 1080), (1920, 0, 1280, 1024)];
        var p = new WindowPlacement(2100, 40, 540, 960, false);
        Assert.Equal(p, p.FitTo(two));
    }
}
