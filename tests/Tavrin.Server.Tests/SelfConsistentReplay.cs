using Tavrin.Game;
using Tavrin.Server.Scores;

namespace Tavrin.Server.Tests;

/// <summary>Stands in for playing a replay again: the replay only has to agree with itself (its frames and its result).</summary>
public sealed class SelfConsistentReplay : IRunVerifier
{
    public Task<string?> VerifyAsync(Replay replay, string userId, CancellationToken cancel) =>
        Task.FromResult(replay.FrameCount == replay.Result.Frames ? null : "its frames and its result do not agree");
}
