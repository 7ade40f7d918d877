using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Rendering;
using Sipwheel.Platform.Text;

namespace Sipwheel.Platform.Controls;

/// <summary>
/// Rich text (&lt;b&gt;, &lt;size=N%&gt;, &lt;color=#RRGGBB&gt;) with wrapping, alignment and shrink-to-fit.
/// The layout is cached: a label whose text, style and box did not change does no layout work.
/// </summary>
public sealed class Label : Visual, ILayoutElement
{
    private string _text = "";
    // Two slots: containers measure the preferred size (no box height), drawing lays out in the box.
    private LaidOutText? _cache, _measureCache;
    private (string Text, TextStyle Style, float W, float H, bool Shrink, float Min, bool Markup) _cacheKey, _measureKey;

    public Label() { }

    public Label(string text, float size = 48, FontFace face = FontFace.Body, HAlign align = HAlign.Center)
    {
        _text = text;
        FontSize = size;
        Face = face;
        HAlign = align;
    }

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    public FontFace Face { get; set; } = FontFace.Body;
    public float FontSize { get; set; } = 48;
    public Color Color { get; set; } = Color.White;
    public HAlign HAlign { get; set; } = HAlign.Center;
    public VAlign VAlign { get; set; } = VAlign.Middle;
    public bool Wrap { get; set; } = true;

    /// <summary>Off for text a player typed: it is shown as typed, never read as markup.</summary>
    public bool Markup { get; set; } = true;

    /// <summary>Inside a stack, the label's element takes the height of its text.</summary>
    public bool FitHeightInStack { get; set; }
    public float LineSpacing { get; set; } = 1f;

    /// <summary>Shrinks the text down to <see cref="MinFontSize"/> when it would overflow its box.</summary>
    public bool ShrinkToFit { get; set; }
    public float MinFontSize { get; set; } = 20;

    /// <summary>A soft drop shadow under the glyphs.</summary>
    public bool Shadow { get; set; }
    public Color ShadowColor { get; set; } = new(0, 0, 0, 0.35f);

    /// <summary>Number of times the text was laid out; lets benchmarks and tests see the cache work.</summary>
    public int LayoutCount { get; private set; }

    /// <summary>The laid-out text for the label's current box.</summary>
    public LaidOutText Laid
    {
        get
        {
            var size = Element.Rect.Size;
            return GetLayout(size.X, size.Y, ShrinkToFit);
        }
    }

    /// <summary>The text as shown, without markup.</summary>
    public string PlainText => Markup ? RichText.Strip(_text) : _text;

    public float? PreferredWidth() => GetLayout(0, 0, false, measure: true).Width;

    public float? PreferredHeight(float width) => GetLayout(width, 0, false, measure: true).Height;

    private LaidOutText GetLayout(float w, float h, bool shrink, bool measure = false)
    {
        // A larger text size draws bigger where the box has room and never smaller than designed; boxes are
        // measured at the designed size, so the layout stays as it is.
        var scale = measure ? 1f : Math.Max(1f, Element.EngineOrNull?.TextScale ?? 1f);
        var min = MinFontSize;
        if (scale > 1f && !shrink) { shrink = true; min = FontSize; }
        var style = new TextStyle(Face, FontSize * scale, HAlign, VAlign, Wrap, LineSpacing);
        var key = (_text, style, w, h, shrink, min, Markup);
        if (measure)
        {
            if (_measureCache != null && key == _measureKey) return _measureCache;
        }
        else if (_cache != null && key == _cacheKey) return _cache;
        var measurer = Element.EngineOrNull?.TextMeasurer ?? FixedTextMeasurer.Instance;
        var spans = Markup ? RichText.Parse(_text) : [new RichSpan(_text, false, 1f, null)];
        var laid = shrink
            ? TextLayout.LayoutShrinking(spans, style, w, h, min, measurer)
            : TextLayout.Layout(spans, style, w, h, measurer);
        LayoutCount++;
        if (measure) { _measureCache = laid; _measureKey = key; }
        else { _cache = laid; _cacheKey = key; }
        return laid;
    }

    protected override void OnCloned()
    {
        _cache = null;
        _measureCache = null;
        LayoutCount = 0;
    }

    public override void Draw(in DrawContext ctx)
    {
        if (_text.Length == 0) return;
        var laid = Laid;
        var r = Element.Rect.WorldRect;
        var s = Element.Rect.WorldScale.X;
        var runs = laid.Runs;
        for (var i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            var color = run.Color ?? Color;
            color = color.WithAlpha(color.A * ctx.Opacity);
            ref var c = ref ctx.List.Add(DrawKind.Text);
            c.Text = run.Text;
            c.Face = run.Face;
            c.FontSize = run.Size * s * ctx.Scale;
            c.Origin = new System.Numerics.Vector2((r.X + run.X * s) * ctx.Scale, (r.Y + run.Y * s) * ctx.Scale);
            c.Rect = new RectF(c.Origin.X, c.Origin.Y, run.Width * s * ctx.Scale, c.FontSize * 1.25f);
            c.Color = color;
            if (Shadow)
            {
                c.ShadowColor = ShadowColor.WithAlpha(ShadowColor.A * ctx.Opacity);
                c.ShadowOffset = new System.Numerics.Vector2(0, MathF.Max(1, run.Size * s * ctx.Scale * 0.06f));
            }
        }
    }
}
