using System.Collections;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Routines;

namespace Sipwheel.Platform.Controllers;

/// <summary>
/// The behaviour of an element. Hooks run on the main thread in this order: <see cref="Created"/> when the
/// element exists in a running tree, <see cref="Started"/> before its first frame, <see cref="Frame"/> every
/// frame while the element is active, <see cref="Destroyed"/> when it is destroyed (at the end of a frame).
/// </summary>
public abstract class Controller : Component
{
    internal bool CreatedRun;
    internal bool StartedRun;
    internal bool DestroyedRun;
    private List<Routine> _routines = new();

    /// <summary>The element exists: look up children and bind buttons here.</summary>
    protected virtual void Created() { }

    /// <summary>Runs once before the first frame after the screen (or this element) started.</summary>
    protected virtual void Started() { }

    /// <summary>Runs each frame while the element is active in the tree.</summary>
    protected virtual void Frame() { }

    /// <summary>The element is being destroyed; its routines have been stopped.</summary>
    protected virtual void Destroyed() { }

    /// <summary>
    /// The window changed shape; the tree is already in its new arrangement. For what an arrangement cannot
    /// say, such as a placement the controller itself computed.
    /// </summary>
    protected virtual void ShapeChanged(WindowShape shape) { }

    public Elements.Element? Find(string path) => Element.Find(path);

    public T? Find<T>(string path) where T : class => Element.Find(path)?.Get<T>();

    /// <summary>Starts a routine: a C# iterator that yields waits. It stops when the element is destroyed.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        var r = new Routine(this, routine);
        _routines.Add(r);
        Engine.Routines.Start(r);
        return r;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine == null) return;
        routine.Stop();
        _routines.Remove(routine);
    }

    public void StopAllRoutines()
    {
        foreach (var r in _routines) r.Stop();
        _routines.Clear();
    }

    /// <summary>Calls an operation after a delay on the scaled clock, unless this element is destroyed first.</summary>
    public void Invoke(Action action, double delaySeconds) => StartRoutine(Delayed(action, delaySeconds));

    private static IEnumerator Delayed(Action action, double delay)
    {
        yield return new WaitForSeconds(delay);
        action();
    }

    internal void RoutineEnded(Routine r) => _routines.Remove(r);

    protected override void OnCloned()
    {
        CreatedRun = StartedRun = DestroyedRun = false;
        _routines = new List<Routine>();
    }

    internal void RunCreated()
    {
        if (CreatedRun) return;
        CreatedRun = true;
        Guard("created", Created);
    }

    internal void RunStarted()
    {
        if (StartedRun || DestroyedRun) return;
        StartedRun = true;
        Guard("started", Started);
    }

    internal void RunFrame() => Guard("frame", Frame);

    internal void RunShapeChanged(WindowShape shape)
    {
        if (CreatedRun && !DestroyedRun) Guard("shape change", () => ShapeChanged(shape));
    }

    internal void RunDestroyed()
    {
        if (DestroyedRun) return;
        DestroyedRun = true;
        StopAllRoutines();
        if (CreatedRun) Guard("destroyed", Destroyed);
    }

    private void Guard(string hook, Action a)
    {
        try { a(); }
        catch (Exception e)
        {
            Logging.Log.Write($"Error in {hook} hook of {GetType().Name} at {Element.Path}: {e}");
        }
    }
}
