/*
 * Checks how routines, written as C# iterators, are resumed by the engine's frames. Start puts a
 * Runner on a one-element screen, and its Started hook launches the body that the test supplies.
 * Bodies mostly write to the Runner's log, and the test advances the headless host by frames or
 * seconds and compares that log. The waits covered are the next frame, the end of a frame, scaled
 * seconds, a condition, a nested routine and a web request. Other tests cover destruction,
 * exceptions and delayed calls.
 */
using System.Collections;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Routines;
using Sipwheel.Platform.Web;

namespace Sipwheel.Platform.Tests.Engine;

public class RoutineTests
{
    /// <summary>
    /// Body must be set before the first frame, when Started reads it; later changes have no
    /// effect. With no body nothing is started.
    /// </summary>
    private sealed class Runner : Controllers.Controller
    {
        public readonly List<string> Log = new();
        public Func<Runner, IEnumerator>? Body;
        protected override void Started()
        {
            if (Body != null) StartRoutine(Body(this));
        }
    }

    /// <summary>
    /// The builder runs while the screen loads, so the runner is set by the time it is returned.
    /// The routine itself has not begun: Started runs in the first frame, which leaves room to
    /// change the host's settings first.
    /// </summary>
    private static (Sipwheel.Platform.Headless.HeadlessHost Host, Runner R) Start(Func<Runner, IEnumerator> body)
    {
        Runner? r = null;
        var host = TestKit.WithScreen(() =>
        {
            var root = new Element("Root");
            r = root.Add(new Runner { Body = body });
            return root;
        });
        return (host, r!);
    }

    /// <summary>
    /// Trace: the body starts in frame 1 and logs a1, and the null wait resumes it in frame 2 with
    /// b2. The first end-of-frame wait ends within that same frame, giving c2. The second is asked
    /// for when the end of frame 2 is already being handled, so it ends with frame 3 and gives d3.
    /// </summary>
    [Fact]
    public void Next_frame_and_end_of_frame_waits()
    {
        var (host, r) = Start(self => Body(self));
        static IEnumerator Body(Runner self)
        {
            self.Log.Add($"a{self.Engine.Time.FrameCount}");
            yield return null;
            self.Log.Add($"b{self.Engine.Time.FrameCount}");
            yield return Wait.EndOfFrame;
            self.Log.Add($"c{self.Engine.Time.FrameCount}");
            yield return Wait.EndOfFrame;
            self.Log.Add($"d{self.Engine.Time.FrameCount}");
        }
        host.RunFrames(4);
        Assert.Equal(["a1", "b2", "c2", "d3"], r.Log);
    }

    [Fact]
    public void Seconds_wait_uses_the_scaled_clock()
    {
        var (host, r) = Start(self => Body(self));
        static IEnumerator Body(Runner self)
        {
            yield return Wait.Seconds(0.5);
            self.Log.Add("half");
        }
        // The wait of 0.5 counts only scaled time: 0.25 here, nothing during the two seconds at
        // scale zero, then 0.2 for a total of 0.45, which is still short. The last 0.1 takes it
        // past the end.
        host.RunSeconds(0.25);
        host.Engine.Time.TimeScale = 0;
        host.RunSeconds(2);
        Assert.Empty(r.Log);
        host.Engine.Time.TimeScale = 1;
        host.RunSeconds(0.2);
        Assert.Empty(r.Log);
        host.RunSeconds(0.1);
        Assert.Equal(["half"], r.Log);
    }

    /// <summary>
    /// Three frames of 0.01666 add up to 49.98 ms, and the missing 0.02 ms is forgiven. Three of
    /// 0.0155 leave 3.5 ms missing, so a fourth frame is needed.
    /// </summary>
    [Theory]
    [InlineData(0.01666, 3)] // three frames a hair short of 50 ms: the wait ends on the third
    [InlineData(1.0 / 60, 3)]
    [InlineData(0.0155, 4)] // 46.5 ms after three frames is short by more than the clock's jitter
    public void Seconds_wait_ends_on_the_frame_that_reaches_it_within_the_clock_jitter(double delta, int frames)
    {
        var (host, r) = Start(self => Body(self));
        static IEnumerator Body(Runner self)
        {
            yield return null; // starts counting from a frame, as a routine in a running game does
            var from = self.Engine.Time.FrameCount;
            yield return Wait.Seconds(0.05);
            self.Log.Add((self.Engine.Time.FrameCount - from).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        host.FrameDelta = (float)delta;
        // The cap of ten frames turns a wait that never ends into a failed comparison instead of
        // an endless loop.
        for (var i = 0; i < 10 && r.Log.Count == 0; i++) host.RunFrames(1);
        Assert.Equal([frames.ToString(System.Globalization.CultureInfo.InvariantCulture)], r.Log);
    }

    [Fact]
    public void Condition_wait_and_nested_routines()
    {
        var flag = false;
        var (host, r) = Start(self => Body(self));
        IEnumerator Body(Runner self)
        {
            // The condition is checked again as frames pass, so changing the captured flag from
            // the test is enough to release the routine.
            yield return Wait.Until(() => flag);
            self.Log.Add("flag");
            // Yielding another iterator runs it to its end before this body goes on, so "after
            // inner" comes only once Inner has passed its own one-frame wait.
            yield return Inner(self);
            self.Log.Add("after inner");
        }
        static IEnumerator Inner(Runner self)
        {
            self.Log.Add("inner");
            yield return null;
        }
        host.RunFrames(5);
        Assert.Empty(r.Log);
        flag = true;
        host.RunFrames(3);
        Assert.Equal(["flag", "inner", "after inner"], r.Log);
    }

    [Fact]
    public void Web_request_wait_resumes_when_the_request_ends()
    {
        // This request is never sent; the test completes it by hand, so no network is involved.
        var req = new WebRequest("http://127.0.0.1/x");
        var (host, r) = Start(self => Body(self));
        IEnumerator Body(Runner self)
        {
            yield return req;
            self.Log.Add(req.Outcome.ToString());
        }
        host.RunFrames(5);
        Assert.Empty(r.Log);
        // Completion is posted to the main thread's queue, which is worked off as frames run. Two
        // frames leave room for the post and for the routine to resume.
        host.Engine.MainThread.Post(() => req.Complete(WebOutcome.HttpError, 500, [], "500"));
        host.RunFrames(2);
        Assert.Equal(["HttpError"], r.Log);
    }

    [Fact]
    public void Routines_stop_with_their_element()
    {
        var (host, r) = Start(self => Body(self));
        static IEnumerator Body(Runner self)
        {
            // The loop has no exit of its own, so only the destruction of the element can end it.
            while (true)
            {
                self.Log.Add("tick");
                yield return null;
            }
        }
        host.RunFrames(3);
        r.Element.Destroy();
        // One frame lets the destruction take effect before the baseline is read. After that the
        // log must not grow, and the routine must also be gone from the engine's list.
        host.RunFrames(1);
        var atDestroy = r.Log.Count;
        host.RunFrames(5);
        Assert.Equal(atDestroy, r.Log.Count);
        Assert.Equal(0, host.Engine.Routines.Count);
    }

    [Fact]
    public void An_exception_in_a_routine_stops_only_that_routine()
    {
        using var log = new Sipwheel.Platform.Logging.MemoryLogSink();
        var (host, r) = Start(self => Body(self));
        static IEnumerator Body(Runner self)
        {
            // The wait comes first so that the exception is thrown from a resumed step and not
            // from the routine's first one.
            yield return null;
            throw new InvalidOperationException("bad step");
        }
        host.RunFrames(3);
        // One log line must hold both the exception message and the element's name, so that the
        // failing routine can be traced to its owner.
        Assert.Contains(log.Lines, l => l.Contains("bad step") && l.Contains("Root"));
        Assert.False(r.Element.IsDestroyed);
    }

    [Fact]
    public void Delayed_call_runs_once_after_its_delay()
    {
        var calls = 0;
        var (host, r) = Start(self => Body(self));
        IEnumerator Body(Runner self)
        {
            self.Invoke(() => calls++, 1.0);
            // The routine ends at once, yet the call still arrives, so a delayed call does not
            // depend on the routine that asked for it. It is due at 1.0: not yet at 0.9, done at
            // 1.1, and not repeated by 3.1.
            yield break;
        }
        host.RunSeconds(0.9);
        Assert.Equal(0, calls);
        host.RunSeconds(0.2);
        Assert.Equal(1, calls);
        host.RunSeconds(2);
        Assert.Equal(1, calls);
    }
}
