/*
 * Checks a query text against fixed token lists and returns the quoted values found at the open
 * places. TryOwnChallenges and TrySoft each hand the query and their own shape to TryMatch, which
 * tokenizes the query and walks both lists side by side. The shapes are built once, when the class
 * is initialised, by the same tokenizer, so query and shape are split by the same rules. A
 * mismatch is reported as false with empty results, not as an exception.
 */
using System.Text;

namespace Sipwheel.Server.Endpoints;

/// <summary>
/// Recognises the two query texts the game composes and takes their values out. It never executes them:
/// the text is split into tokens and must match one shape token for token.
/// </summary>
internal static class QueryRecognizer
{
    /// <summary>
    /// The kind keeps '1' and 1 apart: the first is a Text and the second a Number, though both
    /// have the value "1".
    /// </summary>
    private enum Kind { Word, Text, Number, Symbol }

    private readonly record struct Token(Kind Kind, string Value);

    // A null entry is a quoted text value to capture; other entries must match as they stand.
    private static readonly Token?[] OwnChallengesShape = Shape(
        "SELECT id , content FROM TLFromUser WHERE user = ? AND onn = 1 ORDER BY RAND ( )");

    /// <summary>
    /// Parts must be separated by exactly one space, and each must form one token; a double space
    /// would make class initialisation throw. The query itself may be spaced freely, so app='x'
    /// also matches.
    /// </summary>
    private static readonly Token?[] SoftShape = Shape(
        "SELECT soft FROM Soft_manager WHERE app = ? AND version = ? AND platform = 1");

    /// <summary>The writer id of the own-challenge query for the game.</summary>
    public static bool TryOwnChallenges(string query, out string writerId)
    {
        writerId = "";
        if (!TryMatch(query, OwnChallengesShape, out var values))
            return false;
        writerId = values[0];
        return true;
    }

    /// <summary>The app name and version of the soft-mode query.</summary>
    public static bool TrySoft(string query, out string app, out string version)
    {
        app = version = "";
        // Values arrive in the order of the question marks in the shape, here app and then
        // version; changing the shape means changing the indexes below.
        if (!TryMatch(query, SoftShape, out var values))
            return false;
        (app, version) = (values[0], values[1]);
        return true;
    }

    private static bool TryMatch(string query, Token?[] shape, out List<string> values)
    {
        values = new List<string>();
        // Equal counts keep the indexing below in range and refuse additions: a query with "AND 1
        // = 1" appended has four tokens too many.
        if (!TryTokenize(query, out var tokens) || tokens.Count != shape.Length)
            return false;
        for (var i = 0; i < shape.Length; i++)
        {
            var want = shape[i];
            var got = tokens[i];
            if (want is null)
            {
                // Version = '2' captures 2, while version = 2 is a Number and fails.
                if (got.Kind != Kind.Text)
                    return false;
                values.Add(got.Value);
            }
            else if (got.Kind != want.Value.Kind
                     || !string.Equals(got.Value, want.Value.Value,
                         got.Kind == Kind.Word ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal))
            {
                return false;
            }
        }
        return true;
    }

    private static Token?[] Shape(string text) =>
        text.Split(' ').Select(part =>
        {
            if (part == "?")
                return (Token?)null;
            if (!TryTokenize(part, out var t) || t.Count != 1)
                throw new InvalidOperationException("bad shape part " + part);
            return t[0];
        }).ToArray();

    /// <summary>Words, numbers, quoted texts (doubled quotes undone) and , = ( ); anything else fails.</summary>
    private static bool TryTokenize(string s, out List<Token> tokens)
    {
        tokens = new List<Token>();
        var i = 0;
        while (i < s.Length)
        {
            var c = s[i];
            if (c is ' ' or '\t' or '\r' or '\n')
            {
                i++;
            }
            else if (char.IsAsciiLetter(c) || c == '_')
            {
                var start = i;
                while (i < s.Length && (char.IsAsciiLetterOrDigit(s[i]) || s[i] == '_'))
                    i++;
                tokens.Add(new Token(Kind.Word, s[start..i]));
            }
            else if (char.IsAsciiDigit(c))
            {
                var start = i;
                while (i < s.Length && char.IsAsciiDigit(s[i]))
                    i++;
                // Refuses "1a" outright instead of splitting it into a number and a word.
                if (i < s.Length && (char.IsAsciiLetter(s[i]) || s[i] == '_'))
                    return false;
                tokens.Add(new Token(Kind.Number, s[start..i]));
            }
            else if (c == '\'')
            {
                var value = new StringBuilder();
                i++;
                while (true)
                {
                    if (i >= s.Length)
                        return false; // unterminated
                    if (s[i] == '\'')
                    {
                        // For 'it''s' the doubled quote adds one quote and moves on by two, and
                        // the last quote ends the text, giving it's. For '' the value stays empty.
                        if (i + 1 < s.Length && s[i + 1] == '\'')
                        {
                            value.Append('\'');
                            i += 2;
                            continue;
                        }
                        i++;
                        break;
                    }
                    value.Append(s[i++]);
                }
                tokens.Add(new Token(Kind.Text, value.ToString()));
            }
            else if (c is ',' or '=' or '(' or ')')
            {
                tokens.Add(new Token(Kind.Symbol, c.ToString()));
                i++;
            }
            else
            {
                // Outside quotes, a semicolon, hyphen or double quote ends up here; inside them it
                // is plain text. The list may be partly filled by then, so callers must ignore it
                // on false.
                return false;
            }
        }
        return true;
    }
}
