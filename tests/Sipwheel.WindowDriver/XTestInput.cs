using System.Runtime.InteropServices;

namespace Sipwheel.WindowDriver;

/// <summary>
/// Input made at the X server, as a mouse or touchpad makes it (for the window check): pointer moves and
/// button edges sent without any pause, so that a press and its release reach the window together.
/// </summary>
internal sealed class XTestInput : IDisposable
{
    private nint _display;

    private XTestInput(nint display) => _display = display;

    public static XTestInput? TryOpen()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var d = XOpenDisplay(null);
            return d == 0 ? null : new XTestInput(d);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    public void MoveTo(int screenX, int screenY)
    {
        XTestFakeMotionEvent(_display, -1, screenX, screenY, 0);
        XFlush(_display);
    }

    /// <summary>Presses and releases the left button <paramref name="times"/> times, all in one go.</summary>
    public void InstantClicks(int times = 1)
    {
        for (var i = 0; i < times; i++)
        {
            XTestFakeButtonEvent(_display, 1, true, 0);
            XTestFakeButtonEvent(_display, 1, false, 0);
        }
        XFlush(_display);
    }

    /// <summary>Types lower-case letters and digits as key presses and releases, a short pause between keys.</summary>
    public void Type(string text, int pauseMs = 30)
    {
        foreach (var ch in text)
        {
            var code = XKeysymToKeycode(_display, XStringToKeysym(ch.ToString()));
            if (code == 0) continue;
            XTestFakeKeyEvent(_display, code, true, 0);
            XTestFakeKeyEvent(_display, code, false, 0);
            XFlush(_display);
            Thread.Sleep(pauseMs);
        }
    }

    /// <summary>Presses and releases a key by its X name ("F11").</summary>
    public void Key(string keysym)
    {
        var code = XKeysymToKeycode(_display, XStringToKeysym(keysym));
        if (code == 0) return;
        XTestFakeKeyEvent(_display, code, true, 0);
        XTestFakeKeyEvent(_display, code, false, 0);
        XFlush(_display);
    }

    public void Dispose()
    {
        if (_display == 0) return;
        XCloseDisplay(_display);
        _display = 0;
    }

    [DllImport("libX11.so.6")] private static extern nint XOpenDisplay(string? name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(nint display);
    [DllImport("libX11.so.6")] private static extern int XFlush(nint display);
    [DllImport("libX11.so.6")] private static extern nuint XStringToKeysym(string name);
    [DllImport("libX11.so.6")] private static extern byte XKeysymToKeycode(nint display, nuint keysym);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeKeyEvent(nint display, uint keycode, bool isPress, nuint delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(nint display, uint button, bool isPress, nuint delay);
}
