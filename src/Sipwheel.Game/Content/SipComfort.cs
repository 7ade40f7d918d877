using Sipwheel.Platform.Storage;

namespace Sipwheel.Game.Content;

/// <summary>
/// Who drinks on this game's cards: players not drinking tonight (stored with the roster), players who tapped
/// out in this game, and players who reached the group's cap of sips an hour. The count is kept from the sips
/// the game renders on its cards, by player, over the last hour; it is never shown as a score.
/// </summary>
public sealed class SipComfort(IPreferenceStore prefs, Func<DateTime> now)
{
    /// <summary>The group's cap of sips an hour per player; 0 or absent is no cap.</summary>
    public const string CapKey = "SipCapPerHour";

    /// <summary>The caps the group can choose from, off first.</summary>
    public static readonly int[] CapChoices = [0, 10, 15, 20];

    /// <summary>The most sips one "{sips}" renders; a player below the cap by less than this gets forfeits.</summary>
    public const int MostSipsPerMarker = 4;

    private static readonly TimeSpan Window = TimeSpan.FromHours(1);

    private readonly IPreferenceStore _prefs = prefs;
    private readonly Func<DateTime> _now = now;
    private readonly Dictionary<string, List<(DateTime At, int Sips)>> _counted = new(StringComparer.Ordinal);
    private readonly HashSet<string> _tappedOut = new(StringComparer.Ordinal);
    // Players who have been told that they reached the cap; told again only after they drank once more.
    private readonly HashSet<string> _toldAtCap = new(StringComparer.Ordinal);

    /// <summary>The cap in sips an hour, one of <see cref="CapChoices"/>; 0 is off.</summary>
    public int Cap
    {
        get
        {
            var stored = _prefs.HasKey(CapKey) ? _prefs.GetInt(CapKey) : 0;
            return CapChoices.Contains(stored) ? stored : 0;
        }
        set => _prefs.SetInt(CapKey, CapChoices.Contains(value) ? value : 0);
    }

    /// <summary>The next of <see cref="CapChoices"/> after the current one, round to off.</summary>
    public void NextCap() => Cap = CapChoices[(Array.IndexOf(CapChoices, Cap) + 1) % CapChoices.Length];

    public bool TappedOut(Player p) => _tappedOut.Contains(p.UniqueId);

    /// <summary>Taps a player out of drinking from now on, or back in.</summary>
    public void SetTappedOut(Player p, bool tappedOut)
    {
        if (tappedOut) _tappedOut.Add(p.UniqueId);
        else _tappedOut.Remove(p.UniqueId);
    }

    /// <summary>The sips the cards gave this player over the last hour.</summary>
    public int SipsThisHour(Player p)
    {
        if (!_counted.TryGetValue(p.UniqueId, out var list)) return 0;
        var since = _now() - Window;
        list.RemoveAll(e => e.At <= since);
        return list.Sum(e => e.Sips);
    }

    /// <summary>
    /// True when the cap keeps this player from a card of <paramref name="sips"/> sips: with the largest card the
    /// game renders they would pass it.
    /// </summary>
    public bool AtCap(Player p, int sips)
    {
        var cap = Cap;
        return cap > 0 && SipsThisHour(p) + Math.Max(sips, MostSipsPerMarker) > cap;
    }

    /// <summary>Whether this player drinks a card of <paramref name="sips"/> sips, or gets a forfeit.</summary>
    public bool Drinks(Player p, int sips) => !p.NotDrinking && !TappedOut(p) && !AtCap(p, sips);

    // What the latest card counted, so that a card passed on is taken back.
    private readonly List<(List<(DateTime At, int Sips)> List, (DateTime At, int Sips) Entry)> _latestCard = new();

    /// <summary>A new card is being read: what the one before counted stays.</summary>
    public void NewCard() => _latestCard.Clear();

    /// <summary>Counts the sips a card gave a drinking player.</summary>
    public void Count(Player p, int sips)
    {
        if (sips <= 0) return;
        if (!_counted.TryGetValue(p.UniqueId, out var list)) _counted[p.UniqueId] = list = new();
        var entry = (_now(), sips);
        list.Add(entry);
        _latestCard.Add((list, entry));
        _toldAtCap.Remove(p.UniqueId);
    }

    /// <summary>The latest card was passed on, not played: its sips were never had.</summary>
    public void TakeBackLatestCard()
    {
        foreach (var (list, entry) in _latestCard) list.Remove(entry);
        _latestCard.Clear();
    }

    /// <summary>
    /// True once for a player the cap now stops, and again only after they drank once more: the game then says
    /// a kind word.
    /// </summary>
    public bool TellAtCap(Player p)
    {
        if (p.NotDrinking || TappedOut(p) || !AtCap(p, 0)) return false;
        return _toldAtCap.Add(p.UniqueId);
    }
}
