using System.Diagnostics.Metrics;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using OpenTelemetry;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;
using Tavrin.Server.Options;
using Tavrin.Server.Store;

namespace Tavrin.Server.Telemetry;

/// <summary>What an operator watches: the metrics at "/metrics" and the health checks.</summary>
public static class TelemetryExtensions
{
    public const string MetricsPath = "/metrics";

    /// <summary>The checks a server needs to pass before it takes players.</summary>
    private const string ReadyTag = "ready";

    public static WebApplicationBuilder AddTavrinTelemetry(this WebApplicationBuilder builder)
    {
        var services = builder.Services;
        services.AddOptions<MetricsOptions>().BindConfiguration(MetricsOptions.Section);
        services.AddSingleton<ServerMetrics>();
        services.AddSingleton<StoreRoundTrip>();
        services.AddHostedService(provider => provider.GetRequiredService<StoreRoundTrip>());
        services.AddSingleton<MetricsAccess>();
        services.AddHostedService<StartupReport>();
        services.AddHealthChecks().AddCheck<StoreHealthCheck>("store", tags: [ReadyTag]);
        services.AddOpenTelemetry()
            .ConfigureResource(resource => resource.AddService("tavrin-server"))
            .WithMetrics(metrics =>
            {
                metrics.AddAspNetCoreInstrumentation().AddMeter(ServerMetrics.MeterName).AddPrometheusExporter();
                ((IDeferredMeterProviderBuilder)metrics).Configure((provider, built) => built.AddView(OwnMetersOnly(provider.GetRequiredService<IMeterFactory>())));
            });
        return builder;
    }

    /// <summary>
    /// Meters are heard by name across the whole process, so a process holding several servers (the tests, the load
    /// benchmark) would count each server's requests in every server's metrics: only the meters made for this server
    /// (by its own meter factory) are kept.
    /// </summary>
    private static Func<Instrument, MetricStreamConfiguration?> OwnMetersOnly(IMeterFactory own) =>
        instrument => instrument.Meter.Scope is null || ReferenceEquals(instrument.Meter.Scope, own) ? null : MetricStreamConfiguration.Drop;

    /// <summary>
    /// "/metrics" (Prometheus text, for this machine or the metrics key), "/health/live" (the process answers),
    /// "/health/ready" (the store answers too) and "/health", the game's start-up check, which is the readiness check.
    /// </summary>
    public static WebApplication MapTavrinTelemetry(this WebApplication app)
    {
        app.MapPrometheusScrapingEndpoint(MetricsPath, meterProvider: null, configureBranchedPipeline: branch => branch.UseMiddleware<MetricsAccess>(), optionsName: null);
        app.MapHealthChecks("/health/live", new HealthCheckOptions { Predicate = _ => false });
        app.MapHealthChecks("/health/ready", new HealthCheckOptions { Predicate = check => check.Tags.Contains(ReadyTag) });
        app.MapHealthChecks("/health", new HealthCheckOptions { Predicate = check => check.Tags.Contains(ReadyTag) });
        return app;
    }
}
