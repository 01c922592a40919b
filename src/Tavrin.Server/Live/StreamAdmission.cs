using Microsoft.Extensions.Options;
using Tavrin.Server.Connections;
using Tavrin.Server.Options;

namespace Tavrin.Server.Live;

/// <summary>
/// Who may open a live stream: at most <see cref="MaxStreams"/> on this instance (sized below its connection limit, so
/// that a server full of listeners still has connections left to answer requests on) and at most
/// <see cref="LeaderboardOptions.MaxStreamsPerAddress"/> from one address, so no one address takes every slot.
/// </summary>
public sealed class StreamAdmission
{
    /// <summary>What a refused stream is told to wait before it tries again.</summary>
    public static readonly TimeSpan RetryAfter = TimeSpan.FromSeconds(5);

    private readonly object gate = new();
    private readonly Dictionary<string, int> byAddress = new(StringComparer.Ordinal);
    private readonly int perAddress;
    private int open;

    public StreamAdmission(IOptions<LeaderboardOptions> options, ConnectionBudget budget)
    {
        perAddress = options.Value.MaxStreamsPerAddress;
        MaxStreams = budget.Streams(options.Value.MaxStreams);
    }

    /// <summary>The most streams this instance holds open at once.</summary>
    public int MaxStreams { get; }

    /// <summary>A place for one stream from <paramref name="address"/>, given back when disposed, or null when none is free.</summary>
    public IDisposable? TryEnter(string address)
    {
        lock (gate)
        {
            var mine = byAddress.GetValueOrDefault(address);
            if (open >= MaxStreams || mine >= perAddress)
            {
                return null;
            }
            open++;
            byAddress[address] = mine + 1;
        }
        return new Place(this, address);
    }

    private void Leave(string address)
    {
        lock (gate)
        {
            open--;
            if (--byAddress[address] == 0)
            {
                byAddress.Remove(address);
            }
        }
    }

    private sealed class Place : IDisposable
    {
        private StreamAdmission? admission;
        private readonly string address;

        public Place(StreamAdmission admission, string address)
        {
            this.admission = admission;
            this.address = address;
        }

        public void Dispose() => Interlocked.Exchange(ref admission, null)?.Leave(address);
    }
}
