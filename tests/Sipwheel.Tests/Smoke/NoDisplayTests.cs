using Xunit.Abstractions;

namespace Sipwheel.Tests.Smoke;

/// <summary>
/// The built game where no window can open: instead of dying inside the window library, it says on standard
/// error what is missing and what to check, closes its log and its service, and exits with 1.
/// </summary>
public sealed class NoDisplayTests(ITestOutputHelper output)
{
    private static readonly TimeSpan TimeLimit = TimeSpan.FromSeconds(60);

    public static TheoryData<string, string?, string> Cases => new()
    {
        // mode, DISPLAY, what the line names
        { "play", null, "neither DISPLAY nor WAYLAND_DISPLAY is set" },
        { "smoke", null, "neither DISPLAY nor WAYLAND_DISPLAY is set" },
        { "play", NoServerDisplay(), "cannot be opened" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Without_a_display_the_game_says_so_in_one_line_and_exits_with_1(string mode, string? display, string reason)
    {
        if (!OperatingSystem.IsLinux()) return; // Windows and macOS always have a desktop to open the window on

        var dir = Directory.CreateTempSubdirectory("sipwheel-nodisplay-").FullName;
        try
        {
            string[] args = mode == "smoke" ? ["--smoke-test", Path.Combine(dir, "smoke.png")] : ["--data-dir", dir];
            var environment = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null };
            var (exit, stdout, stderr) = VirtualDisplay.RunBuilt("Sipwheel.dll", TimeLimit, environment, args);
            output.WriteLine(stdout);
            output.WriteLine(stderr);

            Assert.True(exit == 1, $"exit code {exit}\n{stdout}\n{stderr}");
            var errors = Lines(stderr);
            // The smoke screen logs to standard error; the game itself writes only this line there.
            var line = mode == "smoke" ? Assert.Single(errors, l => !l.StartsWith("[log] ", StringComparison.Ordinal)) : Assert.Single(errors);
            Assert.StartsWith("The window could not be opened: ", line);
            Assert.Contains(reason, line);
            Assert.Contains("DISPLAY", line);
            Assert.False(File.Exists(Path.Combine(dir, "smoke.png")));

            if (mode == "play")
            {
                // The service that started beside the window was waited for and stopped, and the log closed last.
                var log = Lines(stdout);
                Assert.Equal("Sipwheel closed", log[^1]);
                Assert.Contains(log, l => l.StartsWith("Embedded service on http://127.0.0.1:", StringComparison.Ordinal));
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static List<string> Lines(string text) =>
        text.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Length > 0).ToList();

    /// <summary>An X display name that no server on this machine answers.</summary>
    private static string NoServerDisplay()
    {
        var n = 7300;
        while (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) n++;
        return $":{n}";
    }
}
