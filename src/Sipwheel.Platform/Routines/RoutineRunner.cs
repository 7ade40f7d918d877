using Sipwheel.Platform.Time;

namespace Sipwheel.Platform.Routines;

/// <summary>Steps every running routine on the frame loop.</summary>
public sealed class RoutineRunner
{
    private readonly GameTime _time;
    private List<Routine> _active = new();
    private List<Routine> _next = new();
    private readonly List<Routine> _endOfFrame = new();
    private readonly List<Routine> _started = new();

    public RoutineRunner(GameTime time) => _time = time;

    public int Count => _active.Count + _started.Count;

    internal void Start(Routine r)
    {
        // The first step runs at once, as a routine started from a hook expects.
        if (r.Step(this)) Park(r);
        else r.Owner.RoutineEnded(r);
    }

    internal void Arm(Routine r, object? wait)
    {
        r.Waiting = wait;
        r.WaitsEndOfFrame = false;
        r.WaitsRealtime = false;
        switch (wait)
        {
            case WaitForSeconds s:
                r.ResumeAt = _time.Time + s.Seconds;
                break;
            case WaitForSecondsRealtime rs:
                r.ResumeAt = _time.UnscaledTime + rs.Seconds;
                r.WaitsRealtime = true;
                break;
            case WaitForEndOfFrame:
                r.WaitsEndOfFrame = true;
                break;
            default:
                // next frame (null) or a condition: checked from the next frame on
                r.ResumeFrame = _time.FrameCount + 1;
                break;
        }
    }

    private void Park(Routine r)
    {
        if (r.WaitsEndOfFrame) _endOfFrame.Add(r);
        else _started.Add(r);
    }

    /// <summary>Runs the routines whose waits are over; called once per frame after the frame hooks.</summary>
    internal void Update()
    {
        if (_started.Count > 0)
        {
            _active.AddRange(_started);
            _started.Clear();
        }
        (_active, _next) = (_next, _active);
        _active.Clear();
        foreach (var r in _next)
        {
            if (!r.IsRunning || r.Owner.Element.IsDestroyed) { r.Stop(); r.Owner.RoutineEnded(r); continue; }
            if (!Ready(r)) { _active.Add(r); continue; }
            if (r.Step(this)) Park(r);
            else r.Owner.RoutineEnded(r);
        }
        _next.Clear();
        if (_started.Count > 0)
        {
            _active.AddRange(_started);
            _started.Clear();
        }
    }

    /// <summary>Resumes routines waiting for the end of the frame; called after layout and drawing.</summary>
    internal void EndOfFrame()
    {
        if (_endOfFrame.Count == 0) return;
        var batch = _endOfFrame.ToArray();
        _endOfFrame.Clear();
        foreach (var r in batch)
        {
            if (!r.IsRunning || r.Owner.Element.IsDestroyed) { r.Stop(); r.Owner.RoutineEnded(r); continue; }
            if (r.Step(this))
            {
                // A routine that waits for the end of the frame again resumes at the next frame's end.
                if (r.WaitsEndOfFrame) _deferredEnd.Add(r);
                else _active.Add(r);
            }
            else r.Owner.RoutineEnded(r);
        }
        if (_deferredEnd.Count > 0)
        {
            _endOfFrame.AddRange(_deferredEnd);
            _deferredEnd.Clear();
        }
    }

    private readonly List<Routine> _deferredEnd = new();


    /// <summary>
    /// Unscaled seconds until a routine must run: 0 when one waits for a frame, its end or a condition;
    /// infinity when none runs or only second-waits run on a stopped clock.
    /// </summary>
    public double SecondsUntilDue()
    {
        if (_endOfFrame.Count > 0 || _started.Count > 0) return 0;
        var soonest = double.PositiveInfinity;
        foreach (var r in _active)
        {
            if (!r.IsRunning) continue;
            double due;
            switch (r.Waiting)
            {
                case WaitForSeconds:
                    due = _time.TimeScale > 0 ? (r.ResumeAt - _time.Time) / _time.TimeScale : double.PositiveInfinity;
                    break;
                case WaitForSecondsRealtime:
                    due = r.ResumeAt - _time.UnscaledTime;
                    break;
                default:
                    return 0;
            }
            soonest = Math.Min(soonest, Math.Max(0, due - ClockJitter));
        }
        return soonest;
    }

    /// <summary>
    /// How early a second-wait may end: a frame clock is never exact, and three frames at 60 Hz often sum to a
    /// hair under 50 ms. Without it such a wait would take three or four frames by chance.
    /// </summary>
    public const double ClockJitter = 0.002;

    private bool Ready(Routine r) => r.Waiting switch
    {
        WaitForSeconds => _time.Time >= r.ResumeAt - ClockJitter,
        WaitForSecondsRealtime => _time.UnscaledTime >= r.ResumeAt - ClockJitter,
        IWait w => _time.FrameCount >= r.ResumeFrame && !w.KeepWaiting,
        _ => _time.FrameCount >= r.ResumeFrame,
    };
}
