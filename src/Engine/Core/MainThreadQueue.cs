using System.Collections.Concurrent;

namespace Flailwork.Engine;

/// <summary>
/// Continuations posted from any thread, run on the main thread at the start of the next frame.
/// This is how asynchronous service answers reach game code.
/// </summary>
public sealed class MainThreadQueue
{
    readonly ConcurrentQueue<Action> queue = new();

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        queue.Enqueue(action);
    }

    public int Count => queue.Count;

    internal void Drain(Action<Exception> onError)
    {
        var n = queue.Count;
        while (n-- > 0 && queue.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception e) { onError(e); }
        }
    }
}
