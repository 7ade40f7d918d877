using System.Runtime.InteropServices;

namespace Sipwheel.Platform.Raylib;

/// <summary>
/// Whether a window can open, asked before the window library tries: on Linux that library dies inside its
/// start when there is no X display or no OpenGL, instead of reporting it.
/// </summary>
internal static class DisplayCheck
{
    private const string X11 = "libX11.so.6";

    /// <summary>Null when the window can be tried; otherwise what is missing and what to check, in one line.</summary>
    public static string? WhyNoWindow()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            // The window library talks X11 only; a Wayland desktop serves it through XWayland, which sets DISPLAY.
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "there is no display (neither DISPLAY nor WAYLAND_DISPLAY is set). Start it from a desktop session, or set DISPLAY to a running X server."
                : "there is no X display (WAYLAND_DISPLAY is set but DISPLAY is not, and the window opens through X11). Check that the desktop runs XWayland and that DISPLAY is set.";
        }
        try
        {
            var d = XOpenDisplay(null);
            if (d == 0)
                return $"the X display {display} cannot be opened. Check that DISPLAY names a running X server and that this user may use it.";
            try
            {
                if (!XQueryExtension(d, "GLX", out _, out _, out _))
                    return $"the X display {display} has no OpenGL (no GLX extension). Check the graphics driver, or run an X server with GLX.";
            }
            finally
            {
                XCloseDisplay(d);
            }
        }
        catch (DllNotFoundException)
        {
            return $"the X client library ({X11}) is missing. Install it (Debian: libx11-6).";
        }
        catch (EntryPointNotFoundException)
        {
            return null; // an unusual libX11: let the window library try
        }
        // The window library loads OpenGL itself, by either name.
        if (!NativeLibrary.TryLoad("libGLX.so.0", out var gl) && !NativeLibrary.TryLoad("libGL.so.1", out gl))
            return "no OpenGL library is installed (libGL.so.1). Install the system's OpenGL (Debian: libgl1 and libgl1-mesa-dri).";
        NativeLibrary.Free(gl);
        return null;
    }

    [DllImport(X11)] private static extern nint XOpenDisplay(string? name);
    [DllImport(X11)] private static extern int XCloseDisplay(nint display);
    [DllImport(X11)] private static extern bool XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);
}

/// <summary>The window cannot open here; the message says what is missing and what to check, in one line.</summary>
public sealed class WindowUnavailableException(string message) : InvalidOperationException(message);
