using System.Diagnostics;
using Tavrin.Server.Store;

namespace Tavrin.Server.Telemetry;

/// <summary>
/// Times a ping to the store: at each readiness check, and every <see cref="Interval"/> in between, so the round trip
/// is measured even where nothing asks whether the server is ready.
/// </summary>
public sealed class StoreRoundTrip : BackgroundService
{
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(15);

    private readonly StoreConnection store;
    private readonly ServerMetrics metrics;

    public StoreRoundTrip(StoreConnection store, ServerMetrics metrics)
    {
        this.store = store;
        this.metrics = metrics;
    }

    /// <summary>Pings the store and counts the round trip; throws what the store's client throws when it does not answer.</summary>
    public async Task<TimeSpan> MeasureAsync()
    {
        var start = Stopwatch.GetTimestamp();
        await store.Database.PingAsync();
        var took = Stopwatch.GetElapsedTime(start);
        metrics.StoreRoundTrip(took);
        return took;
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Interval);
        while (await WaitAsync(timer, stoppingToken))
        {
            try
            {
                await MeasureAsync();
            }
            catch (Exception e) when (e is StackExchange.Redis.RedisException or TimeoutException)
            {
                // The readiness check says the store is away; a ping that got no answer has no round trip to count.
            }
        }
    }

    private static async Task<bool> WaitAsync(PeriodicTimer timer, CancellationToken stop)
    {
        try
        {
            return await timer.WaitForNextTickAsync(stop);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }
}
