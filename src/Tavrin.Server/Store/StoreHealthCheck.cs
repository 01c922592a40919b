/*
 * Reports the store's health by sending one ping through the shared connection and turning the
 * expected failures into an unhealthy result.
 */
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Tavrin.Server.Store;

/// <summary>Healthy while the store answers a ping.</summary>
public sealed class StoreHealthCheck : IHealthCheck
{
    private readonly StoreConnection store;

    public StoreHealthCheck(StoreConnection store) => this.store = store;

    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        try
        {
            // Before the connection is open, Database throws InvalidOperationException, which is
            // why that type is caught beside Redis errors and timeouts.
            await store.Database.PingAsync();
            return HealthCheckResult.Healthy();
        }
        catch (Exception e) when (e is StackExchange.Redis.RedisException or TimeoutException or InvalidOperationException)
        {
            return HealthCheckResult.Unhealthy("The store does not answer.");
        }
    }
}
