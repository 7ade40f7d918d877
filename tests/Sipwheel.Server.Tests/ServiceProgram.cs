using System.Diagnostics;

namespace Sipwheel.Server.Tests;

/// <summary>The built service program, started as its own process with the test reading its output.</summary>
internal static class ServiceProgram
{
    public static ProcessStartInfo StartInfo(params string[] args)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Sipwheel.Server.dll"));
        foreach (var a in args)
            start.ArgumentList.Add(a);
        return start;
    }

    /// <summary>Runs the program to its end (30 s at most) and returns its exit code and both outputs.</summary>
    public static async Task<(int ExitCode, string Output, string Error)> RunAsync(params string[] args)
    {
        using var process = Process.Start(StartInfo(args))!;
        var error = process.StandardError.ReadToEndAsync();
        var output = await process.StandardOutput.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(30));
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
        return (process.ExitCode, output, await error);
    }
}
