namespace Sipwheel.Platform.Raylib;

/// <summary>
/// The left button's presses and releases, each one in order, from the system itself. The window library
/// keeps only the button's state at each poll, so a press and its release that arrive together (a touchpad's
/// tap-to-click) leave no trace there. One source per desktop system, behind this interface.
/// </summary>
internal interface IButtonEdges : IDisposable
{
    /// <summary>Reads what the system has sent since the last call; true when at least one edge arrived.</summary>
    bool Poll();

    /// <summary>The next edge (true for a press), in the order they happened.</summary>
    bool TryTake(out bool down);

    int Pending { get; }
}

internal static class ButtonEdges
{
    /// <summary>This system's source of button edges for the window, or null where there is none.</summary>
    public static IButtonEdges? TryOpen(nint windowHandle)
    {
        if (OperatingSystem.IsWindows()) return Win32ButtonEdges.TryOpen(windowHandle);
        if (OperatingSystem.IsMacOS()) return MacButtonEdges.TryOpen();
        return X11ButtonEdges.TryOpen();
    }
}
