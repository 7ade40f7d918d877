/*
 * Offers ServerBench as the `server` command, blocking until its exit code arrives.
 */
namespace Sipwheel.Benchmarks.Server;

[BenchCommand("server", "service load, throughput and embedded start-up")]
public static class ServerCommand
{
    public static int Run(string[] args) => ServerBench.RunAsync(args).GetAwaiter().GetResult();
}
