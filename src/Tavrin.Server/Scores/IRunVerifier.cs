using Tavrin.Game;

namespace Tavrin.Server.Scores;

/// <summary>Checks that a replay, played again, comes out as it says it did: the proof behind a best.</summary>
public interface IRunVerifier
{
    /// <summary>Null when the run, sent by <paramref name="userId"/>, holds up, else why it does not.</summary>
    Task<string?> VerifyAsync(Replay replay, string userId, CancellationToken cancel);
}
