/*
 * Turns styled spans into positioned text runs by way of a flat list of pieces. Split cuts the
 * spans into words, whitespace and line breaks and measures each; the first loop in Layout groups
 * piece indexes into lines, and its last loop merges pieces of one style into runs with
 * coordinates. LayoutShrinking repeats that whole process at different base sizes until it has one
 * that fits the box. Widths and line heights come from the measurer passed in, and no state is
 * kept between calls.
 */
using Sipwheel.Platform.Rendering;

namespace Sipwheel.Platform.Text;

public enum HAlign : byte { Left, Center, Right }
public enum VAlign : byte { Top, Middle, Bottom }

/// <summary>One run of laid-out text: a single style on a single line, positioned in the label's box.</summary>
public readonly record struct LaidRun(string Text, FontFace Face, float Size, Color? Color, float X, float Y, float Width);

public sealed class LaidOutText
{
    public static readonly LaidOutText Empty = new([], 0, 0, 0, 0);

    public LaidOutText(IReadOnlyList<LaidRun> runs, float width, float height, float fontSize, int lines)
    {
        Runs = runs;
        Width = width;
        Height = height;
        FontSize = fontSize;
        LineCount = lines;
    }

    public IReadOnlyList<LaidRun> Runs { get; }

    /// <summary>Width of the widest line and total height, in the units of the request.</summary>
    public float Width { get; }
    public float Height { get; }

    /// <summary>The base size actually used (smaller than asked when the text was shrunk to fit).</summary>
    public float FontSize { get; }
    public int LineCount { get; }
}

public readonly record struct TextStyle(FontFace Face, float Size, HAlign HAlign, VAlign VAlign, bool Wrap, float LineSpacing = 1f);

/// <summary>Breaks rich text into lines and places its runs.</summary>
public static class TextLayout
{
    /// <summary>
    /// The unit of line breaking. A span boundary also ends a piece, so a word that is half bold is
    /// two pieces, and a line without spaces can break between them.
    /// </summary>
    private readonly record struct Piece(string Text, FontFace Face, float Size, Color? Color, float Width, bool IsSpace, bool IsBreak);

    /// <summary>Lays out <paramref name="spans"/> in a box of the given size (width 0 or less: no wrapping).</summary>
    public static LaidOutText Layout(IReadOnlyList<RichSpan> spans, TextStyle style, float boxWidth, float boxHeight, ITextMeasurer m)
    {
        var pieces = Split(spans, style, m);
        // With an infinite width the overflow test below cannot succeed, so only '\n' ends a line.
        var wrapWidth = style.Wrap && boxWidth > 0 ? boxWidth : float.PositiveInfinity;

        // Start and End are piece indexes, End excluded.
        var lines = new List<(int Start, int End, float Width, float Height)>();
        int start = 0, i = 0;
        float x = 0, lineH = m.LineHeight(style.Face, style.Size) * style.LineSpacing;
        float maxH = 0;
        int lastBreakable = -1;
        while (i < pieces.Count)
        {
            var p = pieces[i];
            if (p.IsBreak)
            {
                // The base line height keeps a blank line from collapsing: "a\n\nb" gives three
                // lines, the middle one without runs.
                lines.Add((start, i, TrimmedWidth(pieces, start, i), Math.Max(maxH, lineH)));
                i++;
                start = i; x = 0; maxH = 0; lastBreakable = -1;
                continue;
            }
            var h = m.LineHeight(p.Face, p.Size) * style.LineSpacing;
            // Spaces may run past the edge because trailing ones are trimmed from the width. The
            // test i > start leaves at least one piece on each line; without it a word wider than
            // the box would loop for ever.
            if (!p.IsSpace && x + p.Width > wrapWidth && i > start)
            {
                // Break at the last space on the line, else before this piece.
                var end = lastBreakable > start ? lastBreakable : i;
                // Measured afresh, since maxH may include pieces after the break that now move to
                // the next line.
                lines.Add((start, end, TrimmedWidth(pieces, start, end), Math.Max(LineMax(pieces, start, end, m, style), 0)));
                start = end;
                while (start < pieces.Count && pieces[start].IsSpace) start++;
                // Goes back to the first word after the break, so pieces already passed are placed
                // again. With wrap width 50 and piece widths 20, 5, 20, 5, 20, the last word
                // overflows, the line ends at the second space with width 45, and the walk resumes
                // at that word.
                i = start; x = 0; maxH = 0; lastBreakable = -1;
                continue;
            }
            if (p.IsSpace) lastBreakable = i;
            x += p.Width;
            maxH = Math.Max(maxH, h);
            i++;
        }
        // Empty input still gives one line of base height. Text ending in '\n' gets no extra line:
        // "a\n" counts as one.
        if (start < pieces.Count || lines.Count == 0)
            lines.Add((start, pieces.Count, TrimmedWidth(pieces, start, pieces.Count), Math.Max(maxH, lineH)));

        var totalH = lines.Sum(l => l.Height);
        var widest = lines.Count == 0 ? 0 : lines.Max(l => l.Width);
        // Text taller than the box gets a negative y for Middle and Bottom.
        var y = style.VAlign switch
        {
            VAlign.Middle => (boxHeight - totalH) / 2,
            VAlign.Bottom => boxHeight - totalH,
            _ => 0,
        };
        // Without a box width, lines align against the widest one.
        var refWidth = boxWidth > 0 ? boxWidth : widest;
        var runs = new List<LaidRun>();
        foreach (var line in lines)
        {
            var lx = style.HAlign switch
            {
                HAlign.Center => (refWidth - line.Width) / 2,
                HAlign.Right => refWidth - line.Width,
                _ => 0,
            };
            // Merge neighbouring pieces of one style into one run; drop trailing spaces.
            var end = line.End;
            while (end > line.Start && pieces[end - 1].IsSpace) end--;
            var k = line.Start;
            while (k < end)
            {
                var first = pieces[k];
                var sb = new System.Text.StringBuilder(first.Text);
                var w = first.Width;
                var j = k + 1;
                // Merging goes by style, not by span, so neighbouring spans that look the same end
                // up in one run.
                while (j < end && pieces[j].Face == first.Face && pieces[j].Size == first.Size && pieces[j].Color == first.Color)
                {
                    sb.Append(pieces[j].Text);
                    w += pieces[j].Width;
                    j++;
                }
                var text = sb.ToString();
                // Measure the merged run once: kerning across pieces makes the sum slightly off.
                w = m.MeasureWidth(first.Face, first.Size, text);
                var baseline = y + line.Height - m.LineHeight(first.Face, first.Size) * style.LineSpacing;
                runs.Add(new LaidRun(text, first.Face, first.Size, first.Color, lx, baseline, w));
                lx += w;
                k = j;
            }
            y += line.Height;
        }
        return new LaidOutText(runs, widest, totalH, style.Size, lines.Count);
    }

    /// <summary>
    /// Lays out at the asked size, and when the text does not fit the box, at the largest smaller size that
    /// fits (down to <paramref name="minSize"/>).
    /// </summary>
    public static LaidOutText LayoutShrinking(IReadOnlyList<RichSpan> spans, TextStyle style, float boxWidth, float boxHeight, float minSize, ITextMeasurer m)
    {
        var full = Layout(spans, style, boxWidth, boxHeight, m);
        if (Fits(full, boxWidth, boxHeight) || style.Size <= minSize) return full;
        float lo = minSize, hi = style.Size;
        LaidOutText best = Layout(spans, style with { Size = minSize }, boxWidth, boxHeight, m);
        // Even the minimum size may overflow; that layout is then the answer.
        if (!Fits(best, boxWidth, boxHeight)) return best;
        // Binary search in which lo fits and hi does not, so best belongs to lo. From 40 down to a
        // minimum of 10 the gap of 30 halves to about 0.47 in six rounds.
        for (var iter = 0; iter < 8 && hi - lo > 0.5f; iter++)
        {
            var mid = (lo + hi) / 2;
            var t = Layout(spans, style with { Size = mid }, boxWidth, boxHeight, m);
            if (Fits(t, boxWidth, boxHeight)) { best = t; lo = mid; }
            else hi = mid;
        }
        return best;
    }

    /// <summary>
    /// A box side of 0 or less sets no limit, and 0.01 absorbs float rounding.
    /// </summary>
    private static bool Fits(LaidOutText t, float w, float h) =>
        (w <= 0 || t.Width <= w + 0.01f) && (h <= 0 || t.Height <= h + 0.01f);

    private static float TrimmedWidth(List<Piece> pieces, int start, int end)
    {
        while (end > start && pieces[end - 1].IsSpace) end--;
        float w = 0;
        for (var k = start; k < end; k++) w += pieces[k].Width;
        return w;
    }

    /// <summary>
    /// Starts from the base style, so a line of only small text is no lower than a normal one.
    /// </summary>
    private static float LineMax(List<Piece> pieces, int start, int end, ITextMeasurer m, TextStyle style)
    {
        var h = m.LineHeight(style.Face, style.Size) * style.LineSpacing;
        for (var k = start; k < end; k++)
            h = Math.Max(h, m.LineHeight(pieces[k].Face, pieces[k].Size) * style.LineSpacing);
        return h;
    }

    private static List<Piece> Split(IReadOnlyList<RichSpan> spans, TextStyle style, ITextMeasurer m)
    {
        var pieces = new List<Piece>();
        foreach (var s in spans)
        {
            var face = s.Bold ? style.Face.Bold() : style.Face;
            // Relative to the base size, so shrinking the base shrinks all spans in proportion.
            var size = style.Size * s.SizeFactor;
            var t = s.Text;
            var i = 0;
            while (i < t.Length)
            {
                var ch = t[i];
                if (ch == '\n')
                {
                    pieces.Add(new Piece("", face, size, s.Color, 0, false, true));
                    i++;
                    continue;
                }
                if (ch == '\r') { i++; continue; }
                var isSpace = ch == ' ' || ch == '\t';
                var j = i + 1;
                while (j < t.Length && t[j] != '\n' && t[j] != '\r' && (t[j] == ' ' || t[j] == '\t') == isSpace) j++;
                var word = t.Substring(i, j - i);
                pieces.Add(new Piece(word, face, size, s.Color, m.MeasureWidth(face, size, word), isSpace, false));
                i = j;
            }
        }
        return pieces;
    }
}
