namespace Sipwheel.Platform.Raylib;

/// <summary>What a saved image holds, roughly: its size and how many different colours a grid of samples finds.</summary>
public readonly record struct ImageSummary(int Width, int Height, int DistinctColours, int Samples);

public static class PngProbe
{
    /// <summary>Decodes an image file (no window needed) and samples it on a grid; null when it cannot be read.</summary>
    public static unsafe ImageSummary? Summarise(string path, int grid = 64)
    {
        if (!File.Exists(path)) return null;
        var img = RL.LoadImage(path);
        if (img.Data == null || img.Width <= 0 || img.Height <= 0) return null;
        try
        {
            var seen = new HashSet<uint>();
            var n = 0;
            for (var gy = 0; gy < grid; gy++)
                for (var gx = 0; gx < grid; gx++)
                {
                    var x = (int)((gx + 0.5f) * img.Width / grid);
                    var y = (int)((gy + 0.5f) * img.Height / grid);
                    var c = RL.GetImageColor(img, x, y);
                    seen.Add((uint)(c.R << 24 | c.G << 16 | c.B << 8 | c.A));
                    n++;
                }
            return new ImageSummary(img.Width, img.Height, seen.Count, n);
        }
        finally
        {
            RL.UnloadImage(img);
        }
    }
}
