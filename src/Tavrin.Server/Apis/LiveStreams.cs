using System.Globalization;
using System.Net.ServerSentEvents;
using Microsoft.AspNetCore.Http.HttpResults;
using Tavrin.Server.Live;
using Tavrin.Server.Access;

namespace Tavrin.Server.Apis;

/// <summary>How every live stream is opened: a place for it first (429 with Retry-After when none is free), then the events.</summary>
public static class LiveStreams
{
    public static Results<ServerSentEventsResult<string>, ProblemHttpResult> Open(HttpContext context, StreamAdmission admission,
        Func<CancellationToken, IAsyncEnumerable<SseItem<string>>> events)
    {
        if (admission.TryEnter(StoreLimitFilter.Address(context)) is not { } place)
        {
            context.Response.Headers.RetryAfter = ((int)StreamAdmission.RetryAfter.TotalSeconds).ToString(CultureInfo.InvariantCulture);
            return TypedResults.Problem("Too many live streams are open; try again shortly.", statusCode: StatusCodes.Status429TooManyRequests);
        }
        // Given back when the request ends, however it ends.
        context.Response.RegisterForDispose(place);
        // Proxies must pass each event on as it comes.
        context.Response.Headers["X-Accel-Buffering"] = "no";
        return TypedResults.ServerSentEvents(events(context.RequestAborted));
    }
}
