namespace Tavrin.Server.Model;

/// <summary>A player's place on one day's board ("yyyy-MM-dd"): their row with its rank (null when they have none) among the day's rows.</summary>
public sealed record DayPlace(string Day, RankedRow? Row, long Total);
