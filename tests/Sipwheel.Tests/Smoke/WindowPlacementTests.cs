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
    [InlineData(1800, 50, 540, 960, 1380, 50, 540, 960)]       // partly off the right edge: moved in
    [InlineData(-200, -300, 800, 600, 0, 0, 800, 600)]         // partly off the top left: moved in
    [InlineData(4000, 200, 540, 960, 690, 60, 540, 960)]       // a monitor since unplugged: centred on the first
    [InlineData(0, 0, 1080, 1920, 0, 32, 1080, 1000)]          // taller than the monitor: room for a title bar and a task bar
    [InlineData(-50, 10, 2400, 900, 0, 10, 1920, 900)]         // wider than the monitor: as wide as it
    public void A_placement_is_brought_wholly_onto_a_monitor(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        var fitted = new WindowPlacement(x, y, w, h, true).FitTo(OneMonitor);
        Assert.Equal(new WindowPlacement(ex, ey, ew, eh, true), fitted);
    }

    private static readonly (int X, int Y, int W, int H)[] TwoMonitors = [(0, 0, 1920, 1080), (1920, 0, 1280, 1024)];

    [Theory]
    [InlineData(2100, 40, 540, 960, 2100, 40)]   // on the second monitor: kept there
    [InlineData(1700, 40, 540, 960, 1920, 40)]   // mostly on the second: moved onto it
    [InlineData(1500, 40, 540, 960, 1380, 40)]   // mostly on the first: moved onto it
    [InlineData(2900, 100, 540, 960, 2660, 64)]  // off the second's right and bottom edges
    public void A_window_across_two_monitors_goes_onto_the_one_it_covers_most(int x, int y, int w, int h, int ex, int ey)
    {
        var fitted = new WindowPlacement(x, y, w, h, false).FitTo(TwoMonitors);
        Assert.Equal(new WindowPlacement(ex, ey, w, h, false), fitted);
    }

    [Fact]
    public void A_window_left_on_a_monitor_since_unplugged_is_centred_on_the_one_that_remains()
    {
        var onSecond = new WindowPlacement(2000, 20, 1200, 1000, false);
        Assert.Equal(onSecond, onSecond.FitTo(TwoMonitors));
        Assert.Equal(new WindowPlacement(360, 40, 1200, 1000, false), onSecond.FitTo(OneMonitor));
    }

    // The first window, with nothing kept: the monitor's way up, 16:9 or 9:16, as large as 80 % of the monitor
    // less a task bar allows, at most 1600 x 900, centred.
    [Theory]
    [InlineData(0, 0, 1366, 768, 171, 96, 1024, 576)]           // a small laptop
    [InlineData(0, 0, 1920, 1080, 232, 130, 1456, 819)]
    [InlineData(0, 0, 1080, 1920, 121, 216, 837, 1488)]         // a monitor turned upright
    [InlineData(0, 0, 3840, 2160, 1120, 630, 1600, 900)]        // no larger than 1600 x 900
    [InlineData(1920, -200, 1280, 1024, 2048, 24, 1024, 576)]   // a second monitor, above the first's top
    [InlineData(0, 0, 800, 600, 80, 120, 640, 360)]
    public void The_first_window_fits_its_monitor_the_way_up_the_monitor_is(int mx, int my, int mw, int mh, int x, int y, int w, int h)
    {
        var first = WindowPlacement.First((mx, my, mw, mh));
        Assert.Equal(new WindowPlacement(x, y, w, h, false), first);
        // Wholly on the monitor, with room above for a title bar and below for a task bar.
        Assert.True(first.Y - my >= WindowPlacement.TitleBarAllowance && my + mh - (first.Y + first.Height) >= WindowPlacement.TaskBarAllowance, $"{first} on {mw}x{mh}");
        Assert.True(first.X >= mx && first.X + first.Width <= mx + mw);
        Assert.Equal(mw >= mh, first.Width > first.Height);
    }

    [Fact]
    public void A_wide_window_lower_than_a_tall_one_is_narrow_is_kept()
    {
        var prefs = new MemoryPreferenceStore();
        new WindowPlacement(10, 10, 480, 270, false).Write(prefs);
        Assert.Equal(new WindowPlacement(10, 10, 480, 270, false), WindowPlacement.Read(prefs));
    }
}
