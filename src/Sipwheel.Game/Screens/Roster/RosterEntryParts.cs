using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;

namespace Sipwheel.Game.Screens.Roster;

/// <summary>
/// The parts of a roster entry, set by the layout on the entry template; a copy's parts point at the copy's
/// own elements.
/// </summary>
public sealed class RosterEntryParts : Component
{
    public required Image Avatar;
    /// <summary>Opens the avatar picker for the entry's player.</summary>
    public required Button AvatarButton;
    public required Label Name;
    /// <summary>A tap on the name: renames the player.</summary>
    public required Button Rename;
    /// <summary>The name as a field, hidden but while the player is renamed.</summary>
    public required TextField NameEdit;
    public required Button Delete;
}
