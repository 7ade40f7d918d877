using Sipwheel.Platform.Hosting;
using Sipwheel.Platform.Services;

namespace Sipwheel.Game.Content;

/// <summary>The game's state, held among the engine's services (the engine does not know its type).</summary>
public static class GameStateAccess
{
    public static GameState GameState(this PlatformServices services) => services.Get<GameState>();

    public static GameState GameState(this Engine engine) => engine.Services.Get<GameState>();
}
