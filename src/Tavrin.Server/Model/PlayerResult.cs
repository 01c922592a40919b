namespace Tavrin.Server.Model;

/// <summary>
/// A player's public page: their all-time row with its rank (null when they have none) among the table's rows,
/// whether the replay of that best can be downloaded, and their places on the day boards kept, today first.
/// </summary>
public sealed record PlayerResult(string Key, RankedRow? Best, long Total, bool HasReplay, IReadOnlyList<DayPlace> Days);
