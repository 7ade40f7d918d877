/*
 * Reports cards whose wording needs more people than their minimum player count promises.
 * PlayerMinimums walks the packs it is given, looks in each card first for a vote and then for a
 * pair judged by the others, and yields one line of text per offending card. The wording comes
 * from regex tables keyed by language code, and VoteIn, in the other half of this partial class,
 * widens the vote search with two further tables. A caller that gets an empty sequence has no
 * offending cards.
 */
using System.Text.RegularExpressions;

namespace Sipwheel.Tests.Content;

/// <summary>
/// Cards that need people beyond the ones they name: a pair whose contest the others judge, and a vote of the
/// group. With two players nobody is left to judge and a vote of two is a tie or a given, so such a card asks
/// for three.
/// </summary>
internal static partial class GroupCards
{
    /// <summary>
    /// Packs with this category id are skipped whole by PlayerMinimums.
    /// </summary>
    public const int CouplesCategory = 13;
    /// <summary>
    /// A card in this category counts as a pair's contest even when its question has no {Player2};
    /// elsewhere the placeholder is what marks a pair.
    /// </summary>
    public const int DuelsCategory = 5;
    /// <summary>
    /// Lowest player count at which a judged pair passes: two who compete and one left to judge.
    /// </summary>
    public const int JudgedPairMin = 3;
    /// <summary>
    /// Lowest player count at which a vote passes. A vote card that reaches it goes on to the
    /// judged-pair check, which lets it through as long as JudgedPairMin is no higher than this.
    /// </summary>
    public const int VoteMin = 3;

    private const RegexOptions Opts = RegexOptions.IgnoreCase | RegexOptions.CultureInvariant;

    /// <summary>The others judging, by language code: "the group votes", "die Runde entscheidet" and the like.</summary>
    public static readonly Dictionary<string, Regex> JudgedByOthers = new()
    {
        ["en"] = new(@"(the (group|table|others|rest|room) (votes?|picks?|judges?|decides?|chooses?|rates?|names? the|crowns?)|(by|on) (a )?(group )?(vote|cheer|applause)|loudest (cheer|applause)|judged by)", Opts),
        ["fr"] = new(@"(le groupe (vote|tranche|désigne|choisit|décide|juge|élit|note)|la tablée (vote|tranche|désigne|choisit|décide|juge)|les autres (votent|tranchent|désignent|choisissent|décident|jugent)|(à l'|à l')?applaudimètre|au vote)", Opts),
        ["de"] = new(@"(die runde (stimmt|entscheidet|wählt|bewertet|kürt|urteilt|bestimmt)|die anderen (stimmen|entscheiden|wählen|bewerten|küren|bestimmen)|per (abstimmung|applaus)|abstimmung|nach (dem )?applaus)", Opts),
        ["es"] = new(@"(el grupo (vota|decide|elige|juzga|escoge|puntúa|corona)|la mesa (vota|decide|elige|juzga)|los demás (votan|deciden|eligen|juzgan)|por (votación|aplausos)|según (el grupo|la mesa|los demás)|convenc\w* al grupo|vend\w* [^.]*al grupo|el grupo (intenta|dice|adivina)|reír al grupo)", Opts),
        ["it"] = new(@"(il gruppo (vota|decide|sceglie|giudica|premia|incorona)|il tavolo (vota|decide|sceglie|giudica)|gli altri (votano|decidono|scelgono|giudicano)|a (colpi di )?applausi|per alzata di mano)", Opts),
        ["nl"] = new(@"(de groep (stemt|beslist|kiest|beoordeelt|bepaalt|jureert|wijst)|de anderen (stemmen|beslissen|kiezen|bepalen)|(bij|via|per) (handopsteken|applaus|stemming))", Opts),
        ["pl"] = new(@"(grupa (głosuje|decyduje|wybiera|ocenia|rozstrzyga|wskazuje)|reszta (głosuje|decyduje|wybiera|ocenia|rozstrzyga)|pozostali (głosują|decydują|wybierają|oceniają)|stół (głosuje|decyduje|wybiera|ocenia)|oklask\w* (decyd|rozstrzyg))", Opts),
        ["ru"] = new(@"(компания (голосует|решает|выбирает|оценивает|судит|определяет)|остальные (голосуют|решают|выбирают|оценивают|судят)|группа (голосует|решает|выбирает|оценивает)|(по|на) (аплодисментам|голосованию)|голосовани\w*|компания (вас |их )?смешит|(выбира\w*|реша\w*) аплодисмент\w*|аплодисмент\w* (реша\w*|выбира\w*))", Opts),
    };

    /// <summary>A vote by language code: "the minority drinks", "most votes", "everyone points" and the like.</summary>
    public static readonly Dictionary<string, Regex> Vote = new()
    {
        ["en"] = new(@"(\bminority\b|\bmajority\b|smaller (side|group|camp)|(most|fewest|fewer) (votes|fingers|points)|everyone (points|votes|chooses on three|picks a side)|on three,? (everyone )?(point|vote)|point on three|\bvotes?\b)", Opts),
        ["fr"] = new(@"(minorit\w*|majorit\w*|camp (le plus petit|minoritaire)|le plus de (voix|doigts|votes)|tout le monde (pointe|montre|désigne|vote)|(à|au) trois,? (tout le monde )?(pointe|désign|vote)|\bvot(e|ent|ez|ons|é|ée|es|er|ation)\b)", Opts),
        ["de"] = new(@"(minderheit|mehrheit|unterzahl|schwächere fraktion|kleinere (seite|gruppe|lager)|die meisten (stimmen|finger)|alle (zeigen|stimmen|wählen) (gleichzeitig|auf drei)|auf drei (zeigen|zeigt)|abstimm\w*|meist\w*gezeigt\w*|den meisten (fingern|stimmen|händen)|am meisten gezeigt|weniger stimmen|gleichstand|zeig(t|en) alle (gleichzeitig )?auf|alle zeigen (gleichzeitig )?auf|die größte gruppe|wer allein (da)?steht|überstimmt|die größere (gruppe|seite)|^\s*wer\b[^{]*\?\s*(wer gewählt wird|die gewählte person|die genannte person))", Opts),
        ["es"] = new(@"(minorí\w*|mayorí\w*|(bando|grupo|lado) (más pequeño|minoritario)|más votos|todos (señalan|votan|apuntan)|a la de tres,? (todos )?(señal|apunt|vot)|\bvot\w+|más dedos|dedos encima|más señalad[oa]|quien más señal\w*|señal\w* más gente|elegid[oa] por (el grupo|la mesa|todos)|empat\w* (a|de) votos)", Opts),
        ["it"] = new(@"(minoranza|maggioranza|(campo|lato|gruppo) più piccolo|(più|meno) (voti|dita|indicazioni)|tutti (indicano|votano|puntano)|al tre,? (tutti )?(indic|vot)|\bvot(ate|ano|azione)\b|più indicat\w*)", Opts),
        ["nl"] = new(@"(minderheid|meerderheid|kleinste (groep|kamp|kant)|meeste (stemmen|vingers)|iedereen (wijst|stemt|kiest tegelijk)|op drie (wijst|wijzen|stemt)|\bstem(men|t)\b|stemming|meest aangewezen|vaakst (wordt )?aangewezen|alle kandidaten|bij gelijkspel|de verliezende kant|wijst iedereen|wijzen allemaal|stem met z'n allen|^\s*wie\b[^{]*\?\s*(de aangewezen persoon|wie (je kiest|gekozen wordt)))", Opts),
        ["pl"] = new(@"(mniejszoś\w*|większoś\w*|mniejsz\w* (strona|grupa|obóz)|najwięcej (głosów|palców|wskazań)|wszyscy (wskazują|głosują)|na trzy,? (wszyscy )?(wskaz|głos|pokaz)|głosuj\w*|głosowan\w*|największą liczbą wskazań|najczęściej wskaz\w*|przy remisie|\bremis\b|każdy wskazuje|reszta wskazuje|wskaże najwięcej osób|wybran\w* przez (stół|grupę|wszystkich)|^\s*kto\b[^{]*\?\s*((wskazan\w*|wybran\w*) osob\w*|wybraniec))", Opts),
        ["ru"] = new(@"(меньшинств\w*|большинств\w*|меньшая сторона|больше всего (голосов|пальцев)|все (показывают|голосуют|указывают)|на счёт три|голосу(ем|ет|ют|йте)\b|голосовани\w*|(на кого|кого) (больше всего |больше всех |чаще всего |чаще всех )?(покаж(ут|ет)|показал\w*|назовут)|назовут (чаще|больше)|главн\w+ кандидат\w*|выбер\w* сообща|больше всех указаний|в одиночестве со своим выбором|больше (всех |всего )?(голосов|пальцев)|меньше (всего )?(пальцев|голосов)|больше всего (людей|рук)|самы\w* указанн\w*|(меньш|больш)\w+ (половина|сторона|лагерь)|проигравш\w+ (сторона|лагерь)|все выбирают (одновременно|разом|сразу)|при ничьей|в лидерах|решите вместе|договоритесь, кто|кого меньше, те|\bменьшая (пьёт|делает|отпивает|раздаёт)|проигравшие (делают|отпивают|пьют)|выбира\w* (победител\w* )?аплодисмент\w*|по аплодисментам)", Opts),
    };

    /// <summary>
    /// A pair's contest judged by the others and a vote ask for three players. The team pack asks its own number and the
    /// couples pack is played by the pair alone, so neither is held to it.
    /// </summary>
    public static IEnumerable<string> PlayerMinimums(IEnumerable<PackFile> packs)
    {
        // This is an iterator, so nothing is checked until the caller enumerates the result.
        foreach (var p in packs)
        {
            var id = p.Category.CategoryId;
            // JudgedByOthers also decides which languages are checked: a code without an entry
            // there skips the whole pack, its votes included.
            if (id is ContentRules.TeamFightCategory or CouplesCategory || !JudgedByOthers.TryGetValue(p.Code, out var judged)) continue;
            // Read with the indexer, so a language added to JudgedByOthers needs an entry in Vote
            // too, or this throws KeyNotFoundException. The two further tables used by VoteIn are
            // optional per language.
            var vote = Vote[p.Code];
            foreach (var c in p.Challenges)
            {
                // VoteIn tries the Vote pattern, then VoteWording, and then, for a whole-group
                // card only, WholeGroupChoice; the first success wins. It searches title and
                // question joined by a space, so a ^ in a pattern means the start of the title,
                // not of the question.
                var v = VoteIn(p.Code, c, vote);
                // An English card saying "the minority drinks" with a minimum of 2 is reported
                // here, since 2 is below 3; the same card with a minimum of 3 is not.
                if (v.Success && c.PlayerMin < VoteMin)
                {
                    // The matched words are quoted so that a false hit can be traced to the
                    // alternative that caused it.
                    yield return $"{p.Code}/{p.FileName} #{c.Id}: a vote (\"{v.Value}\") for {c.PlayerMin} players, fewer than {VoteMin}";
                    // Keeps a card to one message. "The group votes" fits both the English Vote
                    // and JudgedByOthers patterns, and is reported as a vote only.
                    continue;
                }
                // Leaves out cards that already ask for enough players and cards that are not a
                // pair's contest. With a minimum of 2, a card in category 5 goes on even without
                // {Player2}, while one in category 7 goes on only if its question has it.
                if (c.PlayerMin >= JudgedPairMin || !(id == DuelsCategory || c.Question.Contains("{Player2}"))) continue;
                // Reached only by pair cards below the minimum in which no vote was found.
                // "{Player1} and {Player2} sing, the group decides" with a minimum of 2 has no
                // vote wording, but "the group decides" matches here and is reported.
                var m = judged.Match(c.Title + " " + c.Question);
                if (m.Success)
                    yield return $"{p.Code}/{p.FileName} #{c.Id}: a pair judged by the others (\"{m.Value}\") for {c.PlayerMin} players, fewer than {JudgedPairMin}";
            }
        }
    }
}
