using System.Text;
using FsCheck;
using FsCheck.Fluent;
using Xunit.Abstractions;

namespace Sipwheel.FuzzTests.Fuzz;

/// <summary>
/// How many random cases each property runs and from which seed. Every test run uses a fixed seed and a
/// bounded count; SIPWHEEL_FUZZ_COUNT raises the count and then draws a fresh seed (printed, so a failure
/// can be replayed with SIPWHEEL_FUZZ_SEED).
/// </summary>
internal static class FuzzRun
{
    public const string CountVariable = "SIPWHEEL_FUZZ_COUNT";
    public const string SeedVariable = "SIPWHEEL_FUZZ_SEED";

    private const ulong FixedSeed = 0x5157_4845_454C_2026;

    private static readonly Lazy<ulong> ChosenSeed = new(() =>
    {
        var text = Environment.GetEnvironmentVariable(SeedVariable);
        if (!string.IsNullOrWhiteSpace(text) && ulong.TryParse(text.Trim(), out var given))
            return given;
        return Environment.GetEnvironmentVariable(CountVariable) is { Length: > 0 }
            ? (ulong)System.Random.Shared.NextInt64(1, long.MaxValue)
            : FixedSeed;
    });

    public static ulong Seed => ChosenSeed.Value;

    /// <summary>The number of cases: the quick count unless the environment asks for more.</summary>
    public static int Count(int quick) =>
        int.TryParse(Environment.GetEnvironmentVariable(CountVariable), out var n) && n > 0 ? n : quick;

    /// <summary>Runs the property on generated inputs; a failure names the input, the seed and how to replay it.</summary>
    public static void Check<T>(ITestOutputHelper output, string target, Gen<T> gen, Action<T> property, int quickCount = 2000, int endSize = 200)
    {
        var count = Count(quickCount);
        var line = $"fuzz {target}: {count} cases, seed {Seed} (replay: {SeedVariable}={Seed} {CountVariable}={count})";
        output.WriteLine(line);
        Console.WriteLine(line);
        var config = Config.QuickThrowOnFailure
            .WithMaxTest(count)
            .WithEndSize(endSize)
            .WithQuietOnSuccess(true)
            .WithReplay(Seed, 0x9E37_79B9_7F4A_7C15UL); // the gamma must be odd
        Prop.ForAll(gen.ToArbitrary(), property).Check(config);
    }

    /// <summary>A generator built from a seeded System.Random, for inputs easier to build by hand than by combinators.</summary>
    public static Gen<T> FromRandom<T>(Func<System.Random, int, T> build) =>
        Gen.Sized(size => Gen.Choose(0, int.MaxValue).Select(seed => build(new System.Random(seed), Math.Max(1, size))));

    /// <summary>Shows a text with its control characters and lone surrogates visible, for failure messages.</summary>
    public static string Show(string? s)
    {
        if (s is null) return "null";
        var sb = new StringBuilder("\"");
        foreach (var c in s)
            sb.Append(c is < ' ' or '\\' or '"' || char.IsSurrogate(c) ? $"\\u{(int)c:X4}" : c.ToString());
        return sb.Append('"').ToString();
    }
}
