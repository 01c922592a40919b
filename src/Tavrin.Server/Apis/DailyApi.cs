/*
 * Serves the day boards under "/daily" to callers who pass the player policy, handing the work to
 * DailyBoards and, for live streams, to LeaderboardFeed. The day arrives as text and must parse to
 * a date before a board is touched; reads also require that the day is still kept, and answer 404
 * otherwise. Writes carry a user id in the path that must equal the signed-in one, and this is
 * checked before anything else. A written row may be queued for a proof, in which case the answer
 * points to the proofs route.
 */
using System.Security.Claims;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Mvc;
using Tavrin.Game;
using Tavrin.Server.Access;
using Tavrin.Server.Live;
using Tavrin.Server.Model;
using Tavrin.Server.Scores;
using Tavrin.Server.Telemetry;

namespace Tavrin.Server.Apis;

/// <summary>The day boards: one table per UTC day ("yyyy-MM-dd"), the caller's own row, and the replays behind the rows.</summary>
public static class DailyApi
{
    /// <summary>The largest request taken on a day board: a row with the largest replay, in base64.</summary>
    public static readonly long MaxRequestBytes = ScoreService.BodyBytesWithReplay(Replay.MaxFileBytes);

    public static RouteGroupBuilder MapDailyApi(this RouteGroupBuilder v1)
    {
        var group = v1.MapGroup("/daily").RequireAuthorization(Players.Policy);
        group.MapGet("/{day}", GetBoard)
            .WithName("GetDailyBoard")
            .WithSummary("The day's best rows, best first, and the caller's own row with its rank.");
        group.MapGet("/{day}/stream", StreamBoard)
            .WithName("StreamDailyBoard")
            .WithSummary("Server-sent events: the day's board now, then an edit of it after each change that alters what the caller sees.");
        // Two size caps apply to this route: the metadata sets the server's own limit on the body,
        // and PutRow reads with boards.MaxBodyBytes and answers 413 itself.
        group.MapPut("/{day}/{userId}", PutRow)
            .RequireWriteLimits()
            .WithMetadata(new RequestSizeLimitAttribute(MaxRequestBytes))
            .WithName("PutDailyRow")
            .WithSummary("Writes the caller's row of the day with the replay of its run (202 with the proof to follow); the score counts when the replay holds up and beats the day's best.");
        group.MapDelete("/{day}/{userId}", DeleteRow)
            .RequireWriteLimits()
            .WithName("DeleteDailyRow")
            .WithSummary("Removes the caller's own row of the day and the replay behind it.");
        group.MapGet("/{day}/{userId}/replay", GetReplay)
            .WithName("GetDailyReplay")
            .WithSummary("The replay of the run behind a row of the day's board.");
        return group;
    }

    public static async Task<Results<Ok<LeaderboardResult>, NotFound>> GetBoard(string day, ClaimsPrincipal user, DailyBoards boards)
    {
        if (!DailyRun.TryParseKey(day, out var date) || !boards.IsKept(date))
        {
            return TypedResults.NotFound();
        }
        // The caller's id is passed so that the result can hold their own row beside the best
        // ones.
        return TypedResults.Ok(await boards.QueryAsync(date, user.UserId()));
    }

    public static Results<ServerSentEventsResult<string>, ProblemHttpResult, NotFound> StreamBoard(string day, HttpContext context, LeaderboardFeed feed,
        StreamAdmission admission, DailyBoards boards)
    {
        // Checked before the stream is opened, so a request for a bad or dropped day takes no
        // stream place.
        if (!DailyRun.TryParseKey(day, out var date) || !boards.IsKept(date))
        {
            return TypedResults.NotFound();
        }
        // This Result is the answer held inside the union type, not a wait on a task. It is
        // unwrapped because Open's union has two cases and this method's has three; the cast holds
        // since Open returns only an event stream or a problem.
        return LiveStreams.Open(context, admission, request => feed.ListenToDayAsync(date, context.User.UserId(), request)).Result switch
        {
            ServerSentEventsResult<string> events => events,
            var refused => (ProblemHttpResult)refused,
        };
    }

    public static async Task<Results<Accepted<ProofStatus>, ValidationProblem, ProblemHttpResult, NotFound>> PutRow(
        string day, string userId, HttpRequest request, ClaimsPrincipal user, DailyBoards boards, ServerMetrics metrics, CancellationToken cancel)
    {
        // The ids are compared exactly, before the day is parsed or the body read, so a write to
        // another player's row costs neither.
        if (user.UserId() != userId)
        {
            metrics.ScoreWrite(DailyBoards.Board, "forbidden");
            return TypedResults.Problem("A player writes only their own row.", statusCode: StatusCodes.Status403Forbidden);
        }
        if (!DailyRun.TryParseKey(day, out var date))
        {
            return TypedResults.NotFound();
        }
        // Null means only that the body is over the cap, counted in bytes and not characters. A
        // content coding or text that is not UTF-8 throws instead, and RequestFaultHandler can
        // answer that with 415 or 400.
        if (await RequestBody.ReadAsync(request, boards.MaxBodyBytes, cancel) is not { } body)
        {
            metrics.ScoreWrite(DailyBoards.Board, "too_large");
            return TypedResults.Problem($"A row is at most {boards.MaxBodyBytes} bytes of UTF-8 JSON.", statusCode: StatusCodes.Status413PayloadTooLarge);
        }
        // A null answer means the row was invalid and errors says why. A queued one must carry its
        // proof, which the 202 is built from. Every other kind becomes a 429 with the answer's own
        // wait, so a new SubmissionKind would land there unless given its own case.
        var (answer, errors) = await boards.SubmitAsync(date, userId, body);
        return answer switch
        {
            null => TypedResults.ValidationProblem(errors),
            { Kind: SubmissionKind.Queued } => ProofsApi.Accepted(answer.Proof!),
            _ => ProofsApi.Later(request.HttpContext, answer),
        };
    }

    public static async Task<Results<NoContent, ProblemHttpResult>> DeleteRow(string day, string userId, ClaimsPrincipal user, DailyBoards boards)
    {
        if (user.UserId() != userId)
        {
            return TypedResults.Problem("A player removes only their own row.", statusCode: StatusCodes.Status403Forbidden);
        }
        // A day no board has any more has no row to remove.
        if (DailyRun.TryParseKey(day, out var date))
        {
            await boards.RemoveAsync(date, userId);
        }
        // A day that does not parse skips the removal and gets the same 204.
        return TypedResults.NoContent();
    }

    public static async Task<Results<FileContentHttpResult, NotFound>> GetReplay(string day, string userId, DailyBoards boards)
    {
        // The order matters: parsing sets the date the other two tests use, and the replay is
        // fetched only for a kept day. The user id is not compared with the caller's, as any
        // player may fetch the replay behind another's row.
        if (!DailyRun.TryParseKey(day, out var date) || !boards.IsKept(date) || await boards.ReplayAsync(date, userId) is not { } replay)
        {
            return TypedResults.NotFound();
        }
        // The day goes into the file name as sent, which is possible because it has parsed as a
        // day key by now.
        return TypedResults.File(replay, "application/octet-stream", $"daily-{day}{Replay.Extension}");
    }
}
