/*
 * Checks QueryRecognizer against a regular expression built from the same two query shapes that
 * the generator uses. Compose turns a shape and its values into a query with random case and
 * blanks, and Model turns the shape into the anchored pattern. One property demands that composed
 * queries are accepted with their values intact. The others take seeds, edited queries and free
 * text, and ask only that the recogniser and the model agree on both verdict and values.
 */
using System.Text;
using System.Text.RegularExpressions;
using FsCheck.Fluent;
using Sipwheel.Server.Endpoints;
using Xunit.Abstractions;

namespace Sipwheel.FuzzTests.Fuzz;

/// <summary>
/// The recogniser of the two query texts the game composes, against a model of the grammar written here
/// independently: words match in any case, separated by blanks (space, tab, CR, LF) where two words or a word
/// and a number meet; texts are quoted with doubled quotes inside. Everything else is refused.
/// </summary>
public class QueryFuzzTests(ITestOutputHelper output)
{
    private const string Target = "query";

    /// <summary>
    /// Compose and Model split the shapes at single spaces: each token stands for itself and ? for
    /// a quoted text. Brackets stand apart so that blanks are allowed between them; a token joined
    /// to its neighbour would lose that.
    /// </summary>
    internal const string OwnShape = "SELECT id , content FROM TLFromUser WHERE user = ? AND onn = 1 ORDER BY RAND ( )";
    internal const string SoftShape = "SELECT soft FROM Soft_manager WHERE app = ? AND version = ? AND platform = 1";

    private static readonly Regex Own = Model(OwnShape);
    private static readonly Regex Soft = Model(SoftShape);

    private static readonly string[] Syntax =
    [
        "'", "''", " ", "\t", "\r\n", "\n", ",", "=", "(", ")", ";", "--", "/*", "*/", "1", "0", "OR", "AND", "UNION",
        "SELECT", "onn", "user", "DROP TABLE TLFromUser", "' OR '1'='1", "\u00A0", "\0", "\u017F", "\u0130",
    ];

    public static TheoryData<string> Seeds => Corpus.Names(Target);

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Every_seed_is_accepted_exactly_when_the_grammar_allows_it(string seed) => AgreesWithTheModel(Corpus.Text(Target, seed));

    [Fact]
    public void Queries_in_the_grammar_are_accepted_with_their_values() =>
        FuzzRun.Check(output, "query/grammar", FuzzRun.FromRandom((r, size) =>
        {
            var soft = r.Next(2) == 0;
            // The soft shape has two placeholders and the other one, so the number of values has
            // to follow the shape.
            var values = Enumerable.Range(0, soft ? 2 : 1).Select(_ => Inputs.Soup(r, Math.Min(size, 30), Syntax)).ToArray();
            return (soft, values, Compose(r, soft ? SoftShape : OwnShape, values));
        }), c =>
        {
            var (soft, values, query) = c;
            if (soft)
            {
                Assert.True(QueryRecognizer.TrySoft(query, out var app, out var version), FuzzRun.Show(query));
                Assert.Equal(values, new[] { app, version });
            }
            else
            {
                Assert.True(QueryRecognizer.TryOwnChallenges(query, out var writer), FuzzRun.Show(query));
                Assert.Equal(values[0], writer);
            }
        });

    [Fact]
    public void Any_text_is_accepted_exactly_when_the_grammar_allows_it() =>
        FuzzRun.Check(output, "query/any-text", FuzzRun.FromRandom((r, size) =>
        {
            // Two values are passed for either shape; the own-challenge shape uses only the first.
            var valid = Compose(r, r.Next(2) == 0 ? SoftShape : OwnShape,
                [Inputs.Soup(r, Math.Min(size, 20), Syntax), Inputs.Soup(r, Math.Min(size, 20), Syntax)]);
            return r.Next(6) switch
            {
                < 3 => Inputs.Mutate(r, valid, Syntax),
                3 => valid + Syntax[r.Next(Syntax.Length)] + Inputs.Soup(r, 10, Syntax), // a tail after the query
                4 => Inputs.Soup(r, size, Syntax),
                _ => Inputs.Nest(r, ["(", "'", "''", "SELECT "]),
            };
        }), AgreesWithTheModel, quickCount: 4000);

    internal static bool ModelAccepts(string query, bool soft, out string[] values)
    {
        var m = (soft ? Soft : Own).Match(query);
        // Group 0 is the whole match and is skipped; the rest are the quoted texts in order.
        // Doubled quotes are undone here, so 'it''s' yields it's.
        values = m.Success ? m.Groups.Cast<Group>().Skip(1).Select(g => g.Value.Replace("''", "'")).ToArray() : [];
        return m.Success;
    }

    private static void AgreesWithTheModel(string query)
    {
        var own = QueryRecognizer.TryOwnChallenges(query, out var writer);
        // Each text goes to both recognisers, so a query of one shape also tests that the other
        // refuses it.
        Assert.True(ModelAccepts(query, false, out var ownValues) == own, $"own-challenge query {(own ? "accepted" : "refused")}: {FuzzRun.Show(query)}");
        if (own) Assert.Equal(ownValues[0], writer);

        var soft = QueryRecognizer.TrySoft(query, out var app, out var version);
        Assert.True(ModelAccepts(query, true, out var softValues) == soft, $"soft query {(soft ? "accepted" : "refused")}: {FuzzRun.Show(query)}");
        if (soft) Assert.Equal(softValues, new[] { app, version });
    }

    /// <summary>A query of the shape with the values filled in, in random letter case and blanks.</summary>
    internal static string Compose(System.Random r, string shape, string[] values)
    {
        string[] blanks = [" ", "  ", "\t", "\r\n", "\n", "\r"];
        var sb = new StringBuilder();
        var next = 0;
        string? previous = null;
        foreach (var part in shape.Split(' '))
        {
            // Doubling the quotes keeps a value such as ' OR '1'='1 inside its literal, so it must
            // come back as plain text.
            var token = part == "?" ? "'" + values[next++].Replace("'", "''") + "'" : part;
            // A blank is required only between two words or numbers, as in WHERE user. Around
            // signs and quoted texts it is optional, and one time in three it is added anyway.
            var needsBlank = previous is not null && IsWordish(previous) && IsWordish(part);
            if (needsBlank || (previous is not null && r.Next(3) == 0))
                sb.Append(blanks[r.Next(blanks.Length)]);
            // Only words change case. A placeholder is not wordish, so its value keeps its letters
            // and can be compared exactly.
            if (IsWordish(part) && char.IsAsciiLetter(part[0]))
                foreach (var ch in token) sb.Append(r.Next(2) == 0 ? char.ToUpperInvariant(ch) : char.ToLowerInvariant(ch));
            else sb.Append(token);
            previous = part;
        }
        if (r.Next(4) == 0) sb.Insert(0, blanks[r.Next(blanks.Length)]);
        if (r.Next(4) == 0) sb.Append(blanks[r.Next(blanks.Length)]);
        return sb.ToString();
    }

    /// <summary>
    /// The first character decides, so Soft_manager counts as a word and 1 as a number that needs
    /// separating.
    /// </summary>
    private static bool IsWordish(string part) => part != "?" && char.IsAsciiLetterOrDigit(part[0]);

    /// <summary>The grammar as one anchored expression; letters are matched by explicit pairs, not by culture.</summary>
    private static Regex Model(string shape)
    {
        const string blank = "[ \\t\\r\\n]";
        var sb = new StringBuilder("\\A" + blank + "*");
        string? previous = null;
        foreach (var part in shape.Split(' '))
        {
            // Must follow the same blank rule as Compose; if the two differ, composed queries
            // would be refused by the model.
            if (previous is not null)
                sb.Append(IsWordish(previous) && IsWordish(part) ? blank + "+" : blank + "*");
            // Inside the quotes, either a character other than a quote or a doubled quote is
            // taken, so a single quote can only end the text. The group keeps the doubled form.
            if (part == "?") sb.Append("'((?:[^']|'')*)'");
            else
                foreach (var ch in part)
                    sb.Append(char.IsAsciiLetter(ch) ? $"[{char.ToUpperInvariant(ch)}{char.ToLowerInvariant(ch)}]" : Regex.Escape(ch.ToString()));
            previous = part;
        }
        // The end anchor allows blanks only, so a second statement or a comment after the query is
        // refused.
        sb.Append(blank + "*\\z");
        return new Regex(sb.ToString(), RegexOptions.CultureInvariant);
    }
}
