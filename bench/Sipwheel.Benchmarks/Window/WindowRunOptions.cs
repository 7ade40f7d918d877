using Sipwheel.Platform.Raylib;

namespace Sipwheel.Benchmarks.Window;

/// <summary>
/// The options the real-window measurements share: `[--size WxH]... [--frames N] [--rounds N] [--screenshot DIR]
/// [--whole]`; --whole draws every frame whole, as the host did before it kept the last frame.
/// </summary>
internal sealed record WindowRunOptions(List<(int W, int H)> Sizes, int Frames, int Rounds, string? Shots, bool Whole)
{
    /// <summary>Reads the options from <paramref name="from"/> on; null (after printing the usage) when one is wrong.</summary>
    public static WindowRunOptions? Parse(string[] args, int from, string command, int frames)
    {
        var sizes = new List<(int W, int H)>();
        int rounds = 5;
        string? shots = null;
        var whole = false;
        for (var i = from; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--size" when i + 1 < args.Length && DesktopHostOptions.TryParseSize(args[i + 1], out var w, out var h):
                    sizes.Add((w, h)); i++; break;
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], out var f) && f > 0:
                    frames = f; i++; break;
                case "--rounds" when i + 1 < args.Length && int.TryParse(args[i + 1], out var r) && r > 0:
                    rounds = r; i++; break;
                case "--screenshot" when i + 1 < args.Length:
                    shots = args[++i]; break;
                case "--whole":
                    whole = true; break;
                default:
                    Console.Error.WriteLine($"usage: {command} [--size WxH]... [--frames N] [--rounds N] [--screenshot DIR] [--whole]");
                    return null;
            }
        }
        if (sizes.Count == 0) sizes.AddRange([(540, 960), (1080, 1920)]);
        return new WindowRunOptions(sizes, frames, rounds, shots, whole);
    }
}
