using Tavrin.Server.Model;
using Tavrin.Server.Scores;

namespace Tavrin.Server.Live;

/// <summary>The all-time table as it streams: own ranks come from this instance's rank index, so others' changes cost no read.</summary>
internal sealed class AllTimeBoard : LiveBoard
{
    private readonly ScoreService scores;

    public AllTimeBoard(ScoreService scores) => this.scores = scores;

    protected override Task<(IReadOnlyList<RankedRow> Rows, long Total)> ReadTopAsync() => scores.TopAsync();

    protected override Task<RankedRow?[]> ReadOwnAsync(IReadOnlyList<string> userIds) => scores.OwnRowsAsync(userIds);

    protected override long Total(long storeTotal) => scores.TotalWithIndex(storeTotal);

    protected override RankedRow? Reranked(RankedRow? row) => scores.Reranked(row);
}
