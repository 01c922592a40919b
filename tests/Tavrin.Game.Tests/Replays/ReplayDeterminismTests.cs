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
            // A whole run to the ship's end; a second left from the pause menu for a new one at once; and a third
            // cut short by closing the game. Each after a scene load in the middle of the session.
            session.PlayRuns(runs: 1, maxFrames: 60 * 60 * 4);
            session.PlayIntoRun(8);
            session.Click(HudContent.PauseButtonPath);
            session.Click("Canvas/SafeArea/Pause Menu/Restart Button");
            session.PlayIntoRun(6);
            Assert.Equal(2, RunHistory.Runs.Count);
            session.World.Quit();
            played = RunHistory.Runs.ToList();
            replays = session.Library.Runs().Reverse().Select(Replay.Load).ToList();
        }

        Assert.Equal(3, replays.Count);
        Assert.Equal(new[] { ReplayEnding.RunEnded, ReplayEnding.RunEnded, ReplayEnding.Quit }, replays.Select(r => r.Result.Ending));
        Assert.True(replays[2].BeginRunOnLoad);
        var first = replays[0].Result;
        Assert.Equal((played[0].Distance, played[0].Destroyed, played[0].Pickups, played[0].Seconds),
            (first.Distance, first.Destroyed, first.Pickups, first.Seconds));
        Assert.True(first.Destroyed > 0 && first.InPlay > 0);
        foreach (var replay in replays)
        {
            using var playback = ReplayPlayback.Start(replay);
            Assert.Equal(replay.Result, playback.Verify());
            Assert.Equal(playback.FrameCount, playback.FramesPlayed);
            // The replayed run is watched for every checkpoint and its end, and taped no second time.
            var watched = playback.World.GetService<ReplayRecorder>()!.Last!;
            Assert.Equal(replay.Checkpoints, watched.Checkpoints);
            Assert.Equal((replay.FrameCount, 0, 0), (watched.FrameCount, watched.Frames.Length, watched.Save.Length));
        }
        // The later runs began after scene loads in the middle of the session, on other seeds and a running clock.
        Assert.Equal(3, replays.Select(r => r.SceneSeed).Distinct().Count());
        Assert.True(replays[1].Clock.Time > first.Seconds);
        Assert.True(replays[2].Result.Distance > 0);
    }
}
