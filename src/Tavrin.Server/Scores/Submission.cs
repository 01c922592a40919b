using Tavrin.Server.Model;

namespace Tavrin.Server.Scores;

/// <summary>
/// The answer to a row sent to a board: the row as kept, the proof that is queued, the words of a refusal, or how
/// many seconds to wait before sending it again.
/// </summary>
public sealed record Submission(SubmissionKind Kind, ScoreRow? Row = null, ProofStatus? Proof = null, string? Text = null, int RetryAfterSeconds = 0)
{
    public static Submission Refused(string text) => new(SubmissionKind.Refused, Text: text);
}
