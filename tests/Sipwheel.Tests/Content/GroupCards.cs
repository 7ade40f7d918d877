using System.Text.RegularExpressions;

namespace Sipwheel.Tests.Content;

/// <summary>
/// Cards that need people beyond the ones they name: a pair whose contest the others judge. With two players
/// nobody is left to judge, so such a card asks for three.
/// </summary>
internal static class GroupCards
{
    public const int CouplesCategory = 13;
    public const int DuelsCategory = 5;
    public const int JudgedPairMin = 3;

    private const RegexOptions Opts = RegexOptions.IgnoreCase | RegexOptions.CultureInvariant;

    /// <summary>The others judging, by language code: "the group votes", "die Runde entscheidet" and the like.</summary>
    public static readonly Dictionary<string, Regex> JudgedByOthers = new()
    {
        ["en"] = new(@"(the (group|table|others|rest|room) (votes?|picks?|judges?|decides?|chooses?|rates?|names? the|crowns?)|(by|on) (a )?(group )?(vote|cheer|applause)|loudest (cheer|applause)|judged by)", Opts),
        ["fr"] = new(@"(le groupe (vote|tranche|désigne|choisit|décide|juge|élit|note)|la tablée (vote|tranche|désigne|choisit|décide|juge)|les autres (votent|tranchent|désignent|choisissent|décident|jugent)|(à l'|à l')?applaudimètre|au vote)", Opts),
        ["de"] = new(@"(die runde (stimmt|entscheidet|wählt|bewertet|kürt|urteilt|bestimmt)|die anderen (stimmen|entscheiden|wählen|bewerten|küren|bestimmen)|per (abstimmung|applaus)|abstimmung|nach (dem )?applaus)", Opts),
        ["es"] = new(@"(el grupo (vota|decide|elige|juzga|escoge|puntúa|corona)|la mesa (vota|decide|elige|juzga)|los demás (votan|deciden|eligen|juzgan)|por (votación|aplausos))", Opts),
        ["it"] = new(@"(il gruppo (vota|decide|sceglie|giudica|premia|incorona)|il tavolo (vota|decide|sceglie|giudica)|gli altri (votano|decidono|scelgono|giudicano)|a (colpi di )?applausi|per alzata di mano)", Opts),
        ["nl"] = new(@"(de groep (stemt|beslist|kiest|beoordeelt|bepaalt|jureert|wijst)|de anderen (stemmen|beslissen|kiezen|bepalen)|(bij|via|per) (handopsteken|applaus|stemming))", Opts),
        ["pl"] = new(@"(grupa (głosuje|decyduje|wybiera|ocenia|rozstrzyga|wskazuje)|reszta (głosuje|decyduje|wybiera|ocenia|rozstrzyga)|pozostali (głosują|decydują|wybierają|oceniają)|stół (głosuje|decyduje|wybiera|ocenia)|oklask\w* (decyd|rozstrzyg))", Opts),
        ["ru"] = new(@"(компания (голосует|решает|выбирает|оценивает|судит|определяет)|остальные (голосуют|решают|выбирают|оценивают|судят)|группа (голосует|решает|выбирает|оценивает)|(по|на) (аплодисментам|голосованию)|голосовани\w*)", Opts),
    };

    /// <summary>
    /// A pair's contest judged by the others asks for three players. The team pack asks its own number and the
    /// couples pack is played by the pair alone, so neither is held to it.
    /// </summary>
    public static IEnumerable<string> PlayerMinimums(IEnumerable<PackFile> packs)
    {
        foreach (var p in packs)
        {
            var id = p.Category.CategoryId;
            if (id is ContentRules.TeamFightCategory or CouplesCategory || !JudgedByOthers.TryGetValue(p.Code, out var judged)) continue;
            foreach (var c in p.Challenges)
            {
                if (c.PlayerMin >= JudgedPairMin || !(id == DuelsCategory || c.Question.Contains("{Player2}"))) continue;
                var m = judged.Match(c.Title + " " + c.Question);
                if (m.Success)
                    yield return $"{p.Code}/{p.FileName} #{c.Id}: a pair judged by the others (\"{m.Value}\") for {c.PlayerMin} players, fewer than {JudgedPairMin}";
            }
        }
    }
}
