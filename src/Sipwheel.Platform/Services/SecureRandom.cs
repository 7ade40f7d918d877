using System.Runtime.CompilerServices;
using System.Security.Cryptography;

namespace Sipwheel.Platform.Services;

/// <summary>
/// Unpredictable bytes for ids that name a phone, a writer or a player. On Linux they are read from the kernel's
/// generator: the runtime's generator goes through OpenSSL there, whose start costs the game about 4 MB of
/// memory for a few ids. Elsewhere (and if the kernel's device cannot be read) the runtime's generator is used.
/// </summary>
public static class SecureRandom
{
    private const string KernelSource = "/dev/urandom";

    public static void Fill(Span<byte> destination)
    {
        if (destination.IsEmpty) return;
        if (OperatingSystem.IsLinux() && TryKernel(destination)) return;
        Runtime(destination);
    }

    public static byte[] GetBytes(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        var bytes = new byte[count];
        Fill(bytes);
        return bytes;
    }

    /// <summary>A whole number from 0 to <paramref name="toExclusive"/> - 1, every value equally likely.</summary>
    public static int Below(int toExclusive)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(toExclusive, 1);
        if (toExclusive == 1) return 0;
        // Values past the last whole multiple of the range are drawn again, so no value is favoured.
        var limit = uint.MaxValue - (uint.MaxValue % (uint)toExclusive + 1) % (uint)toExclusive;
        Span<byte> four = stackalloc byte[4];
        while (true)
        {
            Fill(four);
            var v = BitConverter.ToUInt32(four);
            if (v <= limit) return (int)(v % (uint)toExclusive);
        }
    }

    private static bool TryKernel(Span<byte> destination)
    {
        try
        {
            using var source = new FileStream(KernelSource, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
            source.ReadExactly(destination);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    // Apart, so that the cryptography assembly is loaded only where it is called.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Runtime(Span<byte> destination) => RandomNumberGenerator.Fill(destination);
}
