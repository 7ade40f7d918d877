/*
 * Checks the engine's two clocks and the tweens that run on scaled time. Unscaled time advances by
 * the host's time multiplied by ClockRate; scaled time is that amount multiplied again by
 * TimeScale. The tests run the host for a number of seconds and compare clock readings and tween
 * values, mostly within a small range. Tweens also have to respect a delay and the life of their
 * owner.
 */
using Sipwheel.Platform.Elements;

namespace Sipwheel.Platform.Tests.Engine;

public class TimeAndTweenTests
{
    [Fact]
    public void Time_scale_zero_freezes_scaled_time_and_tweens_while_unscaled_time_runs()
    {
        var host = TestKit.WithScreen(() => new Element("Root"));
        var engine = host.Engine;
        float value = 0;
        var done = false;
        // Linear easing makes the value follow time directly, so half of the one-second run gives
        // about 5.
        engine.Tweens.Value(0, 10, 1f, v => value = v, onComplete: () => done = true, easing: Tweens.Easings.Linear);
        host.RunSeconds(0.5);
        Assert.InRange(value, 4.5f, 5.5f);

        var scaled = engine.Time.Time;
        var unscaled = engine.Time.UnscaledTime;
        engine.Time.TimeScale = 0;
        host.RunSeconds(3);
        Assert.Equal(scaled, engine.Time.Time, 6);
        Assert.InRange(engine.Time.UnscaledTime - unscaled, 2.9, 3.1);
        Assert.InRange(value, 4.5f, 5.5f);
        Assert.False(done);

        engine.Time.TimeScale = 1;
        host.RunSeconds(0.6);
        Assert.True(done);
        // Total scaled time is now 1.1, past the end, and the value must land exactly on 10 and
        // not overshoot.
        Assert.Equal(10, value);
    }

    [Fact]
    public void Tween_waits_for_its_delay_and_stops_with_its_owner()
    {
        var host = TestKit.WithScreen(() => new Element("Root"));
        var owner = host.Find("Root").Child("Owner");
        // Starts outside the tween's range of 0 to 1, so any early callback during the delay would
        // show, even one that only passed the start value.
        float value = -1;
        var done = false;
        host.Engine.Tweens.Value(0, 1, 1f, v => value = v, delay: 0.5f, onComplete: () => done = true, owner: owner);
        host.RunSeconds(0.4);
        Assert.Equal(-1, value);
        host.RunSeconds(0.3);
        Assert.InRange(value, 0f, 1f);
        // The owner is destroyed about 0.2 into the tween. From then on the value must stand
        // still, and onComplete must not run, because the tween was stopped and not finished.
        owner.Destroy();
        host.RunFrames(1);
        var frozen = value;
        host.RunSeconds(2);
        Assert.Equal(frozen, value);
        Assert.False(done);
    }

    [Fact]
    public void Negative_time_scale_is_refused()
    {
        var host = TestKit.Host();
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Engine.Time.TimeScale = -1);
    }

    [Fact]
    public void Clock_rate_speeds_both_clocks_and_tweens_and_keeps_the_time_scale_on_top()
    {
        var host = TestKit.WithScreen(() => new Element("Root"));
        var engine = host.Engine;
        engine.ClockRate = 4;
        float value = 0;
        engine.Tweens.Value(0, 10, 2f, v => value = v, easing: Tweens.Easings.Linear);
        // At rate 4, a quarter second of host time becomes one second on both clocks, which is
        // half of the two-second tween.
        host.RunSeconds(0.25);
        Assert.InRange(engine.Time.UnscaledTime, 0.99, 1.01);
        Assert.InRange(engine.Time.Time, 0.99, 1.01);
        Assert.InRange(value, 4.9f, 5.1f);

        engine.Time.TimeScale = 0.5f;
        var scaled = engine.Time.Time;
        // Half a second at rate 4 adds 2 to unscaled time, making 3 in all, while the scale of 0.5
        // lets only 1 through to scaled time.
        host.RunSeconds(0.5);
        Assert.InRange(engine.Time.Time - scaled, 0.99, 1.01);
        Assert.InRange(engine.Time.UnscaledTime, 2.99, 3.01);

        engine.Time.TimeScale = 0;
        scaled = engine.Time.Time;
        host.RunSeconds(0.5);
        Assert.Equal(scaled, engine.Time.Time, 6);
    }

    /// <summary>
    /// NaN needs its own row because every ordered comparison with it is false, so a plain check
    /// for zero or less would let it pass. A refused value must also leave the rate at its default
    /// of 1.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Clock_rate_must_be_a_positive_number(float rate)
    {
        var host = TestKit.Host();
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Engine.ClockRate = rate);
        Assert.Equal(1f, host.Engine.ClockRate);
    }
}
