using System.Text;
using System.Text.RegularExpressions;
using Sipwheel.Platform.Text;

namespace Sipwheel.Game.OwnChallenges;

/// <summary>
/// What an own challenge's stored text may do once shown. The editor writes bold tags around the player
/// placeholders on purpose, so those stay markup; everything else the group typed is plain text: any other
/// '&lt;' is shown as typed (a stray tag can neither hide text nor resize it), and of the braces only the
/// three placeholders the editor offers and the letter of the pack cards (<c>{AtoZ}</c>) keep their meaning.
/// </summary>
public static class OwnChallengeText
{
    public const string Player1 = "{Player1}", Player2 = "{Player2}", Sips = "{sips}", Letter = "{AtoZ}";
    private const string BoldOpen = "<b>", BoldClose = "</b>";
    private static readonly string[] Kept = [BoldOpen, BoldClose, Player1, Player2, Sips, Letter];

    /// <summary>
    /// The stored text as the game deals it: markup with only the editor's bold tags, placeholders left for
    /// the game to fill, every other '&lt;' and '{' made literal.
    /// </summary>
    public static string ForGame(string? content) => Rewrite(content, p => p);

    /// <summary>
    /// The stored text for the list: as the game deals it, with each placeholder shown as a highlighted word
    /// (<paramref name="player1"/>, <paramref name="player2"/>, <paramref name="sips"/>, <paramref name="letter"/>,
    /// given as plain text).
    /// </summary>
    public static string ForList(string? content, string player1, string player2, string sips, string highlightHex, string letter = "A-Z")
    {
        string Chip(string word) => "<color=#" + highlightHex + ">" + RichText.Escape(word) + "</color>";
        return Rewrite(content, p => p switch
        {
            Player1 => Chip(player1),
            Player2 => Chip(player2),
            Letter => Chip(letter),
            _ => Chip(sips),
        });
    }

    private static string Rewrite(string? content, Func<string, string> placeholder)
    {
        if (string.IsNullOrEmpty(content)) return "";
        var sb = new StringBuilder(content.Length + 16);
        var i = 0;
        while (i < content.Length)
        {
            var ch = content[i];
            if (ch is '<' or '{')
            {
                var kept = Kept.FirstOrDefault(k => string.CompareOrdinal(content, i, k, 0, k.Length) == 0);
                if (kept != null)
                {
                    sb.Append(kept[0] == '{' ? placeholder(kept) : kept);
                    i += kept.Length;
                    continue;
                }
                // Literal: the game's renderer never sees a tag or placeholder start here.
                sb.Append("<noparse>").Append(ch).Append("</noparse>");
                i++;
                continue;
            }
            sb.Append(ch);
            i++;
        }
        return sb.ToString();
    }

    private static readonly Regex BraceWord = new(@"\{[\p{L}\p{N}_ ]*[\p{L}\p{N}][\p{L}\p{N}_ ]*\}", RegexOptions.CultureInvariant);
    private static readonly string[] Markers = [Player1, Player2, Sips, Letter];

    /// <summary>
    /// The typed text with each placeholder, typed in any case, in the form the game deals; null when a word
    /// between braces reads as a placeholder to the group and is none (<c>{Player3}</c>, <c>{name}</c>).
    /// Other braces stay plain text.
    /// </summary>
    public static string? WithCanonicalMarkers(string text)
    {
        var refused = false;
        var canonical = BraceWord.Replace(text, m =>
        {
            var marker = Array.Find(Markers, k => string.Equals(k, m.Value, StringComparison.OrdinalIgnoreCase));
            if (marker != null) return marker;
            refused |= LooksLikeMarker(m.Value[1..^1]);
            return m.Value;
        });
        return refused ? null : canonical;
    }

    // A numbered word ({Spieler2}), a word on player or sip, or a name: what a group would expect to be filled in.
    private static bool LooksLikeMarker(string word)
    {
        var w = word.Replace(" ", "", StringComparison.Ordinal).Replace("_", "", StringComparison.Ordinal).ToLowerInvariant();
        return char.IsDigit(w[^1]) || w.StartsWith("player", StringComparison.Ordinal) || w.StartsWith("sip", StringComparison.Ordinal)
            || w is "name" or "names";
    }

    /// <summary>Nothing worth storing: empty or only white space.</summary>
    public static bool IsBlank(string? text) => string.IsNullOrWhiteSpace(text);
}
