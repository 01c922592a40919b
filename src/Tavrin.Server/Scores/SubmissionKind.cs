namespace Tavrin.Server.Scores;

/// <summary>What became of a row sent to a board.</summary>
public enum SubmissionKind
{
    /// <summary>Kept now: it needed no proof.</summary>
    Kept,

    /// <summary>Its proof is queued (or was already): the outcome comes when a checker has played it.</summary>
    Queued,

    /// <summary>Refused now, with why: its replay cannot prove it, whatever a checker would see.</summary>
    Refused,

    /// <summary>Not taken now: the player has another proof in flight, or the queue is full; to be sent again later.</summary>
    Later,
}
