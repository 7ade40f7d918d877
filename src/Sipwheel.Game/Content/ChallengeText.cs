using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Sipwheel.Platform.Localisation;
using Sipwheel.Platform.Text;

namespace Sipwheel.Game.Content;

/// <summary>
/// Turns a stored challenge into the text of the challenge label: names, sips and their word forms,
/// a letter, the heading and the extra line of categories 7 and 8; and the short form of counts.
/// </summary>
public sealed class ChallengeText(GameState state, ILocalization localization)
{
    private readonly GameState _state = state;
    private readonly ILocalization _localization = localization;

    private const string Player1 = "{Player1}";
    private const string Player2 = "{Player2}";
    private const string Sips = "{sips}";
    private const string AtoZ = "{AtoZ}";

    /// <summary>
    /// The letters a card can ask for when the language has no set of its own: Q, X, Y and Z have no common
    /// answer for most topics ("a country starting with X"), so they are never drawn.
    /// </summary>
    public const string Letters = "ABCDEFGHIJKLMNOPRSTUVW";

    // Each language draws from the letters its words commonly start with; a Russian table is asked for a
    // Cyrillic letter, and an Italian one never for K or W.
    private static readonly Dictionary<string, string> LettersByLanguage = new(StringComparer.Ordinal)
    {
        ["French"] = "ABCDEFGHIJLMNOPRSTUV",
        ["Spanish"] = "ABCDEFGHIJLMNOPRSTUV",
        ["Italian"] = "ABCDEFGILMNOPRSTUVZ",
        ["Dutch"] = "ABCDEFGHIJKLMNOPRSTUVWZ",
        ["Polish"] = "ABCDEFGHIJKLMNOPRSTUWZ",
        ["Russian"] = "АБВГДЕЖЗИКЛМНОПРСТУФХЧШЯ",
    };

    /// <summary>The letters "{AtoZ}" is drawn from in <paramref name="language"/>.</summary>
    public static string LettersFor(string? language) =>
        language != null && LettersByLanguage.TryGetValue(language, out var set) ? set : Letters;

    public const string AllPlayersName = "ALL_PLAYERS";
    public const string EveryoneTerm = "Game/everyone";
    public const string SomeoneTerm = "Game/someone";

    public static bool IsAllPlayers(Player p) => p.Avatar < 0 || p.Name == AllPlayersName;

    private static readonly (string Marker, string Form)[] English = [("(s)", "s")];

    // Rows tested top to bottom against the language name; the first that holds is applied, markers in order.
    private static readonly (Func<string, bool> Test, (string Marker, string Form)[] Forms)[] WordForms =
    [
        (l => l == "French" || l == "Spanish" || l.Contains("English", StringComparison.Ordinal), English),
        (l => l == "Italian", [("i(o)", "i")]),
        (l => l == "Swedish", [("(ar)", "ar")]),
        (l => l == "Danish", [("(e)", "e")]),
        (l => l == "Dutch", [("(ken)", "ken")]),
        (l => l == "Finnish", [("(a)", "a")]),
        (l => l == "German", [("Schlucke", "Schlücke"), ("schlucke", "Schlücke"), ("(e)", "e")]),
        (l => l == "Polish", [("(-i/-ów)", "i"), ("łyki(-ów)", "łyki")]),
        (l => l == "Russian", [("раз(а)", "раза"), ("глотков(ок/ка)", "глотка")]),
        (l => l == "Ukrainian", [("раз(и/ів)", "рази"), ("ковтків(ок/ки)", "ковтки")]),
        (l => l == "Romanian", [("gumă(e)", "guri"), ("(ă/i)", "i")]),
        (l => l == "Greek", [("(ά/ές)", "ές")]),
        (l => l == "Croatian", [("(a)", "a")]),
        (l => l == "Norwegian", [("(er)", "er")]),
    ];

    /// <summary>
    /// The challenge label: optional bold heading, the rendered question, and for categories 7 and 8 the
    /// localised extra line. <paramref name="next_category"/> is null for a turn without a category.
    /// </summary>
    public string ChallengeLabel(Challenge c, Category? next_category, Player main_player, Player? secondary_player, int iTotalQuestion)
    {
        var question = c.Question ?? "";
        // The group never reads the all-players entry's internal name, nor a bare placeholder when the
        // roster has no second player to name.
        var loc = _localization;
        if (IsAllPlayers(main_player))
            main_player = new Player { Name = loc.GetTranslation(EveryoneTerm), Avatar = main_player.Avatar, UniqueId = main_player.UniqueId };
        if (secondary_player == null && question.Contains(Player2, StringComparison.Ordinal))
            secondary_player = new Player { Name = loc.GetTranslation(SomeoneTerm), Avatar = -1, UniqueId = "" };
        var rendered = FillPlaceholders(question, main_player, secondary_player, iTotalQuestion, out var sips);
        _state.Comfort.NewCard();
        if (sips > 0 || MentionsDrinking(question, _localization.CurrentLanguage))
            rendered += ComfortLines(c, main_player, question.Contains(Player2, StringComparison.Ordinal) ? secondary_player : null, Math.Max(sips, 1));
        var text = string.IsNullOrEmpty(c.Title)
            ? rendered
            : "<size=137%><b>" + c.Title + "</b></size>\n\n" + rendered;

        if (next_category != null && next_category.CategoryId is 7 or 8)
        {
            var term = "Game/Extra/Mode" + next_category.CategoryId.ToString(CultureInfo.InvariantCulture);
            if (!question.Contains(Player1, StringComparison.Ordinal)) term += "/Allplayers";
            text += _localization.GetTranslation(term);
        }
        return text;
    }

    /// <summary>Fills the placeholders of a question for the current turn.</summary>
    public string FillPlaceholders(string str, Player main_player, Player? secondary_player, int iTotalQuestion) =>
        FillPlaceholders(str, main_player, secondary_player, iTotalQuestion, out _);

    private bool PlaysTeamFight
    {
        get
        {
            var selected = _state.SelectedCategories;
            return selected is { Count: > 0 } && selected[0] != null && ReferenceEquals(selected[0], _state.TeamFightCategory);
        }
    }

    /// <param name="sips">The sips the text gives: the drawn number times the markers it filled; 0 without one.</param>
    private string FillPlaceholders(string str, Player main_player, Player? secondary_player, int iTotalQuestion, out int sips)
    {
        if (PlaysTeamFight)
        {
            var even = iTotalQuestion % 2 == 0;
            str = str.Replace(Player1, RichText.Escape(even ? _state.TeamName1 : _state.TeamName2), StringComparison.Ordinal)
                     .Replace(Player2, RichText.Escape(even ? _state.TeamName2 : _state.TeamName1), StringComparison.Ordinal);
        }

        // Typed names go into a rich-text label: escaped, so that a name like "<b>" shows as typed.
        str = str.Replace(Player1, RichText.Escape(main_player.Name), StringComparison.Ordinal);
        if (secondary_player != null)
            str = str.Replace(Player2, RichText.Escape(secondary_player.Name), StringComparison.Ordinal);

        str = FormatSipsString(str, _localization.CurrentLanguage, out sips);

        if (str.Contains(AtoZ, StringComparison.Ordinal))
        {
            var letters = LettersFor(_localization.CurrentLanguage);
            var letter = letters[_state.Random.Range(0, letters.Length)];
            str = str.Replace(AtoZ, letter.ToString(), StringComparison.Ordinal);
        }
        return str;
    }

    /// <summary>Fills "{sips}" and applies the word forms of the current language.</summary>
    public string FormatSipsString(string str) => FormatSipsString(str, _localization.CurrentLanguage);

    public string FormatSipsString(string str, string language) => FormatSipsString(str, language, out _);

    private string FormatSipsString(string str, string language, out int sips)
    {
        sips = 0;
        if (!str.Contains(Sips, StringComparison.Ordinal)) return str;

        var n = _state.Random.Range(2, 5);
        var markers = 0;
        for (var at = str.IndexOf(Sips, StringComparison.Ordinal); at >= 0; at = str.IndexOf(Sips, at + Sips.Length, StringComparison.Ordinal))
            markers++;
        sips = n * markers;
        var sb = new StringBuilder(str).Replace(Sips, n.ToString(CultureInfo.InvariantCulture));
        language ??= "";
        foreach (var (test, forms) in WordForms)
        {
            if (!test(language)) continue;
            foreach (var (marker, form) in forms) sb.Replace(marker, form);
            break;
        }
        return sb.ToString();
    }

    // ---- players who do not drink a card ------------------------------------------------------------------

    public const string InsteadTerm = "Comfort/InsteadOfSips";
    public const string CapReachedTerm = "Comfort/CapReached";
    public const string ForfeitTermPrefix = "Comfort/Forfeit/";
    /// <summary>How many neutral forfeits each language has, "Comfort/Forfeit/0" on.</summary>
    public const int ForfeitVariants = 6;

    // The starts of the words a card asks for a drink with, by language; a card without "{sips}" may still say
    // "you both drink". Read on the stored text, so that a player's name never counts.
    private static readonly (Func<string, bool> Test, Regex Words)[] DrinkWords =
    [
        (l => l.Contains("English", StringComparison.Ordinal), Words(@"\b(drink|sip)")),
        (l => l == "French", Words(@"\b(bois|boit|boiv|boire|gorgée)")),
        (l => l == "German", Words(@"\b(trink|schluck)")),
        (l => l == "Spanish", Words(@"\b(beb|trago|sorbo)")),
        (l => l == "Italian", Words(@"\b(bev|bere\b|sors[oi])")),
        (l => l == "Dutch", Words(@"\b(drink|slok)")),
        (l => l == "Polish", Words(@"\b(pij|pić|wypi|napi|łyk)")),
        (l => l == "Russian", Words(@"\b(пь|пей|пит|выпи|выпе|выпь|отпе|отпи|глот)")),
    ];

    private static Regex Words(string pattern) => new(pattern, RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);

    /// <summary>The card asks for a drink in words of <paramref name="language"/>, with or without a number.</summary>
    public static bool MentionsDrinking(string question, string? language)
    {
        language ??= "";
        foreach (var (test, words) in DrinkWords)
            if (test(language)) return words.IsMatch(question);
        return false;
    }

    /// <summary>
    /// The lines a card with sips adds for those who do not drink it: the players it names (the whole roster on a
    /// card for the group or the teams) who are not drinking, tapped out or at the cap get a forfeit, the card's
    /// own or one of the game's chosen by the card, and a player the cap stops now gets a kind word once. The
    /// sips of those who drink are counted.
    /// </summary>
    /// <param name="sips">The sips the card renders; a card that says "drink" without a number counts as 1.</param>
    private string ComfortLines(Challenge c, Player main, Player? second, int sips)
    {
        var question = c.Question ?? "";
        var group = IsAllPlayers(main) || !question.Contains(Player1, StringComparison.Ordinal) || PlaysTeamFight;
        var concerned = group
            ? _state.Players.Where(p => p != null)
            : new[] { main, second }.Where(p => p != null && p.Avatar >= 0 && p.UniqueId != "").Select(p => p!);
        var comfort = _state.Comfort;
        var forfeits = new List<Player>();
        var told = new List<Player>();
        foreach (var p in concerned.DistinctBy(p => p.UniqueId))
        {
            if (comfort.Drinks(p, sips)) comfort.Count(p, sips);
            else forfeits.Add(p);
            if (comfort.TellAtCap(p)) told.Add(p);
        }
        // Sips that may fall on anyone ("the first to break it drinks"): those off drinks among the rest are told
        // too. Only the named players' sips are counted, as nobody knows yet who else drinks them.
        if (!group && SipsReachOthers(question, _localization.CurrentLanguage))
            foreach (var p in _state.Players.Where(p => p != null && !concerned.Any(n => n.UniqueId == p.UniqueId)).DistinctBy(p => p.UniqueId))
                if (!comfort.Drinks(p, sips)) forfeits.Add(p);

        var sb = new StringBuilder();
        if (forfeits.Count > 0)
        {
            var forfeit = string.IsNullOrWhiteSpace(c.Forfeit)
                ? _localization.GetTranslation(ForfeitTermPrefix + (CardSeed(c) % ForfeitVariants).ToString(CultureInfo.InvariantCulture))
                : c.Forfeit.Replace(Player1, RichText.Escape(main.Name), StringComparison.Ordinal)
                           .Replace(Player2, RichText.Escape(second?.Name ?? ""), StringComparison.Ordinal);
            var names = string.Join(", ", forfeits.Select(p => RichText.Escape(p.Name)));
            sb.Append("\n\n").Append(Fill(_localization.GetTranslation(InsteadTerm), names, forfeit));
        }
        foreach (var p in told)
            sb.Append("\n\n").Append(Fill(_localization.GetTranslation(CapReachedTerm), RichText.Escape(p.Name), ""));
        return sb.ToString();
    }

    private static readonly Regex Sentences = new(@"(?<=[.!?;:…])\s+", RegexOptions.CultureInvariant);

    /// <summary>
    /// Whether the card's sips may fall on a player it does not name: a sentence that asks for them without a
    /// name ("The first to break it drinks {sips} sip(s).", "Everyone drinks …") is for whoever it reaches.
    /// </summary>
    public static bool SipsReachOthers(string question, string? language)
    {
        foreach (var sentence in Sentences.Split(question))
            if ((sentence.Contains("{sips}", StringComparison.Ordinal) || MentionsDrinking(sentence, language))
                && !sentence.Contains(Player1, StringComparison.Ordinal) && !sentence.Contains(Player2, StringComparison.Ordinal))
                return true;
        return false;
    }

    private static readonly Regex LineMarkers = new(@"\{(name|forfeit)\}", RegexOptions.CultureInvariant);

    // In one pass: a name that reads "{forfeit}" stays as typed.
    private static string Fill(string line, string names, string forfeit) =>
        LineMarkers.Replace(line, m => m.Groups[1].Value == "name" ? names : forfeit);

    /// <summary>A number that stays the same for a card across turns, runs and machines.</summary>
    private static uint CardSeed(Challenge c)
    {
        if (c.Id > 0) return (uint)c.Id;
        var hash = 2166136261u;
        foreach (var ch in c.Question ?? "") hash = (hash ^ ch) * 16777619u;
        return hash;
    }

    /// <summary>The short form of a count: below 1000 as is, else thousands with one truncated tenth and "K".</summary>
    public static string ShortCount(float f)
    {
        var v = (long)Math.Truncate((double)f);
        if (v < 1000) return v.ToString(CultureInfo.InvariantCulture);
        return (v / 1000).ToString(CultureInfo.InvariantCulture) + "." +
               (v % 1000 / 100).ToString(CultureInfo.InvariantCulture) + "K";
    }
}
