using System.Collections.Concurrent;
using System.Net.ServerSentEvents;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Threading.Channels;
using Microsoft.Extensions.Options;
using StackExchange.Redis;
using Tavrin.Server.Model;
using Tavrin.Server.Options;
using Tavrin.Server.Store;

namespace Tavrin.Server.Live;

/// <summary>
/// Pushes fresh leaderboards to this instance's open streams. Change notices arrive over the store's channel (from
/// every instance); a burst is gathered for <see cref="LeaderboardOptions.CoalesceMilliseconds"/>, then the top rows are
/// read once, and each listener's own rank is moved by the changes that passed it (a rank read from the store costs
/// time in proportion to the table there, so it is read only for a listener's own change, when it opens, after the
/// connection to the store was lost, and once every <see cref="RankRefresh"/>). Each listener whose answer changed
/// is sent it: the
/// whole answer ("leaderboard") when the top rows changed, else only the own row and the row count ("own"), which
/// the client puts with the top rows it has. A slow listener is sent only the latest state, never a queue of old ones.
/// </summary>
public sealed partial class LeaderboardFeed : BackgroundService
{
    public const string EventType = "leaderboard";
    public const string OwnEventType = "own";
    public const string PingType = "ping";

    /// <summary>How long a quiet stream waits before a ping, so dead connections are noticed by both ends.</summary>
    public static readonly TimeSpan PingInterval = TimeSpan.FromSeconds(15);

    /// <summary>How often a listener's own rank is read again from the store anyway, whatever the changes said.</summary>
    public static readonly TimeSpan RankRefresh = TimeSpan.FromSeconds(60);

    private readonly ConcurrentQueue<ScoreChange> changes = new();

    private readonly ConcurrentDictionary<Listener, byte> listeners = new();
    private readonly Channel<bool> wake = Channel.CreateBounded<bool>(new BoundedChannelOptions(1) { FullMode = BoundedChannelFullMode.DropWrite });
    private readonly StoreConnection store;
    private readonly IScoreStore scores;
    private readonly LeaderboardOptions options;
    private readonly ILogger<LeaderboardFeed> log;
    private Top current = new("", Array.Empty<RankedRow>());

    public LeaderboardFeed(StoreConnection store, IScoreStore scores, IOptions<LeaderboardOptions> options, ILogger<LeaderboardFeed> log)
    {
        this.store = store;
        this.scores = scores;
        this.options = options.Value;
        this.log = log;
    }

    public int ListenerCount => listeners.Count;

    /// <summary>
    /// The stream of one open leaderboard: the current answer at once, then a new one after each change that alters it,
    /// with pings while quiet; ends when <paramref name="cancel"/> fires (the client went away).
    /// </summary>
    public async IAsyncEnumerable<SseItem<string>> ListenAsync(string? userId, [EnumeratorCancellation] CancellationToken cancel)
    {
        var listener = new Listener(userId);
        listeners.TryAdd(listener, 0);
        try
        {
            var (top, total) = await TopAsync();
            var own = userId is null ? null : await scores.OwnAsync(userId);
            listener.RankRead(Environment.TickCount64);
            listener.Offer(top, total, own);
            while (!cancel.IsCancellationRequested)
            {
                SseItem<string>? item;
                using (var quiet = CancellationTokenSource.CreateLinkedTokenSource(cancel))
                {
                    quiet.CancelAfter(PingInterval);
                    try
                    {
                        await listener.Changed.Reader.ReadAsync(quiet.Token);
                        item = listener.Next();
                    }
                    catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
                    {
                        item = new SseItem<string>("", PingType);
                    }
                }
                if (item is { } send)
                {
                    yield return send;
                }
            }
        }
        finally
        {
            listeners.TryRemove(listener, out _);
        }
    }

    /// <summary>Serialises an answer the way streams and queries send it.</summary>
    public static string Serialize(LeaderboardResult result) => JsonSerializer.Serialize(result, JsonSerializerOptions.Web);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var channel = RedisChannel.Literal(store.Keys.Changes);
        var subscriber = store.Subscriber;
        await subscriber.SubscribeAsync(channel, (_, message) =>
        {
            if (ScoreChange.Decode(message) is { } change)
            {
                changes.Enqueue(change);
                wake.Writer.TryWrite(true);
            }
        });
        // Changes sent while the connection was down are lost: every open leaderboard reads its rank again.
        store.Multiplexer.ConnectionRestored += ForgetRanks;
        try
        {
            var gather = TimeSpan.FromMilliseconds(options.CoalesceMilliseconds);
            while (!stoppingToken.IsCancellationRequested)
            {
                await wake.Reader.ReadAsync(stoppingToken);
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
            store.Multiplexer.ConnectionRestored -= ForgetRanks;
            await subscriber.UnsubscribeAsync(channel);
        }
    }

    private void ForgetRanks(object? sender, ConnectionFailedEventArgs e)
    {
        foreach (var listener in listeners.Keys)
        {
            listener.RankKnown = false;
        }
        wake.Writer.TryWrite(true);
    }

    private async Task FlushAsync()
    {
        var batch = new List<ScoreChange>();
        while (changes.TryDequeue(out var change))
        {
            batch.Add(change);
        }
        // Each changed row once: where it was before the batch and where it is after.
        var moved = new Dictionary<string, ScoreChange>(StringComparer.Ordinal);
        foreach (var change in batch)
        {
            moved[change.UserId] = moved.TryGetValue(change.UserId, out var first) ? first with { New = change.New } : change;
        }
        var (top, total) = await TopAsync();
        // A listener still reading its first answer is left to that answer.
        var open = listeners.Keys.Where(l => l.Started).ToArray();
        var now = Environment.TickCount64;
        var reread = new List<Listener>();
        var movers = new List<Listener>();
        foreach (var listener in open)
        {
            if (listener.UserId is not { } id || top.Contains(id))
            {
                continue;
            }
            var own = listener.Own;
            var mine = moved.GetValueOrDefault(id);
            if (!listener.RankKnown || now - listener.RankReadAt > RankRefresh.TotalMilliseconds
                || (mine is not null && (own is null || mine.New is null || mine.Old != own.Score || mine.New < own.Score)))
            {
                reread.Add(listener);
            }
            else if (mine is not null)
            {
                movers.Add(listener);
            }
        }
        var readTask = reread.Count == 0 ? Task.FromResult(Array.Empty<RankedRow?>()) : scores.OwnManyAsync(reread.Select(l => l.UserId!).ToArray());
        var passTask = movers.Count == 0 ? Task.FromResult(Array.Empty<(long, string)>())
            : scores.PassedManyAsync(movers.Select(l => (l.UserId!, (double)l.Own!.Score, moved[l.UserId!].New!.Value)).ToArray());
        await Task.WhenAll(readTask, passTask);
        var index = new ChangeIndex(moved.Values);
        var fresh = new Dictionary<Listener, RankedRow?>(reread.Count + movers.Count);
        for (var i = 0; i < reread.Count; i++)
        {
            fresh[reread[i]] = readTask.Result[i];
            reread[i].RankRead(now);
        }
        for (var i = 0; i < movers.Count; i++)
        {
            var (between, name) = passTask.Result[i];
            fresh[movers[i]] = Moved(movers[i].Own!, moved[movers[i].UserId!].New!.Value, name, between, index);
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
                own = Shifted(listener.Own, index);
            }
            listener.Offer(top, total, own);
        }
    }

    /// <summary>
    /// The own row after the player moved up to <paramref name="score"/>: the rank drops by the rows that stood
    /// between, those that did not change themselves, and the changed rows count by where they were and are (the
    /// player's own change among them stands level with itself, above nothing, but between its two places).
    /// </summary>
    private static RankedRow Moved(RankedRow before, double score, string name, long between, ChangeIndex changes)
    {
        var id = before.Key;
        var changedBetween = changes.AboveAfter(before.Score, id) - changes.AboveAfter(score, id) - 1;
        var rank = before.Rank + changes.AboveAfter(score, id) - changes.AboveBefore(before.Score, id) - (between - changedBetween);
        return new RankedRow(id, name, (long)score, Math.Max(1, rank));
    }

    /// <summary>The row <paramref name="own"/> with its rank moved by the other rows' changes that passed it.</summary>
    private static RankedRow? Shifted(RankedRow? own, ChangeIndex changes)
    {
        if (own is null || changes.IsEmpty)
        {
            return own;
        }
        var shift = changes.AboveAfter(own.Score, own.Key) - changes.AboveBefore(own.Score, own.Key);
        return shift == 0 ? own : own with { Rank = Math.Max(1, own.Rank + shift) };
    }

    private async Task<(Top Top, long Total)> TopAsync()
    {
        var (rows, total) = await scores.TopAsync(options.TopCount);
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

        public Listener(string? userId) => UserId = userId;

        public string? UserId { get; }

        /// <summary>False until the own rank was read from the store, and again after changes may have been missed.</summary>
        public volatile bool RankKnown;

        public long RankReadAt { get; private set; }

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

        public void RankRead(long at)
        {
            // Spread over time, so leaderboards opened together do not all read their ranks again together.
            RankReadAt = at - Random.Shared.NextInt64((long)RankRefresh.TotalMilliseconds / 2);
            RankKnown = true;
        }

        /// <summary>Signalled when the latest state differs from what was sent; holds one signal at most.</summary>
        public Channel<bool> Changed { get; } = Channel.CreateBounded<bool>(new BoundedChannelOptions(1) { FullMode = BoundedChannelFullMode.DropWrite, SingleReader = true });

        public void Offer(Top top, long total, RankedRow? own)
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
            }
            Changed.Writer.TryWrite(true);
        }

        /// <summary>The event that brings the client from what it was sent to the latest state, or null when it has it.</summary>
        public SseItem<string>? Next()
        {
            Top top;
            RankedRow? own;
            long total;
            bool whole;
            lock (gate)
            {
                if (latestTop is null || (ReferenceEquals(latestTop, sentTop) && latestOwn == sentOwn && latestTotal == sentTotal))
                {
                    return null;
                }
                whole = !ReferenceEquals(latestTop, sentTop);
                (top, own, total) = (latestTop, latestOwn, latestTotal);
                (sentTop, sentOwn, sentTotal) = (top, own, total);
            }
            var ownJson = own is null ? "null" : JsonSerializer.Serialize(own, JsonSerializerOptions.Web);
            return whole
                ? new SseItem<string>($"{{\"total\":{total},\"rows\":{top.Json},\"own\":{ownJson}}}", EventType)
                : new SseItem<string>($"{{\"total\":{total},\"own\":{ownJson}}}", OwnEventType);
        }
    }
}
