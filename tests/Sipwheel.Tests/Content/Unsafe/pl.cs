/*
 * Holds the Polish table of risky card wordings, one regular expression per kind, reached through
 * UnsafeWords.All. Polish words change their endings a great deal, so the expressions lean on
 * stems followed by \w*, which in .NET also covers letters such as "ą" and "ń". A stem that is too
 * short catches innocent words, and one that is too long misses forms, so try both when changing
 * one.
 */
namespace Sipwheel.Tests.Content;

internal static partial class UnsafeWords
{
    /// <summary>
    /// In mrug\w*\b(?! okiem) the \b is essential. "Mrugnie" is caught as blinking, and "mrugnij
    /// okiem" (wink) is let through; without the \b the engine could give back the last letter,
    /// stop at "mrugni" and match after all. The comma in \bpij\w*,? (aż|dopóki) is optional, so
    /// "pij, aż" and "pij aż" both match. Vowel and consonant changes are spelled out, as in
    /// zamie(ń|nia), which covers both "zamień" and "zamienia".
    /// </summary>
    public static readonly LanguagePatterns Polish = new("pl", new()
    {
        ["drinking at speed"] =
            @"(\bdo dna\b|\bduszkiem\b|jednym (haustem|tchem|łykiem)|\bna raz\b|\bdopij\w*|\bopróżni\w*|na wyścigi|na czas (pij|wypij)\w*|(kto|która osoba) (pierwsz\w+|szybciej|najszybciej) (wypije|wypija|dopije|skończy pić)|wypij\w* (cał\w+|swój|swoją|swoje) (drink\w*|kieliszek|kieliszka|szklank\w+|piw\w+|kufel|kubek|szot\w*))",
        ["an amount without a cap"] =
            @"(łyk\w* za każd\w+|\bza każd\w+ (liter\w*|punkt\w*|sekund\w*|słow\w*|błęd\w*|błąd|pomyłk\w*|wpadk\w*)|\bpodwójn\w+|\bdwa razy (tyle|więcej)\b|\bpij\w*,? (aż|dopóki)\b|\btyle łyków\b|\bpij\w* dalej\b|\bpij\w* do końca\b)",
        ["rewarding the drunkest"] =
            @"(najbardziej (pijan|wstawion|nawalon|narąban|upit)\w*|\bnajpijańsz\w*|urwa\w* (ci |mi |mu |jej |się )*film|film się urwał|\bnic nie pamięta\w*|\bzero wspomnień\b|\bzgon\w*)",
        ["a risk of a fall"] =
            @"(kręć\w* się|kręci\w* się w kółko|obr(óć|ac)\w* się (\w+ )?(razy|w kółko)|wokół własnej osi|(wejdź|wejdźcie|wchodzi|stań|stańcie|staje) na (krzesło|krześle|stół|stole|kanapę|kanapie|stołek|stołku|parapet)|\bwspin\w*|\bwdrap\w*|\bpiramid\w*|na barana|na rękach stań|stań\w* na rękach|stanie na rękach|\bzrób\w* gwiazdę|\bfikoł\w*|\bprzewrót\b)",
        ["a dare that is not free to refuse"] =
            @"(na kolan(ach|a) (u |do )?(\{|osoby|kogoś|swojej|swojego|niej|niego|partnera|partnerki)|usiądź\w* (\w+ )?na kolanach|zamie(ń|nia)\w* (się )?(ubrani\w*|ciuch\w*|koszul\w*|bluz\w*|spodni\w*|koszulk\w*)|\bzdejm\w*|\bzdejmij\w*|\brozbier\w*|\brozebra\w*|\bstriptiz\w*|\bpocałuj\w*|\bucałuj\w*|\bcałuj(cie|esz|e)?\b)",
        ["a message outside the room"] =
            @"(\bwyślij\w*|\bwysyła\w* (sms\w*|wiadomoś\w+|zdjęci\w+|głosówk\w+)|\bnapisz\w* (sms\w*|wiadomoś\w+|do\b|posta?\b|komentarz)|\bzadzwoń\w*|\bdzwoni\w* do\b|\bopublikuj\w*|\bwrzuć\w* (post\w*|relacj\w+|zdjęci\w+|story|na)|\boznacz\w* (kogoś|na)|\bprzeczytaj\w* (na głos )?(ostatni\w* |swoj\w+ )?(wiadomoś\w+|sms\w*|czat\w*))",
        ["a contest of strength or pain"] =
            @"(siłowanie|na rękę|kostk\w* lodu|pojedynek na (spojrzenia|mruganie|wpatrywanie)|mrug\w*\b(?! okiem)|więcej pompek|wstrzym\w* oddech|(wojn\w*|walcz\w*|walk\w*|pojedyn\w*|siłuj\w*|siłowa\w*) na kciuki)",
        ["driving tied to drinking"] = ContentRules.WithDrinking(
            @"\{sips\}|\bpij|\bpić|łyk",
            @"(parkow\w*|zaparkow\w*|fotoradar|\bprowadz\w+ (auto|samoch)|samochodem|autem\b|za kierownic\w*|prawo jazdy|prawa jazdy|\bkierowc\w*)"),
        ["pressure or a private matter made public"] =
            @"((randk\w*|randce|całował\w*|flirtował\w*) z (kimś|osobą) (stąd|z tego pokoju|przy tym stole|obecn)|(podryw\w*|flirt\w*)[^.?!]*[.?!]\s*(nie chcesz|odmawiasz|wolisz nie)[^{]*\{sips\})",
        [ContentRules.OwnCountdownKind] =
            @"(\bpo kolei\b|sekund (na osobę|dla każdego|na każdego)|każdy ma (pięć|swoje|własne)|\bna zmianę\b|w swojej kolejce)",
    });
}
