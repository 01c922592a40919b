using System.Collections.Concurrent;
using System.Net.ServerSentEvents;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Threading.Channels;
using Microsoft.Extensions.Options;
using StackExchange.Redis;
using Tavrin.Game;
using Tavrin.Server.Model;
using Tavrin.Server.Options;
using Tavrin.Server.Scores;
using Tavrin.Server.Store;
using Tavrin.Server.Telemetry;

namespace Tavrin.Server.Live;

/// <summary>
/// Pushes the boards' changes to this instance's open streams: the all-time table, and each day's board while anyone
/// listens to it. Change notices arrive over the store's channels (from every instance); the all-time ones go into the
/// <see cref="RankIndex"/> at once. A burst is gathered for <see cref="LeaderboardOptions.CoalesceMilliseconds"/>, then
/// each board that changed reads its top rows once and the own rows the changes may have moved in one pipeline. A
/// listener is sent only what changed for it (<see cref="LiveListener"/>): the whole answer first, then an edit of the
/// top rows and its own row when that moved. Stream events are named; a client skips kinds it does not know, so new
/// kinds can join the stream.
/// </summary>
public sealed partial class LeaderboardFeed : BackgroundService
{
    public const string EventType = Tavrin.Engine.Services.Remote.RemoteLeaderboardStream.AnswerEvent;
    public const string EditEventType = Tavrin.Engine.Services.Remote.RemoteLeaderboardStream.EditEvent;
    public const string PingType = "ping";

    /// <summary>The event that tells a listener one of its own proofs has its outcome: the proof as <see cref="ProofStatus"/>.</summary>
    public const string ProofType = Tavrin.Engine.Services.Remote.RemoteLeaderboardStream.ProofEvent;

    /// <summary>How long a quiet stream waits before a ping, so dead connections are noticed by both ends.</summary>
    public static readonly TimeSpan PingInterval = TimeSpan.FromSeconds(15);

    private readonly AllTimeBoard allTime;
    private readonly ConcurrentDictionary<DateOnly, DayBoard> days = new();
    private readonly object dayGate = new();
    private readonly Channel<bool> wake = Channel.CreateBounded<bool>(new BoundedChannelOptions(1) { FullMode = BoundedChannelFullMode.DropWrite });
    private readonly StoreConnection store;
    private readonly DailyBoards daily;
    private readonly RankIndex index;
    private readonly LeaderboardOptions options;
    private readonly ILogger<LeaderboardFeed> log;
    private volatile bool refill;
    private int listenerCount;

    private readonly IHostApplicationLifetime lifetime;
    private readonly ServerMetrics metrics;

    private readonly ProofQueue proofs;

    public LeaderboardFeed(StoreConnection store, ScoreService scores, DailyBoards daily, RankIndex index, IOptions<LeaderboardOptions> options,
        IHostApplicationLifetime lifetime, ILogger<LeaderboardFeed> log, ServerMetrics metrics, ProofQueue proofs)
    {
        this.proofs = proofs;
        this.metrics = metrics;
        this.lifetime = lifetime;
        this.store = store;
        this.daily = daily;
        this.index = index;
        this.options = options.Value;
        this.log = log;
        allTime = new AllTimeBoard(scores);
    }

    /// <summary>Open streams of every board.</summary>
    public int ListenerCount => Volatile.Read(ref listenerCount);

    /// <summary>The all-time table's stream: see <see cref="ListenAsync(LiveBoard, string?, CancellationToken)"/>.</summary>
    public IAsyncEnumerable<SseItem<string>> ListenAsync(string? userId, CancellationToken request) => ListenAsync(allTime, userId, request);

    /// <summary>The stream of the board of <paramref name="day"/>, which the caller has checked is kept.</summary>
    public IAsyncEnumerable<SseItem<string>> ListenToDayAsync(DateOnly day, string? userId, CancellationToken request) =>
        ListenAsync(JoinDay(day), userId, request, day);

    /// <summary>
    /// The stream of one open board: the current answer at once, then what changed after each change that alters it,
    /// with pings while quiet; ends when <paramref name="request"/> fires (the client went away) or the server stops
    /// (so a stopping instance lets its listeners go at once, to reconnect elsewhere, instead of holding the shutdown).
    /// </summary>
    private async IAsyncEnumerable<SseItem<string>> ListenAsync(LiveBoard board, string? userId, [EnumeratorCancellation] CancellationToken request, DateOnly? day = null)
    {
        using var ending = CancellationTokenSource.CreateLinkedTokenSource(request, lifetime.ApplicationStopping);
        var cancel = ending.Token;
        var listener = new LiveListener(userId);
        board.Add(listener);
        Interlocked.Increment(ref listenerCount);
        metrics.StreamOpened();
        try
        {
            var (top, total, own) = await board.FirstAsync(userId);
            listener.Offer(top, total, own, heard: 0);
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
            board.Remove(listener);
            Interlocked.Decrement(ref listenerCount);
            metrics.StreamClosed();
            if (day is { } d)
            {
                LeaveDay(d);
            }
        }
    }

    private DayBoard JoinDay(DateOnly day)
    {
        lock (dayGate)
        {
            var board = days.GetOrAdd(day, d => new DayBoard(daily, d));
            board.Joined++;
            return board;
        }
    }

    private void LeaveDay(DateOnly day)
    {
        lock (dayGate)
        {
            if (days.TryGetValue(day, out var board) && --board.Joined == 0)
            {
                days.TryRemove(day, out _);
            }
        }
    }

    /// <summary>Serialises an answer the way streams and queries send it.</summary>
    public static string Serialize(LeaderboardResult result) => JsonSerializer.Serialize(result, JsonSerializerOptions.Web);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var channel = RedisChannel.Literal(store.Keys.Changes);
        var dayChannel = RedisChannel.Literal(store.Keys.DailyChanges);
        var subscriber = store.Subscriber;
        // Changes sent while the connection was down are lost: the index is filled again.
        store.Multiplexer.ConnectionRestored += Refill;
        try
        {
            await StartListeningAsync(subscriber, channel, dayChannel, stoppingToken);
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
                var boards = days.Values.Where(b => b.HasChanges).Cast<LiveBoard>().Prepend(allTime).ToArray();
                await Task.WhenAll(boards.Select(FlushAsync));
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
                await subscriber.UnsubscribeAsync(dayChannel);
            }
            catch (RedisException)
            {
                // The store is away: the subscription ends with the connection.
            }
        }
    }

    private async Task FlushAsync(LiveBoard board)
    {
        try
        {
            await board.FlushAsync();
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            LogFlushFailed(log, e.Message);
        }
    }

    /// <summary>Subscribes to the boards' changes and fills the index, waiting for the store if it is away (it may be at start).</summary>
    private async Task StartListeningAsync(ISubscriber subscriber, RedisChannel channel, RedisChannel dayChannel, CancellationToken stoppingToken)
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
                            allTime.Hear(change);
                            wake.Writer.TryWrite(true);
                        }
                    });
                    await subscriber.SubscribeAsync(dayChannel, (_, message) =>
                    {
                        if (DayChange.Decode(message) is { } heard && DailyRun.TryParseKey(heard.Day, out var day)
                            && days.TryGetValue(day, out var board))
                        {
                            board.Hear(heard.Change);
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
        var listening = days.Values.Cast<LiveBoard>().Prepend(allTime).SelectMany(board => board.ListenersOf(parts[1])).ToArray();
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
        // Day boards keep no index: their listeners' rows are read again.
        foreach (var board in days.Values)
        {
            board.Hear(new ScoreChange("", null, null));
        }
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

    [LoggerMessage(Level = LogLevel.Warning, Message = "Open leaderboards could not be refreshed: {Reason}")]
    private static partial void LogFlushFailed(ILogger logger, string reason);

}
