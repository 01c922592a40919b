namespace Tavrin.Engine.Services.Remote;

/// <summary>
/// What the server's tables share on their way to the game: the handlers of one query, told on the main thread
/// (the latest state only when several arrive within a frame), a late handler hearing what the others already know,
/// and the work that fetches the table running from the first handler's coming to the last one's going.
/// </summary>
public abstract class RemoteTableFeed
{
    private readonly List<EventHandler<ValueChangedEventArgs>> handlers = new();
    private readonly World world;
    private readonly IRealtimeDatabase database;
    private CancellationTokenSource? running;
    private ValueChangedEventArgs? latest;
    private bool deliveryPending;

    protected RemoteTableFeed(World world, IRealtimeDatabase database)
    {
        this.world = world;
        this.database = database;
    }

    /// <summary>Held while the handlers, the latest state and the running work change.</summary>
    protected object Gate { get; } = new();

    protected World World => world;

    public bool IsOpen
    {
        get
        {
            lock (Gate)
            {
                return running is not null;
            }
        }
    }

    public void Add(EventHandler<ValueChangedEventArgs> handler)
    {
        lock (Gate)
        {
            handlers.Add(handler);
            if (latest is { } known)
            {
                world.MainThread.Post(() =>
                {
                    if (Contains(handler))
                    {
                        handler(database, known);
                    }
                });
            }
            if (running is null)
            {
                running = new CancellationTokenSource();
                var stop = running.Token;
                _ = Task.Run(() => RunAsync(stop));
            }
        }
    }

    public void Remove(EventHandler<ValueChangedEventArgs> handler)
    {
        lock (Gate)
        {
            handlers.Remove(handler);
            if (handlers.Count == 0 && running is not null)
            {
                running.Cancel();
                running = null;
                latest = null;
            }
        }
    }

    /// <summary>Fetches the table until <paramref name="stop"/> fires, handing each state to <see cref="Publish"/>.</summary>
    protected abstract Task RunAsync(CancellationToken stop);

    /// <summary>Tells the handlers of <paramref name="change"/> on the main thread.</summary>
    protected void Publish(ValueChangedEventArgs change)
    {
        lock (Gate)
        {
            latest = change;
            if (deliveryPending)
            {
                return;
            }
            deliveryPending = true;
        }
        world.MainThread.Post(Deliver);
    }

    private bool Contains(EventHandler<ValueChangedEventArgs> handler)
    {
        lock (Gate)
        {
            return handlers.Contains(handler);
        }
    }

    private void Deliver()
    {
        ValueChangedEventArgs? change;
        EventHandler<ValueChangedEventArgs>[] now;
        lock (Gate)
        {
            deliveryPending = false;
            change = latest;
            now = handlers.ToArray();
        }
        if (change is null)
        {
            return;
        }
        foreach (var handler in now)
        {
            handler(database, change);
        }
    }
}
