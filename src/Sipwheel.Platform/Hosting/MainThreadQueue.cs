using System.Collections.Concurrent;

namespace Sipwheel.Platform.Hosting;

/// <summary>Hands work from other threads (HTTP client, push client) to the frame loop.</summary>
public interface IMainThreadDispatcher
{
    void Post(Action action);
}

public sealed class MainThreadQueue : IMainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action) => _queue.Enqueue(action);

    public int Pending => _queue.Count;

    /// <summary>Runs everything queued so far; called by the frame loop on the main thread.</summary>
    public void Drain(Action<Exception>? onError = null)
    {
        var n = _queue.Count;
        while (n-- > 0 && _queue.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception e) { onError?.Invoke(e); }
        }
    }
}
