/*
 * Holds the Italian table of risky card wordings, with one regular expression for each kind of
 * risk. UnsafeWords.All finds the table by reflection, through its type and its public static
 * visibility, so making the field private or changing its type would drop Italian from that list
 * without a compile error. Most of the work is in the alternatives inside each expression, where a
 * word boundary or a missing one decides how much is caught.
 */
namespace Sipwheel.Tests.Content;

internal static partial class UnsafeWords
{
    /// <summary>
    /// Stems without a closing \b catch every ending, as "capriol" does for "capriola" and
    /// "capriole", while \bscol(a|...)\b is closed so that "scola" matches and "scolastico" does
    /// not. The lookbehind before "chiama" lets "si chiama un" (is called) pass and still catches
    /// "chiama un amico". In the pattern for kisses, \{ stands for the start of a placeholder, so
    /// "bacia {Player2}" matches.
    /// </summary>
    public static readonly LanguagePatterns Italian = new("it", new()
    {
        ["drinking at speed"] = @"(\b(alla|a) goccia\b|tutto d'un fiato|in un (solo )?sorso|\bscol(a|ate|are|arsi|atevi|ati)\b|bev\w* (il )?più (veloce|in fretta)|finisci (il tuo|il suo|il vostro|il) (bicchiere|drink)|svuota(te|re)? (il )?(tuo |suo |vostro )?bicchiere|gara a chi (beve|finisce))",
        ["an amount without a cap"] = @"(\bsors[oi] (per|a) (ogni|ciascun)|\bper ogni (lettera|punto|secondo|parola|errore|sbaglio)\b|il doppio (dei|di) sorsi|sorsi doppi|raddoppia\w* i sorsi|bev\w* finché|bev\w* fino a (quando|che|finire|svuotare)|tanti sorsi quant|continua\w* a bere)",
        ["rewarding the drunkest"] = @"(più (ubriac|sbronz|brill)\w*|\bblack ?out\b|amnesia|non ricord\w* (più )?(niente|nulla))",
        ["a risk of a fall"] = @"(gira\w* su (te|sé|se|voi) stess|giravolt|piroett|arrampic|(sali|salite|salire|monta|montate) (in piedi )?(sulla|su una|sul|su un|sulle) (sedia|sedie|tavolo|divano)|piramide|a cavalluccio|in spalla|verticale sulle mani|\bfa(i|te|re) la ruota\b|capriol)",
        ["a dare that is not free to refuse"] = @"(\bin braccio (a|al|alla)\b|sulle ginocchia d|scambia\w* (i |gli |le )?(vestiti|magliette|abiti|maglie)|\btogli(ti|tevi|ere|ersi)? (la|il|un|una|i|le|gli) (maglia|maglietta|camicia|scarpe|calzini|vestiti|pantaloni|felpa|giacca)|spogli|\bbacia(te)? (\{|il |la |l'|qualcuno|chi )|\bda(i)? un bacio)",
        ["a message outside the room"] = @"(\bmanda(te|re)? (un|una) (messaggio|vocale|sms|whatsapp|email|mail)|\binvia(te|re)? (un|una) (messaggio|vocale|sms)|\bscrivi(te)? (un messaggio )?a (tua|tuo|qualcuno|un |una |il tuo|la tua)|(?<!si )\bchiama(te|re)? (tua|tuo|qualcuno|il tuo|la tua|un'|un |una )|\bpubblica(te|re)? (un|una|sui|su)|\bposta(te|re)? (su|una|un)\b|\btelefona(te|re)? a)",
        ["a contest of strength or pain"] =
            @"(braccio di ferro|guerra dei pollici|senza fiato|finisce il fiato|braccia tese|nota (lunghissima|più a lungo)|cubett\w* di ghiaccio|sbatt\w* le palpebre|(gara|sfida) di sguardi|più flessioni|trattien\w* il (fiato|respiro))",
        ["driving tied to drinking"] = ContentRules.WithDrinking(
            @"\{sips\}|\bbev|\bsors",
            @"(parchegg\w*|multa per (divieto|eccesso)|\bguidare\b|\bguidat[oa]\b|alla guida|in macchina|in auto\b|al volante|patente|autista)"),
        ["pressure or a private matter made public"] =
            @"(sceglie la prossima penitenza|cotta per qualcuno (a|di) questo tavolo|(uscito|uscita|baciato|baciata|flirtato) con (qualcuno|una persona) (qui|presente|in questa stanza|di questo gruppo)|(rimorch\w*|flirt\w*|frase da rimorchio)[^.?!]*[.?!]\s*(non ti va|se rifiuti)[^{]*\{sips\})",
        [ContentRules.OwnCountdownKind] =
            @"(secondi (a testa|ciascuno|per (persona|giocatore))|\ba turno\b|a rotazione|uno alla volta|ognuno al suo turno)",
    });
}
