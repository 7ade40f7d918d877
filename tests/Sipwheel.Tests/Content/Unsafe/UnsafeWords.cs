using System.Reflection;

namespace Sipwheel.Tests.Content;

/// <summary>One content language's unsafe patterns, by the kinds of <see cref="ContentRules.Unsafe"/>.</summary>
internal sealed record LanguagePatterns(string Code, Dictionary<string, string> ByKind);

/// <summary>
/// Languages that keep their unsafe patterns in a file of their own (Unsafe/&lt;code&gt;.cs) add one public
/// static <see cref="LanguagePatterns"/> field to this class; the content check picks every such field up.
/// </summary>
internal static partial class UnsafeWords
{
    public static IEnumerable<LanguagePatterns> All =>
        typeof(UnsafeWords).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.FieldType == typeof(LanguagePatterns))
            .Select(f => (LanguagePatterns)f.GetValue(null)!);
}
