using Sipwheel.Game.Screens.Game;
using Sipwheel.Tests.Harness;
using Sipwheel.Tests.Startup;

namespace Sipwheel.Tests.Game;

/// <summary>What a like or a dislike does beyond the device: the exchange it sends, and the turn it leaves alone on a timed card.</summary>
[Collection(GameServiceCollection.Name)]
public class VerdictTests(GameService service)
{
    private const string Liking = "/2020/Tiplark/liking.php";

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_tap_on_a_verdict_sends_the_like_exchange_once(bool like)
    {
        using var proxy = new RecordingProxy(service.Url);
        await using var h = GameHarness.Against(proxy.Url);
        h.Prefs.SetInt(GameScreen.TipsLikeKey, 1);
        LoaderTests.RunToRoster(h);
        var t = new GameTable(h);
        t.Open([2], "Ann", "Bob");
        t.RunToTurn(1);
        Assert.DoesNotContain(proxy.Paths, p => p == Liking);

        t.Tap(like ? GameTable.Like : GameTable.Dislike);
        h.Host.RunUntil(() => proxy.Paths.Contains(Liking), GameTable.Limit, "the like exchange is sent");
        h.Host.RunSeconds(2);
        Assert.Single(proxy.Paths, p => p == Liking);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_verdict_on_a_timed_challenge_leaves_the_turn_to_the_group(bool like)
    {
        await using var t = GameTable.Start(service);
        t.Open([0], "Ann", "Bob", "Cleo");
        for (var n = 1; ; n++)
        {
            t.RunToTurn(n);
            if (t.TimerOverlay != null) break;
            Assert.True(n < 200, "a timed challenge comes up");
            t.MoveOn();
        }
        var turn = t.Game.Turn;
        t.Tap(like ? GameTable.Like : GameTable.Dislike);
        // An untimed card moves on a second after a verdict; a timed one waits for its countdown and Next.
        t.H.Host.RunSeconds(3);
        Assert.Equal(turn, t.Game.Turn);
        Assert.NotNull(t.TimerOverlay);
    }
}
