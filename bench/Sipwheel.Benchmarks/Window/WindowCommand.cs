/*
 * Puts the command word back in front of the arguments, because TryRun checks it at index 0 and
 * parses from index 1.
 */
namespace Sipwheel.Benchmarks.Window;

[BenchCommand("window", "CPU per frame of a 300-element screen in the real window against a bare loop")]
public static class WindowCommand
{
    public static int Run(string[] args)
    {
        WindowBenchmark.TryRun(["window", .. args], out var code);
        return code;
    }
}
