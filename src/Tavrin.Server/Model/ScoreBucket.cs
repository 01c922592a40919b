namespace Tavrin.Server.Model;

/// <summary>One bar of a board's score distribution: how many rows score from <see cref="From"/> to <see cref="To"/>, both included.</summary>
public sealed record ScoreBucket(long From, long To, long Count);
