using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.ServerSentEvents;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Threading.Channels;
using Microsoft.Extensions.Options;
using StackExchange.Redis;
using Tavrin.Server.Model;
using Tavrin.Server.Options;
using Tavrin.Server.Scores;
using Tavrin.Server.Store;
using Tavrin.Server.Telemetry;

namespace Tavrin.Server.Live;

/// <summary>
/// Pushes fresh leaderboards to this instance's open streams. Change notices arrive over the store's channel (from
/// every instance) and go into the <see cref="RankIndex"/> at once; a burst is gathered for
/// <see cref="LeaderboardOptions.CoalesceMilliseconds"/>, then the top rows are read once, the rows of listeners whose
/// own row changed in one pipeline, and every listener's rank comes from the index. Each listener whose answer changed
/// is sent it: the whole answer ("leaderboard") when the top rows changed, else only the own row and the row count
/// ("own"), which the client puts with the top rows it has. A slow listener is sent only the latest state, never a
/// queue of old ones.
/// </summary>
public sealed partial class LeaderboardFeed : BackgroundService
{
    public const string EventType = Tavrin.Engine.Services.Remote.RemoteLeaderboardStream.AnswerEvent;
    public const string OwnEventType = Tavrin.Engine.Services.Remote.RemoteLeaderboardStream.OwnRowEvent;
    public const string PingType = "ping";

    /// <summary>The event that tells a listener one of its own proofs has its outcome: the proof as <see cref="ProofStatus"/>.</summary>
    public const string ProofType = Tavrin.Engine.Services.Remote.RemoteLeaderboardStream.ProofEvent;

    /// <summary>How long a quiet stream waits before a ping, so dead connections are noticed by both ends.</summary>
    public static readonly TimeSpan PingInterval = TimeSpan.FromSeconds(15);

    // Each change with the moment it was heard here, so a push can say how long it took.
    private readonly ConcurrentQueue<(ScoreChange Change, long Heard)> changes = new();

    private readonly ConcurrentDictionary<Listener, byte> listeners = new();
    private readonly Channel<bool> wake = Channel.CreateBounded<bool>(new BoundedChannelOptions(1) { FullMode = BoundedChannelFullMode.DropWrite });
    private readonly StoreConnection store;
    private readonly ScoreService scores;
    private readonly RankIndex index;
    private readonly LeaderboardOptions options;
    private readonly ILogger<LeaderboardFeed> log;
    private Top current = new("", Array.Empty<RankedRow>());
    private volatile bool refill;

    private readonly IHostApplicationLifetime lifetime;
    private readonly ServerMetrics metrics;

    private readonly ProofQueue proofs;

    public LeaderboardFeed(StoreConnection store, ScoreService scores, RankIndex index, IOptions<LeaderboardOptions> options,
        IHostApplicationLifetime lifetime, ILogger<LeaderboardFeed> log, ServerMetrics metrics, ProofQueue proofs)
    {
        this.proofs = proofs;
        this.metrics = metrics;
        this.lifetime = lifetime;
        this.store = store;
        this.scores = scores;
        this.index = index;
        this.options = options.Value;
        this.log = log;
    }

    public int ListenerCount => listeners.Count;

    /// <summary>
    /// The stream of one open leaderboard: the current answer at once, then a new one after each change that alters it,
    /// with pings while quiet; ends when <paramref name="request"/> fires (the client went away) or the server stops
    /// (so a stopping instance lets its listeners go at once, to reconnect elsewhere, instead of holding the shutdown).
    /// </summary>
    public async IAsyncEnumerable<SseItem<string>> ListenAsync(string? userId, [EnumeratorCancellation] CancellationToken request)
    {
        using var ending = CancellationTokenSource.CreateLinkedTokenSource(request, lifetime.ApplicationStopping);
        var cancel = ending.Token;
        var listener = new Listener(userId);
        listeners.TryAdd(listener, 0);
        metrics.StreamOpened();
        try
        {
            var (top, total) = await TopAsync();
            var own = userId is null ? null : (await scores.OwnRowsAsync(new[] { userId }))[0];
            listener.Offer(top, scores.TotalWithIndex(total), own, heard: 0);
            while (!cancel.IsCancellationRequested)
            {
                SseItem<string>? item;
                long heard = 0;
                using (var quiet = CancellationTokenSource.CreateLinkedTokenSource(cancel))
                {
                    quiet.CancelAfter(PingInterval);
                    try
                    {
                        await listener.Changed.Reader.ReadAsync(quiet.Token);
                        (item, heard) = listener.TakeProof() is { } proof ? (new SseItem<string>(proof, ProofType), 0) : listener.Next();
                    }
                    catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
                    {
                        item = new SseItem<string>("", PingType);
                    }
                    catch (OperationCanceledException)
                    {
                        // The client left or the server stops: the stream ends cleanly.
                        break;
                    }
                }
                if (item is { } send)
                {
                    if (heard != 0)
                    {
                        metrics.Pushed(heard);
                    }
                    yield return send;
                    // A proof went first: whatever else is waiting goes on the next turn.
                    if (send.EventType == ProofType)
                    {
                        listener.Changed.Writer.TryWrite(true);
                    }
                }
            }
        }
        finally
        {
            listeners.TryRemove(listener, out _);
            metrics.StreamClosed();
        }
    }

    /// <summary>Serialises an answer the way streams and queries send it.</summary>
    public static string Serialize(LeaderboardResult result) => JsonSerializer.Serialize(result, JsonSerializerOptions.Web);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var channel = RedisChannel.Literal(store.Keys.Changes);
        var subscriber = store.Subscriber;
        // Changes sent while the connection was down are lost: the index is filled again.
        store.Multiplexer.ConnectionRestored += Refill;
        try
        {
            await StartListeningAsync(subscriber, channel, stoppingToken);
            var gather = TimeSpan.FromMilliseconds(options.CoalesceMilliseconds);
            var loaded = Environment.TickCount64;
            while (!stoppingToken.IsCancellationRequested)
            {
                using (var quiet = CancellationTokenSource.CreateLinkedTokenSource(stoppingToken))
                {
                    quiet.CancelAfter(RankIndex.ReloadInterval);
                    try
                    {
                        await wake.Reader.ReadAsync(quiet.Token);
                    }
                    catch (OperationCanceledException) when (!stoppingToken.IsCancellationRequested)
                    {
                    }
                }
                if (Environment.TickCount64 - loaded > RankIndex.ReloadInterval.TotalMilliseconds || refill)
                {
                    refill = false;
                    loaded = Environment.TickCount64;
                    await ReloadAsync(stoppingToken);
                }
                await Task.Delay(gather, stoppingToken);
                // Notices that came while gathering are answered by this flush.
                wake.Reader.TryRead(out _);
                try
                {
                    await FlushAsync();
                }
                catch (Exception e) when (e is RedisException or TimeoutException)
                {
                    LogFlushFailed(log, e.Message);
                }
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
        finally
        {
            store.Multiplexer.ConnectionRestored -= Refill;
            try
            {
                await subscriber.UnsubscribeAsync(channel);
            }
            catch (RedisException)
            {
                // The store is away: the subscription ends with the connection.
            }
        }
    }

    /// <summary>Subscribes to the table's changes and fills the index, waiting for the store if it is away (it may be at start).</summary>
    private async Task StartListeningAsync(ISubscriber subscriber, RedisChannel channel, CancellationToken stoppingToken)
    {
        var subscribed = false;
        while (true)
        {
            await store.WaitConnectedAsync(stoppingToken);
            try
            {
                if (!subscribed)
                {
                    await subscriber.SubscribeAsync(channel, (_, message) =>
                    {
                        if (ScoreChange.Decode(message) is { } change)
                        {
                            index.Apply(change);
                            changes.Enqueue((change, Stopwatch.GetTimestamp()));
                            wake.Writer.TryWrite(true);
                        }
                    });
                    // Each player's proofs, as they are settled, go to that player's own streams.
                    await subscriber.SubscribeAsync(RedisChannel.Literal(proofs.Settled), (_, message) => ProofSettled(message.ToString()));
                    subscribed = true;
                }
                await index.LoadAsync(stoppingToken);
                return;
            }
            catch (Exception e) when (e is RedisException or TimeoutException)
            {
                LogFlushFailed(log, e.Message);
                await Task.Delay(TimeSpan.FromSeconds(1), stoppingToken);
            }
        }
    }

    private void ProofSettled(string message) => _ = TellProofAsync(message);

    /// <summary>Sends a settled proof ("ID USER") to its player's open streams on this instance.</summary>
    private async Task TellProofAsync(string message)
    {
        var parts = message.Split(' ');
        if (parts.Length != 2)
        {
            return;
        }
        var listening = listeners.Keys.Where(l => l.UserId == parts[1]).ToArray();
        if (listening.Length == 0)
        {
            return;
        }
        try
        {
            if (await proofs.StatusAsync(parts[0], parts[1]) is { } status)
            {
                var json = JsonSerializer.Serialize(status, JsonSerializerOptions.Web);
                foreach (var listener in listening)
                {
                    listener.OfferProof(json);
                }
            }
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            // The player's game asks after its proof as well.
            LogFlushFailed(log, e.Message);
        }
    }

    private void Refill(object? sender, ConnectionFailedEventArgs e)
    {
        refill = true;
        wake.Writer.TryWrite(true);
    }

    private async Task ReloadAsync(CancellationToken cancel)
    {
        try
        {
            await index.LoadAsync(cancel);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            refill = true;
            LogFlushFailed(log, e.Message);
        }
    }

    private async Task FlushAsync()
    {
        var changed = new HashSet<string>(StringComparer.Ordinal);
        long heard = 0;
        while (changes.TryDequeue(out var next))
        {
            changed.Add(next.Change.UserId);
            heard = heard == 0 ? next.Heard : Math.Min(heard, next.Heard);
        }
        var (top, total) = await TopAsync();
        // A listener still reading its first answer is left to that answer.
        var open = listeners.Keys.Where(l => l.Started).ToArray();
        var reread = open.Where(l => l.UserId is { } id && !top.Contains(id) && changed.Contains(id)).ToArray();
        var rows = reread.Length == 0 ? Array.Empty<RankedRow?>() : await scores.OwnRowsAsync(reread.Select(l => l.UserId!).ToArray());
        var fresh = new Dictionary<Listener, RankedRow?>(reread.Length);
        for (var i = 0; i < reread.Length; i++)
        {
            fresh[reread[i]] = rows[i];
        }
        foreach (var listener in open)
        {
            RankedRow? own;
            if (listener.UserId is null)
            {
                own = null;
            }
            else if (top.Find(listener.UserId) is { } inTop)
            {
                own = inTop;
            }
            else if (!fresh.TryGetValue(listener, out own))
            {
                own = scores.Reranked(listener.Own);
            }
            listener.Offer(top, scores.TotalWithIndex(total), own, heard);
        }
    }

    private async Task<(Top Top, long Total)> TopAsync()
    {
        var (rows, total) = await scores.TopAsync();
        var json = JsonSerializer.Serialize(rows, JsonSerializerOptions.Web);
        var last = current;
        // Unchanged top rows keep their instance, so listeners see them as unchanged by reference.
        if (last.Json == json)
        {
            return (last, total);
        }
        var fresh = new Top(json, rows);
        current = fresh;
        return (fresh, total);
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Open leaderboards could not be refreshed: {Reason}")]
    private static partial void LogFlushFailed(ILogger logger, string reason);

    private sealed class Top
    {
        private readonly Dictionary<string, RankedRow> byKey;

        public Top(string json, IReadOnlyList<RankedRow> rows)
        {
            Json = json;
            byKey = rows.ToDictionary(r => r.Key);
        }

        public string Json { get; }

        public bool Contains(string userId) => byKey.ContainsKey(userId);

        public RankedRow? Find(string userId) => byKey.GetValueOrDefault(userId);
    }

    private sealed class Listener
    {
        private readonly object gate = new();
        private Top? latestTop;
        private RankedRow? latestOwn;
        private long latestTotal = -1;
        private Top? sentTop;
        private RankedRow? sentOwn;
        private long sentTotal = -1;
        private long pendingSince;

        private readonly System.Collections.Concurrent.ConcurrentQueue<string> settledProofs = new();

        public Listener(string? userId) => UserId = userId;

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

        /// <summary>Signalled when the latest state differs from what was sent; holds one signal at most.</summary>
        public Channel<bool> Changed { get; } = Channel.CreateBounded<bool>(new BoundedChannelOptions(1) { FullMode = BoundedChannelFullMode.DropWrite, SingleReader = true });

        /// <summary>Takes the latest state; <paramref name="heard"/> is when the change behind it reached the instance (0: none, the first answer).</summary>
        public void Offer(Top top, long total, RankedRow? own, long heard)
        {
            lock (gate)
            {
                if (ReferenceEquals(top, latestTop) && own == latestOwn && total == latestTotal)
                {
                    return;
                }
                latestTop = top;
                latestOwn = own;
                latestTotal = total;
                if (pendingSince == 0)
                {
                    pendingSince = heard;
                }
            }
            Changed.Writer.TryWrite(true);
        }

        /// <summary>
        /// The event that brings the client from what it was sent to the latest state, or null when it has it, with
        /// when the oldest change it answers reached the instance (0 for none).
        /// </summary>
        public (SseItem<string>? Item, long Heard) Next()
        {
            Top top;
            RankedRow? own;
            long total;
            bool whole;
            long heard;
            lock (gate)
            {
                if (latestTop is null || (ReferenceEquals(latestTop, sentTop) && latestOwn == sentOwn && latestTotal == sentTotal))
                {
                    return (null, 0);
                }
                whole = !ReferenceEquals(latestTop, sentTop);
                (top, own, total) = (latestTop, latestOwn, latestTotal);
                (sentTop, sentOwn, sentTotal) = (top, own, total);
                heard = pendingSince;
                pendingSince = 0;
            }
            var ownJson = own is null ? "null" : JsonSerializer.Serialize(own, JsonSerializerOptions.Web);
            return (whole
                ? new SseItem<string>($"{{\"total\":{total},\"rows\":{top.Json},\"own\":{ownJson}}}", EventType)
                : new SseItem<string>($"{{\"total\":{total},\"own\":{ownJson}}}", OwnEventType), heard);
        }
    }
}
