/*
 * Checks how couples are written to PlayersList.json and read back through SavePlayers and
 * LoadPlayerList. A couple is two players whose CoupleWith marks hold each other's UniqueId, and a
 * load clears marks that don't pair up. xUnit makes a new instance of the class for each test
 * case, so each has its own TestPlatform, disposed at the end.
 */
using Sipwheel.Game.Content;
using Sipwheel.Tests.ContentModel;

namespace Sipwheel.Tests.Roster;

/// <summary>The couples travel with the roster in its file, under a key of their own that older files lack.</summary>
public sealed class CoupleFileTests : IDisposable
{
    private readonly TestPlatform _p = new();

    public void Dispose() => _p.Dispose();

    private string RosterPath => _p.DataDir + "/PlayersList.json";

    [Fact]
    public void A_saved_couple_loads_back_and_players_outside_one_are_written_as_before()
    {
        // Ids run from 11 to 14 and avatars from 1 to 4, so marking the first and third players
        // pairs Ann (11) with Cyd (13).
        _p.State.Players = new[] { "Ann", "Bob", "Cyd", "Dee" }.Select((n, i) => new Player { Name = n, Avatar = i + 1, UniqueId = (11 + i).ToString() }).ToList();
        Couples.Mark(_p.State.Players, _p.State.Players[0], _p.State.Players[2]);
        _p.State.SavePlayers();

        var text = File.ReadAllText(RosterPath);
        // The text is matched up to the closing brace, so even an empty couple_with on a player
        // without a partner would fail here.
        Assert.Contains("{\"name\":\"Bob\",\"id_character\":2,\"unique_id\":\"12\"}", text);
        Assert.Contains("{\"name\":\"Ann\",\"id_character\":1,\"unique_id\":\"11\",\"couple_with\":\"13\"}", text);

        _p.State.LoadPlayerList();
        var roster = _p.State.Players;
        Assert.Equal(["Ann", "Bob", "Cyd", "Dee"], roster.Select(p => p.Name));
        // Same, not Equal: PartnerOf must hand back the very object in the loaded list, so that a
        // change to the partner reaches the roster.
        Assert.Same(roster[2], Couples.PartnerOf(roster, roster[0]));
        Assert.Same(roster[0], Couples.PartnerOf(roster, roster[2]));
        Assert.Null(Couples.PartnerOf(roster, roster[1]));
        Assert.Equal(["Ann", "Cyd"], Couples.Members(roster).Select(p => p.Name));
    }

    [Fact]
    public void A_roster_file_written_before_couples_reads_as_it_did_with_no_couple()
    {
        File.WriteAllText(RosterPath, "{\"array\":[{\"name\":\"Ann\",\"id_character\":4,\"unique_id\":\"1\"},{\"name\":\"Bob\",\"id_character\":5,\"unique_id\":\"2\"}]}");

        _p.State.LoadPlayerList();

        Assert.Equal([("Ann", 4, "1"), ("Bob", 5, "2")], _p.State.Players.Select(p => (p.Name, p.Avatar, p.UniqueId)));
        Assert.False(Couples.AnyCouple(_p.State.Players));
        Assert.All(_p.State.Players, p => Assert.Null(p.CoupleWith));
    }

    [Theory]
    // one side only
    [InlineData("[{\"name\":\"A\",\"id_character\":1,\"unique_id\":\"1\",\"couple_with\":\"2\"},{\"name\":\"B\",\"id_character\":2,\"unique_id\":\"2\"}]")]
    // to a player who is not there
    [InlineData("[{\"name\":\"A\",\"id_character\":1,\"unique_id\":\"1\",\"couple_with\":\"9\"},{\"name\":\"B\",\"id_character\":2,\"unique_id\":\"2\"}]")]
    // to oneself
    [InlineData("[{\"name\":\"A\",\"id_character\":1,\"unique_id\":\"1\",\"couple_with\":\"1\"},{\"name\":\"B\",\"id_character\":2,\"unique_id\":\"2\"}]")]
    // to an id two players share
    [InlineData("[{\"name\":\"A\",\"id_character\":1,\"unique_id\":\"1\",\"couple_with\":\"2\"},{\"name\":\"B\",\"id_character\":2,\"unique_id\":\"2\",\"couple_with\":\"1\"},{\"name\":\"C\",\"id_character\":3,\"unique_id\":\"2\",\"couple_with\":\"1\"}]")]
    public void A_mark_that_makes_no_couple_is_dropped_at_load(string array)
    {
        File.WriteAllText(RosterPath, "{\"array\":" + array + "}");

        _p.State.LoadPlayerList();

        // Only the marks go, the players stay. In the last case B and C both have id 2 and both
        // point back at 1, so A's mark names no single partner and all three marks are cleared.
        Assert.NotEmpty(_p.State.Players);
        Assert.False(Couples.AnyCouple(_p.State.Players));
        Assert.All(_p.State.Players, p => Assert.Null(p.CoupleWith));
    }

    [Fact]
    public void A_new_couple_of_one_of_them_ends_the_earlier_one()
    {
        var roster = new[] { "A", "B", "C" }.Select((n, i) => new Player { Name = n, UniqueId = (i + 1).ToString() }).ToList();
        Couples.Mark(roster, roster[0], roster[1]);
        // B already belongs to A, so marking B with C must also clear A's side.
        Couples.Mark(roster, roster[1], roster[2]);
        Assert.Null(Couples.PartnerOf(roster, roster[0]));
        // The field is checked as well as the lookup, so that no leftover mark on A could be
        // saved.
        Assert.Null(roster[0].CoupleWith);
        Assert.Same(roster[2], Couples.PartnerOf(roster, roster[1]));
    }
}
