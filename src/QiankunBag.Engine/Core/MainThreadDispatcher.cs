using System.Collections.Concurrent;

namespace QiankunBag.Engine;

/// <summary>Work handed from other threads to the frame loop; it runs at the start of the next frame.</summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> _queue = new();

    /// <summary>Queues work to run on the main thread inside a frame. Safe from any thread.</summary>
    public void Post(Action work) => _queue.Enqueue(work);

    /// <summary>Number of queued actions.</summary>
    public int Pending => _queue.Count;

    internal void Run(GameLog log)
    {
        // only what was queued before this frame began; work queued meanwhile waits a frame
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) { log.Error($"main-thread work failed: {e}"); }
        }
    }
}
