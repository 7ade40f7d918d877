using Sipwheel.Platform.Controllers;

namespace Sipwheel.Game.Content;

/// <summary>A controller of the game: it reaches the game's state through the engine its element belongs to.</summary>
public abstract class GameController : Controller
{
    protected GameState State => Engine.GameState();
}
