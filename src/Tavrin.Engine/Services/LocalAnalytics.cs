using Microsoft.Extensions.Logging;

namespace Tavrin.Engine.Services;

/// <summary>
/// The embedded analytics logger: each event becomes one information line of the game's log, "Analytics event:
/// NAME". A name the service would refuse is dropped with a warning. Safe to call from any thread.
/// </summary>
public sealed class LocalAnalytics : IAnalytics
{
    private readonly ILogger log;

    public LocalAnalytics(ILogger log) => this.log = log;

    public void LogEvent(string name)
    {
        if (!AnalyticsEvents.IsValidName(name))
        {
            log.LogWarning("An analytics event with an unusable name was dropped.");
            return;
        }
        log.LogInformation("Analytics event: {Event}", name);
    }
}
