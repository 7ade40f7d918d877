/*
 * Runs a stack of iterators as one routine. RoutineRunner calls Step, which advances the top
 * iterator until it yields something other than an iterator, then passes that to Arm, which fills
 * in the wait fields the runner checks before the next Step. Stop only marks the routine ended;
 * the runner drops it on a later pass.
 */
using System.Collections;
using Sipwheel.Platform.Controllers;

namespace Sipwheel.Platform.Routines;

/// <summary>A running iterator of waits, owned by a controller.</summary>
public sealed class Routine : IWait
{
    private readonly Stack<IEnumerator> _stack = new();

    internal Routine(Controller owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Controller Owner { get; }
    public bool IsRunning { get; private set; } = true;

    /// <summary>
    /// Lets one routine yield another and wait until it finishes, fails or is stopped.
    /// </summary>
    bool IWait.KeepWaiting => IsRunning;

    // What the routine waits for now.
    internal object? Waiting;
    internal double ResumeAt;
    internal bool WaitsRealtime;
    internal bool WaitsEndOfFrame;
    internal int ResumeFrame;

    public void Stop()
    {
        IsRunning = false;
        _stack.Clear();
        Waiting = null;
    }

    /// <summary>Advances to the next wait. Returns false when the routine has ended.</summary>
    internal bool Step(RoutineRunner runner)
    {
        while (IsRunning && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Logging.Log.Write($"Error in routine of {Owner.GetType().Name} at {Owner.Element.Path}: {e}");
                // An exception in a nested iterator ends the whole routine; the outer iterators
                // are not resumed.
                Stop();
                return false;
            }
            if (!moved)
            {
                _stack.Pop();
                // The outer iterator resumes within this same call, with no frame lost.
                continue;
            }
            var y = top.Current;
            if (y is IEnumerator nested)
            {
                _stack.Push(nested);
                continue;
            }
            runner.Arm(this, y);
            return true;
        }
        IsRunning = false;
        return false;
    }
}
