/*
 * Maps the admin routes under "/admin" behind one endpoint filter, RequireAdminKey, which runs
 * before the handlers and can answer in their place. The handlers are thin: some check the day or
 * user id, then each passes the work to the score, day-board, account or analytics services and
 * turns the outcome into a status. Block is the one with several steps, and their order matters:
 * the account is blocked before its rows are taken away.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;
using Tavrin.Engine.Services;
using Tavrin.Game;
using Tavrin.Server.Access;
using Tavrin.Server.Options;
using Tavrin.Server.Scores;
using Tavrin.Server.Store;

namespace Tavrin.Server.Apis;

/// <summary>
/// Administration with the admin key: remove any row of the all-time table or of a day board, block and unblock a
/// user id (a block takes the id's rows off every board), read a day's analytics.
/// </summary>
public static class AdminApi
{
    public static RouteGroupBuilder MapAdminApi(this RouteGroupBuilder v1)
    {
        // The filter sits on the group, so a route added to this group gets the key check without
        // asking for it.
        var group = v1.MapGroup("/admin").AddEndpointFilter(RequireAdminKey);
        group.MapDelete("/scores/{userId}", RemoveRow).WithName("AdminRemoveRow").WithSummary("Removes any player's row.");
        group.MapDelete("/daily/{day}/{userId}", RemoveDailyRow).WithName("AdminRemoveDailyRow").WithSummary("Removes any player's row of a day board, with its replay.");
        group.MapPut("/blocked/{userId}", Block).WithName("AdminBlock").WithSummary("Blocks a user id: its sign-ins and writes are refused and its rows leave every board.");
        group.MapDelete("/blocked/{userId}", Unblock).WithName("AdminUnblock").WithSummary("Lifts a block.");
        group.MapGet("/analytics/{day}", Analytics).WithName("AdminAnalytics").WithSummary("A day's event counts (day as yyyy-MM-dd, UTC).");
        return group;
    }

    public static async Task<NoContent> RemoveRow(string userId, ScoreService scores)
    {
        await scores.RemoveAsync(userId);
        return TypedResults.NoContent();
    }

    public static async Task<Results<NoContent, NotFound>> RemoveDailyRow(string day, string userId, DailyBoards boards)
    {
        // Any day that parses goes on to the removal. Unlike the players' reads, this does not ask
        // whether the day is still kept.
        if (!DailyRun.TryParseKey(day, out var date))
        {
            return TypedResults.NotFound();
        }
        await boards.RemoveAsync(date, userId);
        return TypedResults.NoContent();
    }

    public static async Task<Results<NoContent, ValidationProblem>> Block(string userId, AccountStore accounts, ScoreService scores, DailyBoards boards)
    {
        if (!DatabasePath.IsValidKey(userId))
        {
            return TypedResults.ValidationProblem(new Dictionary<string, string[]> { ["userId"] = new[] { "Not a user id." } });
        }
        // Blocked first, so the id can send no new row once its rows are gone.
        await accounts.BlockAsync(userId);
        // The two removals run side by side and 204 waits for both. If either throws, the request
        // fails but the block set above stays.
        await Task.WhenAll(scores.RemoveAsync(userId), boards.RemoveFromEveryBoardAsync(userId));
        return TypedResults.NoContent();
    }

    public static async Task<NoContent> Unblock(string userId, AccountStore accounts)
    {
        // Only the block is lifted; rows removed by Block are not put back.
        await accounts.UnblockAsync(userId);
        return TypedResults.NoContent();
    }

    public static async Task<Results<Ok<IReadOnlyDictionary<string, long>>, ValidationProblem>> Analytics(string day, AnalyticsStore analytics)
    {
        // The parsed date is dropped because the text itself is what DayAsync takes. The check
        // pins its form: "2024-2-3" fails for want of two digits, "2024-02-30" because there is no
        // such day.
        if (!DateOnly.TryParseExact(day, "yyyy-MM-dd", out _))
        {
            return TypedResults.ValidationProblem(new Dictionary<string, string[]> { ["day"] = new[] { "A day is written yyyy-MM-dd." } });
        }
        return TypedResults.Ok(await analytics.DayAsync(day));
    }

    private static async ValueTask<object?> RequireAdminKey(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        var key = http.RequestServices.GetRequiredService<IOptions<AccessOptions>>().Value.AdminKey;
        // Must come before the comparison: an absent header reads as empty text, which would equal
        // an empty configured key.
        if (string.IsNullOrEmpty(key))
        {
            return TypedResults.Problem("Administration is turned off on this server.", statusCode: StatusCodes.Status404NotFound);
        }
        if (!KeyCheck.Matches(http.Request.Headers[KeyCheck.AdminKeyHeader].ToString(), key))
        {
            return TypedResults.Problem("The admin key is missing or wrong.", statusCode: StatusCodes.Status401Unauthorized);
        }
        return await next(context);
    }
}
