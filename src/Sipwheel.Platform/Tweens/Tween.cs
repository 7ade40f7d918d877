/*
 * Animates single float values over scaled time. Callers start a tween through the runner, which
 * only queues it; the next update moves queued tweens into the running list and steps each one,
 * handing the eased value to its setter. A tween leaves the list in the update where its step
 * reports it finished, cancelled or without a living owner, or where a callback throws.
 */
using Sipwheel.Platform.Elements;

namespace Sipwheel.Platform.Tweens;

public delegate float Easing(float t);

public static class Easings
{
    public static float Linear(float t) => t;
    public static float OutCubic(float t) => 1 - MathF.Pow(1 - t, 3);

    /// <summary>The one easing the whole game uses unless a tween asks for another.</summary>
    public static Easing Default { get; set; } = OutCubic;
}

/// <summary>A float going from a to b over a time on the scaled clock, after a delay.</summary>
public sealed class Tween
{
    internal Tween(float from, float to, float seconds, Action<float> setter, float delay, Action? onComplete, Easing easing, Element? owner)
    {
        From = from;
        To = to;
        Duration = Math.Max(0, seconds);
        Setter = setter;
        Delay = Math.Max(0, delay);
        OnComplete = onComplete;
        Easing = easing;
        Owner = owner;
    }

    public float From { get; }
    public float To { get; }
    public float Duration { get; }
    public float Delay { get; }
    public Easing Easing { get; }
    public Element? Owner { get; }
    internal Action<float> Setter { get; }
    internal Action? OnComplete { get; }
    internal double Elapsed;
    internal bool Begun;
    public bool IsDone { get; private set; }
    public bool IsCancelled { get; private set; }

    /// <summary>
    /// Only marks the tween: the completion callback is not called from here, and the runner still
    /// counts the tween until its next update drops it.
    /// </summary>
    public void Cancel()
    {
        IsCancelled = true;
        IsDone = true;
    }

    /// <summary>Advances by a scaled delta; returns false once finished.</summary>
    internal bool Step(double dt)
    {
        if (IsDone) return false;
        if (Owner != null && (Owner.IsDestroyed || Owner.DestroyRequested)) { Cancel(); return false; }
        Elapsed += dt;
        var t = Elapsed - Delay;
        if (t < 0) return true;
        Begun = true;
        // A zero duration jumps to the end instead of dividing by zero. With delay 0.5, duration 1
        // and 1.0 elapsed, t is 0.5 and OutCubic gives 0.875, so a tween from 0 to 10 sets 8.75.
        var p = Duration <= 0 ? 1f : (float)Math.Min(1.0, t / Duration);
        Setter(From + (To - From) * Easing(p));
        if (p >= 1f)
        {
            IsDone = true;
            OnComplete?.Invoke();
            return false;
        }
        return true;
    }
}

public sealed class TweenRunner
{
    private readonly List<Tween> _tweens = new();
    private readonly List<Tween> _added = new();

    public int Count => _tweens.Count + _added.Count;

    /// <summary>Animates a float; an owner element stops the tween when destroyed.</summary>
    public Tween Value(float from, float to, float seconds, Action<float> setter, float delay = 0, Action? onComplete = null, Easing? easing = null, Element? owner = null)
    {
        var t = new Tween(from, to, seconds, setter, delay, onComplete, easing ?? Easings.Default, owner);
        _added.Add(t);
        return t;
    }

    internal void Update(double scaledDelta)
    {
        // Setters and callbacks may start tweens during the loop below; those wait in the queue
        // for the next update, so the list being walked does not grow.
        if (_added.Count > 0) { _tweens.AddRange(_added); _added.Clear(); }
        for (var i = 0; i < _tweens.Count; i++)
        {
            var tw = _tweens[i];
            bool alive;
            try { alive = tw.Step(scaledDelta); }
            catch (Exception e)
            {
                Logging.Log.Write($"Error in tween of {tw.Owner?.Path ?? "(no owner)"}: {e}");
                // A throwing callback ends its own tween only; the loop goes on with the others.
                tw.Cancel();
                alive = false;
            }
            if (!alive) { _tweens.RemoveAt(i); i--; }
        }
    }
}
