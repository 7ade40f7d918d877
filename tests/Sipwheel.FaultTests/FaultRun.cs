using System.Globalization;

namespace Sipwheel.FaultTests;

/// <summary>
/// The seed and the size of a run. The default is the short run of every `dotnet test`; the environment
/// gives a longer one (SIPWHEEL_FAULT_SCALE=10 kills ten times as often) or replays a failure
/// (SIPWHEEL_FAULT_SEED=N, printed by every test).
/// </summary>
public static class FaultRun
{
    public const int DefaultSeed = 20261224;

    public static int Seed { get; } = Read("SIPWHEEL_FAULT_SEED", DefaultSeed);
    public static int Scale { get; } = Math.Max(1, Read("SIPWHEEL_FAULT_SCALE", 1));

    public static int Count(int shortRun) => shortRun * Scale;

    /// <summary>A random source of its own per test, so tests running side by side do not shift each other's draws.</summary>
    public static Random RandomFor(string test) => new(unchecked(Seed * 31 + StableHash(test)));

    public static string Describe => $"seed {Seed}, scale {Scale} (replay with SIPWHEEL_FAULT_SEED={Seed} SIPWHEEL_FAULT_SCALE={Scale})";

    private static int StableHash(string s)
    {
        var h = 17;
        foreach (var c in s) h = unchecked(h * 31 + c);
        return h;
    }

    private static int Read(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;
}

/// <summary>A folder under the temporary folder, removed at the end.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir(string prefix = "sipwheel-fault-") => Path = Directory.CreateTempSubdirectory(prefix).FullName;

    public string Path { get; }

    public string this[string relative] => System.IO.Path.Combine(Path, relative);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    public static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(System.IO.Path.Combine(to, System.IO.Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, System.IO.Path.Combine(to, System.IO.Path.GetRelativePath(from, file)), overwrite: true);
    }
}
