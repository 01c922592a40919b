namespace Tavrin.Server.Model;

/// <summary>
/// A leaderboard answer: the best rows, best first, the caller's own row with its rank wherever it stands (null when
/// the caller has none or is anonymous), and how many rows the table holds.
/// </summary>
public sealed record LeaderboardResult(long Total, IReadOnlyList<RankedRow> Rows, RankedRow? Own);
