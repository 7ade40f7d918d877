using System.Globalization;
using Sipwheel.Platform.Storage;

namespace Sipwheel.Platform.Raylib;

/// <summary>
/// Where the window was and how large (screen units), and whether it was full screen; kept in the preference
/// store between runs. A stored value that cannot be read is ignored.
/// </summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen)
{
    public const string PlacementKey = "Window/Placement", FullscreenKey = "Window/Fullscreen";

    /// <summary>The smallest window, either way up: a wide one may be as low as a tall one is narrow.</summary>
    public const int MinWidth = 270, MinHeight = 270, MaxSide = 16384;

    /// <summary>The share of the monitor's usable width and height the first window takes at most.</summary>
    public const float FirstShare = 0.8f;

    /// <summary>The first window's largest size, wide (the other way round on a tall monitor).</summary>
    public const int FirstMaxWidth = 1600, FirstMaxHeight = 900;

    /// <summary>
    /// Height a task bar may take off the monitor: the window library does not tell the work area, nor on
    /// which side the bar is.
    /// </summary>
    public const int TaskBarAllowance = 48;

    /// <summary>Height of a title bar, which lies outside the window's own size.</summary>
    public const int TitleBarAllowance = 32;

    public static WindowPlacement? Read(IPreferenceStore prefs)
    {
        if (!prefs.HasKey(PlacementKey)) return null;
        var parts = prefs.GetString(PlacementKey).Split(',');
        if (parts.Length != 4) return null;
        var n = new int[4];
        for (var i = 0; i < 4; i++)
            if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n[i])) return null;
        if (n[2] < MinWidth || n[3] < MinHeight || n[2] > MaxSide || n[3] > MaxSide) return null;
        if (Math.Abs(n[0]) > MaxSide * 4 || Math.Abs(n[1]) > MaxSide * 4) return null;
        return new WindowPlacement(n[0], n[1], n[2], n[3], prefs.GetInt(FullscreenKey, 0) == 1);
    }

    public void Write(IPreferenceStore prefs)
    {
        prefs.SetString(PlacementKey, string.Create(CultureInfo.InvariantCulture, $"{X},{Y},{Width},{Height}"));
        prefs.SetInt(FullscreenKey, Fullscreen ? 1 : 0);
    }

    /// <summary>
    /// The first window on a monitor (x, y, width, height), when none was kept: the way up of the monitor
    /// (16:9 on a wide one, 9:16 on a tall one), as large as <see cref="FirstShare"/> of the monitor less a task
    /// bar allows and no larger than <see cref="FirstMaxWidth"/> x <see cref="FirstMaxHeight"/>, centred.
    /// </summary>
    public static WindowPlacement First((int X, int Y, int W, int H) monitor)
    {
        var wide = monitor.W >= monitor.H;
        var (across, down) = wide ? (16, 9) : (9, 16);
        var maxW = Math.Min(monitor.W * FirstShare, wide ? FirstMaxWidth : FirstMaxHeight);
        var maxH = Math.Min((monitor.H - TaskBarAllowance) * FirstShare, wide ? FirstMaxHeight : FirstMaxWidth);
        // Whole steps of the ratio: the size keeps it exactly.
        var steps = (int)Math.Floor(Math.Min(maxW / across, maxH / down));
        var w = Math.Min(Math.Max(steps * across, MinWidth), monitor.W);
        var h = Math.Min(Math.Max(steps * down, MinHeight), monitor.H);
        return new WindowPlacement(monitor.X + (monitor.W - w) / 2, monitor.Y + (monitor.H - h) / 2, w, h, false);
    }

    /// <summary>
    /// This placement made to lie wholly on one of the monitors (x, y, width, height each): the one it covers
    /// most, or the first (the main one) when it covers none, a monitor since unplugged, where it is centred.
    /// A window larger than its monitor is made as wide as it, and as tall less a task bar and a title bar.
    /// </summary>
    public WindowPlacement FitTo(IReadOnlyList<(int X, int Y, int W, int H)> monitors)
    {
        if (monitors.Count == 0) return this;
        var best = -1;
        long bestArea = 0;
        for (var i = 0; i < monitors.Count; i++)
        {
            var m = monitors[i];
            long ox = Math.Min(X + Width, m.X + m.W) - Math.Max(X, m.X);
            long oy = Math.Min(Y + Height, m.Y + m.H) - Math.Max(Y, m.Y);
            if (ox > 0 && oy > 0 && ox * oy > bestArea) (best, bestArea) = (i, ox * oy);
        }
        var on = monitors[Math.Max(best, 0)];
        var w = Math.Min(Width, on.W);
        var shortened = Height > on.H;
        var h = shortened ? Math.Max(Math.Min(MinHeight, on.H), on.H - TaskBarAllowance - TitleBarAllowance) : Height;
        if (best < 0) return this with { X = on.X + (on.W - w) / 2, Y = on.Y + (on.H - h) / 2, Width = w, Height = h };
        // Shortened: its title bar just on the monitor, the task bar's room below it.
        var y = shortened ? on.Y + Math.Min(TitleBarAllowance, on.H - h) : Math.Clamp(Y, on.Y, on.Y + on.H - h);
        return this with { X = Math.Clamp(X, on.X, on.X + on.W - w), Y = y, Width = w, Height = h };
    }
}
