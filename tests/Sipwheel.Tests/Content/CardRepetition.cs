using System.Text.RegularExpressions;

namespace Sipwheel.Tests.Content;

/// <summary>
/// Two measures of a pack that reads as one template: the share of its cards that close on a sentence four or more of
/// its cards close on, and, over a whole language, the pairs of cards that share most of their words. Placeholders
/// such as {Player1} and {sips} count as words, so a card that differs only by a name or an amount is still caught.
/// </summary>
internal static class CardRepetition
{
    /// <summary>A closing repeated by this many cards of a pack, the card itself included, is a shared closing.</summary>
    public const int SharedClosingCards = 4;

    public const double MaxSharedClosingShare = 0.20;

    /// <summary>Two cards whose shared words make up this much of the longer card's words read as one card twice.</summary>
    public const double NearDuplicateOverlap = 0.8;

    /// <summary>Cards with fewer words than this are too short to compare.</summary>
    public const int MinWordsToCompare = 4;

    public const int MaxNearDuplicatePairs = 10;

    private static readonly Regex SentenceEnd = new(@"(?<=[.!?…])(?:\s+|$)", RegexOptions.CultureInvariant);
    private static readonly Regex Word = new(@"\{[A-Za-z0-9]+\}|[\p{L}\p{Nd}]+", RegexOptions.CultureInvariant);

    /// <summary>A text as its words: lowercase letters and digits, placeholders as written, punctuation dropped.</summary>
    public static List<string> Words(string text) =>
        Word.Matches(Regex.Replace(text, "<[^>]+>", " "))
            .Select(m => m.Value.StartsWith('{') ? m.Value : m.Value.ToLowerInvariant()).ToList();

    /// <summary>The sentences of a question, each normalised to its words joined by spaces; sentences without words are left out.</summary>
    public static List<string> Sentences(string question) =>
        SentenceEnd.Split(question.Trim()).Select(s => string.Join(' ', Words(s))).Where(s => s.Length > 0).ToList();

    public sealed record PackShare(PackFile Pack, int Shared, double Share, List<(string Closing, int Cards)> Closings);

    /// <summary>
    /// A card of two or more sentences ends with a shared closing when its last sentence is the last sentence of at
    /// least <see cref="SharedClosingCards"/> cards of its pack.
    /// </summary>
    public static PackShare SharedClosings(PackFile pack)
    {
        var sentences = pack.Challenges.Select(c => Sentences(c.Question)).ToList();
        var lastCounts = sentences.Where(s => s.Count > 0).GroupBy(s => s[^1]).ToDictionary(g => g.Key, g => g.Count());
        var shared = sentences.Where(s => s.Count >= 2 && lastCounts[s[^1]] >= SharedClosingCards).Select(s => s[^1]).ToList();
        var closings = shared.GroupBy(s => s).Select(g => (g.Key, g.Count())).OrderByDescending(x => x.Item2).ToList();
        double share = pack.Challenges.Count == 0 ? 0 : (double)shared.Count / pack.Challenges.Count;
        return new PackShare(pack, shared.Count, share, closings);
    }

    /// <summary>Packs over the limit, worst first, each with its most repeated closings.</summary>
    public static IEnumerable<string> SharedClosingProblems(IEnumerable<PackFile> packs, double maxShare = MaxSharedClosingShare) =>
        packs.Select(SharedClosings).Where(s => s.Share > maxShare).OrderByDescending(s => s.Share)
            .Select(s => $"{s.Pack.Code}/{s.Pack.FileName}: {s.Shared} of {s.Pack.Challenges.Count} cards ({s.Share:P0}) end with a shared closing, at most {maxShare:P0}; "
                + string.Join("; ", s.Closings.Take(5).Select(c => $"\"{c.Closing}\" ×{c.Cards}")));

    public sealed record NearDuplicate(PackFile PackA, PackChallenge A, PackFile PackB, PackChallenge B, double Overlap);

    /// <summary>Pairs of cards of one language whose word sets overlap by at least <paramref name="overlap"/> of the larger set, most alike first.</summary>
    public static List<NearDuplicate> NearDuplicates(IEnumerable<PackFile> packs, double overlap = NearDuplicateOverlap)
    {
        var cards = packs.SelectMany(p => p.Challenges.Select(c => (p, c, words: Words(c.Question).ToHashSet(StringComparer.Ordinal))))
            .Where(x => x.words.Count >= MinWordsToCompare).ToList();
        // Only cards that share a word can overlap, so each card is compared with those found through its words.
        var byWord = new Dictionary<string, List<int>>(StringComparer.Ordinal);
        for (int i = 0; i < cards.Count; i++)
            foreach (var w in cards[i].words)
                (byWord.TryGetValue(w, out var list) ? list : byWord[w] = []).Add(i);
        var pairs = new List<NearDuplicate>();
        var common = new Dictionary<int, int>();
        for (int i = 0; i < cards.Count; i++)
        {
            common.Clear();
            foreach (var w in cards[i].words)
                foreach (var j in byWord[w])
                    if (j > i) common[j] = common.GetValueOrDefault(j) + 1;
            foreach (var (j, n) in common)
            {
                double o = (double)n / Math.Max(cards[i].words.Count, cards[j].words.Count);
                if (o >= overlap) pairs.Add(new(cards[i].p, cards[i].c, cards[j].p, cards[j].c, o));
            }
        }
        return [.. pairs.OrderByDescending(p => p.Overlap).ThenBy(p => p.A.Id).ThenBy(p => p.B.Id)];
    }

    public static string Describe(NearDuplicate d) =>
        $"{d.PackA.Code}/{d.PackA.FileName} #{d.A.Id} and {d.PackB.FileName} #{d.B.Id} share {d.Overlap:P0} of their words: '{d.A.Question}' / '{d.B.Question}'";
}
