using System.Collections;
using Sipwheel.Content;
using Sipwheel.Platform.Controllers;

namespace Sipwheel.Game;

/// <summary>
/// The player draw overlay. The game screen creates it from its template for a turn, sets
/// <see cref="main_player"/>, <see cref="secondary_player"/> and <see cref="action"/>, then starts
/// <see cref="wait"/>; the overlay calls <see cref="action"/> with true when the draw is over and removes itself.
/// </summary>
public sealed class Room : Controller
{
    /// <summary>The overlay created last that did not remove itself.</summary>
    public static Room? instance;

    public Player main_player = null!;
    public Player? secondary_player;
    public Action<bool>? action;

    protected override void Created() => instance = this;

    protected override void Destroyed()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Same as setting the three fields and starting <see cref="wait"/>.</summary>
    public void AnimateScreen(Player target, Player? p2, Action<bool> action2)
    {
        action = action2;
        main_player = target;
        secondary_player = p2;
        StartRoutine(wait());
    }

    /// <summary>The draw routine. For now the draw is instant: one frame, then the challenge.</summary>
    public IEnumerator wait()
    {
        yield return null;
        Over();
    }

    private void Over()
    {
        action?.Invoke(true);
        Element.Destroy();
    }
}
