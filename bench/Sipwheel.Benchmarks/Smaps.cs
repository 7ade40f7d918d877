/*
 * Adds up resident memory per mapping from the kernel's listing and prints the largest. Without
 * that listing the result is empty and PrintTop writes just its heading.
 */
using System.Globalization;

namespace Sipwheel.Benchmarks;

/// <summary>Resident memory of this process by mapping (heap, anonymous, each file), read from /proc/self/smaps.</summary>
internal static class Smaps
{
    public static Dictionary<string, long> ResidentKbByMapping()
    {
        var byName = new Dictionary<string, long>();
        if (!File.Exists("/proc/self/smaps")) return byName;
        var name = "?";
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // A mapping's header has six parts when it names a file, five when anonymous, and sets
            // the name for the Rss line that follows it. Paths are cut to the file name, so a
            // library's several segments add up under one entry.
            if (parts.Length >= 5 && parts[0].Contains('-') && !parts[0].EndsWith(':')) name = parts.Length >= 6 ? Path.GetFileName(parts[5]) : "[anon]";
            else if (parts.Length >= 2 && parts[0] == "Rss:") byName[name] = byName.GetValueOrDefault(name) + long.Parse(parts[1], CultureInfo.InvariantCulture);
        }
        return byName;
    }

    /// <summary>The largest mappings, one per line, to standard error.</summary>
    public static void PrintTop(string heading, int count)
    {
        Console.Error.WriteLine(heading);
        foreach (var (n, kb) in ResidentKbByMapping().OrderByDescending(x => x.Value).Take(count))
            Console.Error.WriteLine($"    {kb / 1024.0,7:0.0} MB  {n}");
    }
}
