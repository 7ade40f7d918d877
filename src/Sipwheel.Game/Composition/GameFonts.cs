using Sipwheel.Platform.Text;

namespace Sipwheel.Game.Composition;

/// <summary>The game's faces: Inter for body text, Comfortaa for headings and buttons (both shipped in Resources/Fonts).</summary>
public static class GameFonts
{
    public static FontTable Table { get; } = new(
        Path.Combine(GameApp.ResourcesRoot, "Fonts"),
        body: "Inter-Regular.otf",
        bodyBold: "Inter-Bold.otf",
        display: "Comfortaa-Regular.ttf",
        displayBold: "Comfortaa-Bold.ttf");
}
