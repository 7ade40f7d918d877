using Sipwheel.Platform.Rendering;

namespace Sipwheel.Platform.Text;

/// <summary>A piece of text with one style.</summary>
public readonly record struct RichSpan(string Text, bool Bold, float SizeFactor, Color? Color);

/// <summary>
/// Reads the markup the game's labels use: &lt;b&gt;, &lt;size=N%&gt; and &lt;color=#RRGGBB&gt; with their
/// closing tags, and &lt;noparse&gt;…&lt;/noparse&gt; around literal text. Anything that is not one of these
/// tags stays as literal text.
/// </summary>
public static class RichText
{
    public static List<RichSpan> Parse(string text)
    {
        var spans = new List<RichSpan>();
        var bold = 0;
        var sizes = new Stack<float>();
        var colors = new Stack<Color>();
        var sb = new System.Text.StringBuilder();

        void Flush()
        {
            if (sb.Length == 0) return;
            spans.Add(new RichSpan(sb.ToString(), bold > 0, sizes.Count > 0 ? sizes.Peek() : 1f, colors.Count > 0 ? colors.Peek() : null));
            sb.Clear();
        }

        var i = 0;
        while (i < text.Length)
        {
            var ch = text[i];
            if (ch == '<')
            {
                var close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    if (tag.Equals(NoParse, StringComparison.OrdinalIgnoreCase))
                    {
                        // Everything up to the closing tag is literal text.
                        var end = text.IndexOf(NoParseEnd, close + 1, StringComparison.OrdinalIgnoreCase);
                        var stop = end < 0 ? text.Length : end;
                        sb.Append(text, close + 1, stop - close - 1);
                        i = end < 0 ? text.Length : end + NoParseEnd.Length;
                        continue;
                    }
                    if (TryApply(tag, ref bold, sizes, colors, Flush))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            sb.Append(ch);
            i++;
        }
        Flush();
        return spans;
    }

    private const string NoParse = "noparse";
    private const string NoParseEnd = "</noparse>";

    /// <summary>
    /// Makes a plain text (a typed name) safe to put into markup: it shows as typed and never opens or
    /// closes a tag around it. Every '<' is wrapped on its own, so nothing inside can end the wrapping.
    /// </summary>
    public static string Escape(string? plain) =>
        string.IsNullOrEmpty(plain) ? "" : plain.Replace("<", "<noparse><</noparse>", StringComparison.Ordinal);

    /// <summary>The text without any of the recognised tags.</summary>
    public static string Strip(string text) => string.Concat(Parse(text).Select(s => s.Text));

    private static bool TryApply(ReadOnlySpan<char> tag, ref int bold, Stack<float> sizes, Stack<Color> colors, Action flush)
    {
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) { flush(); bold++; return true; }
        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase)) { flush(); if (bold > 0) bold--; return true; }
        if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase)) { flush(); if (sizes.Count > 0) sizes.Pop(); return true; }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase)) { flush(); if (colors.Count > 0) colors.Pop(); return true; }
        if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
        {
            var v = tag[5..].Trim();
            var percent = v.EndsWith("%");
            if (percent) v = v[..^1];
            // Absolute sizes are not used by the game; treat them like a percentage of 100. An infinite,
            // vanishing or NaN size is no size: such a tag stays literal text.
            if (float.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var f)
                && f / 100f is var factor && float.IsFinite(factor) && factor > 0)
            {
                flush();
                sizes.Push(factor);
                return true;
            }
            return false;
        }
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            var v = tag[6..].Trim().Trim('"').ToString();
            try
            {
                var c = Color.FromHex(v);
                flush();
                colors.Push(c);
                return true;
            }
            catch (FormatException)
            {
                return false;
            }
        }
        return false;
    }
}
