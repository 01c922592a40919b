namespace Tavrin.Server.Model;

/// <summary>
/// Where a proof of a best stands: "queued" (waiting for a checker), "checking" (a checker is playing it), "kept" (it
/// proved the best, now on its board) or "refused" (with why). <see cref="Day"/> is the day board's day ("yyyy-MM-dd"),
/// null for the all-time table.
/// </summary>
public sealed record ProofStatus(string Id, string State, long Score, string? Day, string? Reason)
{
    public const string Queued = "queued";
    public const string Checking = "checking";
    public const string Kept = "kept";
    public const string Refused = "refused";

    /// <summary>True once the proof has its outcome.</summary>
    public bool Settled => State is Kept or Refused;
}
