namespace Sipwheel.Platform.Text;

public enum FontFace : byte
{
    /// <summary>The plain face for body text.</summary>
    Body,
    BodyBold,
    /// <summary>The rounded face for headings and buttons.</summary>
    Display,
    DisplayBold,
}

public static class FontFaces
{
    public static FontFace Bold(this FontFace f) => f switch
    {
        FontFace.Body => FontFace.BodyBold,
        FontFace.Display => FontFace.DisplayBold,
        _ => f,
    };
}

/// <summary>Measures text in the units it is asked in: widths scale linearly with the size.</summary>
public interface ITextMeasurer
{
    float MeasureWidth(FontFace face, float size, ReadOnlySpan<char> text);

    /// <summary>Distance from one line's top to the next line's top.</summary>
    float LineHeight(FontFace face, float size);
}

/// <summary>Fixed metrics for headless runs: every character is half the size wide (bold a little wider).</summary>
public sealed class FixedTextMeasurer : ITextMeasurer
{
    public static readonly FixedTextMeasurer Instance = new();

    public float MeasureWidth(FontFace face, float size, ReadOnlySpan<char> text)
    {
        var per = face is FontFace.BodyBold or FontFace.DisplayBold ? 0.55f : 0.5f;
        var n = 0;
        foreach (var ch in text)
            if (!char.IsLowSurrogate(ch)) n++;
        return n * size * per;
    }

    public float LineHeight(FontFace face, float size) => size * 1.25f;
}
