/*
 * Takes one named event per request and adds it to today's count. LogEvent checks the form of the
 * name first, so a malformed one never reaches the store, then AnalyticsStore either counts the
 * event or turns it down, which becomes a 429 lasting until the next UTC day.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Tavrin.Engine.Services;
using Tavrin.Server.Model;
using Tavrin.Server.Store;

namespace Tavrin.Server.Apis;

/// <summary>Analytics events by name, counted per day; a game may send them before or after signing in.</summary>
public static class AnalyticsApi
{
    public static RouteGroupBuilder MapAnalyticsApi(this RouteGroupBuilder v1)
    {
        var group = v1.MapGroup("/analytics");
        group.MapPost("/events", LogEvent)
            .RequireWriteLimits()
            .WithName("LogEvent")
            .WithSummary("Counts one event by name for today.");
        return group;
    }

    public static async Task<Results<Accepted, ValidationProblem, ProblemHttpResult>> LogEvent(AnalyticsEvent analyticsEvent, AnalyticsStore analytics, HttpResponse response)
    {
        if (!AnalyticsEvents.IsValidName(analyticsEvent.Name))
        {
            return TypedResults.ValidationProblem(new Dictionary<string, string[]>
            {
                ["name"] = new[] { $"An event name is a letter, then letters, digits or \"_\", at most {AnalyticsEvents.MaxNameLength} in all." },
            });
        }
        // One call both counts and reports: false means the event was not counted, so there is
        // nothing to undo here.
        if (!await analytics.CountAsync(analyticsEvent.Name!))
        {
            // The cap starts again with the next UTC day.
            var wait = Math.Max(1, (long)Math.Ceiling(analytics.UntilTomorrow.TotalSeconds));
            // The wait was rounded up and kept at 1 or more, so a client that obeys it does not
            // return too early: 0.2 seconds left gives 1, 90.5 gives 91.
            response.Headers.RetryAfter = wait.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return TypedResults.Problem("Too many different events today.", statusCode: StatusCodes.Status429TooManyRequests);
        }
        return TypedResults.Accepted((string?)null);
    }
}
