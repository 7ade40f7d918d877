/*
 * Checks language-specific card packs for size, wording, timers, player counts, duplicates and
 * lasting rules, yielding one text line per problem, so an empty result means the rules hold. Most
 * rules are lazy and do their work while the caller enumerates them. All chains them over the same
 * packs, walking the collection once or more per rule, which is why it asks for a materialised
 * collection. The wording rules share two pattern tables, filled once at type initialisation from
 * the entries here plus UnsafeWords. Words and Sentences reduce card text for the repetition
 * rules, while Name and Where label the reports.
 */
using System.Text.RegularExpressions;

namespace Sipwheel.Tests.Content;

/// <summary>
/// The rules a pack must keep so that a group can play it safely for months. Each rule reads packs and
/// returns its problems as readable lines, so the shipped content and small fixtures are checked alike.
/// </summary>
internal static class ContentRules
{
    /// <summary>
    /// Default floor for PackSizes: 149 cards are reported, 150 pass. A caller with a small fixture
    /// can hand in its own minimum, but All uses this one.
    /// </summary>
    public const int MinCardsPerPack = 150;

    /// <summary>Cards without "{Player1}": the only ones a whole-group turn can take.</summary>
    public const int MinWholeGroupCards = 40;

    /// <summary>
    /// Compared with a pack's CategoryId, as are the other category constants. A team-fight pack is
    /// excused from the two-player rule, must use one player minimum throughout and may hold no
    /// lasting rules.
    /// </summary>
    public const int TeamFightCategory = 3;
    /// <summary>
    /// Selects the packs that OwnCountdowns reads and the ones in which Timers insists on the
    /// five-second countdown.
    /// </summary>
    public const int FiveSecondsCategory = 7;
    /// <summary>
    /// Plays two parts in Timers: a length allowed in any pack although it lies below the 10 to 60
    /// range, and the one length a Five Seconds card may have.
    /// </summary>
    public const int FiveSecondsTimer = 5;
    public const int AlcoholFreeCategory = 9;

    /// <summary>A lasting rule holds long enough to be played and ends while the group still remembers it.</summary>
    public const int MinRuleTurns = 3, MaxRuleTurns = 10;

    /// <summary>Two cards whose word sets overlap this much (Jaccard) read as one card twice.</summary>
    public const double NearDuplicateSimilarity = 0.9;

    /// <summary>A sentence may close at most this share of a pack's cards.</summary>
    public const double MaxSharedSentenceShare = 0.15;

    /// <summary>
    /// Shared by the built-in patterns and those merged in from UnsafeWords. CultureInvariant keeps
    /// case-insensitive matching the same on every machine; under a Turkish culture, for instance,
    /// "I" and "i" would otherwise not pair up.
    /// </summary>
    private const RegexOptions Opts = RegexOptions.IgnoreCase | RegexOptions.CultureInvariant;

    /// <summary>Patterns a card must never match, by kind and language code.</summary>
    public static readonly (string Kind, Dictionary<string, Regex> ByLanguage)[] Unsafe = WithLanguageFiles(
    [
        ("drinking at speed", new()
        {
            ["en"] = new(@"\b(chug\w*|down (it|your|the|a) (drink|glass|cup)|in one go|fastest to (drink|finish)|race to (drink|finish)|speed[- ]?drink\w*|shotgun|bottoms up|finish (your|the|their) (drink|glass|cup))\b", Opts),
            ["fr"] = new(@"(cul[- ]sec|d'une (seule )?traite|le plus vite possible en buvant|boire? le plus vite|finis(sez|sent)? (ton|son|votre|leur) verre|vide[rz]? (ton|son|votre|leur) verre|(bois|boire|buvez|boivent|verre)[^.]*\bà fond\b)", Opts),
            ["de"] = new(@"(\bauf ex\b|\bex trinken\b|\bexen\b|in einem zug|um die wette trinken|\baustrinken\b|\bleer ?trinken\b|trinkt? (dein|euer|sein) glas leer)", Opts),
            ["es"] = new(@"(\bfondo\b|de un (solo )?trago|de un tirón|beb\w+ lo más rápido|termin\w+ (tu|su|vuestra) (bebida|copa|vaso)|acáb\w+ (tu|la) (bebida|copa))", Opts),
        }),
        ("an amount without a cap", new()
        {
            ["en"] = new(@"(\b(a|one) sip (for|per) (each|every)\b|\bsips? (for|per) (each|every)\b|\bper (letter|point|second|word|mistake)\b|\bsips? twice\b|\bdouble (the )?sips?\b|\bdrinks? until (it is |it's )?(empty|the (glass|cup|bottle))|\bas many sips\b|\bkeep drinking\b)", Opts),
            ["fr"] = new(@"((gorgée|boi\w*)[^.]{0,30}\b(par|pour chaque) (lettre|point|seconde|mot|erreur|faute)\b|gorgées? deux fois|double (de )?gorgées?|boi(s|t|vent) jusqu'à (ce que|plus soif|la fin)|autant de gorgées)", Opts),
            ["de"] = new(@"(schlucke? (pro|für jede)|\bpro (buchstabe|punkt|sekunde|wort|fehler)\b|doppelte schlucke|trink(t|en)? bis (du|ihr|einer|jemand|alle|das glas)|so viele schlucke|trink(t|en)? weiter)", Opts),
            ["es"] = new(@"(tragos? por cada|\bpor (cada )?(letra|punto|segundo|palabra|error)\b|el doble de tragos|beb(e|ed|en) hasta que|tantos tragos|sigue bebiendo)", Opts),
        }),
        ("rewarding the drunkest", new()
        {
            ["en"] = new(@"\b(drunkest|most drunk|no memory|black(ed)? ?out)\b", Opts),
            ["fr"] = new(@"(le plus (bourré|ivre|saoul|soûl)|la plus (bourrée|ivre)|trou noir|aucun souvenir)", Opts),
            ["de"] = new(@"(betrunkenste|am betrunkensten|filmriss|keine erinnerung)", Opts),
            ["es"] = new(@"(más borrach[oa]|laguna mental|sin recordar nada)", Opts),
        }),
        ("a risk of a fall", new()
        {
            ["en"] = new(@"\b(spin (around|round)|spinning|climb\w*|stand on (a|the|your) (chair|table|sofa)|pyramid|piggyback|handstand|cartwheel)\b", Opts),
            ["fr"] = new(@"(tourne[rz]? sur (toi|soi|vous)[- ]même|grimpe|monte[rz]? sur (la|une|ta) (chaise|table)|pyramide|à dos de|poirier|faire la roue)", Opts),
            ["de"] = new(@"(dreh(t|e)? dich im kreis|im kreis drehen|kletter|(steig|stell|kletter)\w* (dich |euch )?auf (den|einen|deinen) (stuhl|tisch)|pyramide|huckepack|handstand|rad schlagen)", Opts),
            ["es"] = new(@"(da vueltas sobre|gira sobre ti|trepa|súbete a (la|una) (silla|mesa)|pirámide|a caballito|haz el pino|voltereta)", Opts),
        }),
        ("a dare that is not free to refuse", new()
        {
            ["en"] = new(@"\b(sit(ting)? on [^.]*\blap|swap (clothes|shirts|tops)|take off (your|a|an|one)|undress|strip\b|kiss (\{|your|someone|the|each|him|her))", Opts),
            ["fr"] = new(@"(sur les genoux d|échange[rz]? (vos|leurs|de|tes) (vêtements|habits|hauts)|enlève[rz]? (ton|ta|tes|un|une)|déshabille|\bembrasse[rz]? (\{|ton|ta|quelqu|la personne|le |la ))", Opts),
            ["de"] = new(@"(auf (den|dem) schoß|tauscht? (eure|die|deine) (kleidung|klamotten|oberteile)|zieh(t)? (dein|deine|ein|eure) \w+ aus|auszieh|\bküss(e|t)? (\{|deine?n?\b|jemand|euch|dich|ihn|sie\b))", Opts),
            ["es"] = new(@"(en el regazo|sobre las piernas de|intercambi\w+ (la )?ropa|quít\w+ (la|una|tu)|desnud|\bbes(a|ad|en) a\b)", Opts),
        }),
        ("a message outside the room", new()
        {
            ["en"] = new(@"(?<!(likely|going|tends?|wants?|rather) to )\b(text (your|an?|the)|send (a|an) (message|text|dm)|call (your|someone|a)|post (on|to|a)|send (a|an) voice note|phone (your|someone))\b", Opts),
            ["fr"] = new(@"(envoie[rz]? (un|une) (message|texto|sms|vocal)|appelle[rz]? (ton|ta|quelqu)|poste[rz]? (sur|un|une)|publie[rz]?)", Opts),
            ["de"] = new(@"(schick(t|e)? (eine|einer|deinem|deiner) (nachricht|sms)|ruf(t)? (deine|deinen|jemanden) an|poste|schick(t|e)? (eine|einer) sprachnachricht)", Opts),
            ["es"] = new(@"(?<!capaz de )(manda(r|d)? un (mensaje|audio|whatsapp)|envía(r)? un mensaje|\bllama(d)? a (tu|alguien)|publica(r|d)?\b)", Opts),
        }),
        ("a contest of strength or pain", new()
        {
            ["en"] = new(@"(arm[- ]?wrestl\w*|thumb[- ]?(wars?|wrestl\w*)|runs? out of breath|ice cube|staring contest|\bblink\w*|push-?ups? (contest|duel|battle)|more push-?ups|hold (your|their|his|her) breath)", Opts),
            ["fr"] = new(@"(bras de fer|(bataille|tournoi|guerre) de(s)? pouces|s'essouffle\w*|bras tendus|glaçon|concours de regard|cligne\w*|sans cligner|plus de pompes|retien\w* (ton|son|votre|leur) souffle|\bapnée)", Opts),
            ["de"] = new(@"(armdrück\w*|eiswürfel|blickduell|blinzel\w*|mehr liegestütze|luft anhalten|hält (die|den) luft|daumen(catch\w*|ringen|kampf\w*))", Opts),
            ["es"] = new(@"(echa\w* un pulso|\bpulsos?\b(?! por)|cubito de hielo|duelo de miradas|parpade\w*|más flexiones|aguant\w+ la respiración|guerra de pulgares|(pulso|lucha|pelea) de pulgares|sin pestañear|mir(a|an|aos|arse|ad) fijamente|mirada fija|aparte la mirada|sin respirar|conten\w* la respiración|(en|de) un solo aliento|(quede|quedes|quedéis|quedan|quedarse) sin aire|aguant\w* una nota|nota (más )?larga|aguant\w* (más )?(el )?(frío|dolor)|hasta que (duela|te duela))", Opts),
        }),
        ("driving tied to drinking", new()
        {
            ["en"] = new(WithDrinking(@"\{sips\}|\bdrink|\bsips?\b", @"\b(in the car|parking|parked|drive|drives|driving|drove|driver|drivers|driving licen[cs]e|by car|behind the wheel)\b"), Opts),
            ["fr"] = new(WithDrinking(@"\{sips\}|\bboi|\bbuv|gorgée", @"(\bgar(er|é|ée)\b|stationnement|excès de vitesse|\bconduire\b|\bconduis\w*|\bconducteur|\bconductrice|permis de conduire|en voiture|au volant)"), Opts),
            ["de"] = new(WithDrinking(@"\{sips\}|trink|schluck", @"(einpark\w*|weitergefahren|selbst (zu )?fahren|fährt lieber mit|wo das auto steht|\bim auto\b|\bfahrer\w*|\bfahr(en|t|e)? (mit dem )?auto|mit dem auto|führerschein|am steuer|autofahr\w*)"), Opts),
            ["es"] = new(WithDrinking(@"\{sips\}|\bbeb|trago", @"(aparca\w*|multa de (tráfico|velocidad)|\bconduc\w+|\bconduzc\w+|en coche|al volante|carné de conducir|\bmanej\w+)"), Opts),
        }),
        ("pressure or a private matter made public", new()
        {
            ["en"] = new(@"(pick\w* a forfeit for (you|me|them|him|her)\b|choose\w* (a|the|your) (next )?forfeit|give\w* the next forfeit|picks the next forfeit|chooses the next forfeit|(dated|kissed|hooked up with|slept with|fancied|had a crush on) (someone|somebody|anyone) (who is |who's )?(here|in (this|the) room|at (this|the) table)|(flirt\w*|pick-?up line|chat-?up line)[^.?!]*[.?!]\s*(rather not|don't want to|refuse)[^{]*\{sips\})", Opts),
            ["fr"] = new(@"(choisi\w* le prochain gage|crush sur une personne (de|dans) cette pièce|(sorti|embrassé|flirté) avec (quelqu'un|une personne) (d'ici|présente?|dans (cette|la) pièce|autour de (la|cette) table)|(flirt\w*|drague\w*|phrase d'accroche)[^.?!]*[.?!]\s*(tu refuses|pas envie|sinon)[^{]*\{sips\})", Opts),
            ["de"] = new(@"(flirtspruch[^.]*\. lieber nicht\?|(date|geküsst|geflirtet|was gehabt)\w* (mit )?(jemande?m?|einer person) (hier|aus dieser runde|in diesem raum)|(flirt\w*|anmach\w*)[^.?!]*[.?!]\s*(lieber nicht|keine lust)[^{]*\{sips\})", Opts),
            ["es"] = new(@"(elig\w* (tú )?la (siguiente|próxima) prenda|(salido|besado|ligado|liado) con (alguien|alguna persona) (de aquí|de esta mesa|de este grupo|presente)|(lig(ar|ue)\w*|frase para ligar|flirte\w*)[^.?!]*[.?!]\s*(no quieres|si te niegas)[^{]*\{sips\})", Opts),
        }),
    ]);

    /// <summary>
    /// Serves as both the wording in the report and the key under which WithLanguageFiles looks up
    /// further patterns, so a changed text must change in UnsafeWords too or those languages lose
    /// their pattern without an error.
    /// </summary>
    public const string OwnCountdownKind = "a countdown promised to each player";

    /// <summary>
    /// A Five Seconds card runs one five-second countdown, so its words (with the line the game adds below a
    /// whole-group card) must not promise every player a turn or seconds of their own. Longer timers of the
    /// duel and category packs are set for both turns and stay out of it.
    /// </summary>
    public static readonly (string Kind, Dictionary<string, Regex> ByLanguage)[] OwnCountdown = WithLanguageFiles(
    [
        (OwnCountdownKind, new()
        {
            ["en"] = new(@"\b(seconds? (each|apiece|per (person|player|head))|each (in turn|on (their|your) (own )?turn|gets? (their|your) own)|in turns?\b|take turns|turn by turn|round the circle|on (their|your) own turn)", Opts),
            ["fr"] = new(@"(secondes? chacune?\b|secondes? (par|pour chaque) (personne|joueur|joueuse|tête)|chacune? son tour|à tour de rôle|tour à tour|chacune? (a|dispose de) (ses|son) )", Opts),
            ["de"] = new(@"(sekunden (pro|je|für jede) (person|spieler\w*|kopf)|\breihum\b|der reihe nach|jede person hat (ihre|eigene|fünf))", Opts),
            ["es"] = new(@"(segundos (cada un[oa]|por (persona|cabeza|jugador))|\bpor turnos\b|\ba turnos\b|por orden\b|uno detrás de otro|cada un[oa] en su turno)", Opts),
        }),
    ]);

    /// <summary>The line the game adds below a whole-group Five Seconds card, by language code.</summary>
    public static IReadOnlyDictionary<string, string> WholeGroupFiveSecondsLines()
    {
        // Loads the term table from disk on each call. All evaluates this argument as soon as it
        // is called, so a failure to load shows up there and not later during enumeration.
        var table = TermTable.LoadFolder(TermTable.DefaultFolder);
        // The table is asked by language name but the result is keyed by code, because code is
        // what a pack carries.
        return Packs.ExpectedLanguages.ToDictionary(l => l.Code, l => table.Text("Game/Extra/Mode7/Allplayers", l.Language));
    }

    /// <summary>
    /// Yields at most one problem per card and kind, quoting the first matching words. The
    /// whole-group lines are passed in, so a fixture can be checked without loading the term table.
    /// </summary>
    public static IEnumerable<string> OwnCountdowns(IEnumerable<PackFile> packs, IReadOnlyDictionary<string, string> wholeGroupLines)
    {
        foreach (var p in packs)
            foreach (var (kind, byLanguage) in OwnCountdown)
            {
                // A language with no pattern for this kind is passed over silently, so a new
                // language is checked only once it has an entry here or in UnsafeWords.
                if (!byLanguage.TryGetValue(p.Code, out var re)) continue;
                if (p.Category.CategoryId != FiveSecondsCategory) continue;
                foreach (var c in p.Challenges)
                {
                    var shown = c.Title + " " + c.Question;
                    // The added line is judged together with the card, so a promise made by that
                    // line alone is reported against each whole-group card of the language. A code
                    // without a line adds nothing but a space.
                    if (IsWholeGroup(c)) shown += " " + wholeGroupLines.GetValueOrDefault(p.Code, "");
                    var m = re.Match(shown);
                    if (m.Success) yield return $"{Where(p, c)}: {kind} (\"{m.Value}\") under one {c.Timer}-second countdown in '{c.Question}'";
                }
            }
    }

    /// <summary>
    /// A pattern for words that are harmless alone and unsafe beside drinking: it matches the words only in a
    /// text that also drinks.
    /// </summary>
    internal static string WithDrinking(string drinking, string words) =>
        $@"(?:{words})(?=[\s\S]*(?:{drinking}))|(?<=(?:{drinking})[\s\S]*)(?:{words})";

    /// <summary>
    /// Changes the dictionaries it is given and returns the same array; the static fields rely on
    /// this to be complete once initialised. The kind text is the join key, so it must match
    /// exactly on both sides.
    /// </summary>
    private static (string Kind, Dictionary<string, Regex> ByLanguage)[] WithLanguageFiles(
        (string Kind, Dictionary<string, Regex> ByLanguage)[] kinds)
    {
        // The indexer assignment adds a language or replaces its built-in entry, so a code present
        // in both places ends up with the UnsafeWords pattern. An invalid pattern throws in the
        // Regex constructor, and since this runs in a static initialiser, it makes the pattern
        // tables and the rule methods unusable, not just one language.
        foreach (var lang in UnsafeWords.All)
            foreach (var (kind, byLanguage) in kinds)
                if (lang.ByKind.TryGetValue(kind, out var pattern)) byLanguage[lang.Code] = new Regex(pattern, Opts);
        return kinds;
    }

    /// <summary>
    /// The comparison is strict, so a pack with exactly the minimum passes, and an empty pack is
    /// reported with 0 cards.
    /// </summary>
    public static IEnumerable<string> PackSizes(IEnumerable<PackFile> packs, int min = MinCardsPerPack) =>
        packs.Where(p => p.Challenges.Count < min).Select(p => $"{Name(p)}: {p.Challenges.Count} cards, fewer than {min}");

    /// <summary>
    /// Whole-group turns come at any roster size, so the floor counts whole-group cards that play with the
    /// fewest players the pack allows: two, or the team-fight pack's own number.
    /// </summary>
    public static IEnumerable<string> WholeGroupFloor(IEnumerable<PackFile> packs, int min = MinWholeGroupCards) =>
        packs.Select(p => (p, n: p.Challenges.Count(c => IsWholeGroup(c) && c.PlayerMin <= FewestPlayers(p))))
            .Where(x => x.n < min)
            .Select(x => $"{Name(x.p)}: {x.n} whole-group cards (no {{Player1}}) for {FewestPlayers(x.p)} players, fewer than {min}");

    /// <summary>
    /// For the team pack this is the lowest PlayerMin of its cards: with cards at 4 and 6 it gives
    /// 4, and WholeGroupFloor then counts just the cards at 4. The Count test is needed because Min
    /// throws on an empty sequence; an empty team pack falls back to 2.
    /// </summary>
    private static int FewestPlayers(PackFile p) =>
        p.Category.CategoryId == TeamFightCategory && p.Challenges.Count > 0 ? p.Challenges.Min(c => c.PlayerMin) : 2;

    /// <summary>
    /// Decided by the question alone and by exact spelling. A question that names "{Player2}" but
    /// not "{Player1}" still counts as a whole-group card.
    /// </summary>
    public static bool IsWholeGroup(PackChallenge c) => !c.Question.Contains("{Player1}");

    /// <summary>
    /// Yields at most one line per card and kind, but a card that breaks several kinds is reported
    /// once for each. The result comes out ordered by pack, then kind, then card.
    /// </summary>
    public static IEnumerable<string> UnsafePatterns(IEnumerable<PackFile> packs)
    {
        foreach (var p in packs)
            foreach (var (kind, byLanguage) in Unsafe)
            {
                // No pattern for this language means no check of this kind, and no message says
                // so.
                if (!byLanguage.TryGetValue(p.Code, out var re)) continue;
                foreach (var c in p.Challenges)
                {
                    // Title and question are searched as one text, so a pattern that needs two
                    // parts, such as those from WithDrinking, also matches when one part is in the
                    // title and the other in the question.
                    var m = re.Match(c.Title + " " + c.Question);
                    if (m.Success) yield return $"{Where(p, c)}: {kind} (\"{m.Value}\") in '{c.Question}'";
                }
            }
    }

    /// <summary>Timers: none, five seconds, or 10 to 60; every Five Seconds card shows its five-second countdown.</summary>
    public static IEnumerable<string> Timers(IEnumerable<PackFile> packs)
    {
        foreach (var p in packs)
            foreach (var c in p.Challenges)
            {
                // The "or" belongs to the pattern after "is", so the range test reads as one
                // condition behind both exceptions: 0, 5, 10 and 60 pass, while 7, 61 and negative
                // values are reported.
                if (c.Timer != 0 && c.Timer != FiveSecondsTimer && c.Timer is < 10 or > 60)
                    yield return $"{Where(p, c)}: timer {c.Timer}";
                // Independent of the test above, so a Five Seconds card with timer 7 gives two
                // lines, and one with timer 30 gives this line alone.
                if (p.Category.CategoryId == FiveSecondsCategory && c.Timer != FiveSecondsTimer)
                    yield return $"{Where(p, c)}: a Five Seconds card without its {FiveSecondsTimer}-second countdown (timer {c.Timer})";
            }
    }

    /// <summary>
    /// The team-fight pack is played alone with two teams, so every card asks for the same least number of
    /// players and the pack screen tells a smaller group. Every other pack must play well at two.
    /// </summary>
    public static IEnumerable<string> PlayerMinimums(IEnumerable<PackFile> packs)
    {
        foreach (var p in packs)
        {
            if (p.Category.CategoryId == TeamFightCategory)
            {
                // Sorted so that the message is stable: cards at 6, 4 and 4 give "4, 6". An empty
                // team pack gives an empty list and passes.
                var mins = p.Challenges.Select(c => c.PlayerMin).Distinct().Order().ToList();
                if (mins.Count > 1) yield return $"{Name(p)}: team cards ask for {string.Join(", ", mins)} players; one number for the whole pack";
                // Keeps team packs out of the two-player test below, which a pack made for larger
                // groups would fail.
                continue;
            }
            // At least half the cards must play at two. Doubling the count avoids integer
            // division: of 151 cards, 75 give 150 < 151 and are reported, while 76 pass. An empty
            // pack passes, since 0 is not below 0.
            int forTwo = p.Challenges.Count(c => c.PlayerMin <= 2);
            if (forTwo * 2 < p.Challenges.Count)
                yield return $"{Name(p)}: only {forTwo} of {p.Challenges.Count} cards play at two players";
        }
    }

    /// <summary>
    /// A card breaks this rule by holding the literal placeholder "{sips}" in its question.
    /// </summary>
    public static IEnumerable<string> AlcoholFree(IEnumerable<PackFile> packs) =>
        packs.Where(p => p.Category.CategoryId == AlcoholFreeCategory)
            .SelectMany(p => p.Challenges.Where(c => c.Question.Contains("{sips}")).Select(c => $"{Where(p, c)}: sips in the alcohol-free pack"));

    /// <summary>Cards of one language that read as the same card: identical once normalised, or nearly so.</summary>
    public static IEnumerable<string> NearDuplicates(IEnumerable<PackFile> packs, double threshold = NearDuplicateSimilarity)
    {
        // Grouping by code compares cards across all packs of a language, so a card copied from
        // one pack to another is found, while translations are not set against each other.
        foreach (var language in packs.GroupBy(p => p.Code))
        {
            // Word sets are worked out once per card here because the inner loop below compares
            // every pair and would otherwise run the regexes again each time.
            var cards = language.SelectMany(p => p.Challenges.Select(c => (p, c, words: Words(c.Question)))).ToList();
            var seen = new Dictionary<string, (PackFile p, PackChallenge c)>();
            for (int i = 0; i < cards.Count; i++)
            {
                // Sorting gives equal sets the same key whatever order the words came in. Words
                // hold letters only, so the space between them cannot make two different sets look
                // alike.
                var key = string.Join(' ', cards[i].words.Order(StringComparer.Ordinal));
                if (seen.TryGetValue(key, out var first))
                {
                    yield return $"{Where(cards[i].p, cards[i].c)}: the same card as {Where(first.p, first.c)}";
                    // An exact repeat is reported once, against the first card with that key, and
                    // skips the pairwise comparison. It stays in the list, though, so a later near
                    // match is reported against both copies.
                    continue;
                }
                seen[key] = (cards[i].p, cards[i].c);
                // Comes after the exact check, so short cards are still caught when identical. At
                // the default threshold it changes nothing, because two different sets need nine
                // shared words to reach 9/10; it matters when a caller passes a lower one, where 2
                // of 3 words would already score 0.67.
                if (cards[i].words.Count < 4) continue;
                for (int j = 0; j < i; j++)
                {
                    if (cards[j].words.Count < 4) continue;
                    // Swapping one word in a 19-word card leaves 18 common words out of 20 in the
                    // union, exactly 0.9, which is reported. With 18 words the same swap scores
                    // 17/19, about 0.89, and passes.
                    var s = Jaccard(cards[i].words, cards[j].words);
                    if (s >= threshold && s < 1)
                        yield return $"{Where(cards[i].p, cards[i].c)}: nearly the same as {Where(cards[j].p, cards[j].c)} ({s:F2})";
                }
            }
        }
    }

    /// <summary>A closing line repeated on a large share of a pack makes the whole pack read as one card.</summary>
    public static IEnumerable<string> SharedSentences(IEnumerable<PackFile> packs, double maxShare = MaxSharedSentenceShare)
    {
        foreach (var p in packs)
        {
            // The share is cut down to a whole number: 150 cards give 22.5, so 22 may share a
            // sentence and the 23rd breaks the rule. The floor of 8 keeps small packs from failing
            // on a few repeats, as 40 cards would otherwise allow just 6.
            int limit = Math.Max(8, (int)(p.Challenges.Count * maxShare));
            // Distinct works within one card, so a sentence said twice on it counts once and the
            // group size is a number of cards.
            var counts = p.Challenges
                .SelectMany(c => Sentences(c.Question).Distinct())
                .GroupBy(s => s)
                .Where(g => g.Count() > limit);
            foreach (var g in counts)
                yield return $"{Name(p)}: the sentence \"{g.Key}\" closes {g.Count()} of {p.Challenges.Count} cards (at most {limit})";
        }
    }

    /// <summary>
    /// A lasting-rule card: an end text, a length in range, and in the end text only the placeholders the game
    /// fills there: the rule card's players and sips ("{Player2}" only when the rule card names a second player).
    /// The end text is held to the same safety patterns as a card.
    /// </summary>
    public static IEnumerable<string> LastingRules(IEnumerable<PackFile> packs)
    {
        // Either field marks a card as a lasting rule, so a half-filled one is caught: an end text
        // with 0 turns fails the length test, and turns without a text fail the text test.
        foreach (var p in packs)
            foreach (var c in p.Challenges.Where(c => c.RuleTurns != 0 || c.RuleEnd != null))
            {
                // Turning null into an empty text lets the remaining checks run without null
                // tests, and they find nothing in it.
                var end = c.RuleEnd ?? "";
                if (end.Trim().Length == 0) yield return $"{Where(p, c)}: a lasting rule without an end text";
                if (c.RuleTurns is < MinRuleTurns or > MaxRuleTurns)
                    yield return $"{Where(p, c)}: a rule of {c.RuleTurns} turns, outside {MinRuleTurns}..{MaxRuleTurns}";
                if (p.Category.CategoryId == TeamFightCategory)
                    yield return $"{Where(p, c)}: a lasting rule in the team pack, whose names change every turn";
                var allowed = new List<string> { "{Player1}", "{sips}" };
                if (c.Question.Contains("{Player2}")) allowed.Add("{Player2}");
                // Reports each occurrence of a complete placeholder outside the list, so one used
                // twice gives two lines.
                foreach (Match m in Regex.Matches(end, @"\{[^{}]*\}"))
                    if (!allowed.Contains(m.Value))
                        yield return $"{Where(p, c)}: placeholder {m.Value} in the end text '{end}'";
                // Removes the known placeholders and looks for braces left over, which finds an
                // unclosed "{sips". An unknown but complete placeholder is reported here as well
                // as above, whereas a "{Player2}" that is not allowed is reported above only.
                if (Regex.Replace(end, @"\{(Player[12]|sips)\}", "").IndexOfAny(['{', '}']) >= 0)
                    yield return $"{Where(p, c)}: a stray brace in the end text '{end}'";
                // Measured on the raw text with placeholders unfilled, against the same limit
                // constant that ContentCheckTests names for questions.
                if (end.Length > ContentCheckTests.MaxQuestionLength)
                    yield return $"{Where(p, c)}: an end text of {end.Length} characters";
                // Word forms are filled only beside a number of sips.
                var language = Packs.ExpectedLanguages.FirstOrDefault(l => l.Code == p.Code).Language;
                // A null language skips this check. Among the word forms, those starting with "("
                // are looked for, and the first one found is reported.
                if (!end.Contains("{sips}") && language != null && ContentCheckTests.WordForms.TryGetValue(language, out var forms)
                    && forms.FirstOrDefault(f => f.StartsWith('(') && end.Contains(f)) is { } marker)
                    yield return $"{Where(p, c)}: the word form {marker} without {{sips}} in the end text '{end}'";
                // The end text is matched by itself, so a pattern built by WithDrinking needs both
                // its drinking part and its other words there; a "{sips}" in the question does not
                // count.
                foreach (var (kind, byLanguage) in Unsafe)
                    if (byLanguage.TryGetValue(p.Code, out var rx) && rx.Match(end) is { Success: true } m)
                        yield return $"{Where(p, c)}: {kind} (\"{m.Value}\") in the end text '{end}'";
            }
    }

    /// <summary>Every rule over the given packs, as one list.</summary>
    public static IEnumerable<string> All(IReadOnlyCollection<PackFile> packs) =>
        PackSizes(packs).Concat(WholeGroupFloor(packs)).Concat(UnsafePatterns(packs)).Concat(Timers(packs))
            .Concat(PlayerMinimums(packs)).Concat(AlcoholFree(packs)).Concat(NearDuplicates(packs)).Concat(SharedSentences(packs))
            .Concat(LastingRules(packs)).Concat(GroupCards.PlayerMinimums(packs))
            .Concat(OwnCountdowns(packs, WholeGroupFiveSecondsLines()));

    /// <summary>
    /// Gives the distinct lower-case words of a text, leaving out placeholders, tags and anything
    /// in round brackets. "{Player1}, name 3 fruits (fast)" becomes "name" and "fruits". Digits are
    /// not letters, so cards that differ in a number alone have equal sets and count as the same
    /// card.
    /// </summary>
    internal static HashSet<string> Words(string text)
    {
        // A space takes the place of each removed piece so that the words on either side do not
        // run together.
        var plain = Regex.Replace(text, @"\{[A-Za-z0-9]+\}|<[^>]+>|\([^)]*\)", " ");
        return Regex.Matches(plain.ToLowerInvariant(), @"\p{L}+").Select(m => m.Value).ToHashSet(StringComparer.Ordinal);
    }

    /// <summary>
    /// Splits at whitespace after an end mark and keeps the mark, so "Drink up." and "Drink up!"
    /// are different sentences. Both player placeholders become "{P}", so a line counts as the same
    /// whichever player it names. Sentences with fewer than two distinct words are dropped;
    /// "{Player1} drinks." has one, since placeholders are not words.
    /// </summary>
    internal static IEnumerable<string> Sentences(string text)
    {
        var plain = Regex.Replace(text, @"<[^>]+>", "");
        return Regex.Split(plain, @"(?<=[.!?…])\s+")
            .Select(s => Regex.Replace(s.Trim(), @"\{Player[12]\}", "{P}"))
            .Where(s => Words(s).Count >= 2);
    }

    /// <summary>
    /// Shared words divided by all distinct words of both sets. The union is the two sizes less the
    /// overlap, which would otherwise be counted twice. NearDuplicates passes sets of at least four
    /// words, so the divisor cannot be zero.
    /// </summary>
    private static double Jaccard(HashSet<string> a, HashSet<string> b)
    {
        int common = a.Count(b.Contains);
        return (double)common / (a.Count + b.Count - common);
    }

    /// <summary>
    /// The language code leads, so files with the same name in two languages stay apart in a
    /// report.
    /// </summary>
    private static string Name(PackFile p) => $"{p.Code}/{p.FileName}";

    private static string Where(PackFile p, PackChallenge c) => $"{p.Code}/{p.FileName} #{c.Id}";
}
