using System.Diagnostics;
using System.Globalization;

namespace Sipwheel.Benchmarks;

/// <summary>Runs this benchmark program again as a fresh process, for measurements of a cold start.</summary>
public static class ChildRun
{
    /// <summary>Starts the program with the arguments and returns the number it prints after <paramref name="marker"/>.</summary>
    public static async Task<double> MeasureAsync(string marker, params string[] args)
    {
        var self = Environment.GetCommandLineArgs()[0];
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        // Under the dotnet host the program is the .dll; under its own launcher it is the process itself.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet" && self.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
            start.ArgumentList.Add(self);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var child = Process.Start(start)!;
        var output = await child.StandardOutput.ReadToEndAsync();
        await child.WaitForExitAsync();
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith(marker + " ", StringComparison.Ordinal))
                   ?? throw new InvalidOperationException("child run failed: " + output);
        return double.Parse(line[(marker.Length + 1)..], CultureInfo.InvariantCulture);
    }
}
