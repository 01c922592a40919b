namespace Tavrin.Server.Model;

/// <summary>
/// A day's board for the public page: the day ("yyyy-MM-dd"), how many players have a row on it, the best rows, and
/// how the scores of all its rows spread (empty for a board without rows).
/// </summary>
public sealed record DayBoardResult(string Day, long Total, IReadOnlyList<RankedRow> Rows, IReadOnlyList<ScoreBucket> Distribution);
