namespace Tavrin.Server.Connections;

/// <summary>
/// How many connections the server takes, from the descriptors it may open: every connection is one, and some are kept
/// back: those the process holds already (its assemblies alone are a few hundred) and room for what it opens later
/// (its store connections, the embedded store's own sockets and files, replay checks' pipes, logs). Past its connection limit the server closes a new connection at once, instead of running out
/// of descriptors, which leaves it unable to accept anything, reach its store or start a check.
/// </summary>
public sealed class ConnectionBudget
{
    /// <summary>Room always kept for what the process opens later, however low the limit.</summary>
    public const int MinimumRoom = 256;

    /// <summary>The most room kept for what the process opens later, however high the limit.</summary>
    public const int MaximumRoom = 4096;

    /// <param name="descriptors">The descriptor limit (null: none).</param>
    /// <param name="open">Descriptors the process holds already.</param>
    public ConnectionBudget(long? descriptors, int open)
    {
        Descriptors = descriptors;
        if (descriptors is { } limit)
        {
            var room = Math.Min(MaximumRoom, MinimumRoom + limit / 16);
            Connections = Math.Max(1, limit - open - room);
        }
    }

    /// <summary>The descriptor limit it was sized from (null: none).</summary>
    public long? Descriptors { get; }

    /// <summary>The most connections open at once (null: no limit).</summary>
    public long? Connections { get; }

    /// <summary>The budget of this process, its soft descriptor limit first raised to the hard one.</summary>
    public static ConnectionBudget ForThisProcess()
    {
        var limit = DescriptorLimit.RaiseToHard();
        return new ConnectionBudget(limit, DescriptorLimit.OpenNow());
    }

    /// <summary>
    /// The most live streams: <paramref name="wanted"/>, but no more than nine in ten connections, so requests still
    /// find one when every stream is open.
    /// </summary>
    public int Streams(int wanted) => Connections is { } most ? (int)Math.Max(1, Math.Min(wanted, most - most / 10)) : wanted;
}
