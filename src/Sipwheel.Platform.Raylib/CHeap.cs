using System.Runtime.InteropServices;

namespace Sipwheel.Platform.Raylib;

/// <summary>
/// Hands the C heap's free pages back to the system. Decoding pictures, the graphics driver and the database
/// free their buffers, but the C library keeps the pages for later; on a still screen nothing needs them soon.
/// Only with the GNU C library, which has the call; elsewhere nothing happens.
/// </summary>
internal static class CHeap
{
    /// <summary>At most one trim in this many seconds: a group tapping through screens gains nothing from more.</summary>
    public const double MinSecondsBetween = 10;

    private static bool _unavailable = !OperatingSystem.IsLinux();
    private static double _last = double.NegativeInfinity;

    public static void TrimWhenStill(double now)
    {
        if (_unavailable || now - _last < MinSecondsBetween) return;
        _last = now;
        try
        {
            malloc_trim(0);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            _unavailable = true;
        }
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int malloc_trim(nuint pad);
}
