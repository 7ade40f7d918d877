using System.Globalization;
using Sipwheel.Platform.Text;

namespace Sipwheel.Platform.Raylib;

/// <summary>How the desktop window opens.</summary>
public sealed record DesktopHostOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    /// <summary>
    /// Window size in screen units (before any high-DPI scale). Zero (the default) fits the first window to the
    /// monitor (see <see cref="WindowPlacement.First"/>); a kept placement, when restored, wins over either.
    /// </summary>
    public int Width { get; init; }
    public int Height { get; init; }

    /// <summary>Whether the window's size is left to the monitor.</summary>
    public bool FitsMonitor => Width <= 0 || Height <= 0;

    /// <summary>Borderless full screen at the desktop's resolution.</summary>
    public bool Fullscreen { get; init; }

    /// <summary>Frame cap: 0 follows the monitor's refresh rate (60 when unknown); negative runs uncapped.</summary>
    public int TargetFps { get; init; }

    /// <summary>The font file of each face; the program passes the game's. Without one, text uses the built-in font.</summary>
    public FontTable Fonts { get; init; } = FontTable.None;

    public bool VSync { get; init; } = true;

    /// <summary>
    /// Four-sample multisampling of the whole frame. Off by default: the renderer smooths the edges of rounded
    /// shapes itself, and multisampling costs a software renderer as much again as the drawing.
    /// </summary>
    public bool Multisample { get; init; }

    /// <summary>
    /// The shader language of the smooth edges; null takes the one the window's OpenGL speaks, and
    /// <see cref="ShaderDialect.None"/> draws rounded shapes as plain triangles.
    /// </summary>
    public ShaderDialect? EdgeShader { get; init; }

    public string Title { get; init; } = "Sipwheel";

    /// <summary>A PNG for the window's icon (title bar, task bar); none when null or missing.</summary>
    public string? IconPath { get; init; }

    /// <summary>Opens the window where and as large as it was when the game last closed (kept in the preferences).</summary>
    public bool RestorePlacement { get; init; }

    /// <summary>Keeps the window's size, position and full-screen state in the preferences when the game closes.</summary>
    public bool SavePlacement { get; init; }

    /// <summary>Reads the left button's presses and releases from the X server itself (Linux), so that none is lost.</summary>
    public bool RawButtonEdges { get; init; } = true;

    /// <summary>Draws only the frames that differ and sleeps while nothing moves and no input arrives.</summary>
    public bool IdleWhenStill { get; init; } = true;

    /// <summary>
    /// Keeps the last frame in a texture and draws again only the part of a frame that changed (a blinking caret),
    /// when little changed; without multisampling only.
    /// </summary>
    public bool RedrawChangesOnly { get; init; } = true;

    /// <summary>Opens the sound device (the game runs silent when it cannot be opened).</summary>
    public bool Audio { get; init; } = true;

    /// <summary>Reads "WxH" (for example "1080x1920"); false for anything else or sizes outside 64..16384.</summary>
    public static bool TryParseSize(string? text, out int width, out int height)
    {
        width = height = 0;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var parts = text.Trim().Split('x', 'X', '×');
        if (parts.Length != 2) return false;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)) return false;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)) return false;
        if (w is < 64 or > 16384 || h is < 64 or > 16384) return false;
        width = w;
        height = h;
        return true;
    }
}
