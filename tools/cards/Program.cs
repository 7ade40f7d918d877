using System.Text;
using System.Text.Json;
using Sipwheel.Platform.Headless;
using Sipwheel.Platform.Storage;
using Sipwheel.Platform.Text;
using Sipwheel.Game.Backend;
using Sipwheel.Game.Composition;
using Sipwheel.Game.Content;
using Sipwheel.Game.Engagement;
using Sipwheel.Game.Language;
using Sipwheel.Game.Notices;
using Sipwheel.Game.OwnChallenges;
using Sipwheel.Game.Screens.Game;
using Sipwheel.Game.Screens.Loader;
using Sipwheel.Game.Screens.Packs;
using Sipwheel.Game.Screens.Roster;
using Sipwheel.Game.Settings;
using Sipwheel.Game.Turns;
using Sipwheel.Game.Ui;

// Ten cards of every pack in every language, dealt and rendered by the game's own selection and text
// code, written as one markdown page so the content can be read without running the game.
//   dotnet run --project tools/cards -- tools/output/card_sample.md

const int Turns = 10;
// A small fixed roster; the pack for two is played by two, the big-group pack by eight, the rest by four
// (the team-fight pack needs four).
string[] roster = ["Ana", "Ben", "Chloé", "Dario", "Emma", "Farid", "Greta", "Hugo"];
var teamNames = new Dictionary<string, (string, string)>
{
    ["en"] = ("Tigers", "Sharks"), ["fr"] = ("Tigres", "Requins"),
    ["de"] = ("Tiger", "Haie"), ["es"] = ("Tigres", "Tiburones"),
};

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: dotnet run --project tools/cards -- <output.md>   (from the repository root)");
    return 2;
}
var output = Path.GetFullPath(args[0]);
var packsDir = Path.GetFullPath(Path.Combine("content", "packs"));
if (!File.Exists(Path.Combine(packsDir, "languages.json")))
{
    Console.Error.WriteLine("content/packs/languages.json not found: run from the repository root");
    return 2;
}

var dataDir = Path.Combine(Path.GetTempPath(), "sipwheel-cards-" + Guid.NewGuid().ToString("N"));
var readOptions = new JsonSerializerOptions { IncludeFields = true };
var problems = new List<string>();
var md = new StringBuilder();
try
{
    await using var app = GameComposition.Start(new GameCompositionOptions
    {
        Settings = GameSettings.FromValues([new("DataDir", dataDir)]),
        Backend = BackendChoice.None,
        MemoryPreferences = true,
        Web = new OfflineWebClient(),
        PushSetUp = false,
        EventManager = false,
        Screens = _ => { },
        LogToConsole = false,
        LogToFile = false,
    });
    var loc = app.Services.Localization;
    var languages = JsonSerializer.Deserialize<List<LanguageEntry>>(File.ReadAllText(Path.Combine(packsDir, "languages.json")), readOptions)!;

    md.Append("# Card sample\n\n");
    md.Append("Written by `dotnet run --project tools/cards -- tools/output/card_sample.md` (also run by ")
      .Append("`sh tools/assets/contact_sheet.sh`); do not edit by hand. For every pack and language, the first ")
      .Append(Turns).Append(" turns of a game as the game deals and renders them: the game's turn dealer (its ")
      .Append("player draw, its card selection with the pack freshly shuffled, as after the group has been through it ")
      .Append("once, and the end cards of lasting rules) and its card text with the localisation tables (the rating ")
      .Append("card and the group's own challenges, which come from no pack, are left out). Roster: ")
      .Append(string.Join(", ", roster[..4])).Append(" (two of them for the pack for two, all eight for the big-group pack); ")
      .Append("team names per language. Bold is the card's heading; the countdown of a card with a timer is ")
      .Append("noted after it. Fixed seeds: the page changes only when the content or the code does.\n\n");

    foreach (var lang in languages)
    {
        loc.CurrentLanguage = lang.language;
        md.Append("## ").Append(lang.language).Append(" (").Append(lang.code).Append(")\n\n");
        foreach (var file in Directory.GetFiles(Path.Combine(packsDir, lang.code), "*.json").Order(StringComparer.Ordinal))
        {
            var pack = JsonSerializer.Deserialize<PackShape>(File.ReadAllText(file), readOptions)!;
            var category = pack.category;
            category.Challenges = pack.chalenges;
            foreach (var c in category.Challenges) c.Mode = category.CategoryId;

            var players = category.CategoryId switch { 13 => 2, 14 => 8, _ => 4 };
            var (team1, team2) = teamNames.TryGetValue(lang.code, out var t) ? t : ("Team 1", "Team 2");
            var state = app.State;
            state.Categories = [category];
            state.SelectedCategories = [category];
            state.TeamName1 = team1;
            state.TeamName2 = team2;
            state.Players = roster.Take(players)
                .Select((name, i) => new Player { Name = name, Avatar = i % 11 + 1, UniqueId = (i + 1).ToString() }).ToList();
            // Couples cards are dealt to a marked couple only: the first two players are one.
            Couples.Mark(state.Players, state.Players[0], state.Players[1]);

            // One seed per pack, so that a change in one pack leaves the others' samples as they were.
            state.Random = new SystemRandomSource(category.Id);
            var prefs = new MemoryPreferenceStore();
            // The rating card comes from no pack: it counts as dealt already.
            prefs.SetInt(TurnDealer.RatingCardKey, 1);
            new ChallengeSelection(prefs, state).ResetListDone(category);
            var dealer = new TurnDealer(state, prefs, loc);

            md.Append("### ").Append(category.Title).Append("\n\n");
            md.Append('_').Append(Path.GetFileName(file)).Append(", ").Append(category.Challenges.Count).Append(" cards, ")
              .Append(players).Append(" players").Append(category.CategoryId == 3 ? $", teams {team1} and {team2}" : "").Append("_\n\n");
            for (var turn = 1; turn <= Turns; turn++)
            {
                var dealt = dealer.Deal() ?? throw new InvalidOperationException($"{lang.code}/{Path.GetFileName(file)}: nothing to deal on turn {turn}");
                var label = dealer.Label(dealt);
                dealer.Shown(dealt);
                var card = dealt.Challenge;

                var plain = RichText.Strip(label);
                var where = $"{lang.code}/{Path.GetFileName(file)} #{dealt.LogId}";
                if (plain.IndexOfAny(['{', '}']) >= 0) problems.Add($"{where}: a brace");
                if (plain.Contains(ChallengeText.AllPlayersName, StringComparison.Ordinal)) problems.Add($"{where}: the all-players name");

                var note = $"#{dealt.LogId}" + (dealt.Kind == TurnKind.RuleEnd ? ", end of its rule" : "") +
                           (ChallengeText.IsAllPlayers(dealt.Main) ? ", whole group" : "") +
                           (card.Timer >= 1 ? $", {card.Timer} s countdown" : "");
                AppendCard(md, turn, ToMarkdown(label), note);
            }
        }
    }
}
finally
{
    try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
}

Directory.CreateDirectory(Path.GetDirectoryName(output)!);
File.WriteAllText(output, md.ToString().TrimEnd('\n') + "\n", new UTF8Encoding(false));
foreach (var p in problems) Console.Error.WriteLine(p);
Console.WriteLine(Path.GetRelativePath(Directory.GetCurrentDirectory(), output));
return problems.Count == 0 ? 0 : 1;

// The label's markup as markdown: bold stays bold, sizes and colours go; literal text is escaped.
static string ToMarkdown(string label)
{
    var sb = new StringBuilder();
    foreach (var span in RichText.Parse(label))
    {
        var text = Escape(span.Text);
        if (!span.Bold || text.Trim().Length == 0) { sb.Append(text); continue; }
        var core = text.Trim();
        var lead = text[..text.IndexOf(core[0])];
        sb.Append(lead).Append("**").Append(core).Append("**").Append(text[(lead.Length + core.Length)..]);
    }
    return sb.ToString();
}

static string Escape(string s)
{
    var sb = new StringBuilder(s.Length);
    foreach (var ch in s)
    {
        if (ch is '\\' or '*' or '_' or '`' or '<' or '[' or ']') sb.Append('\\');
        sb.Append(ch);
    }
    return sb.ToString();
}

static void AppendCard(StringBuilder md, int number, string text, string note)
{
    var lines = text.Replace("\r", "").Split('\n').Select(l => l.TrimEnd()).ToList();
    while (lines.Count > 0 && lines[0].Length == 0) lines.RemoveAt(0);
    var prefix = number + ". ";
    var indent = new string(' ', prefix.Length);
    var blank = false;
    var first = true;
    foreach (var line in lines)
    {
        if (line.Length == 0) { blank = true; continue; }
        if (first) md.Append(prefix).Append(line.TrimStart()).Append('\n');
        else md.Append(blank ? "\n" : "").Append(indent).Append(line.TrimStart()).Append('\n');
        blank = false;
        first = false;
    }
    md.Append('\n').Append(indent).Append('_').Append(note).Append("_\n\n");
}

internal sealed class PackShape
{
    public Category category = new();
    public List<Challenge> chalenges = new();
}

internal sealed class LanguageEntry
{
    public string code = "";
    public string language = "";
}
