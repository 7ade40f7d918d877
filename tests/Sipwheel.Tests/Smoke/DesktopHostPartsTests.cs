/*
 * Checks the desktop host's font measuring, fill geometry and window size option without opening a
 * window. The font tests share one RaylibFonts and compare measured widths and heights with each
 * other or with fixed bounds. The shape tests build an outline as a list of points, cut it, and
 * compare its area from the Area helper with a formula or with the grid count of
 * ExpectedWedgeArea.
 */
using System.Numerics;
using Sipwheel.Game.Composition;
using Sipwheel.Platform.Raylib;
using Sipwheel.Platform.Rendering;
using Sipwheel.Platform.Text;

namespace Sipwheel.Tests.Smoke;

/// <summary>The parts of the desktop host that need no window: font metrics, fill shapes, options.</summary>
public sealed class DesktopHostPartsTests
{
    /// <summary>
    /// Static, so the fonts are loaded once and not again for each test case.
    /// </summary>
    private static readonly RaylibFonts Fonts = new(GameFonts.Table);

    [Theory]
    [InlineData(FontFace.Body)]
    [InlineData(FontFace.BodyBold)]
    [InlineData(FontFace.Display)]
    [InlineData(FontFace.DisplayBold)]
    public void Every_face_has_the_letters_of_latin_extended_greek_and_cyrillic(FontFace face)
    {
        const string sample = "Zoë Łukasz Ψ Дима ŒœŠšŽžŸ ĄĆĘŃŚŹŻ ăâîșț ğış ÆØÅ ß ΑΒΓΔΩαβγδω άέήίόύώ АБВГДЕЁЖЗИЙЯабвгдеёжзийя ЇїЄєІіЎў „“”‘’«»–—…€";
        // Goes by code point and collects what is missing, so a failure lists the letters
        // themselves.
        var missing = sample.EnumerateRunes()
            .Where(r => !RaylibFonts.IsInvisible(r.Value) && !Fonts.HasGlyph(face, r.Value))
            .Select(r => r.ToString()).ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void Widths_add_up_scale_with_size_and_match_between_words_and_runs()
    {
        var a = Fonts.MeasureWidth(FontFace.Body, 48, "Łukasz");
        var b = Fonts.MeasureWidth(FontFace.Body, 48, " Дима");
        Assert.True(a > 48, $"a six-letter word at 48 px measured {a}");
        // No kerning: a run is exactly the sum of its pieces, as the layout measures them.
        Assert.Equal(a + b, Fonts.MeasureWidth(FontFace.Body, 48, "Łukasz Дима"), 3);
        Assert.Equal(a * 2, Fonts.MeasureWidth(FontFace.Body, 96, "Łukasz"), 3);
        Assert.True(Fonts.MeasureWidth(FontFace.BodyBold, 48, "Łukasz") > a, "bold is wider");
    }

    [Fact]
    public void A_glyph_the_fonts_lack_is_measured_as_the_question_mark_it_is_drawn_as()
    {
        // U+4E2D is a Chinese character that the fonts lack. The zero-width space below is
        // invisible and must take no width instead of that of a question mark.
        Assert.Equal(Fonts.MeasureWidth(FontFace.Body, 40, "?"), Fonts.MeasureWidth(FontFace.Body, 40, "\u4E2D"), 3);
        Assert.Equal(0, Fonts.MeasureWidth(FontFace.Body, 40, "\u200B"), 3);
    }

    [Theory]
    [InlineData(FontFace.Body)]
    [InlineData(FontFace.Display)]
    public void Line_boxes_are_at_least_the_minimum_leading(FontFace face)
    {
        var lh = Fonts.LineHeight(face, 50);
        // For size 50 the upper bound is 75; the small allowance at the lower end absorbs float
        // rounding.
        Assert.InRange(lh, 50 * RaylibFonts.MinLineHeightEm - 0.01f, 50 * 1.5f);
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, false, 0.3f)]
    [InlineData(FillMethod.Horizontal, true, 0.6f)]
    [InlineData(FillMethod.Vertical, false, 0.25f)]
    [InlineData(FillMethod.Radial360, false, 0.25f)]
    [InlineData(FillMethod.Radial360, true, 0.7f)]
    [InlineData(FillMethod.Radial360, false, 0.999f)]
    public void Fill_outlines_cover_the_filled_share_of_the_shape(FillMethod method, bool fromEnd, float fill)
    {
        var r = new RectF(10, 20, 200, 100);
        var poly = new List<Vector2>();
        var tmp = new List<Vector2>();
        Shapes.RoundedRect(poly, r, 0);
        switch (method)
        {
            case FillMethod.Horizontal:
                var x = fromEnd ? r.Right - r.Width * fill : r.X + r.Width * fill;
                // Keeps the points whose product with the direction is at most the limit. Filling
                // 0.6 from the end gives x = 210 - 120 = 90; direction -1 with limit -90 keeps X
                // from 90 up, an area of 12000.
                Shapes.ClipHalfPlane(poly, tmp, new Vector2(fromEnd ? -1 : 1, 0), fromEnd ? -x : x);
                Assert.All(poly, p => Assert.True(fromEnd ? p.X >= x - 1e-3f : p.X <= x + 1e-3f));
                Assert.Equal(r.Width * r.Height * fill, Area(poly), 1);
                break;
            case FillMethod.Vertical:
                // Vertical fills rise from the bottom, and Y grows downwards: a fill of 0.25 gives
                // y = 120 - 25 = 95 and keeps everything from there down.
                var y = r.Bottom - r.Height * fill;
                Shapes.ClipHalfPlane(poly, tmp, new Vector2(0, -1), -y);
                Assert.All(poly, p => Assert.True(p.Y >= y - 1e-3f));
                Assert.Equal(r.Width * r.Height * fill, Area(poly), 1);
                break;
            default:
                var sweep = MathF.Tau * fill;
                // From the end, a fill of 0.7 starts at 0.3 of the turn and ends at twelve
                // o'clock.
                var start = fromEnd ? MathF.Tau - sweep : 0;
                Shapes.Wedge(poly, tmp, r.Center, start, start + sweep);
                Assert.Equal(r.Center, poly[0]);
                // The wedge starts at twelve o'clock (clockwise) or ends there (from the end).
                var edge = fromEnd ? poly[^1] : poly[1];
                Assert.Equal(r.Center.X, edge.X, 2);
                Assert.Equal(r.Y, edge.Y, 2);
                // The fill is a share of the angle, and in a rectangle equal angles cover unequal
                // areas, so the expected area is counted and not multiplied out.
                var expected = ExpectedWedgeArea(r, start, start + sweep);
                Assert.InRange(Area(poly), expected - r.Width * r.Height * 0.005f, expected + r.Width * r.Height * 0.005f);
                break;
        }
    }

    [Fact]
    public void Rounded_outline_keeps_inside_the_rectangle_and_cuts_the_corners()
    {
        var r = new RectF(0, 0, 120, 80);
        var poly = new List<Vector2>();
        Shapes.RoundedRect(poly, r, 20);
        Assert.All(poly, p => Assert.True(p.X >= -1e-3f && p.X <= 120 + 1e-3f && p.Y >= -1e-3f && p.Y <= 80 + 1e-3f));
        // Each corner loses the part of a 20 × 20 square outside its quarter circle, which leaves
        // about 9257 of 9600. Straight segments cut inside the arcs, so the outline may fall
        // slightly short but not exceed this.
        var exact = 120 * 80 - (4 - MathF.PI) * 20 * 20;
        Assert.InRange(Area(poly), exact * 0.99f, exact);
    }

    /// <summary>
    /// Besides malformed text, sizes out of range are refused: "10x10" and "99999x960" are well
    /// formed yet fail. GameSettings.ParseWindow differs here, as it accepts "1x1".
    /// </summary>
    [Theory]
    [InlineData("540x960", true, 540, 960)]
    [InlineData("1080X1920", true, 1080, 1920)]
    [InlineData(" 800x600 ", true, 800, 600)]
    [InlineData("540", false, 0, 0)]
    [InlineData("-540x960", false, 0, 0)]
    [InlineData("10x10", false, 0, 0)]
    [InlineData("540x960x2", false, 0, 0)]
    [InlineData("99999x960", false, 0, 0)]
    [InlineData("", false, 0, 0)]
    public void Window_sizes_are_read_as_WxH(string text, bool ok, int w, int h)
    {
        Assert.Equal(ok, DesktopHostOptions.TryParseSize(text, out var pw, out var ph));
        // A refused text must leave both results at 0.
        Assert.Equal((w, h), (pw, ph));
    }

    /// <summary>
    /// Adds up the cross products of neighbouring corners and halves the sum. The absolute value
    /// makes the direction of the outline irrelevant.
    /// </summary>
    private static float Area(List<Vector2> poly)
    {
        float a = 0;
        for (var i = 0; i < poly.Count; i++)
        {
            var p = poly[i];
            // The remainder joins the last corner back to the first, which closes the outline.
            var q = poly[(i + 1) % poly.Count];
            a += p.X * q.Y - q.X * p.Y;
        }
        return MathF.Abs(a) / 2;
    }

    /// <summary>Counts a fine grid of points inside the rectangle whose clock angle lies in the wedge.</summary>
    private static float ExpectedWedgeArea(RectF r, float from, float to)
    {
        const int n = 400;
        var inside = 0;
        for (var i = 0; i < n; i++)
            for (var j = 0; j < n; j++)
            {
                // Samples the middle of each cell. With an even n no point falls on the centre,
                // where the angle would be undefined.
                var p = new Vector2(r.X + (i + 0.5f) * r.Width / n, r.Y + (j + 0.5f) * r.Height / n);
                var a = Shapes.ClockAngle(p - r.Center);
                if (a >= from && a <= to) inside++;
            }
        // The float product comes first, so the division keeps its fraction. In the 200 × 100
        // rectangle each point stands for 0.125 of area.
        return r.Width * r.Height * inside / (n * n);
    }
}
