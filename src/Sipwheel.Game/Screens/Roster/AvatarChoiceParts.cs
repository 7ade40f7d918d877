using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;

namespace Sipwheel.Game.Screens.Roster;

/// <summary>
/// The parts of an avatar button of the picker, set by the layout on the button template; a copy's parts
/// point at the copy's own image and button.
/// </summary>
public sealed class AvatarChoiceParts : Component
{
    public required Image Avatar;
    public required Button Button;
    /// <summary>The badge on the avatar the player already has.</summary>
    public required Element Current;
}
