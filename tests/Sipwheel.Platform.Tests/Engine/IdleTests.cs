/*
 * Checks Engine.SecondsUntilOwnWork, by which a host knows how long it may sleep. Infinity means
 * that nothing is pending, 0 that the next frame is needed, and any other value is the real time
 * until a wait ends. Start builds a screen whose Runner launches an optional routine, and Seconds
 * and Forever supply routines that wait by clock or by frame. Each test then changes one condition
 * and asks again.
 */
using System.Collections;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Routines;

namespace Sipwheel.Platform.Tests.Engine;

/// <summary>What the engine tells a host that sleeps while nothing moves: how long until it has work of its own.</summary>
public class IdleTests
{
    /// <summary>
    /// Launches its routine from the started hook, so on a hidden element nothing runs until it is
    /// shown.
    /// </summary>
    private sealed class Runner : Controllers.Controller
    {
        public Func<IEnumerator>? Body;
        protected override void Started()
        {
            if (Body != null) StartRoutine(Body());
        }
    }

    /// <summary>
    /// A null body gives a still screen; build may add more elements to the root.
    /// </summary>
    private static Sipwheel.Platform.Headless.HeadlessHost Start(Func<IEnumerator>? body, Action<Element>? build = null) =>
        TestKit.WithScreen(() =>
        {
            var root = new Element("Root");
            root.Add(new Runner { Body = body });
            build?.Invoke(root);
            return root;
        });

    private static IEnumerator Seconds(double s, bool realtime = false)
    {
        yield return realtime ? new WaitForSecondsRealtime(s) : new WaitForSeconds(s);
    }

    /// <summary>
    /// Yielding null waits for one frame, so this routine always wants the next one.
    /// </summary>
    private static IEnumerator Forever()
    {
        while (true) yield return null;
    }

    [Fact]
    public void A_still_screen_has_no_work_and_a_second_wait_is_due_when_its_time_comes()
    {
        var still = Start(null);
        still.RunFrames(2);
        Assert.Equal(double.PositiveInfinity, still.Engine.SecondsUntilOwnWork());

        var waiting = Start(() => Seconds(2));
        waiting.RunFrames(2);
        // The wait begins in the first frames, so slightly less than the full two seconds may be
        // left.
        Assert.InRange(waiting.Engine.SecondsUntilOwnWork(), 1.95, 2.0);
        waiting.RunSeconds(1);
        Assert.InRange(waiting.Engine.SecondsUntilOwnWork(), 0.9, 1.0);
    }

    [Fact]
    public void A_stopped_clock_puts_second_waits_off_but_not_real_time_waits()
    {
        var h = Start(() => Seconds(2));
        h.RunFrames(1);
        h.Engine.Time.TimeScale = 0;
        // At scale 0 the game clock stands still, so the wait can't come due by itself.
        Assert.Equal(double.PositiveInfinity, h.Engine.SecondsUntilOwnWork());
        // At double speed two game seconds pass in one real second, and the answer is given in
        // real seconds.
        h.Engine.Time.TimeScale = 2;
        Assert.InRange(h.Engine.SecondsUntilOwnWork(), 0.9, 1.0);

        var real = Start(() => Seconds(1, realtime: true));
        real.RunFrames(1);
        real.Engine.Time.TimeScale = 0;
        // A realtime wait ignores the scale, so it still comes due within a second.
        Assert.InRange(real.Engine.SecondsUntilOwnWork(), 0.9, 1.0);
    }

    [Fact]
    public void Frame_waits_tweens_and_hidden_changes_need_the_next_frame()
    {
        var looping = Start(Forever);
        looping.RunFrames(2);
        Assert.Equal(0, looping.Engine.SecondsUntilOwnWork());

        var tweening = Start(null);
        tweening.RunFrames(1);
        tweening.Engine.Tweens.Value(0, 1, 1f, _ => { });
        Assert.Equal(0, tweening.Engine.SecondsUntilOwnWork());
        // Just past the tween's one second, so it has finished and no longer asks for frames.
        tweening.RunSeconds(1.1);
        Assert.Equal(double.PositiveInfinity, tweening.Engine.SecondsUntilOwnWork());

        // A hidden element's controller waits for it to be shown: no work until then; showing it is work.
        Element hidden = null!;
        var h = Start(null, root =>
        {
            hidden = root.Child("Hidden");
            // Hidden before the Runner is added, so its routine can't have begun.
            hidden.SetActive(false);
            hidden.Add(new Runner { Body = Forever });
        });
        h.RunFrames(2);
        Assert.Equal(double.PositiveInfinity, h.Engine.SecondsUntilOwnWork());
        hidden.SetActive(true);
        Assert.Equal(0, h.Engine.SecondsUntilOwnWork());
    }

    [Fact]
    public void An_answer_handed_over_from_another_thread_is_work()
    {
        var h = Start(null);
        h.RunFrames(1);
        // The action is empty: merely being queued must count as work, until a frame has run it.
        h.Engine.MainThread.Post(() => { });
        Assert.Equal(0, h.Engine.SecondsUntilOwnWork());
        h.RunFrames(1);
        Assert.Equal(double.PositiveInfinity, h.Engine.SecondsUntilOwnWork());
    }
}
