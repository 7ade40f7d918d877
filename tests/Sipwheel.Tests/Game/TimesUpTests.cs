/*
 * Checks what the group sees and hears when a countdown ends, with a recording audio service in
 * place of the real one. Running out must bring one tick if sound is on, a short flash, and words
 * that stay until Next; ending it by a tap must bring none of these.
 */
using Sipwheel.Game.Screens.Game;
using Sipwheel.Platform.Controls;
using Sipwheel.Tests.Draw;

namespace Sipwheel.Tests.Game;

[Collection(GameServiceCollection.Name)]
public class TimesUpTests(GameService service)
{
    private const int FiveSeconds = 7;

    /// <summary>
    /// The tapped ending runs only with sound on, since with sound off a missing tick would prove
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public async Task A_countdown_that_runs_out_ticks_flashes_and_says_times_up_until_next(bool runsOut, bool soundOn)
    {
        await using var t = GameTable.Start(service);
        var h = t.H;
        var audio = new RecordingAudio();
        h.Services.Audio = audio;
        h.State.Sound = soundOn;
        t.Open([FiveSeconds], "Ann", "Bob");
        t.RunToTurn(1);
        var game = t.Game;
        t.Tap(GameTable.PlayPause);
        Assert.True(t.Timer!.Running);
        Assert.False(game.ShowsTimesUp);

        if (!runsOut)
        {
            // Ended by a tap: the group saw it end, nothing more to say.
            t.Tap(GameTable.ClickZone);
            // Leaves time for a late tick or message to turn up.
            h.Host.RunSeconds(7);
            Assert.Null(t.Timer);
            Assert.False(game.ShowsTimesUp);
            Assert.False(game.Flash.ActiveSelf);
            Assert.DoesNotContain(audio.Played, p => p.Clip == "tick");
            return;
        }

        h.Host.RunUntil(() => t.Timer == null, 10, "the countdown runs out");
        Assert.True(game.ShowsTimesUp);
        Assert.Equal("Time's up!", h.Host.TextOf("Safe/TimesUp/Text"));
        Assert.True(h.Host.Find("Safe/TimesUp").ActiveInHierarchy);
        Assert.True(game.Flash.ActiveSelf && game.Flash.Opacity > 0.5f, "the card flashes");
        // The flash and the words are required with sound off too; only the tick depends on the
        // setting.
        Assert.Equal(soundOn ? [("tick", GameScreen.TimesUpVolume)] : [], audio.Played.Where(p => p.Clip == "tick"));

        // Once: the flash goes, the words stay.
        h.Host.RunSeconds(1);
        Assert.False(game.Flash.ActiveSelf);
        h.Host.RunSeconds(10);
        Assert.True(game.ShowsTimesUp);
        // The message waits for the group: eleven seconds on, the turn has not moved.
        Assert.Equal(1, game.Turn);

        t.Tap(GameTable.Next);
        h.Host.RunFrames(2);
        // The words must go with Next itself, before turn 2 is on screen.
        Assert.False(game.ShowsTimesUp);
        t.RunToTurn(2);
        Assert.False(game.ShowsTimesUp);
        Assert.Equal(soundOn ? 1 : 0, audio.Played.Count(p => p.Clip == "tick"));
    }
}
