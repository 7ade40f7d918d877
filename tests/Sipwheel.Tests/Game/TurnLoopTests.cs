/*
 * Covers the way from the pack screen into the game and the first turns there, then the like and
 * dislike counts on a card. Both tests drive the screens through GameTable and set up settings or
 * counts before the screen that reads them opens.
 */
using Sipwheel.Game.Screens;
using Sipwheel.Game.Screens.Packs;
using Sipwheel.Game.Settings;
using Sipwheel.Platform.Input;

namespace Sipwheel.Tests.Game;

[Collection(GameServiceCollection.Name)]
public class TurnLoopTests(GameService service)
{
    [Theory]
    [InlineData("grouped", "tap")]
    [InlineData("grouped", "enter")]
    [InlineData("flat", "tap")]
    [InlineData("flat", "enter")]
    public async Task Lets_go_on_either_pack_screen_opens_the_game_and_Next_deals_the_next_turn(string form, string how)
    {
        await using var t = GameTable.Start(service);
        // The form decides which pack screen is built, so it is set before the packs are selected.
        t.H.Services.Provide(t.H.Services.GameSettings().With([new(PackLayout.FormSetting, form)]));
        t.SelectPacks(1, 2);
        t.EnterRoster("Ann", "Bob", "Cleo");
        // Without this check both forms could pass on the same screen.
        Assert.IsType(form == "flat" ? typeof(FlatPackScreen) : typeof(PackScreen), t.H.Engine.ScreenRoot!.Controller);
        if (how == "tap") t.Tap("Safe/PlayButton"); else t.Press(Key.Enter);
        t.H.Host.RunUntil(() => t.H.Engine.CurrentScreen == ScreenNames.Game, GameTable.Limit, "the game opens");

        t.RunToTurn(1);
        Assert.NotEmpty(t.Shown);
        Assert.Equal(1, t.H.Prefs.GetInt("Scene_Game_Opened"));
        t.Tap(GameTable.Next);
        t.RunToTurn(2);
        // Next deals exactly one turn, neither skipping nor repeating a number.
        Assert.Equal(new[] { 1, 2 }, t.Turns.Select(x => x.Turn));
        // One entry for each player and a last one for the whole group: three names give four
        // entries.
        Assert.Equal(t.H.State.Players.Count + 1, t.Game.Dealer.Entries.Count);
        Assert.Equal("ALL_PLAYERS", t.Game.Dealer.Entries[^1].Name);
    }

    /// <summary>
    /// With no likes both labels stay empty, even with 5 dislikes; with 7 likes a dislike count of
    /// 0 is written out.
    /// </summary>
    [Theory]
    [InlineData(1234, 5, "1.2K", "5")]
    [InlineData(7, 0, "7", "0")]
    [InlineData(0, 5, "", "")]
    public async Task The_counts_rise_from_zero_and_a_challenge_nobody_liked_shows_none(int likes, int dislikes, string likeText, string dislikeText)
    {
        await using var t = GameTable.Start(service);
        t.SelectPacks(2);
        t.EnterRoster("Ann", "Bob");
        // Any card of the pack may be dealt first, so all get the same counts.
        foreach (var c in t.H.State.Categories.First(c => c.CategoryId == 2).Challenges) { c.Likes = likes; c.Dislikes = dislikes; }
        t.EnterGame();
        t.RunToTurn(1);
        Assert.Equal("", t.H.Host.TextOf(GameTable.LikePanel + "/LikeAmount"));
        t.H.Host.RunSeconds(1.2);
        // Still rising after 1.2 seconds and final by 2.2. With no likes the final text is empty
        // from the start, so there is no rise to check.
        if (likes > 0) Assert.NotEqual(likeText, t.H.Host.TextOf(GameTable.LikePanel + "/LikeAmount"));
        t.H.Host.RunSeconds(1);
        Assert.Equal(likeText, t.H.Host.TextOf(GameTable.LikePanel + "/LikeAmount"));
        Assert.Equal(dislikeText, t.H.Host.TextOf(GameTable.LikePanel + "/DislikeAmount"));
    }
}
