using System.Collections.Concurrent;

namespace Rimbo.Engine.Platform;

/// <summary>Work that other threads hand to the main thread; drained at the start of each frame.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action) => _queue.Enqueue(action);

    public int Pending => _queue.Count;

    internal void Drain()
    {
        // Only what was queued before the drain began runs now; later posts wait a frame.
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }
}
