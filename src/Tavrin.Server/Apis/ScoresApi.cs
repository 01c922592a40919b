using System.Security.Claims;
using Microsoft.AspNetCore.Http.HttpResults;
using Tavrin.Server.Access;
using Tavrin.Server.Live;
using Tavrin.Server.Model;
using Tavrin.Server.Scores;

namespace Tavrin.Server.Apis;

/// <summary>The high-score table: the leaderboard (top rows plus the caller's own), its live stream, and the caller's own row.</summary>
public static class ScoresApi
{
    public const string WritePolicy = "writes";
    public const string StreamPolicy = "streams";

    public static RouteGroupBuilder MapScoresApi(this RouteGroupBuilder v1)
    {
        var group = v1.MapGroup("/scores").RequireAuthorization(Players.Policy);
        group.MapGet("/", GetLeaderboard)
            .WithName("GetLeaderboard")
            .WithSummary("The best rows, best first, and the caller's own row with its rank.");
        group.MapGet("/stream", StreamLeaderboard)
            .RequireRateLimiting(StreamPolicy)
            .WithName("StreamLeaderboard")
            .WithSummary("Server-sent events: the leaderboard now, then again after each change that alters it.");
        group.MapPut("/{userId}", PutRow)
            .RequireRateLimiting(WritePolicy)
            .WithName("PutRow")
            .WithSummary("Writes the caller's own row: the name always, the score only when it beats the kept best.");
        group.MapDelete("/{userId}", DeleteRow)
            .RequireRateLimiting(WritePolicy)
            .WithName("DeleteRow")
            .WithSummary("Removes the caller's own row.");
        return group;
    }

    public static async Task<Ok<LeaderboardResult>> GetLeaderboard(ClaimsPrincipal user, ScoreService scores) =>
        TypedResults.Ok(await scores.QueryAsync(user.UserId()));

    public static ServerSentEventsResult<string> StreamLeaderboard(HttpContext context, LeaderboardFeed feed)
    {
        // Proxies must pass each event on as it comes.
        context.Response.Headers["X-Accel-Buffering"] = "no";
        return TypedResults.ServerSentEvents(feed.ListenAsync(context.User.UserId(), context.RequestAborted));
    }

    public static async Task<Results<Ok<ScoreRow>, ValidationProblem, ProblemHttpResult>> PutRow(
        string userId, HttpRequest request, ClaimsPrincipal user, ScoreService scores, CancellationToken cancel)
    {
        if (user.UserId() != userId)
        {
            return TypedResults.Problem("A player writes only their own row.", statusCode: StatusCodes.Status403Forbidden);
        }
        if (await RequestBody.ReadAsync(request, ScoreService.MaxBodyBytes, cancel) is not { } body)
        {
            return TypedResults.Problem($"A row is at most {ScoreService.MaxBodyBytes} bytes of UTF-8 JSON.", statusCode: StatusCodes.Status413PayloadTooLarge);
        }
        if (!ScoreService.TryParseRow(body, out var name, out var score, out var errors))
        {
            return TypedResults.ValidationProblem(errors);
        }
        return TypedResults.Ok(await scores.SubmitAsync(userId, name, score));
    }

    public static async Task<Results<NoContent, ProblemHttpResult>> DeleteRow(string userId, ClaimsPrincipal user, ScoreService scores)
    {
        if (user.UserId() != userId)
        {
            return TypedResults.Problem("A player removes only their own row.", statusCode: StatusCodes.Status403Forbidden);
        }
        await scores.RemoveAsync(userId);
        return TypedResults.NoContent();
    }
}
