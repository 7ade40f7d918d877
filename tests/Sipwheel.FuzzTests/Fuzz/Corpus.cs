using System.Globalization;
using System.Text;

namespace Sipwheel.FuzzTests.Fuzz;

/// <summary>
/// The fixed seed inputs under Fuzz/corpus/&lt;target&gt;/, replayed on every run. A ".txt" file is the input as
/// UTF-8 text; in a ".esc" file "\u{XXXX}" stands for one UTF-16 unit (for lone surrogates and NUL, which a
/// UTF-8 file cannot hold) and "\\" for a backslash; a ".bin" file is raw bytes.
/// </summary>
internal static class Corpus
{
    public static string Folder(string target) => Path.Combine(AppContext.BaseDirectory, "Fuzz", "corpus", target);

    /// <summary>Every seed of the target as (file name, text), for xunit member data.</summary>
    public static TheoryData<string> Names(string target)
    {
        var data = new TheoryData<string>();
        foreach (var file in Files(target))
            data.Add(Path.GetFileName(file));
        return data;
    }

    public static IEnumerable<string> Files(string target)
    {
        var folder = Folder(target);
        if (!Directory.Exists(folder))
            throw new DirectoryNotFoundException("no corpus for " + target);
        return Directory.GetFiles(folder).Order(StringComparer.Ordinal);
    }

    public static string Text(string target, string name)
    {
        var path = Path.Combine(Folder(target), name);
        return Path.GetExtension(name) switch
        {
            ".esc" => Unescape(File.ReadAllText(path, Encoding.UTF8)),
            ".bin" => new UTF8Encoding(false, false).GetString(File.ReadAllBytes(path)),
            _ => File.ReadAllText(path, new UTF8Encoding(false)),
        };
    }

    public static byte[] Bytes(string target, string name)
    {
        var path = Path.Combine(Folder(target), name);
        return Path.GetExtension(name) == ".esc" ? Encoding.UTF8.GetBytes(Text(target, name)) : File.ReadAllBytes(path);
    }

    /// <summary>All seed texts of a target, as material for the mutating generators.</summary>
    public static string[] AllTexts(string target) => Files(target).Select(f => Text(target, Path.GetFileName(f))).ToArray();

    private static string Unescape(string s)
    {
        var sb = new StringBuilder(s.Length);
        for (var i = 0; i < s.Length; i++)
        {
            if (s[i] == '\\' && i + 1 < s.Length && s[i + 1] == '\\') { sb.Append('\\'); i++; }
            else if (s[i] == '\\' && i + 2 < s.Length && s[i + 1] == 'u' && s[i + 2] == '{')
            {
                var end = s.IndexOf('}', i + 3);
                sb.Append((char)int.Parse(s.AsSpan(i + 3, end - i - 3), NumberStyles.HexNumber, CultureInfo.InvariantCulture));
                i = end;
            }
            else sb.Append(s[i]);
        }
        return sb.ToString();
    }
}
