namespace Tavrin.Server.Store;

/// <summary>What became of a proof offered to the queue.</summary>
public enum QueueEntry
{
    /// <summary>Queued now.</summary>
    Added,

    /// <summary>The same proof (same player, board, score and replay) is queued, being checked or refused already.</summary>
    Already,

    /// <summary>The player has another proof in flight.</summary>
    PlayerBusy,

    /// <summary>The queue holds as many proofs as it may.</summary>
    QueueFull,
}
