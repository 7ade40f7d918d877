using System.Diagnostics;
using System.Text;
using Xunit.Abstractions;

namespace Sipwheel.Tests.Smoke;

/// <summary>
/// The window driver (tests/Sipwheel.WindowDriver) with --window-check in a real window (on a virtual display
/// where there is no screen): clicks made at the X server with no pause between press and release, while the
/// window sleeps between frames, the window resized while a screen shows, keys typed slowly enough for the window to sleep between them,
/// and F11 there and back.
/// </summary>
public sealed class WindowInputTests(VirtualDisplay display, ITestOutputHelper output) : IClassFixture<VirtualDisplay>
{
    private static readonly TimeSpan TimeLimit = TimeSpan.FromSeconds(60);

    [Fact]
    public void Instant_clicks_reach_the_button_exactly_once_each_and_the_layout_follows_a_resized_window()
    {
        if (!OperatingSystem.IsLinux()) return; // the clicks are made through the X server's test extension

        var (exit, stdout, stderr) = display.RunWindowDriver(TimeLimit, "--window-check");
        output.WriteLine(stdout);
        output.WriteLine(stderr);
        var line = stdout.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.StartsWith("WINDOW-RESULT ", StringComparison.Ordinal));
        Assert.True(line != null, $"no WINDOW-RESULT line (exit {exit}):\n{stdout}\n{stderr}");
        var result = line!["WINDOW-RESULT ".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(kv => kv.Split('=', 2)).ToDictionary(kv => kv[0], kv => kv.Length > 1 ? kv[1] : "");

        Assert.Equal("none", result["failure"]);
        Assert.Equal("1", result["single"]);       // press and release together: one click
        Assert.Equal("2", result["double"]);       // two of them together: two clicks
        Assert.Equal("ok", result["resize-960x540"]);
        Assert.Equal("ok", result["resize-720x720"]);
        Assert.Equal("ok", result["resize-540x960"]);
        Assert.Equal("1", result["after-resize"]); // and a click lands where the button is now
        Assert.Equal("sipwheel2026", result["typed"]); // keys typed while the window sleeps, none lost
        Assert.Equal("ok", result["f11"]);              // F11: full screen over the monitor, then the window as it was
        Assert.Equal(0, exit);
    }

    [Fact]
    public void A_virtual_pad_moves_the_focus_with_its_d_pad_and_presses_with_A()
    {
        var (exit, stdout, stderr) = display.RunWindowDriver(TimeLimit, "--pad-check");
        var line = stdout.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.StartsWith("PAD-RESULT ", StringComparison.Ordinal));
        Assert.True(line != null, $"no PAD-RESULT line (exit {exit}):\n{stdout}\n{stderr}");
        if (line!.StartsWith("PAD-RESULT skipped=", StringComparison.Ordinal))
        {
            // Most containers have no uinput device to make a pad with; the mapping is tested headlessly.
            output.WriteLine($"No virtual pad could be made here ({line["PAD-RESULT skipped=".Length..]}); the real-window pad check was skipped.");
            return;
        }
        Assert.Equal("PAD-RESULT ok=1 clicks=Two", line);
        Assert.Equal(0, exit);
    }

    [Fact]
    public void The_window_opens_where_and_as_large_as_it_was_when_the_game_last_closed()
    {
        var data = Directory.CreateTempSubdirectory("sipwheel-placement-").FullName;
        try
        {
            var first = Opened(display.RunWindowDriver(TimeLimit, "--placement-check", data, "first"));
            Assert.NotEqual("60,40,700,800", first); // sized for the screen the first time (FirstWindowTests)
            var second = Opened(display.RunWindowDriver(TimeLimit, "--placement-check", data, "second"));
            Assert.Equal("60,40,700,800", second);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static string Opened((int Exit, string Stdout, string Stderr) run)
    {
        var line = run.Stdout.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.StartsWith("PLACEMENT-RESULT ", StringComparison.Ordinal));
        Assert.True(line != null && run.Exit == 0, $"no PLACEMENT-RESULT line (exit {run.Exit}):\n{run.Stdout}\n{run.Stderr}");
        return line!["PLACEMENT-RESULT opened=".Length..];
    }

}
