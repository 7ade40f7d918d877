using Sipwheel.Game.Composition;
using Sipwheel.Platform.Raylib;
using Sipwheel.Platform.Text;

namespace Sipwheel.Tests.Content;

/// <summary>
/// A letter the faces lack is drawn as a question mark, so every character a shipped language's cards and
/// terms use must have a glyph in every face the game draws them with.
/// </summary>
public sealed class ContentGlyphTests
{
    private static readonly RaylibFonts Fonts = new(GameFonts.Table);

    private static IEnumerable<string> Texts(string code)
    {
        foreach (var p in Packs.All.Where(p => p.Code == code))
        {
            yield return p.Category.Title;
            yield return p.Category.Description;
            yield return p.Category.Group;
            foreach (var c in p.Challenges)
            {
                yield return c.Title;
                yield return c.Question;
                if (c.RuleEnd != null) yield return c.RuleEnd;
            }
        }
        var language = Packs.ExpectedLanguages.First(l => l.Code == code).Language;
        var terms = TermTable.LoadFolder(TermTable.DefaultFolder);
        foreach (var row in terms.Rows)
            yield return terms.Text(row[0], language);
    }

    [Theory]
    [MemberData(nameof(Packs.LanguageCodes), MemberType = typeof(Packs))]
    public void Every_character_of_a_language_has_a_glyph_in_every_face(string code)
    {
        var used = Texts(code).SelectMany(t => t.EnumerateRunes()).Select(r => r.Value)
            .Where(cp => !RaylibFonts.IsInvisible(cp)).ToHashSet();
        var missing = Enum.GetValues<FontFace>()
            .SelectMany(face => used.Where(cp => !Fonts.HasGlyph(face, cp)).Select(cp => $"{face}: U+{cp:X4} '{char.ConvertFromUtf32(cp)}'"))
            .ToList();
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }
}
