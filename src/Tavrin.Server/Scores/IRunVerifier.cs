namespace Tavrin.Server.Scores;

/// <summary>Plays a claimed run's replay again, away from the server's own memory, to see what it really destroyed.</summary>
public interface IRunVerifier
{
    /// <summary>What <paramref name="replay"/>, as it was sent, showed when played again; the checker's own words when it proves nothing.</summary>
    Task<ReplayVerdict> VerifyAsync(ReadOnlyMemory<byte> replay, CancellationToken cancel);
}
