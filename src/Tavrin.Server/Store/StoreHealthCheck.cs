/*
 * Turns one ping through StoreRoundTrip into a health result, so a check that gets its answer also
 * adds a sample to the round-trip histogram.
 */
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Tavrin.Server.Telemetry;

namespace Tavrin.Server.Store;

/// <summary>Healthy while the store answers a ping.</summary>
public sealed class StoreHealthCheck : IHealthCheck
{
    private readonly StoreRoundTrip ping;

    public StoreHealthCheck(StoreRoundTrip ping) => this.ping = ping;

    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        try
        {
            await ping.MeasureAsync();
            return HealthCheckResult.Healthy();
        }
        catch (Exception e) when (e is StackExchange.Redis.RedisException or TimeoutException or InvalidOperationException)
        {
            // RedisTimeoutException derives from TimeoutException, not RedisException, so both are
            // named; other kinds of exception leave the method.
            return HealthCheckResult.Unhealthy("The store does not answer.");
        }
    }
}
