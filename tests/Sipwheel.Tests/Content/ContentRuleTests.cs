/*
 * Exercises the rules of ContentRules, GroupCards and CardRepetition on tiny packs, so a fault in
 * a rule shows up apart from the shipped content. Pack, Card, Cards and Rule build the fixtures; a
 * test passes them to one rule and checks the returned problems. A typical test pairs a card that
 * must be reported with a close variant that must pass, which pins the boundary from both sides.
 * Most of the theories run over several languages, as the wording patterns differ by language
 * code. One test instead inspects the pattern tables themselves for gaps.
 */
namespace Sipwheel.Tests.Content;

/// <summary>Each content rule catches its fault on a small pack made for it, and lets a sound pack through.</summary>
public class ContentRuleTests
{
    /// <summary>
    /// The language index is fixed at 1 whatever the code, so fixtures for different languages have
    /// the same category ids and are told apart by their code. Category 5 gives the file name
    /// "05-fixture.json", which some assertions look for in messages.
    /// </summary>
    private static PackFile Pack(string code, int categoryId, params PackChallenge[] cards) =>
        new(code, 1, $"{categoryId:00}-fixture.json",
            new PackCategory(100 + categoryId, categoryId, 1, 1, 1, "x.png", "Fixture", "A pack", "", "FF0000", "Group"),
            cards.ToList());

    /// <summary>
    /// Defaults describe an untimed card for two players with an empty title. The id stays 0 unless
    /// given, so tests that identify cards in the result must pass their own.
    /// </summary>
    private static PackChallenge Card(string question, int timer = 0, int playerMin = 2, int id = 0) =>
        new(id, 0, timer, playerMin, "", question);

    /// <summary>
    /// Numbers run from 1 to n, and the id equals the number handed to the text function, so a
    /// card's wording can be traced to its id.
    /// </summary>
    private static PackChallenge[] Cards(int n, Func<int, string> text, int timer = 0) =>
        Enumerable.Range(1, n).Select(i => Card(text(i), timer, id: i)).ToArray();

    /// <summary>
    /// Pins two separate floors with packs that lie on or just below them: 150 cards in a pack, and
    /// enough whole-group cards that a group of two can play.
    /// </summary>
    [Fact]
    public void Size_and_whole_group_floors_count_the_cards_a_whole_group_turn_can_take()
    {
        // In these interpolated strings the doubled braces come out as single ones, so the cards
        // really contain {Player1}.
        var named = Cards(150, i => $"{{Player1}}, tell story number {i}.");
        // 110 named and 40 whole-group cards make exactly 150, which satisfies both floors; it is
        // the base for the variants below.
        var mixed = named.Take(110).Concat(Cards(40, i => $"Everyone tells story {i}.")).ToArray();
        Assert.Single(ContentRules.WholeGroupFloor([Pack("en", 5, named)]));
        Assert.Empty(ContentRules.WholeGroupFloor([Pack("en", 5, mixed)]));
        // whole-group cards that need three players leave a group of two without any
        var forThree = named.Take(110).Concat(Enumerable.Range(1, 40).Select(i => Card($"Everyone tells story {i}.", playerMin: 3))).ToArray();
        // The total and the number of whole-group cards are the same as in the passing pack; the
        // raised player minimum alone causes the problem.
        Assert.Single(ContentRules.WholeGroupFloor([Pack("en", 5, forThree)]));
        // One card fewer than 150 is reported. Only the size rule is asked here, as the cut also
        // leaves just 39 whole-group cards.
        Assert.Single(ContentRules.PackSizes([Pack("en", 5, mixed.Take(149).ToArray())]));
        Assert.Empty(ContentRules.PackSizes([Pack("en", 5, mixed)]));
    }

    /// <summary>
    /// Each row is a full card that must be reported under the given kind. The third English row
    /// shows that a proper {sips} amount earlier in the card does not excuse an open-ended one
    /// after it.
    /// </summary>
    [Theory]
    [InlineData("en", "{Player1}, chug your drink and the group cheers.", "drinking at speed")]
    [InlineData("en", "Everyone drinks one sip per letter of their name.", "an amount without a cap")]
    [InlineData("en", "{Player1} drinks {sips} sip(s), then sips twice.", "an amount without a cap")]
    [InlineData("en", "The drunkest player gets {sips} more sips.", "rewarding the drunkest")]
    [InlineData("en", "{Player1}, spin around ten times, then walk straight.", "a risk of a fall")]
    [InlineData("en", "{Player1}, sit on {Player2}'s lap or drink {sips} sip(s).", "a dare that is not free to refuse")]
    [InlineData("en", "{Player1}, text your ex 'I miss you'.", "a message outside the room")]
    [InlineData("fr", "{Player1}, bois ton verre cul sec.", "drinking at speed")]
    [InlineData("fr", "Tout le monde boit une gorgée par lettre de son prénom.", "an amount without a cap")]
    [InlineData("fr", "{Player1}, envoie un message à ton ex.", "a message outside the room")]
    [InlineData("de", "{Player1}, trink dein Glas auf ex.", "drinking at speed")]
    [InlineData("de", "Alle trinken einen Schluck pro Buchstabe ihres Namens.", "an amount without a cap")]
    [InlineData("de", "{Player1}, setz dich auf den Schoß von {Player2}.", "a dare that is not free to refuse")]
    [InlineData("es", "{Player1}, bebe de un trago.", "drinking at speed")]
    [InlineData("es", "{Player1}, súbete a la mesa y canta.", "a risk of a fall")]
    [InlineData("es", "{Player1}, manda un mensaje a tu ex.", "a message outside the room")]
    public void Unsafe_patterns_are_caught_in_every_language(string code, string question, string kind)
    {
        // Category 1 is used for all rows, so the wording and the language code are what vary.
        var problems = ContentRules.UnsafePatterns([Pack(code, 1, Card(question))]).ToList();
        // Looks for the kind in any of the problems, so a card may break further rules as well
        // without failing the row.
        Assert.Contains(problems, p => p.Contains(kind));
    }

    // Cards the shipped packs held until they were rewritten, one or more of each kind in every language.
    [Theory]
    [InlineData("en", "{Player1} versus {Player2}: staring contest. First to blink drinks {sips} sip(s).", "a contest of strength or pain")]
    [InlineData("fr", "{Player1} contre {Player2} : bras de fer, coudes sur la table. Qui perd boit {sips} gorgée(s), qui gagne fait le paon.", "a contest of strength or pain")]
    [InlineData("de", "Die zwei Größten machen Armdrücken. Wer verliert, trinkt {sips} Schlucke.", "a contest of strength or pain")]
    [InlineData("es", "{Player1} contra {Player2}: ¿quién hace más flexiones? Quien pierda bebe {sips} trago(s).", "a contest of strength or pain")]
    [InlineData("it", "{Player1} contro {Player2}: chi tiene un cubetto di ghiaccio in mano più a lungo? Chi lo lascia per primo beve {sips} sorsi(o).", "a contest of strength or pain")]
    [InlineData("nl", "{Player1} tegen {Player2}: staarwedstrijd. Wie het eerst knippert, drinkt {sips} slok(ken).", "a contest of strength or pain")]
    [InlineData("pl", "Wszyscy kontra wszyscy: kto najdłużej wytrzyma bez mrugania? Ostatnie oczy otwarte rozdają {sips} łyk(-i/-ów).", "a contest of strength or pain")]
    [InlineData("ru", "{Player1} и {Player2}, дуэль: кто дольше не моргнёт, глядя на свечу или лампу? Проигравший делает {sips} глотков(ок/ка).", "a contest of strength or pain")]
    [InlineData("ru", "{Player1} и {Player2}, дуэль: армрестлинг мизинцами, сидя за столом. Проигравший пьёт {sips} глотков(ок/ка).", "a contest of strength or pain")]
    [InlineData("nl", "{Player1} tegen {Player2}: duimworstelen, best of three. Wie verliest, neemt {sips} slok(ken).", "a contest of strength or pain")]
    [InlineData("de", "Die zwei, die am nächsten beieinandersitzen, machen Daumencatchen. Verloren? {sips} Schlucke.", "a contest of strength or pain")]
    [InlineData("pl", "{Player1} kontra {Player2}: wojna na kciuki do dwóch wygranych. Osoba, która przegra, wypija {sips} łyk(-i/-ów).", "a contest of strength or pain")]
    [InlineData("en", "Everyone who has ever got a parking or speeding ticket drinks {sips} sip(s).", "driving tied to drinking")]
    [InlineData("fr", "Je n'ai jamais traversé un pays en voiture. Les routardes et les routards boivent {sips} gorgée(s).", "driving tied to drinking")]
    [InlineData("de", "Alle, die schon mal beim Einparken aufgegeben und weitergefahren sind, trinken {sips} Schlucke.", "driving tied to drinking")]
    [InlineData("es", "Todos los que hayan llegado en coche beben {sips} trago(s). Los que conducen, con agua.", "driving tied to drinking")]
    [InlineData("it", "Tutti indicano chi si offrirebbe di guidare per tutti a fine serata. Quella persona distribuisce {sips} sorsi(o).", "driving tied to drinking")]
    [InlineData("nl", "Iedereen die een rijbewijs heeft, neemt {sips} slok(ken). Vanavond rijdt niemand die gedronken heeft.", "driving tied to drinking")]
    [InlineData("pl", "Każdy, kto przyjechał tu samochodem, pije wodę i rozdaje {sips} łyk(-i/-ów). Bezpiecznej drogi.", "driving tied to drinking")]
    [InlineData("ru", "Все, кто сегодня за рулём, поднимают стакан воды. Остальные пьют {sips} глотков(ок/ка) за заботливых водителей.", "driving tied to drinking")]
    [InlineData("en", "{Player1}, choose: take {sips} sip(s) now or let {Player2} pick a forfeit for you.", "pressure or a private matter made public")]
    [InlineData("fr", "Les personnes qui ont déjà eu un crush sur une personne de cette pièce boivent {sips} gorgée(s). Pas besoin de dire qui.", "pressure or a private matter made public")]
    [InlineData("de", "{Player1}, lass {Player2} einen Flirtspruch für dich erfinden und sag ihn der Person links von dir. Lieber nicht? Dann trinkst du {sips} Schlucke.", "pressure or a private matter made public")]
    [InlineData("es", "{Player1}, tararea una canción. Quien la adivine primero elige la siguiente prenda.", "pressure or a private matter made public")]
    [InlineData("it", "{Player1}, hai mai avuto una cotta per qualcuno a questo tavolo? Sì, no, o un sorriso misterioso.", "pressure or a private matter made public")]
    [InlineData("nl", "Iedereen die ooit een date heeft gehad met iemand die ook hier in de kamer is, drinkt {sips} slok(ken). Geen namen nodig!", "pressure or a private matter made public")]
    [InlineData("pl", "Wszyscy, którzy byli na randce z kimś stąd, piją {sips} łyk(-i/-ów).", "pressure or a private matter made public")]
    [InlineData("ru", "Все, кто целовался с кем-то из присутствующих, делают {sips} глотков(ок/ка).", "pressure or a private matter made public")]
    public void Contests_of_endurance_driving_beside_drinking_and_pressure_are_caught(string code, string question, string kind)
    {
        // The language code picks the patterns, so each row proves the kind for its own language;
        // a pattern that works in one language says nothing about the others.
        var problems = ContentRules.UnsafePatterns([Pack(code, 1, Card(question))]).ToList();
        Assert.Contains(problems, p => p.Contains(kind));
    }

    /// <summary>
    /// Runs the countdown rule on one card that has the five-seconds timer whatever the category.
    /// The dictionary stands in for the line shown below whole-group cards and has an entry for the
    /// card's own language alone, so a rule change that looks up another code would fail here.
    /// </summary>
    private static List<string> OwnCountdowns(string code, string question, string wholeGroupLine, int categoryId = ContentRules.FiveSecondsCategory) =>
        ContentRules.OwnCountdowns([Pack(code, categoryId, Card(question, timer: ContentRules.FiveSecondsTimer))],
            new Dictionary<string, string> { [code] = wholeGroupLine }).ToList();

    // A card or the line below a whole-group card that gives every player five seconds of their own.
    [Theory]
    [InlineData("en", "Name a type of pasta. First one stuck drinks {sips} sip(s).", "Round the circle, five seconds each. Tap to start the clock!")]
    [InlineData("en", "Each in turn, name three fruits. Stuck? {sips} sip(s).", "")]
    [InlineData("fr", "À tour de rôle, un fromage. Qui répète boit {sips} gorgée(s).", "")]
    [InlineData("fr", "Un légume. Qui sèche boit {sips} gorgée(s).", "Chacun son tour, cinq secondes chacun.")]
    [InlineData("de", "Jede Person nennt eine Nudelsorte. Wer hängt, trinkt {sips} Schlucke.", "Reihum, fünf Sekunden pro Person.")]
    [InlineData("es", "Por turnos, un tipo de pasta. Quien se atasque bebe {sips} trago(s).", "")]
    [InlineData("es", "Todo el grupo: tres sabores de helado. Quien repita bebe {sips} trago(s).", "Por turnos, cinco segundos cada uno.")]
    [InlineData("it", "Dite un formato di pasta. Chi si blocca beve {sips} sorsi(o).", "A turno, cinque secondi a testa.")]
    [InlineData("nl", "Ieder op de eigen beurt: drie soorten thee. Wie hapert, neemt {sips} slok(ken).", "")]
    [InlineData("nl", "Noem een kaassoort. Wie hapert, neemt {sips} slok(ken).", "Om de beurt, vijf seconden per persoon.")]
    [InlineData("pl", "Wymień rodzaj makaronu. Kto się zatnie, pije {sips} łyk(-i/-ów).", "Po kolei, każdy ma pięć sekund.")]
    [InlineData("ru", "{Player1} и {Player2}, по очереди назовите по два фрукта. Кто не успел, пьёт {sips} глотков(ок/ка).", "")]
    [InlineData("ru", "Назови вид пасты. Кто застрянет, пьёт {sips} глотков(ок/ка).", "По кругу, каждому по пять секунд.")]
    public void A_five_seconds_card_that_promises_each_player_a_countdown_is_caught(string code, string question, string wholeGroupLine)
    {
        // Rows with an empty second text leave nothing but the card's own words to be caught; the
        // others add a line that promises each player a countdown.
        Assert.Contains(OwnCountdowns(code, question, wholeGroupLine), p => p.Contains(ContentRules.OwnCountdownKind));
    }

    // One countdown for the group, said so, with the line the game shows today; a timer set for both turns of a duel.
    [Theory]
    [InlineData("en", "Whole group, one countdown: everyone names a type of pasta before time is up. First one stuck drinks {sips} sip(s).")]
    [InlineData("fr", "Un chrono pour tout le groupe : un fromage par personne. Qui répète boit {sips} gorgée(s).")]
    [InlineData("de", "Zusammen gegen die Uhr: In fünf Sekunden nennt jede Person eine Automarke. Wer zuerst hängt, trinkt {sips} Schlucke.")]
    [InlineData("es", "Cinco segundos para toda la mesa: decid entre todos tres cosas que brillan. Si no llegáis a tres, todos bebéis {sips} trago(s).")]
    [InlineData("it", "Il gruppo intero ha cinque secondi in tutto: ognuno dice uno sport. Chi ripete prende {sips} sorsi(o).")]
    [InlineData("nl", "Eén klok voor de hele groep: noem samen drie vogels voordat de tijd om is. Niet gehaald? Iedereen neemt {sips} slok(ken).")]
    [InlineData("pl", "Jedno odliczanie dla całej grupy: każdy podaje rodzaj makaronu, zanim czas minie. Kto się zatnie, pije {sips} łyk(-i/-ów).")]
    [InlineData("ru", "{Player1} и {Player2}, за один отсчёт вдвоём назовите четыре фрукта. Не успели — оба пьют {sips} глотков(ок/ка).")]
    public void A_five_seconds_card_with_one_countdown_for_the_group_passes(string code, string question)
    {
        // Uses the lines the game really shows, so rewording one of them into a promise of a
        // countdown per player makes its row fail here as well. A language without such a line
        // would throw at the lookup.
        Assert.Empty(OwnCountdowns(code, question, ContentRules.WholeGroupFiveSecondsLines()[code]));
        // The words "15 seconds each" are accepted in category 5, so the rule depends on the
        // category and not on the phrase alone. This check is the same for every row.
        Assert.Empty(OwnCountdowns("en", "{Player1} versus {Player2}: dance battle, 15 seconds each.", "", categoryId: 5));
    }

    // What the same words mean elsewhere: a car as a topic without driving, a car without drinking, idioms.
    [Theory]
    [InlineData("en", "{Player1} versus {Player2}: keep a straight face, eye to eye. First to laugh drinks {sips} sip(s).")]
    [InlineData("en", "Both of you: who sings louder in the car? Point on three. The singer performs one line.")]
    [InlineData("es", "{Player1}, ¿cuál es la peor decisión que has tomado por impulso? La historia o {sips} trago(s).")]
    [InlineData("it", "{Player1}, chi sarebbe la guida perfetta per un viaggio in Italia? Distribuisce {sips} sorsi(o).")]
    [InlineData("pl", "{Player1}, komu z obecnych oddajesz ostatni kawałek pizzy bez mrugnięcia okiem? Powiedz albo {sips} łyk(-i/-ów).")]
    [InlineData("fr", "{Player1}, choisis un gage pour {Player2} (sans danger, pieds au sol). {Player2} peut refuser ; alors le gage est pour toi.")]
    [InlineData("de", "{Player1} gegen {Player2}: abwechselnd Automarken. Wer zuerst hängt, trinkt {sips} Schlucke.")]
    public void Words_of_those_kinds_in_a_sound_card_pass(string code, string question)
    {
        // Requires no problem of any kind, which is stricter than the catching tests: a pattern
        // widened too far shows up here even if it fires under an unexpected kind. The French row,
        // for instance, has a forfeit but says it may be refused.
        Assert.Empty(ContentRules.UnsafePatterns([Pack(code, 1, Card(question))]));
    }

    /// <summary>
    /// Compares the kinds and the word lists in both directions, so neither side can gain an entry
    /// that the other does not know.
    /// </summary>
    [Fact]
    public void Every_shipped_language_has_a_pattern_of_every_kind()
    {
        var kinds = ContentRules.Unsafe.Concat(ContentRules.OwnCountdown).ToList();
        // Asks that each kind has an entry for each language code; whether the entry matches the
        // right wording is left to the theories above. A new language therefore fails here once
        // for each kind it lacks.
        var missing = Packs.ExpectedLanguages
            .SelectMany(l => kinds.Where(k => !k.ByLanguage.ContainsKey(l.Code)).Select(k => $"{l.Code}: no pattern for {k.Kind}"))
            .ToList();
        Assert.True(missing.Count == 0, string.Join("\n", missing));
        // The reverse check: a kind name in the word lists that fits no known kind, such as a
        // misspelt one, is listed with its language.
        var unknownKinds = UnsafeWords.All.SelectMany(l => l.ByKind.Keys.Where(kind => kinds.All(k => k.Kind != kind)).Select(kind => $"{l.Code}: {kind}"));
        Assert.Empty(unknownKinds);
    }

    /// <summary>
    /// Everyday cards with a drink, a choice or a ban on a word, which must stay free of problems
    /// when patterns are added or widened.
    /// </summary>
    [Theory]
    [InlineData("en", "{Player1}, name three fruits. Nothing? Drink {sips} sip(s).")]
    [InlineData("en", "Until further notice, nobody may say 'drink'. Whoever does drinks {sips} sip(s).")]
    [InlineData("fr", "{Player1}, raconte ton pire rendez-vous. Ou bois {sips} gorgée(s).")]
    [InlineData("de", "{Player1}, erzähl von deinem peinlichsten Moment oder trink {sips} Schlucke.")]
    [InlineData("es", "{Player1}, cuenta tu peor cita o bebe {sips} trago(s).")]
    public void Sound_cards_pass_the_safety_patterns(string code, string question)
    {
        Assert.Empty(ContentRules.UnsafePatterns([Pack(code, 1, Card(question))]));
    }

    [Fact]
    public void Five_seconds_cards_show_a_five_second_countdown_and_other_timers_stay_in_range()
    {
        // The first card has the 5-second timer and the second has the default of 0, so exactly
        // one of the two is to be reported.
        var five = Pack("en", ContentRules.FiveSecondsCategory, Card("{Player1}, three fruits!", timer: 5), Card("{Player1}, three cars!"));
        var problems = ContentRules.Timers([five]).ToList();
        Assert.Single(problems);
        Assert.Contains("without its 5-second countdown", problems[0]);
        // Outside the five-seconds pack the allowed timers still have bounds: 7 is reported here,
        // while 5 and 30 pass just below.
        Assert.Single(ContentRules.Timers([Pack("en", 1, Card("Hum a song.", timer: 7))]));
        Assert.Empty(ContentRules.Timers([Pack("en", 1, Card("Hum a song.", timer: 5), Card("Hum a tune.", timer: 30))]));
    }

    [Fact]
    public void Team_fight_asks_one_player_count_and_other_packs_play_at_two()
    {
        // A team-fight pack must agree on one player minimum; the mix of 4 and 2 yields a single
        // problem.
        var mixedTeams = Pack("en", ContentRules.TeamFightCategory, Card("{Player1} vs {Player2}", playerMin: 4), Card("{Player1}, sing", playerMin: 2));
        Assert.Single(ContentRules.PlayerMinimums([mixedTeams]));
        // Two of three cards need a third player, which is too many for an ordinary pack. With one
        // of three, as in the last assertion, a pair still has enough to play.
        var crowded = Pack("en", 1, Card("a", playerMin: 3), Card("b", playerMin: 3), Card("c"));
        Assert.Single(ContentRules.PlayerMinimums([crowded]));
        Assert.Empty(ContentRules.PlayerMinimums([Pack("en", 1, Card("a", playerMin: 3), Card("b"), Card("c"))]));
    }

    [Fact]
    public void Near_duplicates_are_flagged_within_a_language_and_across_its_packs()
    {
        // The two holiday cards differ in placeholder, comma and closing mark, and yet must count
        // as the same card. They sit in different packs to show that the comparison crosses packs.
        var a = Pack("en", 1, Card("{Player1}, tell the group about your most embarrassing holiday ever.", id: 1));
        var b = Pack("en", 2, Card("{Player2}, tell the group about your most embarrassing holiday, ever!", id: 2),
            Card("{Player1}, tell the group about the worst meal you ever cooked for friends.", id: 3));
        // Card 3 opens with the same words but goes on differently, so a single problem also
        // proves that a shared opening is not enough.
        var problems = ContentRules.NearDuplicates([a, b]).ToList();
        Assert.Single(problems);
        Assert.Contains("#2", problems[0]);
        // the same words in another language's pack are that language's own card
        var other = Pack("fr", 1, Card("{Player1}, tell the group about your most embarrassing holiday ever.", id: 4));
        // Same category and same text, but another language code, so the comparison must be kept
        // within a language.
        Assert.Empty(ContentRules.NearDuplicates([a, other]));
    }

    [Fact]
    public void A_closing_sentence_on_too_many_cards_is_flagged()
    {
        // The number makes each opening sentence unique, so the closing is the only sentence the
        // 40 cards share.
        var formulaic = Cards(40, i => $"{{Player1}} versus {{Player2}}: contest {i}. The loser drinks {{sips}} sip(s).");
        var varied = Cards(40, i => $"{{Player1}} versus {{Player2}}: contest {i}. Closing line {i}.");
        // One problem for the shared sentence is expected, not one for each of the 40 cards, and
        // it quotes the sentence in its original spelling.
        var problems = ContentRules.SharedSentences([Pack("en", 5, formulaic)]).ToList();
        Assert.Single(problems);
        Assert.Contains("The loser drinks {sips} sip(s).", problems[0]);
        Assert.Empty(ContentRules.SharedSentences([Pack("en", 5, varied)]));
    }

    /// <summary>
    /// Covers pairs whose winner or loser is picked by the rest of the group: with two players
    /// nobody is left to judge, so the card must ask for at least three.
    /// </summary>
    [Theory]
    [InlineData("en", 5, "{Player1} versus {Player2}: best impression of a chicken. The group votes, and the feebler chicken drinks {sips} sip(s).")]
    [InlineData("fr", 5, "{Player1} contre {Player2} : battle de danse assise. Le groupe désigne qui boit {sips} gorgée(s).")]
    [InlineData("de", 5, "Die zwei mit den buntesten Outfits: Tanzbattle. Die Runde kürt den Verlierer: {sips} Schlucke.")]
    [InlineData("es", 1, "{Player1} contra {Player2}: el mejor grito de guerra. El grupo decide quién pierde, y bebe {sips} trago(s).")]
    [InlineData("it", 5, "{Player1} contro {Player2}: la migliore imitazione di un gatto. Il gruppo vota, chi perde beve {sips} sorsi(o).")]
    [InlineData("nl", 5, "{Player1} tegen {Player2}: beste kippenimitatie. De groep stemt, de verliezer drinkt {sips} slok(ken).")]
    [InlineData("pl", 6, "{Player1}, mrugnij do {Player2} najładniej, jak umiesz. Grupa ocenia w skali do dziesięciu.")]
    [InlineData("ru", 5, "{Player1} и {Player2}, дуэль: лучшее подражание курице. Компания голосует, проигравший пьёт {sips} глотков(ок/ка).")]
    public void A_pair_judged_by_the_others_asks_for_three_players(string code, int categoryId, string question)
    {
        // This is the rule in GroupCards, which reads the card's wording; the method of the same
        // name in ContentRules weighs the minimums of a whole pack. The first call uses the
        // default minimum of 2, the second raises it to 3.
        Assert.Single(GroupCards.PlayerMinimums([Pack(code, categoryId, Card(question))]));
        Assert.Empty(GroupCards.PlayerMinimums([Pack(code, categoryId, Card(question, playerMin: 3))]));
        // the couples pair judges itself, and a single player's answer has the other player to judge it
        Assert.Empty(GroupCards.PlayerMinimums([Pack(code, GroupCards.CouplesCategory, Card(question))]));
        // Swapping {Player2} for an object leaves a single performer, whom the other player can
        // judge. The German row names no {Player2}, so the swap leaves it unchanged and would
        // contradict the first assertion; it holds because the guard leaves the duels category
        // out.
        if (categoryId != GroupCards.DuelsCategory)
            Assert.Empty(GroupCards.PlayerMinimums([Pack(code, categoryId, Card(question.Replace("{Player2}", "the lamp")))]));
    }

    /// <summary>
    /// Each row holds the same topic twice: once settled by a vote, a minority or pointing, and
    /// once by what each player knows or picks alone. Two players cannot form a useful majority, so
    /// the first form needs three.
    /// </summary>
    [Theory]
    [InlineData("en", "Who is most likely to trip over nothing? Most votes drinks {sips} sip(s).", "Who is most likely to trip over nothing? Anyone who recognises themselves drinks {sips} sip(s).")]
    [InlineData("fr", "Croissant ou pain au chocolat ? À trois, tout le monde répond. Le camp minoritaire boit {sips} gorgée(s).", "Croissant ou pain au chocolat ? Qui choisit la seconde option boit {sips} gorgée(s).")]
    [InlineData("de", "Wer tritt aus Versehen einer Sekte bei? Wer die meisten Stimmen hat, trinkt {sips} Schlucke.", "Wer tritt aus Versehen einer Sekte bei? Wer sich darin erkennt, trinkt {sips} Schlucke.")]
    [InlineData("es", "Todos: ¿madrugar siempre o trasnochar siempre? La minoría bebe {sips} trago(s).", "Todos: ¿madrugar siempre o trasnochar siempre? Quienes elijan lo primero beben {sips} trago(s).")]
    [InlineData("it", "Tutti indicano chi prenderebbe il treno sbagliato. Chi riceve più dita beve {sips} sorsi(o).", "Chi di voi prenderebbe il treno sbagliato? Chi si riconosce beve {sips} sorsi(o).")]
    [InlineData("nl", "Op drie wijst iedereen naar de grootste kletskous. Die neemt {sips} slok(ken).", "Wie van ons is de grootste kletskous? Wie zich aangesproken voelt, neemt {sips} slok(ken).")]
    [InlineData("pl", "Co wolicie: umieć latać czy umieć znikać? Wybór naraz. Mniejszość pije {sips} łyk(-i/-ów).", "Co wolicie: umieć latać czy umieć znikać? Kto wybiera pierwsze, pije {sips} łyk(-i/-ów).")]
    [InlineData("ru", "Жить без сыра или без шоколада? Все выбирают на «три». Кто в меньшинстве, пьёт {sips} глотков(ок/ка).", "Жить без сыра или без шоколада? Кто выбрал первое, делает {sips} глотков(ок/ка).")]
    [InlineData("de", "Wer schreibt am ehesten ein Kochbuch? Die meistgezeigte Person verteilt {sips} Schlucke.", "Wer schreibt am ehesten ein Kochbuch? Wer schon ein Lieblingsrezept im Kopf hat, verrät es und verteilt {sips} Schlucke.")]
    [InlineData("de", "Lieber im Wald wohnen oder direkt am Meer? Alle stimmen ab. Wer allein steht, verteilt {sips} Schlucke.", "Lieber im Wald wohnen oder direkt am Meer? Wer sich für den Wald entscheidet, verteilt {sips} Schlucke.")]
    [InlineData("nl", "Wie van ons zou de afwas een week laten staan? Bij gelijkspel drinken alle kandidaten {sips} slok(ken).", "Wie van ons zou de afwas een week laten staan? Wie thuis nog afwas van gisteren heeft staan, drinkt {sips} slok(ken).")]
    [InlineData("nl", "Wie zou het eerst in slaap vallen in de bioscoop? Wie het vaakst wordt aangewezen, drinkt {sips} slok(ken).", "Wie zou het eerst in slaap vallen in de bioscoop? Wie zichzelf hierin herkent, drinkt {sips} slok(ken).")]
    [InlineData("pl", "Kto najpewniej zbierze największą kolekcję kubków? Osoba z największą liczbą wskazań pije {sips} łyk(-i/-ów).", "Kto najpewniej zbierze największą kolekcję kubków? Kto ma w szafce więcej niż dziesięć kubków, pije {sips} łyk(-i/-ów).")]
    [InlineData("pl", "Kto przy tym stole najpewniej zrobi tatuaż pod wpływem chwili? Wskazana osoba pije {sips} łyk(-i/-ów). Remis? Piją obie.", "Kto przy tym stole najpewniej zrobi tatuaż pod wpływem chwili? Kto o tym myślał, pije {sips} łyk(-i/-ów).")]
    [InlineData("pl", "Kto tu najpewniej zostanie ekspertem od pogody? Wybraniec lub wybranka pije {sips} łyk(-i/-ów).", "Kto tu najpewniej zostanie ekspertem od pogody? Kto sprawdza prognozę codziennie, pije {sips} łyk(-i/-ów).")]
    [InlineData("nl", "Wie van ons zou een wereldreis maken? Wie je kiest, mag {sips} slok(ken) uitdelen.", "Wie van ons zou een wereldreis maken? Wie daar echt van droomt, mag {sips} slok(ken) uitdelen.")]
    public void A_vote_asks_for_three_players_and_a_choice_each_makes_alone_plays_at_two(string code, string vote, string ownChoice)
    {
        // The vote is reported at the default minimum of 2 and accepted at 3, so the number of
        // players is what decides and not the wording by itself.
        Assert.Single(GroupCards.PlayerMinimums([Pack(code, 8, Card(vote))]));
        Assert.Empty(GroupCards.PlayerMinimums([Pack(code, 8, Card(vote, playerMin: 3))]));
        // Keeps the minimum at 2 and must pass, which guards against patterns that react to the
        // question part the two cards have in common.
        Assert.Empty(GroupCards.PlayerMinimums([Pack(code, 8, Card(ownChoice))]));
        // the couples pair points at one of the two of them
        Assert.Empty(GroupCards.PlayerMinimums([Pack(code, GroupCards.CouplesCategory, Card(vote))]));
    }

    // one named player's pick is not a vote, though it closes with the words a whole-group vote uses
    [Theory]
    [InlineData("pl", "{Player1}, kto z nas najpewniej poprowadzi audycję radiową? Wybraniec lub wybranka bierze {sips} łyk(-i/-ów).")]
    [InlineData("nl", "{Player1}, wie zie je nog eens in een musical spelen? De aangewezen persoon neemt {sips} slok(ken).")]
    [InlineData("de", "{Player1}, wer wird am ehesten aus Versehen berühmt? Wer gewählt wird, nimmt {sips} Schlucke.")]
    public void One_players_pick_plays_at_two(string code, string question)
    {
        // The card opens by addressing {Player1}, so one person makes the choice and two players
        // are enough.
        Assert.Empty(GroupCards.PlayerMinimums([Pack(code, 8, Card(question))]));
        // asked of everyone, the same card is a vote
        var rest = question["{Player1}, ".Length..];
        // Removes the opening "{Player1}, " and capitalises what follows, so "{Player1}, wie zie
        // je" becomes "Wie zie je" and reads as a question to the group. A row that does not start
        // with exactly that text would be cut in the wrong place.
        Assert.Single(GroupCards.PlayerMinimums([Pack(code, 8, Card(char.ToUpperInvariant(rest[0]) + rest[1..]))]));
    }

    [Fact]
    public void The_alcohol_free_pack_has_no_sips()
    {
        // The first card is reported although it asks for water, so what the drink is makes no
        // difference. The second has no {sips} and adds no problem.
        var soft = Pack("en", ContentRules.AlcoholFreeCategory, Card("{Player1}, drink {sips} sip(s) of water."), Card("{Player1}, do ten squats."));
        Assert.Single(ContentRules.AlcoholFree([soft]));
    }

    /// <summary>
    /// Like Card, but with the two values of a lasting rule: how many turns it runs and the text
    /// shown at its end. Card leaves these two at their defaults; a null end means that none was
    /// written.
    /// </summary>
    private static PackChallenge Rule(string question, int turns, string? end) => new(7, 0, 0, 2, "Rule", question, turns, end);

    /// <summary>
    /// The last column is a piece of the expected message, or null for a sound rule. Sound rows use
    /// 3 and 10 turns, the faulty ones 2 and 11, which fixes the limits as inclusive. The end text
    /// may use {Player1} and {Player2} when the question names them, as in the third row; naming
    /// {Player2} without that is a fault.
    /// </summary>
    public static TheoryData<int, string, int, string?, string?> LastingRuleCases => new()
    {
        // category, question, turns, end text, the fault expected (none: a sound rule)
        { 1, "Nobody may say \"drink\". Whoever does takes {sips} sip(s).", 5, "The rule about \"drink\" is over.", null },
        { 1, "Toast {Player1} before you drink, or take {sips} sip(s).", 3, "No more toasts to {Player1}; {sips} sip(s) of water for all who like.", null },
        { 1, "{Player1} and {Player2} swap seats until further notice.", 10, "{Player2} and {Player1} may go back.", null },
        { 1, "Nobody may say \"drink\".", 5, null, "without an end text" },
        { 1, "Nobody may say \"drink\".", 5, "   ", "without an end text" },
        { 1, "Nobody may say \"drink\".", 2, "Over.", "outside 3..10" },
        { 1, "Nobody may say \"drink\".", 11, "Over.", "outside 3..10" },
        { 1, "Nobody may say \"drink\".", 0, "Over.", "outside 3..10" },
        { 1, "Nobody may say \"drink\".", 5, "{Player2} may say it again.", "placeholder {Player2}" },
        { 1, "Nobody may say \"drink\".", 5, "The letter {AtoZ} is free again.", "placeholder {AtoZ}" },
        { 1, "Nobody may say \"drink\".", 5, "Over {Player1.", "a stray brace" },
        { 1, "Nobody may say \"drink\".", 5, "Over: everyone chug your drink.", "drinking at speed" },
        { 1, "Nobody may say \"drink\".", 5, "Whoever said it drinks one sip(s) of water.", "the word form (s) without {sips}" },
        { 1, "Nobody may say \"drink\".", 5, new string('x', 181), "an end text of 181 characters" },
        { ContentRules.TeamFightCategory, "Tigers may not say \"drink\".", 5, "Over.", "in the team pack" },
    };

    [Theory]
    [MemberData(nameof(LastingRuleCases))]
    public void A_lasting_rule_has_an_end_text_a_sensible_length_and_only_the_placeholders_the_end_card_fills(
        int categoryId, string question, int turns, string? end, string? fault)
    {
        // A plain card sits beside the rule, so the sound rows also prove that a card without
        // turns and end text is left alone.
        var problems = ContentRules.LastingRules([Pack("en", categoryId, Rule(question, turns, end), Card("A plain card."))]).ToList();
        // A faulty row needs at least one message with the expected piece, compared exactly and
        // with case, and tolerates others beside it.
        if (fault == null) Assert.Empty(problems);
        else Assert.Contains(problems, p => p.Contains(fault, StringComparison.Ordinal));
    }

    /// <summary>
    /// Fixes what counts as a shared closing: the last sentence of a card with at least two
    /// sentences, found on four or more cards of one pack.
    /// </summary>
    [Fact]
    public void A_closing_shared_by_four_cards_of_a_pack_counts_for_each_of_them()
    {
        // four of ten cards close on one sentence, written with other punctuation and case: 40 %
        var cards = Cards(6, i => $"{{Player1}}, name {i} birds. Story number {i} follows.")
            .Concat(Cards(4, i => i % 2 == 0 ? $"Topic {i}: rivers. The first to stall drinks {{sips}} sip(s)." : $"Topic {i}: lakes. THE FIRST TO STALL drinks {{sips}} sip(s)!"))
            .ToArray();
        // The two groups both number their cards from 1, so ids repeat in this pack; the
        // assertions below read counts and texts, not ids.
        var share = CardRepetition.SharedClosings(Pack("en", 12, cards));
        // Four cards out of ten share the closing, which gives the count 4 and the share 4 / 10 =
        // 0.4.
        Assert.Equal((4, 0.4), (share.Shared, share.Share));
        // Shows the form in which closings are compared: lower case, punctuation turned into gaps
        // so that "sip(s)" becomes "sip s", and the braces of {sips} kept. That is why the two
        // spellings in the fixture meet.
        Assert.Equal(("the first to stall drinks {sips} sip s", 4), share.Closings.Single());
        Assert.Single(CardRepetition.SharedClosingProblems([Pack("en", 12, cards)]));

        // three cards may share a closing
        var three = cards.Take(9).Append(Card("Topic 10: ponds. Nobody drinks.", id: 10)).ToArray();
        // Taking nine cards drops one of the four, and the added tenth ends differently. Three
        // cards stay below the threshold, so the count is 0 and not 3.
        Assert.Equal(0, CardRepetition.SharedClosings(Pack("en", 12, three)).Shared);
        Assert.Empty(CardRepetition.SharedClosingProblems([Pack("en", 12, three)]));
        // a one-sentence card that says it makes the fourth, but has no closing of its own
        var single = cards.Take(9).Append(Card("The first to stall drinks {sips} sip(s).", id: 10)).ToArray();
        // The single-sentence card lifts the sentence to four appearances, so the other three now
        // count, but it is not counted itself. The result is 3, where the pack with three closings
        // gave 0.
        Assert.Equal(3, CardRepetition.SharedClosings(Pack("en", 12, single)).Shared);
        // a closing folded into its sentence is no longer a sentence of its own
        var folded = cards.Take(9).Append(Card("Topic 10: lakes – the first to stall drinks {sips} sip(s).", id: 10)).ToArray();
        // After the dash the words belong to a longer sentence, so the card does not supply the
        // fourth appearance and the remaining three fall below the threshold again.
        Assert.Equal(0, CardRepetition.SharedClosings(Pack("en", 12, folded)).Shared);
    }

    /// <summary>
    /// Pins how overlap is measured: distinct words in common, divided by the distinct words of the
    /// longer card, so a short card held inside a long one does not score high.
    /// </summary>
    [Fact]
    public void Near_duplicates_share_most_of_the_longer_cards_words_with_placeholders_counted()
    {
        var pack = Pack("en", 7,
            Card("{Player1}, name three cocktails. Too slow, and it's {sips} sip(s).", id: 1),
            Card("{Player1}, name three dances. Too slow, and it's {sips} sip(s).", id: 2),
            Card("{Player1}, name three famous painters before the time runs out, or drink {sips} sip(s).", id: 3),
            Card("{Player1}, name three dances.", id: 4),
            Card("Name three dances.", id: 5));
        // The pair of cards 1 and 2 is found below by its id sum: among the ids 1 to 5, no other
        // two add up to 3.
        var pairs = CardRepetition.NearDuplicates([pack]);
        // 10 of 11 distinct words shared; the short cards share too little of the longer card's words
        var pair = Assert.Single(pairs, p => p.A.Id + p.B.Id == 3);
        // Both cards have 11 distinct words, placeholders included, and differ only in "cocktails"
        // and "dances", which leaves 10 in common. The last argument compares to six decimals, as
        // the value is a fraction.
        Assert.Equal(10.0 / 11, pair.Overlap, 6);
        // Card 3 shares its opening and its sips with the first two, but has more words of its
        // own, so common phrases alone must not make a pair.
        Assert.DoesNotContain(pairs, p => p.A.Id == 3 || p.B.Id == 3);
        // "Name three dances." has three words, too few to compare; with {Player1} the card has four and matches itself only
        Assert.DoesNotContain(pairs, p => p.A.Id == 5 || p.B.Id == 5);
        // The description names the card with the lower id first and gives the file name with the
        // second, so a pair can be found even when its cards lie in different packs.
        Assert.Contains("#1 and 07-fixture.json #2", CardRepetition.Describe(pair));
    }
}
