/*
 * Wires the drinking comfort controls into the roster. CreatedComfort runs once from Created and
 * hooks up the group's cap button, while ShowComfort runs from ShowPlayer for each entry and hooks
 * up that player's toggles. A tap changes the state first, then redraws from it, so icons and
 * caption follow the stored values. Not-drinking lives on the player and is saved with the roster;
 * the cap and tapping out go through State.Comfort.
 */
using System.Globalization;
using Sipwheel.Game.Content;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;

namespace Sipwheel.Game.Screens.Roster;

/// <summary>Who drinks: the not-drinking toggle of each entry, tapping out on the in-game panel, the group's cap.</summary>
public sealed partial class RosterScreen
{
    public const string CapTerm = "Player/SipCap", CapOffTerm = "Player/SipCap/Off", CapPerHourTerm = "Player/SipCap/PerHour";
    /// <summary>The notices after a toggle, which say in words what its icon shows; "{name}" is the player's.</summary>
    public const string NotDrinkingOnTerm = "Player/NotDrinkingOn", DrinkingAgainTerm = "Player/NotDrinkingOff", TappedOutTerm = "Player/TappedOut";

    /// <summary>The roster screen's button that steps through the group's cap of sips an hour.</summary>
    public Button? SipCap;

    private void CreatedComfort()
    {
        // A layout may leave the button out; ShowCap relies on this check, as it uses SipCap
        // without one.
        if (SipCap == null) return;
        SipCap.AddListener(() =>
        {
            State.Comfort.NextCap();
            ShowCap();
        });
        ShowCap();
    }

    private void ShowCap()
    {
        var caption = SipCap!.Element.Find("Text")!.Require<Label>();
        var loc = Engine.Services.Localization;
        var cap = State.Comfort.Cap;
        // Zero means no cap. With a cap of 6, a per-hour text "{0}/h" gives "6/h", which then
        // fills the "{0}" of CapTerm.
        var value = cap == 0 ? loc.GetTranslation(CapOffTerm) : loc.GetTranslation(CapPerHourTerm).Replace("{0}", cap.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        caption.Text = loc.GetTranslation(CapTerm).Replace("{0}", value, StringComparison.Ordinal);
    }

    private void ShowComfort(Player player, Element entry)
    {
        var parts = entry.Require<ComfortEntryParts>();
        ShowDrinking(player, parts);
        parts.NotDrinking.AddListener(() =>
        {
            // A change to a player ends the pending undo of a delete.
            ForgetRemoved();
            player.NotDrinking = !player.NotDrinking;
            ShowDrinking(player, parts);
            State.SavePlayers();
            SayOf(player, player.NotDrinking ? NotDrinkingOnTerm : DrinkingAgainTerm);
        });
        parts.TapOut?.AddListener(() =>
        {
            // Worked out before the change, so the mark set and the notice shown agree.
            var tappedOut = !State.Comfort.TappedOut(player);
            State.Comfort.SetTappedOut(player, tappedOut);
            ShowDrinking(player, parts);
            SayOf(player, tappedOut ? TappedOutTerm : DrinkingAgainTerm);
        });
    }

    private void SayOf(Player player, string term) =>
        ShowNotice(term, text => text.Replace(NameMarker, player.Name, StringComparison.Ordinal), NoticeSeconds);

    private void ShowDrinking(Player player, ComfortEntryParts parts)
    {
        ComfortLayout.Show(parts.NotDrinkingBack, parts.NotDrinkingOff, parts.NotDrinkingOn, player.NotDrinking, ComfortLayout.NotDrinkingColor);
        // A layout that gives TapOutBack must give both its icons too.
        if (parts.TapOutBack != null)
            ComfortLayout.Show(parts.TapOutBack, parts.TapOutOff!, parts.TapOutOn!, State.Comfort.TappedOut(player), ComfortLayout.TappedOutColor);
    }
}
