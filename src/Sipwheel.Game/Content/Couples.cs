namespace Sipwheel.Game.Content;

/// <summary>
/// The couples the roster marks: two players who carry each other's id. The Couples pack names only them, and is
/// not played while the roster marks none.
/// </summary>
public static class Couples
{
    /// <summary>The category number of the Couples pack.</summary>
    public const int CategoryId = 13;

    public static bool IsCouplesPack(Category? pack) => pack?.CategoryId == CategoryId;

    /// <summary>The player <paramref name="player"/> is a couple with in <paramref name="roster"/>, or null.</summary>
    public static Player? PartnerOf(IReadOnlyList<Player> roster, Player player)
    {
        if (player.CoupleWith is not { } id) return null;
        Player? found = null;
        foreach (var p in roster)
        {
            if (p == null || ReferenceEquals(p, player)) continue;
            // Two players under one id: a mark cannot tell which one is meant, on either side.
            if (p.UniqueId == player.UniqueId) return null;
            if (p.UniqueId != id) continue;
            if (found != null) return null;
            found = p;
        }
        return found?.CoupleWith == player.UniqueId ? found : null;
    }

    public static bool InCouple(IReadOnlyList<Player> roster, Player player) => PartnerOf(roster, player) != null;

    /// <summary>The roster marks at least one couple.</summary>
    public static bool AnyCouple(IReadOnlyList<Player> roster) => roster.Any(p => p != null && InCouple(roster, p));

    /// <summary>The players who are in a couple, in roster order.</summary>
    public static List<Player> Members(IReadOnlyList<Player> roster) => roster.Where(p => p != null && InCouple(roster, p)).ToList();

    /// <summary>Makes the two a couple; an earlier couple of either ends.</summary>
    public static void Mark(IReadOnlyList<Player> roster, Player a, Player b)
    {
        if (ReferenceEquals(a, b)) return;
        Unmark(roster, a);
        Unmark(roster, b);
        a.CoupleWith = b.UniqueId;
        b.CoupleWith = a.UniqueId;
    }

    /// <summary>Ends the couple of <paramref name="player"/>, on both sides; the player's partner then, or null.</summary>
    public static Player? Unmark(IReadOnlyList<Player> roster, Player player)
    {
        var partner = PartnerOf(roster, player);
        if (partner != null) partner.CoupleWith = null;
        player.CoupleWith = null;
        return partner;
    }

    /// <summary>
    /// Drops every mark that does not make a couple (a one-sided mark, one to a missing player or to an id two
    /// players share), so that what is stored next holds only couples.
    /// </summary>
    public static void Repair(IReadOnlyList<Player> roster)
    {
        var broken = roster.Where(p => p?.CoupleWith != null && !InCouple(roster, p)).ToList();
        foreach (var p in broken) p.CoupleWith = null;
    }
}
