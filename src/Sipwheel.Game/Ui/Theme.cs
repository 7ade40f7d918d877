using Sipwheel.Platform.Rendering;

namespace Sipwheel.Game.Ui;

/// <summary>The game's look: party colours, sizes and spacing shared by every screen.</summary>
public static class Theme
{
    public static readonly Color Night = Color.FromHex("1B1036");
    public static readonly Color NightLight = Color.FromHex("2C1D57");
    public static readonly Color Plum = Color.FromHex("3D2A75");
    public static readonly Color Pink = Color.FromHex("FF4F79");
    public static readonly Color Sun = Color.FromHex("FFD166");
    public static readonly Color Mint = Color.FromHex("06D6A0");
    public static readonly Color Sky = Color.FromHex("3FA7F5");
    public static readonly Color Cloud = Color.FromHex("F2F2F2");
    public static readonly Color Ink = Color.FromHex("2A1B4F");
    public static readonly Color Muted = Color.FromHex("B9AEDC");
    public static readonly Color Danger = Color.FromHex("EF476F");
    public static readonly Color Shade = new(0, 0, 0, 0.55f);

    /// <summary>Big buttons a group can hit from across the table.</summary>
    public const float ButtonHeight = 150;
    public const float SmallButton = 120;
    public const float Radius = 44;
    public const float Margin = 60;
    public const float Gap = 28;

    public const float TitleSize = 96;
    public const float HeadingSize = 68;
    public const float BodySize = 52;
    public const float SmallSize = 40;

    /// <summary>How long the short eased animations take.</summary>
    public const float Quick = 0.25f;
}
