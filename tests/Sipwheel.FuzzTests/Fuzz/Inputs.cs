using System.Text;
using FsCheck;
using FsCheck.Fluent;

namespace Sipwheel.FuzzTests.Fuzz;

/// <summary>Input generators shared by the targets: hostile characters, mutated samples, deep nesting, raw bytes.</summary>
internal static class Inputs
{
    private static readonly string[] OddChars =
    [
        "\0", "\uD800", "\uDFFF", "\uDBFF\uDFFF", "\uD83C\uDF7B", "\uFEFF", "\uFFFD", "\uFFFF", "\u200B", "\u202E",
        "\r", "\n", "\r\n", "\t", "\u0085", "\u2028", "\u00E9", "\u0130", "\u212A", "\u03A3", "\u0416", "\u4E2D",
    ];

    /// <summary>One character or short sequence: mostly the target's own syntax, sometimes anything at all.</summary>
    public static string Piece(System.Random r, string[] syntax)
    {
        switch (r.Next(10))
        {
            case < 4: return syntax[r.Next(syntax.Length)];
            case < 6: return ((char)r.Next(0x20, 0x7F)).ToString();
            case 6: return OddChars[r.Next(OddChars.Length)];
            case 7: return ((char)r.Next(0, 0x20)).ToString();
            case 8: return ((char)r.Next(0, 0x10000)).ToString(); // any UTF-16 unit, lone surrogates included
            default: return HugeNumber(r);
        }
    }

    public static string HugeNumber(System.Random r) => r.Next(6) switch
    {
        0 => new string('9', r.Next(19, 400)),
        1 => "-" + new string('9', r.Next(19, 60)),
        2 => "1e" + r.Next(300, 100000),
        3 => "-1e-" + r.Next(300, 100000),
        4 => long.MaxValue + "0",
        _ => "0." + new string('0', r.Next(1, 500)) + "1",
    };

    /// <summary>A text made of pieces.</summary>
    public static string Soup(System.Random r, int size, string[] syntax)
    {
        var sb = new StringBuilder();
        var n = r.Next(0, size + 1);
        for (var i = 0; i < n; i++)
            sb.Append(Piece(r, syntax));
        return sb.ToString();
    }

    /// <summary>A valid sample with a few edits: cuts, insertions of syntax or odd characters, repeats, swaps.</summary>
    public static string Mutate(System.Random r, string sample, string[] syntax)
    {
        var s = new StringBuilder(sample);
        var edits = 1 + r.Next(4);
        for (var e = 0; e < edits; e++)
        {
            var at = s.Length == 0 ? 0 : r.Next(s.Length + 1);
            switch (r.Next(7))
            {
                case 0 when s.Length > 0:
                    var len = Math.Min(s.Length - Math.Min(at, s.Length - 1), 1 + r.Next(8));
                    s.Remove(Math.Min(at, s.Length - 1), len);
                    break;
                case 1:
                    s.Insert(at, Piece(r, syntax));
                    break;
                case 2 when s.Length > 0:
                    var from = r.Next(s.Length);
                    var take = Math.Min(s.Length - from, 1 + r.Next(30));
                    var chunk = s.ToString(from, take);
                    s.Insert(at, string.Concat(Enumerable.Repeat(chunk, 1 + r.Next(4))));
                    break;
                case 3 when s.Length > 0:
                    s[Math.Min(at, s.Length - 1)] = Piece(r, syntax)[0];
                    break;
                case 4:
                    s.Length = Math.Min(s.Length, at); // truncate
                    break;
                case 5:
                    s.Insert(at, HugeNumber(r));
                    break;
                default:
                    s.Insert(at, syntax[r.Next(syntax.Length)]);
                    break;
            }
        }
        return s.ToString();
    }

    /// <summary>
    /// The usual mix for a text target: mutated samples (most), free soup of its syntax, deep nesting of one
    /// opener and, rarely, the samples as they stand.
    /// </summary>
    public static Gen<string> Texts(string[] samples, string[] syntax, string[] openers) =>
        FuzzRun.FromRandom((r, size) => r.Next(10) switch
        {
            < 5 => Mutate(r, samples[r.Next(samples.Length)], syntax),
            < 8 => Soup(r, size, syntax),
            8 => Nest(r, openers),
            _ => samples[r.Next(samples.Length)],
        });

    public static string Nest(System.Random r, string[] openers)
    {
        var opener = openers[r.Next(openers.Length)];
        return string.Concat(Enumerable.Repeat(opener, r.Next(50, 5000)));
    }

    /// <summary>Bytes: valid UTF-8 of a text, or the text's bytes with invalid UTF-8 sequences spliced in.</summary>
    public static byte[] Utf8WithDamage(System.Random r, string text)
    {
        var bytes = new List<byte>(Encoding.UTF8.GetBytes(text));
        if (r.Next(3) == 0)
            return bytes.ToArray();
        byte[][] bad = [[0xC0, 0x80], [0xFF], [0xED, 0xA0, 0x80], [0xE2, 0x82], [0xF4, 0x90, 0x80, 0x80], [0x80], [0xF0, 0x9F, 0x8D], [0x00]];
        for (var k = 1 + r.Next(3); k > 0; k--)
            bytes.InsertRange(r.Next(bytes.Count + 1), bad[r.Next(bad.Length)]);
        return bytes.ToArray();
    }
}
