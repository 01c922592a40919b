namespace Tavrin.Engine.Services.Remote;

/// <summary>
/// What the server made of a best sent for proof: the row it was for ("scores/USER" or "daily/DAY/USER"), its score,
/// whether it was kept, and the server's words when it was not.
/// </summary>
public sealed record ProofOutcome(string Id, string Path, long Score, bool Kept, string? Reason);
