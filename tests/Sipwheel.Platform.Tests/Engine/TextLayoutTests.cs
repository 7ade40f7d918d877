/*
 * Checks the path from marked-up text to positioned runs. RichText.Parse splits a string into
 * styled spans, and TextLayout breaks these into lines, aligns them and, if asked, shrinks the
 * type until it fits a box. A fixed-width measurer replaces real fonts, so the expected positions
 * can be worked out by hand.
 */
using Sipwheel.Platform.Rendering;
using Sipwheel.Platform.Text;

namespace Sipwheel.Platform.Tests.Engine;

public class TextLayoutTests
{
    private static readonly ITextMeasurer M = FixedTextMeasurer.Instance;

    [Fact]
    public void Markup_becomes_styled_spans_and_unknown_tags_stay_literal()
    {
        var spans = RichText.Parse("A <b>bold</b> <size=50%>small</size> <color=#FF0000>red</color> <i>x</i> 3 < 4");
        Assert.Equal("A bold small red <i>x</i> 3 < 4", string.Concat(spans.Select(s => s.Text)));
        Assert.Contains(spans, s => s.Text == "bold" && s.Bold);
        Assert.Contains(spans, s => s.Text == "small" && Math.Abs(s.SizeFactor - 0.5f) < 1e-6);
        Assert.Contains(spans, s => s.Text == "red" && s.Color == new Color(1, 0, 0));
        // The unsupported tag is kept as text and must not pick up the bold style that was closed
        // earlier in the string.
        Assert.All(spans.Where(s => s.Text.Contains("<i>")), s => Assert.False(s.Bold));
    }

    /// <summary>
    /// A tag with a bad value stays as text, although its closing tag is still removed. A closing
    /// tag with no opening one disappears, and a tag left open at the end is accepted.
    /// </summary>
    [Theory]
    [InlineData("<color=#GG0000>x</color>", "<color=#GG0000>x")]
    [InlineData("<size=abc>x", "<size=abc>x")]
    [InlineData("</b>unbalanced<b>", "unbalanced")]
    [InlineData("<b>never closed", "never closed")]
    public void Malformed_markup_never_throws(string text, string expectedPlain)
    {
        Assert.Equal(expectedPlain, RichText.Strip(text));
    }

    [Fact]
    public void Wraps_at_spaces_within_the_width_and_aligns_lines()
    {
        // Each character is 0.5 * size wide: at size 10, "aaaa" is 20 wide.
        var spans = RichText.Parse("aaaa bbbb cccc");
        // Nine characters take 45 of the 50 available; adding " cccc" would need 70, so the third
        // word wraps. Lines are 12.5 high at size 10, which gives the second line's y and the
        // total of 25.
        var laid = TextLayout.Layout(spans, new TextStyle(FontFace.Body, 10, HAlign.Center, VAlign.Top, true), 50, 0, M);
        Assert.Equal(2, laid.LineCount);
        Assert.Equal(["aaaa bbbb", "cccc"], laid.Runs.Select(r => r.Text));
        Assert.Equal(2.5f, laid.Runs[0].X, 3);      // (50 - 45) / 2
        Assert.Equal(15f, laid.Runs[1].X, 3);       // (50 - 20) / 2
        Assert.Equal(12.5f, laid.Runs[1].Y, 3);     // second line
        Assert.Equal(25f, laid.Height, 3);
    }

    [Fact]
    public void Explicit_line_breaks_and_no_wrap()
    {
        // With wrapping off, "two three" stays whole although its 45 is more than the width of 20;
        // only the newline breaks the text.
        var laid = TextLayout.Layout(RichText.Parse("one\ntwo three"), new TextStyle(FontFace.Body, 10, HAlign.Left, VAlign.Top, false), 20, 0, M);
        Assert.Equal(2, laid.LineCount);
        Assert.Equal(["one", "two three"], laid.Runs.Select(r => r.Text));
    }

    [Fact]
    public void Shrink_to_fit_picks_a_smaller_size_that_fits_the_box()
    {
        var spans = RichText.Parse(string.Join(' ', Enumerable.Repeat("word", 40)));
        var style = new TextStyle(FontFace.Body, 80, HAlign.Center, VAlign.Middle, true);
        // At size 80 a word is 160 wide, so four fit on a line and forty words need ten lines. At
        // 1.25 times the size per line that is about 1000, far above the box height of 400.
        var full = TextLayout.Layout(spans, style, 800, 400, M);
        Assert.True(full.Height > 400);
        var fit = TextLayout.LayoutShrinking(spans, style, 800, 400, 10, M);
        Assert.True(fit.Height <= 400.01f);
        // Staying above the minimum of 10 shows that the size was searched for and did not simply
        // drop to the lower limit.
        Assert.True(fit.FontSize < 80 && fit.FontSize > 10);
        // Largest that fits: a little bigger no longer fits.
        var bigger = TextLayout.Layout(spans, style with { Size = fit.FontSize + 1.5f }, 800, 400, M);
        // The step of 1.5 leaves the search some slack: the result need not be the exact limit,
        // only within that distance of it.
        Assert.True(bigger.Height > 400);
    }

    [Fact]
    public void Text_that_fits_keeps_its_size()
    {
        var fit = TextLayout.LayoutShrinking(RichText.Parse("short"), new TextStyle(FontFace.Body, 60, HAlign.Left, VAlign.Top, true), 800, 400, 10, M);
        // Compared exactly, since text that already fits must keep the requested size untouched.
        Assert.Equal(60, fit.FontSize);
    }

    [Fact]
    public void Bold_and_sized_runs_are_measured_in_their_own_style()
    {
        var laid = TextLayout.Layout(RichText.Parse("ab<b>cd</b><size=200%>ef</size>"), new TextStyle(FontFace.Display, 10, HAlign.Left, VAlign.Top, false), 0, 0, M);
        Assert.Equal(3, laid.Runs.Count);
        Assert.Equal(FontFace.DisplayBold, laid.Runs[1].Face);
        Assert.Equal(20, laid.Runs[2].Size);
        // Two plain characters take 10, two bold ones 11 and two at double size 20. Measuring all
        // six in the base style would give 30.
        Assert.Equal(10 + 11 + 20, laid.Width, 3);
    }
}
