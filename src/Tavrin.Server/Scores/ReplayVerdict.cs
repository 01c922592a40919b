namespace Tavrin.Server.Scores;

/// <summary>What playing a claimed run's replay again showed: its destroy count, or why it proves nothing.</summary>
public sealed record ReplayVerdict(bool Played, int Destroyed, string? Reason)
{
    public static ReplayVerdict Refused(string reason) => new(false, 0, reason);
}
