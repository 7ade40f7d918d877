using Sipwheel.Content;
using Sipwheel.Game;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Input;
using Sipwheel.Startup;

namespace Sipwheel.Tests.Game;

[Collection(GameServiceCollection.Name)]
public class TurnLoopTests(GameService service)
{
    [Fact]
    public async Task Lets_go_opens_the_game_and_Next_deals_the_next_turn()
    {
        await using var t = GameTable.Start(service);
        t.Open([0, 1], "Ann", "Bob", "Cleo");
        t.RunToTurn(1);
        Assert.NotEmpty(t.Shown);
        t.Tap(GameTable.Next);
        t.RunToTurn(2);
        Assert.Equal(new[] { 1, 2 }, t.Turns.Select(x => x.Turn));
    }
}
