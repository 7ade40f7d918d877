/*
 * Holds the Dutch table of risky card wordings, keyed by kind of risk, which UnsafeWords.All hands
 * out next to the other languages. The keys written as plain text must stay the same as the kinds
 * used elsewhere, whereas the countdown key comes from a ContentRules constant and follows it. The
 * driving entry is built by ContentRules.WithDrinking from two lists, drinking words first and
 * driving words second, so their order matters.
 */
namespace Sipwheel.Tests.Content;

internal static partial class UnsafeWords
{
    /// <summary>
    /// Dutch splits verbs, so several patterns need both halves: "drink je glas leeg" matches,
    /// while "drink uit je glas" does not. The ending in \bstrip(pen|tease)\b is required, which
    /// leaves "strip" (a comic) alone. With this initializer syntax a repeated key does not throw
    /// but silently replaces the earlier pattern, so extend an existing expression instead of
    /// adding a second entry for its kind.
    /// </summary>
    public static readonly LanguagePatterns Dutch = new("nl", new()
    {
        ["drinking at speed"] =
            @"(\bad fundum\b|\badt(en|je)?\b|\batten\b|in één (keer|teug|slok)|(drink|trek|sla)\w* (je|jouw|jullie|het|zijn|haar|hun) glas leeg|\bleegdrinken\b|(zo snel mogelijk|het snelst|om het hardst) (drinken|leeg)|wie (het )?eerst (het glas )?leeg|(drink|maak)\w* (je|jouw|jullie) (drankje|glas|biertje) (leeg|op))",
        ["an amount without a cap"] =
            @"(slok(ken|je)? (per|voor elke|voor ieder)|\bper (letter|punt|seconde|woord|fout)\b|\bvoor (elke|iedere) (letter|fout|seconde|punt)|dubbele slok|(twee keer|dubbel) (zoveel|drinken)|drink(t|en)? (door )?tot(dat)?\b|blijf(t|en)? drinken|(zo|net zo)veel slokken)",
        ["rewarding the drunkest"] =
            @"(dronkenste|meest dronken|\bzatste|\bbezopenste|black-?out|geen herinnering|(niets|niks) (meer )?(weet|weten) van (gisteravond|gisteren|vannacht|de avond|het feest)|de volgende ochtend (niets|niks))",
        ["a risk of a fall"] =
            @"(rondjes? (om je as|draaien)|draai\w* (je|jezelf|jullie)? ?(om je as|in het rond|rond)|\bklim|\bklimmen|op (een|de|je) (stoel|tafel|bank) (staan|gaan staan|springen)|ga (op|boven op) (een|de|je) (stoel|tafel)|piramide|op (je|de|zijn|haar) rug (nemen|dragen)|\bhandstand|radslag|koprol)",
        ["a dare that is not free to refuse"] =
            @"(op (de|het|je|zijn|haar) schoot|op schoot|(kleren|kleding|shirts|truien) (ruilen|wisselen)|ruil\w* (jullie|je|van) (kleren|kleding|shirt)|trek (je|jouw|een|jullie) \w+ uit|uitkleden|kleed (je|jezelf|jullie) uit|\bstrip(pen|tease)\b|\b(zoen|kus)(t)? (\{|je|jouw|iemand|de|elkaar|hem|haar)\b)",
        ["a message outside the room"] =
            @"(\bstuur (een|je|jouw|nu)\b|\b(app|sms|bel)(t)? (je|jouw|iemand|een|nu)\b|\bpost (iets|een|op|het)\b|zet (het|iets|een foto|dit) op (insta|facebook|tiktok|social|je story)|spraakbericht)",
        ["a contest of strength or pain"] =
            @"(armworstel\w*|ijsblok\w*|staarwedstrijd|knipper\w*|meeste opdrukken|adem in(houden)?|houd\w* (je|jullie) adem|duimworstel\w*)",
        ["driving tied to drinking"] = ContentRules.WithDrinking(
            @"\{sips\}|drink|\bslok",
            @"(parkeer\w*|inparkeren|geflitst|bekeuring|\brij(den|dt|bewijs)\b|met de auto|achter het stuur|\bchauffeur|\bbob\b|\bauto ?rij\w*)"),
        ["pressure or a private matter made public"] =
            @"(date (heeft )?gehad met iemand die (ook )?hier|(gezoend|gedatet|geflirt) met iemand (die )?(hier|in (deze|de) kamer)|(versier\w*|flirt\w*|openingszin)[^.?!]*[.?!]\s*(liever niet|geen zin|weiger\w*)[^{]*\{sips\})",
        [ContentRules.OwnCountdownKind] =
            @"(seconden (per persoon|elk|ieder)|\bom de beurt\b|op (je|de|zijn|haar) (eigen )?beurt|de kring rond|\bper persoon\b)",
    });
}
