namespace Sipwheel.Game.Ui;

/// <summary>Challenge background colours, indexed by <see cref="Content.Challenge.BackgroundIndex"/>. Each keeps white bold text readable.</summary>
public static class BackgroundColors
{
    public static readonly string[] Hex =
    {
        "E63946", // 0 cherry red
        "D81B60", // 1 raspberry
        "8E24AA", // 2 grape
        "5E35B1", // 3 violet
        "3949AB", // 4 indigo
        "1E6FD9", // 5 party blue
        "00838F", // 6 deep teal
        "2E7D32", // 7 forest green
        "E65100", // 8 tangerine
        "C2185B", // 9 magenta
    };
}
