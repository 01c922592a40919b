using System.Collections.Concurrent;
using System.Net.ServerSentEvents;
using System.Text.Json;
using System.Threading.Channels;
using Tavrin.Engine.Services.Remote;
using Tavrin.Server.Model;

namespace Tavrin.Server.Live;

/// <summary>
/// One open stream: the latest state of its board as it concerns this listener (the top rows, its own row, the row
/// count) beside what it was last sent. It is woken only when something it shows changed: the top rows, or its own
/// row or rank; a new row count alone waits for the next of those. A slow listener is sent one event that brings it
/// from what it has to the latest state, never a queue of old ones.
/// </summary>
internal sealed class LiveListener
{
    private readonly object gate = new();
    private TopRows? latestTop;
    private RankedRow? latestOwn;
    private long latestTotal = -1;
    private TopRows? sentTop;
    private RankedRow? sentOwn;
    private long sentTotal = -1;
    private long pendingSince;

    private readonly ConcurrentQueue<string> settledProofs = new();

    public LiveListener(string? userId) => UserId = userId;

    /// <summary>Queues a settled proof of the listener's own for the stream.</summary>
    public void OfferProof(string json)
    {
        settledProofs.Enqueue(json);
        Changed.Writer.TryWrite(true);
    }

    /// <summary>The next settled proof to send, or null.</summary>
    public string? TakeProof() => settledProofs.TryDequeue(out var json) ? json : null;

    public string? UserId { get; }

    /// <summary>The own row as last offered.</summary>
    public RankedRow? Own
    {
        get
        {
            lock (gate)
            {
                return latestOwn;
            }
        }
    }

    /// <summary>True once the first answer was offered.</summary>
    public bool Started
    {
        get
        {
            lock (gate)
            {
                return latestTop is not null;
            }
        }
    }

    /// <summary>Signalled when the latest state differs from what was sent in what the listener shows; holds one signal at most.</summary>
    public Channel<bool> Changed { get; } = Channel.CreateBounded<bool>(new BoundedChannelOptions(1) { FullMode = BoundedChannelFullMode.DropWrite, SingleReader = true });

    /// <summary>Takes the latest state; <paramref name="heard"/> is when the change behind it reached the instance (0: none, the first answer).</summary>
    public void Offer(TopRows top, long total, RankedRow? own, long heard)
    {
        lock (gate)
        {
            latestTotal = total;
            if (ReferenceEquals(top, latestTop) && own == latestOwn)
            {
                return;
            }
            latestTop = top;
            latestOwn = own;
            if (pendingSince == 0)
            {
                pendingSince = heard;
            }
            if (ReferenceEquals(latestTop, sentTop) && latestOwn == sentOwn)
            {
                // Back where it was last sent (a row went and came back): nothing to send.
                pendingSince = 0;
                return;
            }
        }
        Changed.Writer.TryWrite(true);
    }

    /// <summary>
    /// The event that brings the client from what it was sent to the latest state, or null when it has it, with when
    /// the oldest change it answers reached the instance (0 for none): the whole answer the first time (and whenever
    /// the top rows cannot be sent as an edit), else an edit of the top rows with the row count, and the own row when
    /// it changed.
    /// </summary>
    public (SseItem<string>? Item, long Heard) Next()
    {
        TopRows top;
        TopRows? before;
        RankedRow? own;
        bool ownChanged;
        long total;
        long heard;
        lock (gate)
        {
            if (latestTop is null || (ReferenceEquals(latestTop, sentTop) && latestOwn == sentOwn && latestTotal == sentTotal))
            {
                return (null, 0);
            }
            (top, own, total, before) = (latestTop, latestOwn, latestTotal, sentTop);
            ownChanged = own != sentOwn;
            (sentTop, sentOwn, sentTotal) = (top, own, total);
            heard = pendingSince;
            pendingSince = 0;
        }
        var ownJson = own is null ? "null" : JsonSerializer.Serialize(own, JsonSerializerOptions.Web);
        if (before is null || (!ReferenceEquals(before, top) && top.EditFrom(before) is null))
        {
            return (new SseItem<string>($"{{\"total\":{total},\"rows\":{top.Json},\"own\":{ownJson}}}", RemoteLeaderboardStream.AnswerEvent), heard);
        }
        var edit = ReferenceEquals(before, top) ? "\"drop\":[],\"put\":[]" : top.EditFrom(before);
        var data = ownChanged ? $"{{\"total\":{total},{edit},\"own\":{ownJson}}}" : $"{{\"total\":{total},{edit}}}";
        return (new SseItem<string>(data, RemoteLeaderboardStream.EditEvent), heard);
    }
}
