namespace Tavrin.Server.Model;

/// <summary>One row of a leaderboard answer: the player's id (the row's key), name, best score and rank (1 is the best).</summary>
public sealed record RankedRow(string Key, string Name, long Score, long Rank);
