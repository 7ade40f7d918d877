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
    public const int MinWidth = 270, MinHeight = 480, MaxSide = 16384;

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
    /// This placement made to fit the monitors (x, y, width, height each): no larger than the monitor it is on,
    /// and moved onto the first monitor when too little of it would be seen on any (a monitor since unplugged).
    /// </summary>
    public WindowPlacement FitTo(IReadOnlyList<(int X, int Y, int W, int H)> monitors, int visible = 100)
    {
        if (monitors.Count == 0) return this;
        foreach (var m in monitors)
        {
            var ox = Math.Min(X + Width, m.X + m.W) - Math.Max(X, m.X);
            var oy = Math.Min(Y + Height, m.Y + m.H) - Math.Max(Y, m.Y);
            if (ox >= visible && oy >= visible)
                return this with { Width = Math.Min(Width, m.W), Height = Math.Min(Height, m.H) };
        }
        var first = monitors[0];
        var w = Math.Min(Width, first.W);
        var h = Math.Min(Height, first.H);
        return this with { X = first.X + (first.W - w) / 2, Y = first.Y + (first.H - h) / 2, Width = w, Height = h };
    }
}
