using Sipwheel.Platform.Hosting;

namespace Sipwheel.Startup;

/// <summary>The game's screens by name, and the one it opens first.</summary>
public static class GameScreens
{
    /// <summary>The first screen, or null while no screen is registered yet.</summary>
    public static string? FirstScreen { get; private set; }

    public static void Register(Engine engine)
    {
    }
}
