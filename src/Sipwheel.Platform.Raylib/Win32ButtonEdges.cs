using System.Runtime.InteropServices;
using Sipwheel.Platform.Logging;

namespace Sipwheel.Platform.Raylib;

/// <summary>
/// The left button's edges from the window's own messages: the window procedure the window library installed
/// is wrapped by ours, which notes each press and release and hands the message on unchanged. The messages
/// are dispatched while the library polls its events, on the main thread, so the queue needs no lock.
/// </summary>
internal sealed class Win32ButtonEdges : IButtonEdges
{
    private const int GwlpWndProc = -4;
    private const uint WmLButtonDown = 0x0201, WmLButtonUp = 0x0202, WmLButtonDblClk = 0x0203, WmNcDestroy = 0x0082;

    [UnmanagedFunctionPointer(CallingConvention.Winapi)]
    private delegate nint WindowProc(nint hwnd, uint message, nint wParam, nint lParam);

    private readonly nint _window;
    private readonly nint _libraryProc;
    // Held so that the collector never frees the procedure the system calls.
    private readonly WindowProc _ours;
    private readonly Queue<bool> _edges = new();
    private bool _arrived, _restored;

    private Win32ButtonEdges(nint window)
    {
        _window = window;
        _ours = Procedure;
        _libraryProc = SetWindowLongPtrW(window, GwlpWndProc, Marshal.GetFunctionPointerForDelegate(_ours));
    }

    public static Win32ButtonEdges? TryOpen(nint window)
    {
        if (!OperatingSystem.IsWindows() || window == 0) return null;
        try
        {
            var edges = new Win32ButtonEdges(window);
            if (edges._libraryProc != 0) return edges;
            Log.Write("The window's messages could not be followed; quick taps rely on the window library");
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Write($"The window's messages are not available ({e.GetType().Name}); quick taps rely on the window library");
            return null;
        }
    }

    private nint Procedure(nint hwnd, uint message, nint wParam, nint lParam)
    {
        switch (message)
        {
            case WmLButtonDown:
            case WmLButtonDblClk:
                _edges.Enqueue(true);
                _arrived = true;
                break;
            case WmLButtonUp:
                _edges.Enqueue(false);
                _arrived = true;
                break;
            case WmNcDestroy:
                // The window goes: give it back its own procedure first.
                Restore();
                break;
        }
        return CallWindowProcW(_libraryProc, hwnd, message, wParam, lParam);
    }

    public bool Poll()
    {
        var any = _arrived;
        _arrived = false;
        return any;
    }

    public bool TryTake(out bool down) => _edges.TryDequeue(out down);

    public int Pending => _edges.Count;

    private void Restore()
    {
        if (_restored) return;
        _restored = true;
        SetWindowLongPtrW(_window, GwlpWndProc, _libraryProc);
    }

    public void Dispose() => Restore();

    [DllImport("user32.dll", SetLastError = true)]
    private static extern nint SetWindowLongPtrW(nint window, int index, nint value);

    [DllImport("user32.dll")]
    private static extern nint CallWindowProcW(nint previous, nint window, uint message, nint wParam, nint lParam);
}
