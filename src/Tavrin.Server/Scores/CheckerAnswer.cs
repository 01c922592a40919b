using System.Text.Json.Serialization;

namespace Tavrin.Server.Scores;

/// <summary>
/// A long-lived checker's answer to the replay it was sent as <paramref name="Id"/>: the verdict, whether the checker
/// failed to play it at all (<paramref name="Fault"/>: it threw, or ran out of memory, and proves nothing either
/// way), and whether the process should be replaced once its other checks are done (<paramref name="Recycle"/>).
/// </summary>
public sealed record CheckerAnswer(int Id, bool Played, int Destroyed, string? Reason, bool Fault, bool Recycle)
{
    [JsonIgnore]
    public ReplayVerdict Verdict => new(Played, Destroyed, Reason);
}
