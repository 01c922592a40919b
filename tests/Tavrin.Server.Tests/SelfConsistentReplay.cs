using Tavrin.Server.Scores;

namespace Tavrin.Server.Tests;

/// <summary>Stands in for playing a replay again: the replay is unpacked and checked as the checker does, but not played.</summary>
public sealed class SelfConsistentReplay : IRunVerifier
{
    public Task<ReplayVerdict> VerifyAsync(ReadOnlyMemory<byte> replay, CancellationToken cancel) =>
        Task.FromResult(ReplayCheck.Check(replay, play: false));
}
