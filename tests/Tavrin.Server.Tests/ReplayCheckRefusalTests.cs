/*
 * Hands ReplayCheck a hand-built idle replay whose captured clock carries a huge time scale, and
 * expects a refusal that names the time scale instead of a check that never ends.
 */
using Tavrin.Engine.Replays;
using Tavrin.Engine.Timing;
using Tavrin.Game;
using Tavrin.Server.Scores;

namespace Tavrin.Server.Tests;

public sealed class ReplayCheckRefusalTests
{
    /// <summary>
    /// The check is synchronous, so Task.Run moves it to another thread, where WaitAsync can fail
    /// the test after 60 seconds if it never returns.
    /// </summary>
    [Theory]
    [InlineData(1e9f, "time scale")]
    [InlineData(1e8f, "time scale")]
    public async Task TheCheckerRefusesAReplayWhoseClockTheGameNeverHas(float timeScale, string reason)
    {
        var frames = new FrameWriter(540, 960);
        var idle = InputSampleCodec.Empty;
        for (var i = 0; i < 600; i++)
        {
            frames.Append(GameClock.TicksPerSecond / 60, ref idle, 540, 960);
        }
        // FrameCount and the screen size repeat what the writer was given, which leaves TimeScale
        // as the value under test.
        var replay = new Replay
        {
            Build = ReplayBuild.Current,
            RecordedAt = DateTime.UtcNow,
            SceneSeed = 1,
            Clock = new GameClock().Capture() with { TimeScale = timeScale },
            ScreenWidth = 540,
            ScreenHeight = 960,
            FrameCount = 600,
            Frames = frames.ToArray(),
            Result = new ReplayResult(ReplayEnding.RunEnded, 600, 10, 50, 5, 0, 8.5, System.Numerics.Vector2.Zero, 3, 42),
        }.Encode();

        // Played, such a clock spun for ever in the background's scroll: the checker turns it down instead.
        var verdict = await Task.Run(() => ReplayCheck.Check(replay, play: true)).WaitAsync(TimeSpan.FromSeconds(60));

        Assert.False(verdict.Played);
        Assert.Contains(reason, verdict.Reason);
    }
}
