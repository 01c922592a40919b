using Tavrin.Game;

namespace Tavrin.Server.Scores;

/// <summary>
/// What stands behind a best until the headless re-play of replays runs on the server: the replay has already been
/// read whole (its checksum, its build, its body) and matched against the board's day, seed and score by
/// <see cref="DailyBoards"/>; this is the one place where playing it again is called once the server can.
/// </summary>
public sealed class ReplayHeadCheck : IRunVerifier
{
    public Task<string?> VerifyAsync(Replay replay, CancellationToken cancel) =>
        Task.FromResult(replay.FrameCount == replay.Result.Frames ? null : "its frames and its result do not agree");
}
