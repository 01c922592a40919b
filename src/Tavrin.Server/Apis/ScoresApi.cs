using System.Security.Claims;
using Microsoft.AspNetCore.Http.HttpResults;
using Tavrin.Server.Access;
using Tavrin.Server.Live;
using Tavrin.Server.Model;
using Tavrin.Server.Scores;
using Tavrin.Server.Telemetry;

namespace Tavrin.Server.Apis;

/// <summary>The high-score table: the leaderboard (top rows plus the caller's own), its live stream, and the caller's own row.</summary>
public static class ScoresApi
{
    public const string WritePolicy = "writes";

    /// <summary>A player's write: limited on this instance (<see cref="WritePolicy"/>) and across all of them (<see cref="WriteLimit"/>).</summary>
    public static RouteHandlerBuilder RequireWriteLimits(this RouteHandlerBuilder endpoint) =>
        endpoint.RequireRateLimiting(WritePolicy).AddEndpointFilter<WriteLimit>();

    public static RouteGroupBuilder MapScoresApi(this RouteGroupBuilder v1)
    {
        var group = v1.MapGroup("/scores").RequireAuthorization(Players.Policy);
        group.MapGet("/", GetLeaderboard)
            .WithName("GetLeaderboard")
            .WithSummary("The best rows, best first, and the caller's own row with its rank.");
        group.MapGet("/stream", StreamLeaderboard)
            .WithName("StreamLeaderboard")
            .WithSummary("Server-sent events: the leaderboard now, then an edit of it after each change that alters what the caller sees.");
        group.MapPut("/{userId}", PutRow)
            .RequireWriteLimits()
            .WithName("PutRow")
            .WithSummary("Writes the caller's own row: the name always; a score that beats the kept best waits for its replay to be played (202 with the proof to follow).");
        group.MapGet("/{userId}/replay", GetReplay)
            .WithName("GetReplay")
            .WithSummary("The replay of the run that set the row's best, to watch.");
        group.MapDelete("/{userId}", DeleteRow)
            .RequireWriteLimits()
            .WithName("DeleteRow")
            .WithSummary("Removes the caller's own row.");
        return group;
    }

    public static async Task<Ok<LeaderboardResult>> GetLeaderboard(ClaimsPrincipal user, ScoreService scores) =>
        TypedResults.Ok(await scores.QueryAsync(user.UserId()));

    public static Results<ServerSentEventsResult<string>, ProblemHttpResult> StreamLeaderboard(HttpContext context, LeaderboardFeed feed, StreamAdmission admission) =>
        LiveStreams.Open(context, admission, request => feed.ListenAsync(context.User.UserId(), request));

    public static async Task<Results<Ok<ScoreRow>, Accepted<ProofStatus>, ValidationProblem, ProblemHttpResult>> PutRow(
        string userId, HttpRequest request, ClaimsPrincipal user, ScoreService scores, ServerMetrics metrics, CancellationToken cancel)
    {
        if (user.UserId() != userId)
        {
            metrics.ScoreWrite(ScoreService.Board, "forbidden");
            return TypedResults.Problem("A player writes only their own row.", statusCode: StatusCodes.Status403Forbidden);
        }
        // A row with its run's replay is larger than the server's usual bodies; this one request may be.
        if (request.HttpContext.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size)
        {
            size.MaxRequestBodySize = scores.MaxBodyBytesWithReplay;
        }
        if (await RequestBody.ReadAsync(request, scores.MaxBodyBytesWithReplay, cancel) is not { } body)
        {
            metrics.ScoreWrite(ScoreService.Board, "too_large");
            return TypedResults.Problem($"A row is at most {scores.MaxBodyBytesWithReplay} bytes of UTF-8 JSON.", statusCode: StatusCodes.Status413PayloadTooLarge);
        }
        var parsed = ScoreService.TryParseRow(body, scores.MaxReplayBytes, out var name, out var score, out var replay, out var errors);
        // Only a row that carries a replay may be larger than a plain row.
        if (body.Length > ScoreService.MaxBodyBytes && replay is null)
        {
            metrics.ScoreWrite(ScoreService.Board, "too_large");
            return TypedResults.Problem($"A row without a replay is at most {ScoreService.MaxBodyBytes} bytes of UTF-8 JSON.", statusCode: StatusCodes.Status413PayloadTooLarge);
        }
        if (!parsed)
        {
            metrics.ScoreWrite(ScoreService.Board, "invalid");
            return TypedResults.ValidationProblem(errors);
        }
        var answer = await scores.SubmitAsync(userId, name, score, replay, cancel);
        return answer.Kind switch
        {
            SubmissionKind.Kept => TypedResults.Ok(answer.Row!),
            SubmissionKind.Queued => ProofsApi.Accepted(answer.Proof!),
            SubmissionKind.Later => ProofsApi.Later(request.HttpContext, answer),
            _ => TypedResults.Problem(answer.Text, statusCode: StatusCodes.Status422UnprocessableEntity, title: "The score is not proved"),
        };
    }

    public static async Task<Results<FileContentHttpResult, NotFound>> GetReplay(string userId, ScoreService scores) =>
        await scores.ReplayAsync(userId) is { } replay
            ? TypedResults.File(replay, "application/octet-stream", userId + Tavrin.Game.Replays.Replay.Extension)
            : TypedResults.NotFound();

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
