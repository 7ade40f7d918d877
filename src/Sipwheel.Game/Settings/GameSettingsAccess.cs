using Sipwheel.Platform.Hosting;
using Sipwheel.Platform.Services;

namespace Sipwheel.Game.Settings;

/// <summary>The game's typed settings, held among the engine's services (the engine does not know their type).</summary>
public static class GameSettingsAccess
{
    public static GameSettings GameSettings(this PlatformServices services) => services.Get<GameSettings>();

    public static GameSettings GameSettings(this Engine engine) => engine.Services.Get<GameSettings>();

}
