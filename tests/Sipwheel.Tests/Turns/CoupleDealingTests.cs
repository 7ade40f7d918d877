using Sipwheel.Game.Content;
using Sipwheel.Game.Turns;
using Sipwheel.Tests.Content;
using Sipwheel.Tests.ContentModel;

namespace Sipwheel.Tests.Turns;

/// <summary>
/// Couples cards name only a couple the roster marks: a game of five with one couple, 200 turns with the shipped
/// Couples pack (alone and beside another pack) in every language, read as the group reads them.
/// </summary>
public class CoupleDealingTests
{
    private const int Turns = 200;

    public static TheoryData<string, bool> LanguagesAndMixes()
    {
        var data = new TheoryData<string, bool>();
        foreach (var (code, _) in Packs.ExpectedLanguages)
        {
            data.Add(code, false);
            data.Add(code, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(LanguagesAndMixes))]
    public void Every_couples_card_of_a_game_of_five_names_only_the_marked_couple(string code, bool withClassics)
    {
        var language = Packs.ExpectedLanguages.First(l => l.Code == code).Language;
        using var p = new TestPlatform();
        var terms = TermTable.LoadFolder(TermTable.DefaultFolder);
        foreach (var row in terms.Rows) p.Localization.Terms[row[0]] = terms.Text(row[0], language);
        p.Localization.CurrentLanguage = language;
        p.State.Random = new SystemRandomSource(withClassics ? 24 : 13);

        var couples = Packs.All.Single(f => f.Code == code && f.Category.CategoryId == Couples.CategoryId).ToCategory();
        var classics = Packs.All.Single(f => f.Code == code && f.Category.CategoryId == 1).ToCategory();
        p.State.Categories = [classics, couples];
        p.State.SelectedCategories = withClassics ? [classics, couples] : [couples];
        p.State.Players = new[] { "Qxa", "Qxb", "Qxc", "Qxd", "Qxe" }.Select((n, i) => new Player { Name = n, Avatar = i + 1, UniqueId = (101 + i).ToString() }).ToList();
        Couples.Mark(p.State.Players, p.State.Players[1], p.State.Players[3]);
        var couple = new[] { "Qxb", "Qxd" };
        // Names no card holds, so that a name in a card is one the game put there.
        var others = new[] { "Qxa", "Qxc", "Qxe" };

        var dealer = new TurnDealer(p.State, p.Prefs, p.Localization);
        var couplesCards = 0;
        var faults = new List<string>();
        for (var i = 0; i < Turns; i++)
        {
            var turn = dealer.Deal() ?? throw new InvalidOperationException("nothing dealt");
            var label = dealer.Label(turn);
            dealer.Shown(turn);
            if (!Couples.IsCouplesPack(turn.Category)) continue;
            couplesCards++;
            var named = new[] { turn.Main, turn.Second }.OfType<Player>().Select(x => x.Name).ToList();
            if (!couple.Contains(turn.Main.Name)) faults.Add($"turn {turn.Number}: #{turn.Challenge.Id} is for {turn.Main.Name}");
            if (turn.Second != null && turn.Second.Name == turn.Main.Name) faults.Add($"turn {turn.Number}: #{turn.Challenge.Id} names {turn.Main.Name} twice");
            if (named.Any(n => !couple.Contains(n))) faults.Add($"turn {turn.Number}: #{turn.Challenge.Id} names {string.Join(", ", named)}");
            if (others.FirstOrDefault(label.Contains) is { } outsider) faults.Add($"turn {turn.Number}: #{turn.Challenge.Id} reads '{label}', naming {outsider}");
        }

        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(20)));
        // Most turns of a game with the pack alone are its cards; beside another pack, a fair share of them.
        Assert.True(couplesCards >= (withClassics ? 25 : Turns * 3 / 4), $"{couplesCards} Couples cards in {Turns} turns");
    }

    [Fact]
    public void Without_a_couple_the_couples_pack_is_never_dealt_and_a_removed_partner_ends_the_couple()
    {
        using var p = new TestPlatform();
        p.State.Random = new SystemRandomSource(7);
        var couples = Packs.All.Single(f => f.Code == "en" && f.Category.CategoryId == Couples.CategoryId).ToCategory();
        var classics = Packs.All.Single(f => f.Code == "en" && f.Category.CategoryId == 1).ToCategory();
        p.State.Categories = [classics, couples];
        p.State.SelectedCategories = [classics, couples];
        p.State.Players = new[] { "Ann", "Bob", "Cyd" }.Select((n, i) => new Player { Name = n, Avatar = i + 1, UniqueId = (201 + i).ToString() }).ToList();
        Couples.Mark(p.State.Players, p.State.Players[0], p.State.Players[1]);
        // Bob leaves the group: the couple is no more.
        Couples.Unmark(p.State.Players, p.State.Players[1]);
        p.State.Players.RemoveAt(1);

        var dealer = new TurnDealer(p.State, p.Prefs, p.Localization);
        for (var i = 0; i < 60; i++)
        {
            var turn = dealer.Deal()!;
            dealer.Shown(turn);
            Assert.False(Couples.IsCouplesPack(turn.Category), $"turn {turn.Number} dealt Couples card #{turn.Challenge.Id} with no couple marked");
        }
        // With the Couples pack alone and no couple, there is nothing to deal.
        p.State.SelectedCategories = [couples];
        Assert.Null(new TurnDealer(p.State, p.Prefs, p.Localization).Deal());
    }

}
