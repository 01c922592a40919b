using System.Collections.Concurrent;

namespace Tavrin.Engine.Threading;

/// <summary>Work posted from any thread, run on the main thread at the start of the next frame, in posting order.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> queue = new();

    public void Post(Action work) => queue.Enqueue(work);

    public int Pending => queue.Count;

    internal void Drain(World world)
    {
        while (queue.TryDequeue(out var work))
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                world.ReportException(e, null);
            }
        }
    }
}
