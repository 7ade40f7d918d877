using Sipwheel.Game.Content;
using Sipwheel.Game.Ui;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Rendering;
using Sipwheel.Platform.Text;

namespace Sipwheel.Game.Screens.Roster;

/// <summary>
/// Couples in the roster: a tap on a player's heart, then on their partner's, makes the two a couple; a tap on the
/// heart of someone in a couple ends it, and so does removing one of them (an undo brings the couple back).
/// </summary>
public sealed partial class RosterScreen
{
    public const string CouplePickTerm = "Player/CouplePick", CoupleWithTerm = "Player/CoupleWith";

    /// <summary>The player whose heart was tapped first, waiting for their partner's; null when none.</summary>
    public Player? ChoosingPartner { get; private set; }

    /// <summary>The partner of the latest removed player, while the removal can be taken back.</summary>
    private Player? _removedPartner;

    private void ShowCoupleHeart(Player player, Element entry)
    {
        entry.Require<RosterCoupleParts>().Heart.AddListener(() => CoupleTapped(player));
        ShowCouples();
    }

    /// <summary>The tap on a player's heart.</summary>
    public void CoupleTapped(Player player)
    {
        ForgetRemoved();
        var roster = State.Players;
        if (!roster.Contains(player)) return;
        if (ReferenceEquals(ChoosingPartner, player))
        {
            ChoosingPartner = null;
            Notice.SetActive(false);
        }
        else if (Couples.InCouple(roster, player))
        {
            Couples.Unmark(roster, player);
            ChoosingPartner = null;
            State.SavePlayers();
        }
        else if (ChoosingPartner != null && roster.Contains(ChoosingPartner))
        {
            Couples.Mark(roster, ChoosingPartner, player);
            ChoosingPartner = null;
            Notice.SetActive(false);
            State.SavePlayers();
        }
        else
        {
            ChoosingPartner = player;
            ShowNotice(CouplePickTerm, text => text.Replace(NameMarker, player.Name, StringComparison.Ordinal), NoticeSeconds * 2);
        }
        ShowCouples();
    }

    /// <summary>Every entry's heart and partner line as the roster stands.</summary>
    private void ShowCouples()
    {
        var roster = State.Players;
        if (ChoosingPartner != null && !roster.Contains(ChoosingPartner)) ChoosingPartner = null;
        var with = Engine.Services.Localization.GetTranslation(CoupleWithTerm);
        foreach (var player in roster)
        {
            if (EntryOf(player) is not { } entry) continue;
            var couple = entry.Require<RosterCoupleParts>();
            var partner = Couples.PartnerOf(roster, player);
            var choosing = ReferenceEquals(player, ChoosingPartner);
            couple.Disc.Color = partner != null ? RosterCoupleLayout.CoupleDisc : choosing ? RosterCoupleLayout.ChoosingDisc : RosterCoupleLayout.AloneDisc;
            couple.Glyph.Color = partner != null ? Color.White : choosing ? Theme.Ink : Theme.Muted;
            couple.Partner.Element.SetActive(partner != null);
            couple.Partner.Text = partner == null ? "" : with.Replace(NameMarker, ShortName(partner.Name), StringComparison.Ordinal);
            couple.InCouple = partner != null;
            var name = entry.Require<RosterEntryParts>().Name;
            name.VAlign = partner != null ? VAlign.Top : VAlign.Middle;
            name.FontSize = RosterCoupleParts.NameSize(partner != null, Engine.Shape);
            RosterCoupleLayout.PlaceName(name.Element, Engine.Shape);
        }
    }

    // The partner line shares its row with the comfort toggles: a long name is cut there, shown whole on its own row.
    private const int PartnerNameLetters = 14;

    internal static string ShortName(string name)
    {
        var letters = new System.Globalization.StringInfo(name);
        return letters.LengthInTextElements <= PartnerNameLetters ? name : letters.SubstringByTextElements(0, PartnerNameLetters - 1) + "…";
    }

    /// <summary>A player leaves the roster: their couple ends, kept in mind for an undo.</summary>
    private void CoupleLeaves(Player player)
    {
        _removedPartner = Couples.Unmark(State.Players, player);
        if (ReferenceEquals(ChoosingPartner, player)) ChoosingPartner = null;
        ShowCouples();
    }

    /// <summary>The removed player is back: so is their couple, if the partner has not found another since.</summary>
    private void CoupleComesBack(Player player)
    {
        var partner = _removedPartner;
        _removedPartner = null;
        if (partner != null && State.Players.Contains(partner) && !Couples.InCouple(State.Players, partner))
            Couples.Mark(State.Players, player, partner);
        ShowCouples();
    }
}
