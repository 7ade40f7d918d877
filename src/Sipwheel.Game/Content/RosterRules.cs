using System.Globalization;

namespace Sipwheel.Game.Content;

/// <summary>
/// How a name and an avatar join the roster, whoever types them: the window's field or a phone in the room.
/// </summary>
public static class RosterRules
{
    /// <summary>The longest name, in letters (text elements).</summary>
    public const int NameLimit = 24;

    /// <summary>The name cut to <see cref="NameLimit"/> letters; null when it fits.</summary>
    public static string? CutToLimit(string name)
    {
        // A text no longer than the limit in UTF-16 units has no more letters than that.
        if (name.Length <= NameLimit) return null;
        var info = new StringInfo(name);
        if (info.LengthInTextElements <= NameLimit) return null;
        return info.SubstringByTextElements(0, NameLimit);
    }

    /// <summary>
    /// The name, or with a number when another player has it already ("Ana 2", "Ana 3"). Names match without
    /// regard to case and to spaces at either end; a renamed player may keep its own name.
    /// </summary>
    public static string Distinct(IReadOnlyList<Player> players, string name, Player? renamed = null)
    {
        bool Taken(string n) => players.Any(p => p != renamed && string.Equals(p.Name.Trim(), n.Trim(), StringComparison.InvariantCultureIgnoreCase));
        if (!Taken(name)) return name;
        var stem = name.TrimEnd();
        for (var n = 2; ; n++)
        {
            var suffix = " " + n.ToString(CultureInfo.InvariantCulture);
            // The number always shows: the stem gives way to it at the limit.
            var info = new StringInfo(stem);
            var room = NameLimit - suffix.Length;
            var numbered = (info.LengthInTextElements > room ? info.SubstringByTextElements(0, room).TrimEnd() : stem) + suffix;
            if (!Taken(numbered)) return numbered;
        }
    }

    /// <summary>Uniform over the avatars nobody holds; with all of them held, uniform over all.</summary>
    public static int NewAvatar(IReadOnlyList<Player> players, IRandomSource random)
    {
        var held = players.Select(p => p.Avatar).ToHashSet();
        var free = Enumerable.Range(1, GameState.AvatarCount).Where(n => !held.Contains(n)).ToList();
        return free.Count > 0 ? free[random.Range(0, free.Count)] : random.Range(1, GameState.AvatarCount + 1);
    }
}
