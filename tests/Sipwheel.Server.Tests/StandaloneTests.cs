using System.Diagnostics;
using System.Net;

namespace Sipwheel.Server.Tests;

/// <summary>The service program itself, started as its own process.</summary>
public class StandaloneTests
{
    [Fact]
    public async Task The_program_serves_on_the_given_url_and_stops_on_sigterm()
    {
        var root = Path.Combine(Path.GetTempPath(), "sipwheel-standalone-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(AppContext.BaseDirectory, "Fixtures", "content");
        using var process = Process.Start(ServiceProgram.StartInfo("--urls", "http://127.0.0.1:0", "--data-dir", root, "--content-dir", content))!;
        try
        {
            string? line;
            do
                line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            while (line is not null && !line.Contains("listening on"));
            Assert.NotNull(line);
            using var http = new HttpClient { BaseAddress = new Uri(line[(line.IndexOf("http", StringComparison.Ordinal))..].Trim()) };
            Assert.Equal("ok", await http.GetStringAsync("health"));
            using var categories = await http.PostAsync("api/tl/load/category/Sipwheel/fr/android", null);
            Assert.Contains("Échauffement", await categories.Content.ReadAsStringAsync());
            Assert.True(File.Exists(Path.Combine(root, "sipwheel.db")));

            if (OperatingSystem.IsLinux())
            {
                using var kill = Process.Start("kill", ["-TERM", process.Id.ToString()]);
                await kill.WaitForExitAsync();
                await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(20));
                Assert.Equal(0, process.ExitCode);
            }
        }
        finally
        {
            if (!process.HasExited)
                process.Kill();
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task Operator_commands_run_through_the_program()
    {
        var root = Path.Combine(Path.GetTempPath(), "sipwheel-standalone-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var ok = Process.Start(ServiceProgram.StartInfo("notify", "--device", "d1", "--body", "hello", "--data-dir", root))!;
            var output = await ok.StandardOutput.ReadToEndAsync();
            await ok.WaitForExitAsync();
            Assert.Equal(0, ok.ExitCode);
            Assert.Contains("queued notification", output);

            using var bad = Process.Start(ServiceProgram.StartInfo("notify", "--body", "hello", "--data-dir", root))!;
            await bad.StandardOutput.ReadToEndAsync();
            await bad.WaitForExitAsync();
            Assert.Equal(2, bad.ExitCode);
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
