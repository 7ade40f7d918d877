using Sipwheel.Game.Content;
using Sipwheel.Game.Turns;
using Sipwheel.Tests.ContentModel;

namespace Sipwheel.Tests.Turns;

/// <summary>
/// The not-drinking flag in the roster file, the group's cap and its hour, tapping out, and the lines a card
/// adds for those who do not drink it.
/// </summary>
public class SipComfortTests : IDisposable
{
    private readonly TestPlatform _p = new();
    private DateTime _clock = new(2026, 12, 31, 21, 0, 0);

    public SipComfortTests()
    {
        _p.State.Now = () => _clock;
        _p.Localization.Terms[ChallengeText.InsteadTerm] = "{name}, instead of sips: {forfeit}";
        _p.Localization.Terms[ChallengeText.CapReachedTerm] = "{name} has had their share.";
        for (var i = 0; i < ChallengeText.ForfeitVariants; i++) _p.Localization.Terms[ChallengeText.ForfeitTermPrefix + i] = "forfeit " + i;
    }

    public void Dispose() => _p.Dispose();

    private string RosterPath => _p.DataDir + GameState.PlayersFileName;

    [Fact]
    public void The_roster_file_keeps_who_is_not_drinking_and_an_older_file_reads_as_everyone_drinking()
    {
        _p.State.Players = [new() { Name = "Ann", Avatar = 1, UniqueId = "1" }, new() { Name = "Bob", Avatar = 2, UniqueId = "2", NotDrinking = true }];
        _p.State.SavePlayers();
        // Only the player who is not drinking carries the new key: a roster without any is written as before.
        Assert.Equal("{\"array\":[{\"name\":\"Ann\",\"id_character\":1,\"unique_id\":\"1\"},{\"name\":\"Bob\",\"id_character\":2,\"unique_id\":\"2\",\"not_drinking\":true}]}",
            File.ReadAllText(RosterPath));
        _p.State.LoadPlayerList();
        Assert.Equal([("Ann", false), ("Bob", true)], _p.State.Players.Select(p => (p.Name, p.NotDrinking)));

        File.WriteAllText(RosterPath, "{ \"array\": [{\"name\":\"Cleo\",\"id_character\":3,\"unique_id\":\"3\"}] }");
        _p.State.LoadPlayerList();
        Assert.False(Assert.Single(_p.State.Players).NotDrinking);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(10, 10)]
    [InlineData(20, 20)]
    [InlineData(12, 0)]
    [InlineData(-5, 0)]
    public void A_stored_cap_reads_as_one_of_the_choices_or_off(int stored, int read)
    {
        _p.Prefs.SetInt(SipComfort.CapKey, stored);
        Assert.Equal(read, _p.State.Comfort.Cap);
    }

    [Fact]
    public void The_cap_steps_through_off_10_15_20_and_round_to_off()
    {
        var seen = new List<int>();
        for (var i = 0; i < 5; i++)
        {
            _p.State.Comfort.NextCap();
            seen.Add(_p.Prefs.GetInt(SipComfort.CapKey));
        }
        Assert.Equal([10, 15, 20, 0, 10], seen);
    }

    private readonly Challenge _card = new() { Id = 7 };

    /// <summary>Ann and Bob; Bob may be off drinks.</summary>
    private void Roster(bool bobNotDrinking = false) =>
        _p.State.Players = [new() { Name = "Ann", Avatar = 1, UniqueId = "1" }, new() { Name = "Bob", Avatar = 2, UniqueId = "2", NotDrinking = bobNotDrinking }];

    /// <summary>The card as the game shows it with Ann first and Bob second, or for everyone.</summary>
    private string Render(string question, bool everyone = false)
    {
        _card.Question = question;
        var main = everyone ? TurnDealer.AllPlayersEntry() : _p.State.Players[0];
        return new ChallengeText(_p.State, _p.Localization).ChallengeLabel(_card, null, main, _p.State.Players[1], 1);
    }

    [Fact]
    public void Cards_count_the_sips_they_give_over_the_last_hour_and_the_cap_then_gives_a_kind_word_and_forfeits()
    {
        // Every draw answers its lower bound: Ann plays, and each card gives 2 sips.
        Roster();
        var ann = _p.State.Players[0];
        _p.State.Comfort.Cap = 10;
        var labels = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            _clock = _clock.AddMinutes(10);
            labels.Add(Render("{Player1} drinks {sips} sips."));
        }
        // 2, 4, 6, 8 sips: a card of up to 4 more would pass 10, so the fourth brings the kind word and the fifth a forfeit.
        Assert.Equal(["Ann drinks 2 sips.", "Ann drinks 2 sips.", "Ann drinks 2 sips.", "Ann drinks 2 sips.\n\nAnn has had their share.",
            "Ann drinks 2 sips.\n\nAnn, instead of sips: forfeit 1"], labels);
        Assert.Equal(8, _p.State.Comfort.SipsThisHour(ann));

        // An hour after the first sips those fall out of the count: Ann drinks again, and is told again at the cap.
        _clock = _clock.AddMinutes(25);
        Assert.Equal(6, _p.State.Comfort.SipsThisHour(ann));
        Assert.Equal("Ann drinks 2 sips.\n\nAnn has had their share.", Render("{Player1} drinks {sips} sips."));
    }

    [Fact]
    public void A_player_who_taps_out_gets_forfeits_until_tapping_back_in()
    {
        Roster();
        var ann = _p.State.Players[0];
        _p.State.Comfort.SetTappedOut(ann, true);
        Assert.Equal("Ann drinks 2 sips.\n\nAnn, instead of sips: forfeit 1", Render("{Player1} drinks {sips} sips."));
        Assert.Equal(0, _p.State.Comfort.SipsThisHour(ann));
        _p.State.Comfort.SetTappedOut(ann, false);
        Assert.Equal("Ann drinks 2 sips.", Render("{Player1} drinks {sips} sips."));
        Assert.Equal(2, _p.State.Comfort.SipsThisHour(ann));
    }

    [Theory]
    // The second player of a card, and the group on a card for everyone, by name; the card's own forfeit first.
    [InlineData("{Player1} and {Player2} drink {sips} sips.", null, false, "Ann and Bob drink 2 sips.\n\nBob, instead of sips: forfeit 1")]
    [InlineData("{Player1} and {Player2} drink {sips} sips.", "{Player2} sings for {Player1}.", false, "Ann and Bob drink 2 sips.\n\nBob, instead of sips: Bob sings for Ann.")]
    [InlineData("Everyone drinks {sips} sips.", null, true, "Everyone drinks 2 sips.\n\nBob, instead of sips: forfeit 1")]
    [InlineData("{Player1} drinks {sips} sips.", null, false, "Ann drinks 2 sips.")]
    // A card that names Ann but whose sips fall on whoever it reaches: the group's card.
    [InlineData("{Player1}, invent a rule. The first to break it drinks {sips} sips.", null, false, "Ann, invent a rule. The first to break it drinks 2 sips.\n\nBob, instead of sips: forfeit 1")]
    [InlineData("{Player1}, make a toast. Everyone drinks {sips} sips.", null, false, "Ann, make a toast. Everyone drinks 2 sips.\n\nBob, instead of sips: forfeit 1")]
    [InlineData("{Player1}, tell a secret, or drink {sips} sips.", null, false, "Ann, tell a secret, or drink 2 sips.")]
    // A card that asks for a drink without a number still gives the forfeit; one without a drink adds nothing.
    [InlineData("{Player1} and {Player2} both drink.", null, false, "Ann and Bob both drink.\n\nBob, instead of sips: forfeit 1")]
    [InlineData("{Player1} and {Player2} swap seats.", null, false, "Ann and Bob swap seats.")]
    public void A_card_gives_a_forfeit_to_each_player_it_reaches_who_is_not_drinking(string question, string? forfeit, bool everyone, string label)
    {
        Roster(bobNotDrinking: true);
        _card.Forfeit = forfeit;
        Assert.Equal(label, Render(question, everyone));
        Assert.Equal(0, _p.State.Comfort.SipsThisHour(_p.State.Players[1]));
    }

    [Fact]
    public void The_game_chooses_its_forfeit_by_the_card_so_a_card_keeps_its_forfeit()
    {
        Roster();
        _p.State.Players[0].NotDrinking = true;
        var first = Render("{Player1} drinks {sips} sips.");
        Assert.EndsWith("forfeit 1", first);
        Assert.Equal(first, Render("{Player1} drinks {sips} sips."));
        _card.Id = 8;
        Assert.EndsWith("forfeit 2", Render("{Player1} drinks {sips} sips."));
        // A card of no pack is known by its text.
        _card.Id = -1;
        Assert.Equal(Render("{Player1} drinks {sips} sips, own."), Render("{Player1} drinks {sips} sips, own."));
    }

    [Fact]
    public void A_passed_card_takes_back_the_sips_it_counted()
    {
        Roster();
        var pack = new Category { Id = 1, CategoryId = 1, Challenges = [new() { Id = 1, Question = "{Player1} drinks {sips} sips.", MinPlayers = 1 }, new() { Id = 2, Question = "{Player1} drinks {sips} more sips.", MinPlayers = 1 }] };
        _p.State.Categories = [pack];
        _p.State.SelectedCategories = [pack];
        var dealer = new TurnDealer(_p.State, _p.Prefs, _p.Localization);
        var ann = _p.State.Players[0];
        var turn = dealer.Deal()!;
        Assert.Same(ann, turn.Main);
        Assert.Equal("Ann drinks 2 sips.", dealer.Label(turn));
        dealer.Shown(turn);
        Assert.Equal(2, _p.State.Comfort.SipsThisHour(ann));
        var instead = dealer.Pass(turn)!;
        Assert.Equal(0, _p.State.Comfort.SipsThisHour(ann));
        Assert.Equal("Ann drinks 2 more sips.", dealer.Label(instead));
        dealer.Shown(instead);
        Assert.Equal(2, _p.State.Comfort.SipsThisHour(ann));
    }

    [Fact]
    public void A_name_with_the_markers_of_the_line_shows_as_typed()
    {
        _p.State.Players = [new() { Name = "{forfeit}", Avatar = 1, UniqueId = "1", NotDrinking = true }, new() { Name = "{name}", Avatar = 2, UniqueId = "2", NotDrinking = true }];
        Assert.Equal("{forfeit} and {name} drink 2 sips.\n\n{forfeit}, {name}, instead of sips: forfeit 1", Render("{Player1} and {Player2} drink {sips} sips."));
    }
}
