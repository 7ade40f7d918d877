using System.Globalization;
using Xunit.Abstractions;

namespace Sipwheel.Tests.Smoke;

/// <summary>A virtual display with a small laptop's screen, 1366 x 768 (Linux; elsewhere the desktop as it is).</summary>
public sealed class LaptopDisplay() : VirtualDisplay(1366, 768, useSessionDisplay: false);

/// <summary>The first window on a small laptop's screen, when no placement was kept: the window driver's --placement-check.</summary>
public sealed class FirstWindowTests(LaptopDisplay display, ITestOutputHelper output) : IClassFixture<LaptopDisplay>
{
    [Fact]
    public void With_nothing_kept_the_first_window_is_wide_and_wholly_on_a_small_laptops_screen()
    {
        if (!display.StartedHere) return; // the screen's size is known only on a display of our own

        var data = Directory.CreateTempSubdirectory("sipwheel-firstwindow-").FullName;
        try
        {
            var (exit, stdout, stderr) = display.RunWindowDriver(TimeSpan.FromSeconds(60), "--placement-check", data, "second");
            output.WriteLine(stdout);
            output.WriteLine(stderr);
            var line = stdout.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.StartsWith("PLACEMENT-RESULT opened=", StringComparison.Ordinal));
            Assert.True(line != null && exit == 0, $"no PLACEMENT-RESULT line (exit {exit}):\n{stdout}\n{stderr}");
            var p = line!["PLACEMENT-RESULT opened=".Length..].Split(',').Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray();
            var (x, y, w, h) = (p[0], p[1], p[2], p[3]);

            Assert.True(x >= 0 && y >= 0 && x + w <= 1366 && y + h <= 768, $"the window at {x},{y} {w}x{h} leaves the 1366x768 screen");
            Assert.True(w > h, $"the window is {w}x{h}, not wide");
            // Large enough to play on: more than half the screen each way.
            Assert.True(w > 1366 / 2 && h > 768 / 2, $"the window is only {w}x{h}");
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
