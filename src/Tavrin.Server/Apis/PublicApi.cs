using System.Reflection;
using Microsoft.AspNetCore.Http.HttpResults;
using Tavrin.Server.Live;
using Tavrin.Server.Model;
using Tavrin.Server.Scores;

namespace Tavrin.Server.Apis;

/// <summary>The read-only public side: the leaderboard page at "/", the top rows as JSON, and their live stream. No key, no sign-in.</summary>
public static class PublicApi
{
    private static readonly Lazy<string> page = new(() =>
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("leaderboard.html")
            ?? throw new InvalidOperationException("The leaderboard page is missing from the server.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    });

    public static IEndpointRouteBuilder MapPublicApi(this IEndpointRouteBuilder app)
    {
        app.MapGet("/", Page).WithName("PublicPage").WithSummary("The live top rows as a web page.");
        app.MapGet("/leaderboard", Top).WithName("PublicLeaderboard").WithSummary("The top rows, best first (no own row).");
        app.MapGet("/leaderboard/stream", Stream)
            .RequireRateLimiting(ScoresApi.StreamPolicy)
            .WithName("PublicLeaderboardStream")
            .WithSummary("Server-sent events of the top rows.");
        return app;
    }

    public static ContentHttpResult Page() => TypedResults.Content(page.Value, "text/html; charset=utf-8");

    public static async Task<Ok<LeaderboardResult>> Top(ScoreService scores) => TypedResults.Ok(await scores.QueryAsync(null));

    public static ServerSentEventsResult<string> Stream(HttpContext context, LeaderboardFeed feed)
    {
        context.Response.Headers["X-Accel-Buffering"] = "no";
        return TypedResults.ServerSentEvents(feed.ListenAsync(null, context.RequestAborted));
    }
}
