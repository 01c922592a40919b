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
/// read once and every listener's own row in one pipeline, and each listener whose answer changed is sent it. A slow
/// listener keeps only the latest answer, never a queue of old ones.
/// </summary>
public sealed partial class LeaderboardFeed : BackgroundService
{
    public const string EventType = "leaderboard";
    public const string PingType = "ping";

    /// <summary>How long a quiet stream waits before a ping, so dead connections are noticed by both ends.</summary>
    public static readonly TimeSpan PingInterval = TimeSpan.FromSeconds(15);

    private readonly ConcurrentDictionary<Listener, byte> listeners = new();
    private readonly Channel<bool> wake = Channel.CreateBounded<bool>(new BoundedChannelOptions(1) { FullMode = BoundedChannelFullMode.DropWrite });
    private readonly StoreConnection store;
    private readonly IScoreStore scores;
    private readonly LeaderboardOptions options;
    private readonly ILogger<LeaderboardFeed> log;
    private Top current = new(-1, "[]", Array.Empty<RankedRow>());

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
            var top = await TopAsync();
            var own = userId is null ? null : await scores.OwnAsync(userId);
            listener.Offer(top, own);
            while (!cancel.IsCancellationRequested)
            {
                string? payload;
                using (var quiet = CancellationTokenSource.CreateLinkedTokenSource(cancel))
                {
                    quiet.CancelAfter(PingInterval);
                    try
                    {
                        payload = await listener.Outbox.Reader.ReadAsync(quiet.Token);
                    }
                    catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
                    {
                        payload = null;
                    }
                }
                yield return payload is null ? new SseItem<string>("", PingType) : new SseItem<string>(payload, EventType);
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
        await subscriber.SubscribeAsync(channel, (_, _) => wake.Writer.TryWrite(true));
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
            await subscriber.UnsubscribeAsync(channel);
        }
    }

    private async Task FlushAsync()
    {
        var top = await TopAsync();
        var open = listeners.Keys.ToArray();
        var players = open.Where(l => l.UserId is not null && !top.Contains(l.UserId)).ToArray();
        var owns = players.Length == 0 ? Array.Empty<RankedRow?>() : await scores.OwnManyAsync(players.Select(l => l.UserId!).ToArray());
        var ownOf = new Dictionary<Listener, RankedRow?>(players.Length);
        for (var i = 0; i < players.Length; i++)
        {
            ownOf[players[i]] = owns[i];
        }
        foreach (var listener in open)
        {
            var own = listener.UserId is null ? null : ownOf.TryGetValue(listener, out var row) ? row : top.Find(listener.UserId);
            listener.Offer(top, own);
        }
    }

    private async Task<Top> TopAsync()
    {
        var (rows, total) = await scores.TopAsync(options.TopCount);
        var json = JsonSerializer.Serialize(rows, JsonSerializerOptions.Web);
        var last = current;
        // An unchanged top keeps its instance, so listeners see it as unchanged by reference.
        if (last.Total == total && last.Json == json)
        {
            return last;
        }
        var fresh = new Top(total, json, rows);
        current = fresh;
        return fresh;
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Open leaderboards could not be refreshed: {Reason}")]
    private static partial void LogFlushFailed(ILogger logger, string reason);

    private sealed class Top
    {
        private readonly Dictionary<string, RankedRow> byKey;

        public Top(long total, string json, IReadOnlyList<RankedRow> rows)
        {
            Total = total;
            Json = json;
            byKey = rows.ToDictionary(r => r.Key);
        }

        public long Total { get; }

        public string Json { get; }

        public bool Contains(string userId) => byKey.ContainsKey(userId);

        public RankedRow? Find(string userId) => byKey.GetValueOrDefault(userId);
    }

    private sealed class Listener
    {
        private Top? sentTop;
        private RankedRow? sentOwn;

        public Listener(string? userId) => UserId = userId;

        public string? UserId { get; }

        /// <summary>Holds the latest unsent answer only.</summary>
        public Channel<string> Outbox { get; } = Channel.CreateBounded<string>(new BoundedChannelOptions(1) { FullMode = BoundedChannelFullMode.DropOldest, SingleReader = true });

        public void Offer(Top top, RankedRow? own)
        {
            lock (this)
            {
                if (ReferenceEquals(top, sentTop) && own == sentOwn)
                {
                    return;
                }
                sentTop = top;
                sentOwn = own;
            }
            var ownJson = own is null ? "null" : JsonSerializer.Serialize(own, JsonSerializerOptions.Web);
            Outbox.Writer.TryWrite($"{{\"total\":{top.Total},\"rows\":{top.Json},\"own\":{ownJson}}}");
        }
    }
}
