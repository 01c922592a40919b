namespace Tavrin.Game.Tests.Replays;

public class ReplayDeterminismTests
{
    [Fact]
    public void AutoplayRunsPlayedOnUnevenFramesReplayFrameExactWithNothingDrawing()
    {
        List<RunRecord> played;
        List<Replay> replays;
        using (var session = new RecordedSession(seed: 16))
        {
            // One whole run, then, after the scene loads again, part of a second cut short by closing the game.
            session.PlayRuns(runs: 1, maxFrames: 60 * 60 * 4);
            session.PlayRuns(runs: 2, maxFrames: 60 * 15);
            Assert.True(GameController.GameRunning, "The second run did not begin.");
            session.World.Quit();
            played = RunHistory.Runs.ToList();
            replays = session.Library.Runs().Reverse().Select(Replay.Load).ToList();
        }

        Assert.Single(played);
        Assert.Equal(2, replays.Count);
        Assert.Equal((ReplayEnding.RunEnded, ReplayEnding.Quit), (replays[0].Result.Ending, replays[1].Result.Ending));
        var first = replays[0].Result;
        Assert.Equal((played[0].Distance, played[0].Destroyed, played[0].Pickups, played[0].Seconds),
            (first.Distance, first.Destroyed, first.Pickups, first.Seconds));
        Assert.True(first.Destroyed > 0 && first.InPlay > 0);
        foreach (var replay in replays)
        {
            using var playback = ReplayPlayback.Start(replay);
            Assert.Equal(replay.Result, playback.Verify());
            Assert.Equal(playback.FrameCount, playback.FramesPlayed);
        }
        // The second run began after a scene load in the middle of the session, on another seed and a running clock.
        Assert.NotEqual(replays[0].SceneSeed, replays[1].SceneSeed);
        Assert.True(replays[1].Clock.Time > first.Seconds);
        Assert.True(replays[1].Result.Distance > 0);
    }
}
