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

        var (exit, stdout, stderr) = RunGame("--smoke-test", png, "--window", $"{width}x{height}");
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
        var (exit, _, stderr) = RunGame("--smoke-test");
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

    private (int Exit, string Stdout, string Stderr) RunGame(params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Sipwheel.dll");
        Assert.True(File.Exists(dll), $"the game is not built beside the tests ({dll})");
        var psi = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display.Display.Length > 0) psi.Environment["DISPLAY"] = display.Display;

        using var p = Process.Start(psi)!;
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(TimeLimit))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit(5000);
            Assert.Fail($"the game did not finish within {TimeLimit.TotalSeconds} s\n{stdout}\n{stderr}");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.ToString(), stderr.ToString());
    }

    private static string DotnetHost()
    {
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk)) return fromSdk;
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase)) return self;
        return "dotnet";
    }
}
