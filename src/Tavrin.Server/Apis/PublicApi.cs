/*
 * Maps the public pages and JSON reads, none of which looks at who is calling. The two page routes
 * return the same embedded HTML, while the others ask ScoreService, DailyBoards or LeaderboardFeed
 * for their data. Routes that take a user id check its form first and answer 404 to a malformed
 * one, so it never reaches those services.
 */
using System.Reflection;
using Microsoft.AspNetCore.Http.HttpResults;
using Tavrin.Server.Live;
using Tavrin.Server.Model;
using Tavrin.Server.Scores;
using Tavrin.Engine.Services;

namespace Tavrin.Server.Apis;

/// <summary>
/// The read-only public side, with no key and no sign-in: the leaderboard page at "/" and a player's own at "/p/{id}"
/// (one page; its script tells them apart), the top rows as JSON and their live stream, today's board with its score
/// distribution, a player's places, and the replay behind a player's best.
/// </summary>
public static class PublicApi
{
    /// <summary>
    /// Read from the assembly on first use and then kept for the life of the process. Lazy also
    /// keeps an exception from this function, so a missing resource fails every later page request
    /// too, not just the first.
    /// </summary>
    private static readonly Lazy<string> page = new(() =>
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("leaderboard.html")
            ?? throw new InvalidOperationException("The leaderboard page is missing from the server.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    });

    public static IEndpointRouteBuilder MapPublicApi(this IEndpointRouteBuilder app)
    {
        app.MapGet("/", Page).WithName("PublicPage").WithSummary("The live top rows and today's board as a web page.");
        app.MapGet("/p/{userId}", PlayerPage).WithName("PublicPlayerPage").WithSummary("A player's best, rank and day-board places as a web page.");
        app.MapGet("/leaderboard/today", Today).WithName("PublicToday").WithSummary("Today's best rows, its player count and how its scores spread.");
        app.MapGet("/players/{userId}", Player).WithName("PublicPlayer").WithSummary("A player's best with its rank and their places on the kept day boards.");
        app.MapGet("/players/{userId}/replay", Replay).WithName("PublicPlayerReplay").WithSummary("The replay of the run that set a player's best.");
        app.MapGet("/leaderboard", Top).WithName("PublicLeaderboard").WithSummary("The top rows, best first (no own row).");
        app.MapGet("/leaderboard/stream", Stream)
            .WithName("PublicLeaderboardStream")
            .WithSummary("Server-sent events of the top rows.");
        return app;
    }

    public static ContentHttpResult Page() => TypedResults.Content(page.Value, "text/html; charset=utf-8");

    /// <summary>
    /// Only the form of the id is checked, with no lookup: a well-formed id that no player has
    /// still gets the page, and it is Player that answers 404 for it.
    /// </summary>
    public static Results<ContentHttpResult, NotFound> PlayerPage(string userId) =>
        DatabasePath.IsValidKey(userId) ? Page() : TypedResults.NotFound();

    public static async Task<Ok<DayBoardResult>> Today(DailyBoards boards) => TypedResults.Ok(await boards.TodayAsync());

    public static async Task<Results<Ok<PlayerResult>, NotFound>> Player(string userId, ScoreService scores, DailyBoards boards)
    {
        if (!DatabasePath.IsValidKey(userId))
        {
            return TypedResults.NotFound();
        }
        // Both lookups are started before either is awaited, so they run side by side. After
        // WhenAll, reading Result does not block.
        var best = scores.PlayerAsync(userId);
        var days = boards.PlacesAsync(userId);
        await Task.WhenAll(best, days);
        var (row, total, hasReplay) = best.Result;
        // A day without a place has a null Row, so 404 needs both no best and no day row. A player
        // with no best but one day row gets 200 with a null best.
        if (row is null && days.Result.All(d => d.Row is null))
        {
            return TypedResults.NotFound();
        }
        return TypedResults.Ok(new PlayerResult(userId, row, total, hasReplay, days.Result));
    }

    /// <summary>
    /// The id is checked before the lookup, and it also names the downloaded file. The Replay type
    /// is written in full because this method's name hides it here.
    /// </summary>
    public static async Task<Results<FileContentHttpResult, NotFound>> Replay(string userId, ScoreService scores) =>
        DatabasePath.IsValidKey(userId) && await scores.ReplayAsync(userId) is { } replay
            ? TypedResults.File(replay, "application/octet-stream", userId + Tavrin.Game.Replays.Replay.Extension)
            : TypedResults.NotFound();

    /// <summary>
    /// Null stands for no caller, so the result has no own row.
    /// </summary>
    public static async Task<Ok<LeaderboardResult>> Top(ScoreService scores) => TypedResults.Ok(await scores.QueryAsync(null));

    /// <summary>
    /// The null again means no caller. Open first takes a stream place for the caller's address and
    /// answers 429 when it gets none, in which case the feed is never asked.
    /// </summary>
    public static Results<ServerSentEventsResult<string>, ProblemHttpResult> Stream(HttpContext context, LeaderboardFeed feed, StreamAdmission admission) =>
        LiveStreams.Open(context, admission, request => feed.ListenAsync(null, request));
}
