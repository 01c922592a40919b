using System.Collections.Concurrent;
using StackExchange.Redis;
using Tavrin.Game;
using Tavrin.Server.Model;
using Tavrin.Server.Scores;

namespace Tavrin.Server.Store;

/// <summary>
/// A <see cref="RankIndex"/> for each day board asked for, kept the way the all-time table's is: filled from the store
/// the first time a day's rank is wanted (until then ranks come from the store), kept current by the day boards'
/// change notices, filled again after the connection was lost and every <see cref="RankIndex.ReloadInterval"/>, and
/// dropped when its day is no longer kept.
/// </summary>
public sealed partial class DayRanks : BackgroundService
{
    private readonly ConcurrentDictionary<string, RankIndex> days = new(StringComparer.Ordinal);
    private readonly StoreConnection store;
    private readonly TimeProvider clock;
    private readonly ILogger<DayRanks> log;
    private volatile bool listening;

    public DayRanks(StoreConnection store, TimeProvider clock, ILogger<DayRanks> log)
    {
        this.store = store;
        this.clock = clock;
        this.log = log;
    }

    /// <summary>The filled index of <paramref name="day"/>'s board, or null while it is not (its first ask starts the fill).</summary>
    public RankIndex? Ready(string day)
    {
        if (!listening)
        {
            return null;
        }
        var created = false;
        var index = days.GetOrAdd(day, key =>
        {
            created = true;
            return new RankIndex(store, store.Keys.DailyRanking(key), store.Keys.DailySequence(key));
        });
        if (created)
        {
            _ = FillAsync(index, CancellationToken.None);
        }
        return index.IsReady ? index : null;
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var channel = RedisChannel.Literal(store.Keys.DailyChanges);
        var refill = false;
        EventHandler<ConnectionFailedEventArgs> lost = (_, _) => refill = true;
        IConnectionMultiplexer? multiplexer = null;
        try
        {
            await store.WaitConnectedAsync(stoppingToken);
            multiplexer = store.Multiplexer;
            // Notices sent while the connection was down are lost: the indexes are filled again.
            multiplexer.ConnectionRestored += lost;
            await SubscribeAsync(channel, stoppingToken);
            listening = true;
            var loaded = Environment.TickCount64;
            while (!stoppingToken.IsCancellationRequested)
            {
                await Task.Delay(TimeSpan.FromSeconds(1), stoppingToken);
                if (!refill && Environment.TickCount64 - loaded < RankIndex.ReloadInterval.TotalMilliseconds)
                {
                    continue;
                }
                refill = false;
                loaded = Environment.TickCount64;
                var kept = KeptDays();
                foreach (var day in days.Keys.Where(d => !kept.Contains(d)).ToArray())
                {
                    days.TryRemove(day, out _);
                }
                foreach (var index in days.Values)
                {
                    await FillAsync(index, stoppingToken);
                }
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
        finally
        {
            if (multiplexer is not null)
            {
                multiplexer.ConnectionRestored -= lost;
            }
        }
    }

    private async Task SubscribeAsync(RedisChannel channel, CancellationToken stoppingToken)
    {
        while (true)
        {
            try
            {
                await store.Subscriber.SubscribeAsync(channel, (_, message) =>
                {
                    if (DayChange.Decode(message) is { } change && days.TryGetValue(change.Day, out var index))
                    {
                        index.Apply(change.Change);
                    }
                });
                return;
            }
            catch (Exception e) when (e is RedisException or TimeoutException)
            {
                LogFillFailed(log, e.Message);
                await Task.Delay(TimeSpan.FromSeconds(1), stoppingToken);
                await store.WaitConnectedAsync(stoppingToken);
            }
        }
    }

    private async Task FillAsync(RankIndex index, CancellationToken cancel)
    {
        try
        {
            await index.LoadAsync(cancel);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            LogFillFailed(log, e.Message);
        }
    }

    private HashSet<string> KeptDays() =>
        DailyBoards.KeptDays(DailyRun.Today(clock.GetUtcNow())).Select(DailyRun.Key).ToHashSet(StringComparer.Ordinal);

    [LoggerMessage(Level = LogLevel.Warning, Message = "A day board's ranks could not be read from the store: {Reason}; they come from the store meanwhile")]
    private static partial void LogFillFailed(ILogger logger, string reason);
}
