using System.Text.RegularExpressions;

namespace Sipwheel.Tests.Content;

/// <summary>
/// Finds the localisation terms that code names as string literals: GetTranslation("..."), SetTerm("..."),
/// Term = "...", new LocalizedLabel("..."), and the term argument of the layout builders Ui.Text, Ui.Button
/// and Ui.TextInput (the convention every screen follows).
/// </summary>
internal static partial class TermScanner
{
    [GeneratedRegex(@"(?:\bGetTranslation\s*\(\s*|\bSetTerm\s*\(\s*|\bTerm\s*=(?!=)\s*|\bnew\s+LocalizedLabel\s*\(\s*)""((?:[^""\\\r\n]|\\.)*)""")]
    private static partial Regex TermUse();

    // Ui.Text(parent, "Name", "Term", ...), Ui.Button(...), Ui.TextInput(...): the third argument.
    [GeneratedRegex(@"\bUi\.(?:Text|Button|TextInput)\s*\(\s*[^,()""]+\s*,\s*""[^""\r\n]*""\s*,\s*""((?:[^""\\\r\n]|\\.)*)""")]
    private static partial Regex BuilderTermUse();

    public static IEnumerable<string> TermsIn(string source) =>
        TermUse().Matches(source).Concat(BuilderTermUse().Matches(source)).Select(m => Regex.Unescape(m.Groups[1].Value));

    /// <summary>Each term used in the .cs files under <paramref name="root"/> (build output excluded), with the first file naming it.</summary>
    public static Dictionary<string, string> Scan(string root)
    {
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(root, file);
            var parts = rel.Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
            if (parts.Contains("bin") || parts.Contains("obj")) continue;
            foreach (var term in TermsIn(File.ReadAllText(file)))
                found.TryAdd(term, rel);
        }
        return found;
    }

    /// <summary>Problems of every term used under <paramref name="root"/>, each with the file that uses it.</summary>
    public static List<string> Check(string root, TermTable table) =>
        Scan(root).SelectMany(kv => table.ProblemsOf(kv.Key).Select(p => $"{p} (used in {kv.Value})")).ToList();
}
