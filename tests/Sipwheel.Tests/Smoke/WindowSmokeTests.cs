using System.Buffers.Binary;
using System.Diagnostics;
using System.Text;
using Xunit.Abstractions;

namespace Sipwheel.Tests.Smoke;

/// <summary>
/// Runs the built game with --smoke-test in a real window (on a virtual display where there is no screen):
/// it draws every control, types a name with accented, Greek and Cyrillic letters, taps a button and drags
/// a scroll area through the window's input path, and saves a screenshot.
/// </summary>
public sealed class WindowSmokeTests(VirtualDisplay display, ITestOutputHelper output) : IClassFixture<VirtualDisplay>
{
    private static readonly TimeSpan TimeLimit = TimeSpan.FromSeconds(60);

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void Window_draws_every_control_types_taps_and_saves_a_whole_screenshot(int width, int height)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "smoke");
        Directory.CreateDirectory(dir);
        var png = Path.Combine(dir, $"smoke-{width}x{height}.png");
        if (File.Exists(png)) File.Delete(png);

        var (exit, stdout, stderr) = display.RunGame(TimeLimit, "--smoke-test", png, "--window", $"{width}x{height}");
        output.WriteLine(stdout);
        output.WriteLine(stderr);

        Assert.True(exit == 0, $"the smoke run exited with {exit}\n{stdout}\n{stderr}");
        var result = ParseResult(stdout);
        Assert.Equal("1", result["ok"]);
        Assert.Equal("0", result["missing-glyphs"]);
        Assert.Equal("1", result["typed-glyphs-drawn"]);
        Assert.Equal("1", result["typed-ok"]);
        Assert.Equal("1", result["end-edit"]);
        Assert.Equal("1", result["tapped"]);
        Assert.Equal("1", result["scrolled"]);

        // A whole PNG of the window's size, showing more than one flat colour.
        Assert.True(File.Exists(png), $"no screenshot at {png}");
        var bytes = File.ReadAllBytes(png);
        Assert.True(bytes.Length > 33, "the screenshot is truncated");
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, bytes[..8]);
        Assert.Equal("IHDR", Encoding.ASCII.GetString(bytes, 12, 4));
        Assert.Equal(width, BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)));
        Assert.Equal(height, BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
        Assert.Equal("IEND", Encoding.ASCII.GetString(bytes, bytes.Length - 8, 4));
        Assert.Equal($"{width}x{height}", result["png"]);
        Assert.True(int.Parse(result["colours"]) >= 40, $"the screenshot looks flat: {result["colours"]} colours in {result["samples"]} samples");
        Assert.DoesNotContain(Directory.GetFiles(dir), f => f.EndsWith(".tmp.png", StringComparison.Ordinal));
    }

    [Fact]
    public void Smoke_entry_without_an_output_path_is_refused()
    {
        var (exit, _, stderr) = display.RunGame(TimeLimit, "--smoke-test");
        Assert.Equal(64, exit);
        Assert.Contains("usage", stderr);
    }

    private static Dictionary<string, string> ParseResult(string stdout)
    {
        var line = stdout.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.StartsWith("SMOKE-RESULT ", StringComparison.Ordinal));
        Assert.True(line != null, $"no SMOKE-RESULT line in:\n{stdout}");
        return line!["SMOKE-RESULT ".Length..]
            .Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(kv => kv.Split('=', 2))
            .ToDictionary(kv => kv[0], kv => kv.Length > 1 ? kv[1] : "");
    }

}
