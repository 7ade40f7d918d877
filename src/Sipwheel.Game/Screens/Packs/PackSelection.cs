using System.Text.Json;
using Sipwheel.Game.Content;
using Sipwheel.Platform.Logging;
using Sipwheel.Platform.Storage;

namespace Sipwheel.Game.Screens.Packs;

/// <summary>
/// Which packs of the pack screen are ticked, and the rules both forms of the screen follow: select-all leaves
/// the team-fight pack out, a newly ticked team-fight pack unticks every other (unticking it ticks them again)
/// and any other unticks it, the selection is kept under <see cref="SelectionKey"/> between openings and Play
/// hands the ticked packs to the game.
/// </summary>
public sealed class PackSelection
{
    public const string SelectionKey = "CategoriesSelected";

    /// <summary>The category number of the team-fight pack, which is played alone.</summary>
    public const int TeamFightId = 3;

    /// <summary>Team fight splits the roster into two teams of two or more.</summary>
    public const int TeamFightPlayers = 4;

    /// <summary>Ticked when nothing (or nothing readable) is stored, as on a first opening.</summary>
    public const int FirstOpeningId = 0;

    private readonly Dictionary<Category, bool> _ticked = new(ReferenceEqualityComparer.Instance);

    // The packs a tap on team fight unticked; only this screen's memory, never stored.
    private List<Category>? _beforeTeamFight;

    /// <summary>The packs of <paramref name="categories"/> (null ones left out), those numbered in <paramref name="tickedIds"/> ticked.</summary>
    public PackSelection(IEnumerable<Category?> categories, IEnumerable<int> tickedIds)
    {
        var ids = tickedIds.ToHashSet();
        Packs = categories.OfType<Category>().ToList();
        foreach (var pack in Packs)
        {
            if (pack.CategoryId == TeamFightId) TeamFight = pack;
            _ticked[pack] = ids.Contains(pack.CategoryId);
        }
    }

    /// <summary>
    /// The selection stored by the last Play, as it was stored (the team-fight rule is not applied to it); with
    /// none, only the pack numbered <see cref="FirstOpeningId"/>.
    /// </summary>
    public static PackSelection Restore(IEnumerable<Category?> categories, IPreferenceStore prefs)
    {
        var stored = ReadStored(prefs);
        if (stored.Count == 0) stored.Add(FirstOpeningId);
        return new PackSelection(categories, stored);
    }

    /// <summary>The packs in the order of the category list.</summary>
    public IReadOnlyList<Category> Packs { get; }

    /// <summary>The team-fight pack (the last one numbered <see cref="TeamFightId"/>), or null.</summary>
    public Category? TeamFight { get; }

    public bool IsTicked(Category pack) => _ticked.TryGetValue(pack, out var ticked) && ticked;

    /// <summary>The ticked packs in list order.</summary>
    public IEnumerable<Category> Ticked => Packs.Where(IsTicked);

    public bool AnyTicked => Packs.Any(IsTicked);

    /// <summary>Team fight is ticked but a roster of <paramref name="players"/> is too small for two teams.</summary>
    public bool TooFewForTeamFight(int players) => TeamFight != null && IsTicked(TeamFight) && players < TeamFightPlayers;

    /// <summary>Every pack but the team-fight ones is ticked (true for an empty list).</summary>
    public bool AllTicked => Packs.Where(c => c.CategoryId != TeamFightId && IsAvailable(c)).All(IsTicked);

    /// <summary>
    /// Ticks or unticks one pack; one newly ticked follows the team-fight rule, and unticking team fight
    /// ticks again the packs it unticked, unless the players changed the selection since.
    /// </summary>
    public void Toggle(Category pack)
    {
        if (!_ticked.ContainsKey(pack) || !IsAvailable(pack)) return;
        if (TeamFight == null)
        {
            Set(pack, !IsTicked(pack));
            return;
        }
        if (ReferenceEquals(pack, TeamFight))
        {
            if (IsTicked(TeamFight))
            {
                Set(TeamFight, false);
                foreach (var earlier in _beforeTeamFight ?? []) Set(earlier, true);
                _beforeTeamFight = null;
                return;
            }
            _beforeTeamFight = Ticked.ToList();
            foreach (var other in Packs) Set(other, false);
            Set(TeamFight, true);
            return;
        }
        _beforeTeamFight = null;
        Set(pack, !IsTicked(pack));
        if (IsTicked(pack)) Set(TeamFight, false);
    }

    /// <summary>Ticks every pack but the team-fight one, or unticks everything when all were ticked already.</summary>
    public void ToggleAll()
    {
        _beforeTeamFight = null;
        var all = AllTicked;
        foreach (var pack in Packs) Set(pack, !all);
        if (TeamFight != null) Set(TeamFight, false);
    }

    /// <summary>Stores the ticks and gives what the game is to deal from: the ticked packs in list order.</summary>
    public List<Category> Play(IPreferenceStore prefs)
    {
        var ids = Ticked.Select(c => c.CategoryId).ToList();
        prefs.SetString(SelectionKey, JsonHelper.ToJson(ids));
        return Ticked.ToList();
    }

    /// <summary>The stored selection; empty when absent or unreadable (an unreadable one is logged, not fatal).</summary>
    public static List<int> ReadStored(IPreferenceStore prefs)
    {
        if (!prefs.HasKey(SelectionKey)) return new List<int>();
        var stored = prefs.GetString(SelectionKey);
        try
        {
            return JsonHelper.ReadStoredArray<int>(stored);
        }
        catch (JsonException e)
        {
            Log.Write($"The saved pack selection is unreadable ({e.Message}); starting without it. It was: {stored}");
            return new List<int>();
        }
    }

    // Only packs of the list have a tick, and an unavailable one never.
    private void Set(Category pack, bool ticked)
    {
        if (_ticked.ContainsKey(pack)) _ticked[pack] = ticked && IsAvailable(pack);
    }

    // ---- packs this group cannot play ----------------------------------------------------------------

    private readonly HashSet<Category> _unavailable = new(ReferenceEqualityComparer.Instance);

    /// <summary>The pack can be ticked: nothing about the group keeps it out (as the Couples pack without a couple).</summary>
    public bool IsAvailable(Category pack) => !_unavailable.Contains(pack);

    /// <summary>Unticks the pack and keeps it so: taps and select-all pass it by, and Play leaves it out.</summary>
    public void MakeUnavailable(Category pack)
    {
        _unavailable.Add(pack);
        Set(pack, false);
    }

    /// <summary>Makes the Couples pack unavailable while <paramref name="roster"/> marks no couple.</summary>
    public void ApplyRoster(IReadOnlyList<Player> roster)
    {
        if (Couples.AnyCouple(roster)) return;
        foreach (var pack in Packs.Where(Couples.IsCouplesPack)) MakeUnavailable(pack);
    }
}
