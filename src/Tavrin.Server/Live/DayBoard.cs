using Tavrin.Server.Model;
using Tavrin.Server.Scores;

namespace Tavrin.Server.Live;

/// <summary>
/// One day's board as it streams, kept while anyone listens to it. An own row outside the top is read again when its
/// player's row changed, or when another player's change crossed its score (from below it to above it, or back), since
/// only those change how many rows stand above it.
/// </summary>
internal sealed class DayBoard : LiveBoard
{
    private readonly DailyBoards boards;

    public DayBoard(DailyBoards boards, DateOnly day)
    {
        this.boards = boards;
        Day = day;
    }

    public DateOnly Day { get; }

    /// <summary>Streams that joined the board and have not left it (kept under the feed's lock).</summary>
    public int Joined { get; set; }

    protected override async Task<(IReadOnlyList<RankedRow> Rows, long Total)> ReadTopAsync()
    {
        var answer = await boards.QueryAsync(Day, null);
        return (answer.Rows, answer.Total);
    }

    protected override Task<RankedRow?[]> ReadOwnAsync(IReadOnlyList<string> userIds) =>
        Task.WhenAll(userIds.Select(id => boards.OwnAsync(Day, id)));

    protected override bool WatchesMoves => true;

    protected override bool Moves(ScoreChange change, RankedRow own)
    {
        // A row removed without its score known may have stood anywhere.
        if (change.Old is null && change.New is null)
        {
            return true;
        }
        return Above(change.Old, own.Score) != Above(change.New, own.Score);
    }

    private static bool Above(double? score, long own) => score is { } s && s > own;
}
