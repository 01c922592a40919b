/*
 * Checks an event's name on the caller's thread, then posts it over the shared connection in a
 * task that nobody awaits, so a refused or failed send shows up in the debug log and not at the
 * caller.
 */
using System.Net.Http.Json;
using Microsoft.Extensions.Logging;

namespace Tavrin.Engine.Services.Remote;

/// <summary>Sends analytics events to the server, without waiting; an event that cannot be sent is dropped (they are counts, not data).</summary>
public sealed class RemoteAnalytics : IAnalytics
{
    private readonly RemoteConnection connection;
    private readonly ILogger log;

    public RemoteAnalytics(RemoteConnection connection, ILogger log)
    {
        this.connection = connection;
        this.log = log;
    }

    public void LogEvent(string name)
    {
        if (!AnalyticsEvents.IsValidName(name))
        {
            log.LogWarning("An analytics event with an unusable name was dropped.");
            return;
        }
        _ = SendAsync(name);
    }

    private async Task SendAsync(string name)
    {
        try
        {
            var request = connection.Request(HttpMethod.Post, "v1/analytics/events");
            // The parameter's name becomes the JSON key, {"name":"..."}, so renaming it would
            // change what the server receives.
            request.Content = JsonContent.Create(new { name });
            using var response = await connection.SendAsync(request).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                log.LogDebug("The server did not take the analytics event {Event} ({Status}).", name, (int)response.StatusCode);
            }
        }
        catch (HttpRequestException)
        {
            // A ten-second timeout or a closed connection also lands here, because the
            // connection's SendAsync rethrows both as HttpRequestException.
            log.LogDebug("The analytics event {Event} was dropped: the server is not reachable.", name);
        }
    }
}
