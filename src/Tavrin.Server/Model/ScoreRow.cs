namespace Tavrin.Server.Model;

/// <summary>A player's row of the high-score table as stored and returned: the cleaned name and the best score.</summary>
public sealed record ScoreRow(string Name, long Score);
