using System.Globalization;
using Sipwheel.Platform.Logging;
using Sipwheel.Platform.Services;
using Sipwheel.Platform.Storage;

namespace Sipwheel.Game.Content;

/// <summary>
/// The choice of a turn's category and challenge, and the per-category seen and disliked lists kept in the
/// preference store. The game screen's controller delegates its selection operations to this class.
/// </summary>
public sealed class ChallengeSelection
{
    public const string SeenKeyPrefix = "Ids_TLW_Seen_";
    public const string DislikedKeyPrefix = "Ids_TLW_Disliked_";
    private const string Player1 = "{Player1}";

    private readonly IPreferenceStore _prefs;
    private readonly GameState _state;

    public ChallengeSelection(IPreferenceStore prefs, GameState state)
    {
        _prefs = prefs;
        _state = state;
    }

    private IPreferenceStore Prefs => _prefs;

    public static string SeenKey(int categoryId) => SeenKeyPrefix + categoryId.ToString(CultureInfo.InvariantCulture);
    public static string DislikedKey(int categoryId) => DislikedKeyPrefix + categoryId.ToString(CultureInfo.InvariantCulture);

    /// <summary>A uniformly drawn entry of the selected categories; null when none is selected.</summary>
    public Category? NextCategory()
    {
        var selected = _state.SelectedCategories;
        if (selected == null || selected.Count == 0) return null;
        return selected[_state.Random.Range(0, selected.Count)];
    }

    /// <summary>
    /// The turn's challenge, already recorded as seen; null when there is no category or it holds no
    /// challenge.
    /// </summary>
    public Challenge? NextChallenge(Category? category, bool has_player)
    {
        if (category?.Challenges == null || category.Challenges.Count == 0) return null;
        var bAll = !has_player;

        // Each list is read once per pick: nothing changes them between the tests of one pass, so the
        // outcome is that of reading them before every test.
        var lists = ReadLists(category);
        var taken = FirstEligible(category, lists, bAll);
        if (taken == null)
        {
            ResetListDone(category);
            lists = lists with { Seen = new HashSet<int>() };
            taken = FirstEligible(category, lists, bAll);
            taken ??= category.Challenges[_state.Random.Range(0, category.Challenges.Count)];
        }
        if (taken == null) return null;
        SaveListId(taken, category, false);
        return taken;
    }

    public bool challenge_pass(Category category, Challenge challenge, bool bAll) =>
        id_pass(challenge, category) && playermin_pass(challenge) && player1_all_pass(challenge, bAll);

    /// <summary>True when the challenge is in neither list of the category; the seen list is read first.</summary>
    public bool id_pass(Challenge challenge, Category category)
    {
        if (ReadList(SeenKey(category.CategoryId)).Contains(challenge.Id)) return false;
        return !ReadList(DislikedKey(category.CategoryId)).Contains(challenge.Id);
    }

    public bool playermin_pass(Challenge challenge) => RosterSize() >= challenge.MinPlayers;

    /// <summary>A named main player needs "{Player1}" in the question; the all-players entry needs it absent.</summary>
    public bool player1_all_pass(Challenge challenge, bool bAll) =>
        (challenge.Question ?? "").Contains(Player1, StringComparison.Ordinal) != bAll;

    public void ResetListDone(Category category)
    {
        Log.Write("RESET LIST DONE ");
        Prefs.DeleteKey(SeenKey(category.CategoryId));
        if (category.Challenges != null) Reshuffle(category.Challenges);
    }

    public void SaveListId(Challenge challenge, Category category, bool bDisliked)
    {
        var key = bDisliked ? DislikedKey(category.CategoryId) : SeenKey(category.CategoryId);
        var id = challenge.Id.ToString(CultureInfo.InvariantCulture);
        var prefs = Prefs;
        prefs.SetString(key, prefs.HasKey(key) ? prefs.GetString(key) + "/" + id : id);
    }

    /// <summary>Forward Fisher-Yates shuffle in place.</summary>
    public void Reshuffle<T>(IList<T> texts)
    {
        var n = texts.Count;
        for (var i = 0; i < n; i++)
        {
            var r = _state.Random.Range(i, n);
            (texts[i], texts[r]) = (texts[r], texts[i]);
        }
    }

    /// <summary>The ids of a stored list ("5/17/3"); pieces that are not decimal integers are skipped.</summary>
    public static HashSet<int> ParseIdList(string? stored)
    {
        var ids = new HashSet<int>();
        if (string.IsNullOrEmpty(stored)) return ids;
        var span = stored.AsSpan();
        foreach (var range in span.Split('/'))
        {
            if (int.TryParse(span[range], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id))
                ids.Add(id);
        }
        return ids;
    }

    private HashSet<int> ReadList(string key)
    {
        var prefs = Prefs;
        return prefs.HasKey(key) ? ParseIdList(prefs.GetString(key)) : new HashSet<int>();
    }

    private sealed record Lists(HashSet<int> Seen, HashSet<int> Disliked, int RosterSize);

    private Lists ReadLists(Category category) =>
        new(ReadList(SeenKey(category.CategoryId)), ReadList(DislikedKey(category.CategoryId)), RosterSize());

    private static Challenge? FirstEligible(Category category, Lists lists, bool bAll)
    {
        foreach (var c in category.Challenges)
        {
            if (c == null) continue;
            if (lists.Seen.Contains(c.Id) || lists.Disliked.Contains(c.Id)) continue;
            if (lists.RosterSize < c.MinPlayers) continue;
            if ((c.Question ?? "").Contains(Player1, StringComparison.Ordinal) == bAll) continue;
            return c;
        }
        return null;
    }

    private int RosterSize() => _state.Players?.Count ?? 0;
}
