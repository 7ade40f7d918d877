using Sipwheel.Game.Content;
using Sipwheel.Game.Phones;

namespace Sipwheel.Game.Screens.Roster;

// A player a phone added, or whose avatar it changed, shows in the list at once.
public sealed partial class RosterScreen : IPhoneRosterView
{
    void IPhoneRosterView.PhonePlayerChanged(Player player, bool added)
    {
        if (added)
        {
            if (EntryOf(player) != null) return;
            ShowPlayer(player);
            Scroll.Offset = float.MaxValue;
            // the game deals to the new player from the next turn on
            if (InGame) Listener?.RefreshPlayerList();
        }
        else if (EntryOf(player) is { } entry) { SetAvatar(entry.Require<RosterEntryParts>(), player.Avatar); ShowDrinking(player, entry.Require<ComfortEntryParts>()); }
    }
}
