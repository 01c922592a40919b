using Microsoft.Extensions.Options;
using Tavrin.Game;
using Tavrin.Server.Model;
using Tavrin.Server.Options;
using Tavrin.Server.Store;
using Tavrin.Server.Telemetry;

namespace Tavrin.Server.Scores;

/// <summary>
/// The day boards' rules. A score is taken for a day only while that day is open (today, or the day before until
/// <see cref="DailyOptions.LateMinutes"/> past midnight), only with the replay of the run that made it, and only if
/// that replay proves it: a daily run of that very day (its day and seed), ended, with that score, flown by the player
/// who sends it, that holds up when played again (<see cref="ProofCheck"/>). Boards are kept for
/// <see cref="DailyRun.KeptDays"/> days, then dropped by the store.
/// </summary>
public sealed class DailyBoards
{
    /// <summary>The largest row body taken: the name, the score and the replay in base64.</summary>
    public int MaxBodyBytes => ScoreService.BodyBytesWithReplay(options.MaxReplayBytes);

    private readonly IDailyStore store;
    private readonly ProofCheck proofs;
    private readonly TimeProvider clock;
    private readonly DailyOptions options;
    private readonly int topCount;
    private readonly ServerMetrics metrics;

    /// <summary>The day boards' name in the server's counts.</summary>
    public const string Board = "daily";

    public DailyBoards(IDailyStore store, ProofCheck proofs, TimeProvider clock, IOptions<DailyOptions> options, IOptions<LeaderboardOptions> leaderboard,
        ServerMetrics metrics)
    {
        this.metrics = metrics;
        this.store = store;
        this.proofs = proofs;
        this.clock = clock;
        this.options = options.Value;
        topCount = leaderboard.Value.TopCount;
    }

    /// <summary>Today, on the server's clock.</summary>
    public DateOnly Today => DailyRun.Today(clock.GetUtcNow());

    /// <summary>True for a day whose board can be read: today and the days kept before it.</summary>
    public bool IsKept(DateOnly day) => day <= Today && day > Today.AddDays(-DailyRun.KeptDays);

    /// <summary>How long, from <paramref name="now"/>, what belongs to the board of <paramref name="day"/> is kept.</summary>
    public static TimeSpan KeepFor(DateOnly day, DateTimeOffset now) =>
        day.AddDays(DailyRun.KeptDays).ToDateTime(TimeOnly.MinValue, DateTimeKind.Utc) - now.UtcDateTime;

    /// <summary>True for a day that still takes scores.</summary>
    public bool IsOpen(DateOnly day)
    {
        var now = clock.GetUtcNow();
        var today = DailyRun.Today(now);
        return day == today || (day == today.AddDays(-1) && now.UtcDateTime - now.UtcDateTime.Date <= TimeSpan.FromMinutes(options.LateMinutes));
    }

    public async Task<LeaderboardResult> QueryAsync(DateOnly day, string? userId)
    {
        var key = DailyRun.Key(day);
        var top = store.TopAsync(key, topCount);
        var own = userId is null ? Task.FromResult<RankedRow?>(null) : store.OwnAsync(key, userId);
        await Task.WhenAll(top, own);
        return new LeaderboardResult(top.Result.Total, top.Result.Rows, own.Result);
    }

    /// <summary>The player's row of the day with its rank, or null.</summary>
    public Task<RankedRow?> OwnAsync(DateOnly day, string userId) => store.OwnAsync(DailyRun.Key(day), userId);

    /// <summary>The most bars in a day's score distribution.</summary>
    public const int DistributionBars = 12;

    /// <summary>Today's board as the public page shows it: its best rows, its player count and how its scores spread.</summary>
    public async Task<DayBoardResult> TodayAsync()
    {
        var key = DailyRun.Key(Today);
        var top = store.TopAsync(key, topCount);
        var spread = store.DistributionAsync(key, DistributionBars);
        await Task.WhenAll(top, spread);
        return new DayBoardResult(key, top.Result.Total, top.Result.Rows, spread.Result);
    }

    /// <summary>The player's places on every board kept, today first.</summary>
    public async Task<IReadOnlyList<DayPlace>> PlacesAsync(string userId)
    {
        var days = KeptBoards().Select(DailyRun.Key).ToArray();
        var rows = days.Select(day => store.OwnAsync(day, userId)).ToArray();
        var totals = days.Select(store.CountAsync).ToArray();
        await Task.WhenAll(rows);
        await Task.WhenAll(totals);
        return days.Select((day, i) => new DayPlace(day, rows[i].Result, totals[i].Result)).ToArray();
    }

    public Task<bool> RemoveAsync(DateOnly day, string userId) => store.RemoveAsync(DailyRun.Key(day), userId);

    /// <summary>Removes the player's rows, with their replays, from every board still kept.</summary>
    public Task RemoveFromEveryBoardAsync(string userId) => Task.WhenAll(KeptBoards().Select(day => RemoveAsync(day, userId)));

    /// <summary>The days whose boards are kept, today first.</summary>
    private IEnumerable<DateOnly> KeptBoards() => KeptDays(Today);

    /// <summary>The days whose boards are kept when it is <paramref name="today"/>, today first.</summary>
    public static IEnumerable<DateOnly> KeptDays(DateOnly today) =>
        Enumerable.Range(0, DailyRun.KeptDays).Select(back => today.AddDays(-back));

    public Task<byte[]?> ReplayAsync(DateOnly day, string userId) => store.ReplayAsync(DailyRun.Key(day), userId);

    /// <summary>
    /// Takes a score for <paramref name="day"/>: its proof queued (the row is kept when a checker has seen it hold up,
    /// <see cref="KeepProvedAsync"/>), or the errors that turned it down (by field), or a wait before sending it again.
    /// </summary>
    public async Task<(Submission? Answer, Dictionary<string, string[]> Errors)> SubmitAsync(DateOnly day, string userId, string body)
    {
        var errors = new Dictionary<string, string[]>();
        if (!IsOpen(day))
        {
            errors["day"] = new[] { $"The board of {DailyRun.Key(day)} takes no scores now; today is {DailyRun.Key(Today)}." };
            metrics.ScoreWrite(Board, "closed");
            return (null, errors);
        }
        if (!TryParse(body, out var name, out var score, out var bytes, errors))
        {
            metrics.ScoreWrite(Board, "invalid");
            return (null, errors);
        }
        var answer = await proofs.SubmitAsync(userId, DailyRun.Key(day), name, score, bytes);
        if (answer.Kind == SubmissionKind.Refused)
        {
            errors["replay"] = new[] { answer.Text! };
            metrics.ScoreWrite(Board, "refused");
            return (null, errors);
        }
        metrics.ScoreWrite(Board, answer.Kind == SubmissionKind.Queued ? "queued" : "later");
        return (answer, errors);
    }

    /// <summary>Keeps a day's row whose proof a checker has seen hold up; keeping it twice keeps it once.</summary>
    public Task<ScoreRow> KeepProvedAsync(QueuedProof proof)
    {
        if (!DailyRun.TryParseKey(proof.Day, out var day))
        {
            throw new ArgumentException($"The queued proof {proof.Id} names no day.", nameof(proof));
        }
        return store.KeepBestAsync(proof.Day!, proof.UserId, proof.Name, proof.Score, proof.Replay, KeepFor(day, clock.GetUtcNow()));
    }

    /// <summary>A row of the all-time table's shape that must carry its run's replay.</summary>
    private bool TryParse(string body, out string name, out long score, out byte[] replay, Dictionary<string, string[]> errors)
    {
        var parsed = ScoreService.TryParseRow(body, options.MaxReplayBytes, out name, out score, out var sent, out var rowErrors);
        foreach (var (key, messages) in rowErrors)
        {
            errors[key] = messages;
        }
        replay = sent ?? Array.Empty<byte>();
        if (sent is null && !errors.ContainsKey("replay") && !errors.ContainsKey("body"))
        {
            errors["replay"] = new[] { "A score for a day board comes with its run's replay, in base64." };
        }
        return parsed && sent is not null;
    }
}
