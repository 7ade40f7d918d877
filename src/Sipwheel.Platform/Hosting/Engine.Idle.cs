namespace Sipwheel.Platform.Hosting;

public sealed partial class Engine
{
    /// <summary>
    /// Unscaled seconds until the engine has work of its own (a routine's timer, a tween, a screen to load, an
    /// answer handed over from another thread): 0 for the next frame, infinity when only input can change
    /// anything. Per-frame hooks that watch the clock are not seen here; hosts that skip frames also compare
    /// what is drawn.
    /// </summary>
    public double SecondsUntilOwnWork()
    {
        if (_pendingScreen != null || _destroyQueue.Count > 0 || LayoutDirty) return 0;
        // A controller of a hidden element starts when the element is shown, which marks the layout dirty.
        foreach (var c in _pendingStart)
            if (!c.Element.IsDestroyed && c.Element.ActiveInHierarchy) return 0;
        if (MainThread.Pending > 0) return 0;
        if (Tweens.Count > 0) return 0;
        return Routines.SecondsUntilDue();
    }

}
