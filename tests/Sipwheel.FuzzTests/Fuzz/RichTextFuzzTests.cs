/*
 * Fuzzes RichText.Parse, Strip and Escape and passes the parsed spans on to TextLayout.
 * FuzzRun.Check pairs a generator with a check that throws when a rule is broken, while the stored
 * seeds named by Target go one by one through ParsesAndLaysOut, the check that random text also
 * gets. The other two properties know the right answer beforehand: escaped text must show
 * unchanged in the style around it, and text without "<" must give one default span. Markup
 * supplies the surroundings for the escape property.
 */
using System.Text;
using FsCheck.Fluent;
using Sipwheel.Platform.Rendering;
using Sipwheel.Platform.Text;
using Xunit.Abstractions;

namespace Sipwheel.FuzzTests.Fuzz;

/// <summary>The labels' markup parser, the escaping of typed names and the layout of what the parser gives.</summary>
public class RichTextFuzzTests(ITestOutputHelper output)
{
    private const string Target = "richtext";

    /// <summary>
    /// Mixes tag fragments with number traps: 1e39 lies above the largest float, about 3.4e38, and
    /// ParsesAndLaysOut demands a finite, positive size factor whatever comes out of them.
    /// </summary>
    private static readonly string[] Syntax =
    [
        "<", ">", "/", "<b>", "</b>", "<size=", "%>", "</size>", "<color=#", "</color>", "<noparse>", "</noparse>",
        "FF8800", "=", "\"", "120", "1e39", "Infinity", "NaN", " ", "\n", "Ann",
    ];

    private static readonly string[] Openers = ["<b>", "<size=150%>", "<color=#FF0000>", "<noparse>", "<", "</b>"];

    private static readonly TextStyle Style = new(FontFace.Body, 60, HAlign.Center, VAlign.Middle, Wrap: true);

    public static TheoryData<string> Seeds => Corpus.Names(Target);

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Every_seed_parses_into_sound_spans_and_lays_out(string seed) => ParsesAndLaysOut(Corpus.Text(Target, seed));

    [Fact]
    public void Any_text_parses_into_sound_spans_and_lays_out() =>
        FuzzRun.Check(output, "richtext/any-text", Inputs.Texts(Corpus.AllTexts(Target), Syntax, Openers), ParsesAndLaysOut);

    [Fact]
    public void An_escaped_plain_text_shows_literally_in_the_style_around_it() =>
        FuzzRun.Check(output, "richtext/escape", FuzzRun.FromRandom((r, size) =>
            (Markup(r), Inputs.Soup(r, Math.Min(size, 40), Syntax), Markup(r))), parts =>
        {
            var (before, plain, after) = parts;
            var spans = RichText.Parse(before + RichText.Escape(plain) + after);
            // Length of the markup as shown, not as written: this is where the escaped text begins
            // in the joined spans.
            var shownBefore = RichText.Strip(before);
            Assert.Equal(shownBefore + plain + RichText.Strip(after), string.Concat(spans.Select(s => s.Text)));

            // every character of the plain text carries the style the markup before it set
            var expected = RichText.Parse(before + "x")[^1] with { Text = "" };
            // Position of the current span in the shown text. Both sides of the style comparison
            // have Text blanked, so only the style fields count.
            var at = 0;
            foreach (var span in spans)
            {
                // Overlap of this span with the escaped text. With "<b>word </b>" before and a
                // plain text of 3 characters, the range is 5 to 8: a span at 0 of length 5 gives
                // from 5, to 5 and is skipped, the next is compared.
                var from = Math.Max(at, shownBefore.Length);
                var to = Math.Min(at + span.Text.Length, shownBefore.Length + plain.Length);
                if (from < to)
                    Assert.True(expected == span with { Text = "" },
                        $"{FuzzRun.Show(plain)} after {FuzzRun.Show(before)} shows as {span} instead of {expected}");
                at += span.Text.Length;
            }
        });

    [Fact]
    public void Text_without_tags_is_one_plain_span() =>
        FuzzRun.Check(output, "richtext/no-tags", FuzzRun.FromRandom((r, size) => Inputs.Soup(r, size, ["a", " ", ">", "/", "b", "\n"]).Replace("<", "")), text =>
        {
            var spans = RichText.Parse(text);
            // Empty input must give no span at all, not one with empty text.
            if (text.Length == 0) Assert.Empty(spans);
            else Assert.Equal([new RichSpan(text, false, 1f, null)], spans);
        }, quickCount: 500);

    private static void ParsesAndLaysOut(string text)
    {
        var spans = RichText.Parse(text);
        Assert.True(RichText.Strip(text).Length <= text.Length);
        foreach (var s in spans)
        {
            Assert.NotEqual("", s.Text);
            Assert.True(float.IsFinite(s.SizeFactor) && s.SizeFactor > 0, $"size factor {s.SizeFactor} from {FuzzRun.Show(text)}");
        }

        // Both layouts run for any size factor, so a throw fails the case even where a factor
        // above 100 skips the finiteness checks.
        var laid = TextLayout.Layout(spans, Style, 900, 600, FixedTextMeasurer.Instance);
        var shrunk = TextLayout.LayoutShrinking(spans, Style, 900, 600, 20, FixedTextMeasurer.Instance);
        // sizes up to a hundred times the label's own are laid out at finite places
        if (spans.All(s => s.SizeFactor <= 100))
            foreach (var t in new[] { laid, shrunk })
            {
                Assert.True(float.IsFinite(t.Width) && float.IsFinite(t.Height), $"{t.Width} x {t.Height} for {FuzzRun.Show(text)}");
                Assert.All(t.Runs, run => Assert.True(float.IsFinite(run.X) && float.IsFinite(run.Y) && float.IsFinite(run.Width)));
            }
    }

    /// <summary>Well-formed markup: tags of the game's kinds around words, typed names escaped.</summary>
    private static string Markup(System.Random r)
    {
        var sb = new StringBuilder();
        // Zero to five pieces, each drawn independently: a closer may come without its opener, an
        // opener may stay open, and the result may be empty.
        for (var n = r.Next(0, 6); n > 0; n--)
        {
            // X6 pads a colour to six digits, so 255 becomes 0000FF. The noparse tag comes only
            // together with its closer, so it can't swallow what follows.
            sb.Append(r.Next(9) switch
            {
                0 => "<b>",
                1 => "</b>",
                2 => $"<size={r.Next(10, 300)}%>",
                3 => "</size>",
                4 => $"<color=#{r.Next(0x1000000):X6}>",
                5 => "</color>",
                6 => RichText.Escape(Inputs.Soup(r, 6, Syntax)),
                7 => "<noparse><b></noparse>",
                _ => "word ",
            });
        }
        return sb.ToString();
    }
}
