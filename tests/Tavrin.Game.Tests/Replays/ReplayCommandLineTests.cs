/*
 * Runs the desktop program's entry point in-process with a replay file and checks the exit code it
 * returns, and for some runs the JSON report it writes. The exit codes expected here are 0 for a
 * replay that plays out as recorded, 1 for one that parts from its recording and 2 for one that is
 * turned down. The first test records a real run through RecordedSession, then works through
 * altered copies of that one file. The second starts from the short run in ReplayFileTests and
 * spoils one property per case before encoding it. Both work in a temporary folder of their own,
 * deleted even when an assertion fails.
 */
using System.Text.Json.Nodes;
using Tavrin.Desktop;
using Tavrin.Engine.Timing;
using Tavrin.Testing;

namespace Tavrin.Game.Tests.Replays;

public class ReplayCommandLineTests
{
    [Fact]
    public void AHeadlessReplayReportsTheRunAsPlayedAndTurnsDownADamagedFile()
    {
        string file;
        RunRecord played;
        var folder = Path.Combine(Path.GetTempPath(), "tavrin-game-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // The copy has to be taken inside this block, since disposing the session deletes its
            // data folder and the recording with it.
            using (var session = new RecordedSession(seed: 7))
            {
                // A run left from the pause menu ends as a run ends.
                session.PlayIntoRun(10);
                session.Click(HudContent.PauseButtonPath);
                session.Click("Canvas/SafeArea/Pause Menu/Quit Button");
                // Single throws unless exactly one run has ended, so this also proves that the two
                // clicks reached the menu and closed the run.
                played = RunHistory.Runs.Single();
                file = Path.Combine(folder, "run.replay");
                File.Copy(session.Library.LastPath!, file);
            }
            var report = Path.Combine(folder, "report.json");

            Assert.Equal(0, Program.Main(new[] { "--replay", file, "--headless", "--report", report }));
            var json = JsonNode.Parse(File.ReadAllText(report))!;
            var run = json["runs"]![0]!;
            // Seconds are compared at three decimals, so the played value is rounded before it
            // meets the reported one.
            Assert.Equal((played.Distance, played.Destroyed, played.Pickups, Math.Round(played.Seconds, 3)),
                ((int)run["distance"]!, (int)run["destroyed"]!, (int)run["pickups"]!, (double)run["seconds"]!));
            Assert.True((bool)json["replay"]!["as_recorded"]!);
            Assert.Equal((int)json["replay"]!["frames"]!, (int)json["frames"]!);

            // One frame retimed in an edited file: the replay says in which second it parts from the recording.
            var recorded = Replay.Load(file);
            var edited = Path.Combine(folder, "edited.replay");
            File.WriteAllBytes(edited, ReplayFileTests.Rebuilt(recorded,
                frames: ReplayFileTests.OneFrameRetimed(recorded, recorded.FrameCount / 2, GameClock.ToTicks(0.04))).Encode());
            Assert.Equal(1, Program.Main(new[] { "--replay", edited, "--headless", "--report", report }));
            var parted = JsonNode.Parse(File.ReadAllText(report))!["replay"]!;
            // A difference shows at the first checkpoint at or after the retimed frame. With 601
            // frames the change falls on frame 300, and checkpoints at frames 290 and 350 would
            // give 350.
            var first = recorded.Checkpoints.First(c => c.Frame >= recorded.FrameCount / 2);
            Assert.Equal((first.Second, first.Frame), ((int)parted["parted_at"]!["second"]!, (int)parted["parted_at"]!["frame"]!));
            Assert.Contains($"in second {first.Second} (by the end of frame {first.Frame})", (string)parted["difference"]!);
            Assert.False((bool)parted["as_recorded"]!);

            var bytes = File.ReadAllBytes(file);
            File.WriteAllBytes(edited, ReplayFileTests.OfFormat(bytes, 3));
            Assert.Equal(2, Program.Main(new[] { "--replay", edited, "--headless" }));
            // Overwrites the good recording with a copy ten bytes short, so it must come after
            // everything that reads the file.
            File.WriteAllBytes(file, bytes[..(bytes.Length - 10)]);
            Assert.Equal(2, Program.Main(new[] { "--replay", file, "--headless" }));
            Assert.Equal(2, Program.Main(new[] { "--replay", Path.Combine(folder, "missing.replay"), "--headless" }));
        }
        finally
        {
            TestFolder.Delete(folder);
        }
    }

    /// <summary>
    /// Each string is matched by exact equality in the body and changes one property. A case whose
    /// string matched nothing there would encode an undamaged replay.
    /// </summary>
    [Theory]
    [InlineData("time scale 1e9")]
    [InlineData("ship nowhere")]
    [InlineData("a page typed every frame")]
    public async Task AReplayThatCouldNeverHaveBeenPlayedIsTurnedDownWithExitCode2(string damage)
    {
        var good = ReplayFileTests.ShortRun;
        // One spun for ever a cell at a time in the background's scroll, one ended in a crash writing its report, and
        // one carried far more text a frame than a window can type.
        var bad = new Replay
        {
            Build = good.Build,
            RecordedAt = good.RecordedAt,
            SceneSeed = good.SceneSeed,
            Clock = damage == "time scale 1e9" ? good.Clock with { TimeScale = 1e9f } : good.Clock,
            ScreenWidth = good.ScreenWidth,
            ScreenHeight = good.ScreenHeight,
            Save = good.Save,
            Preferences = good.Preferences,
            FrameCount = good.FrameCount,
            Frames = damage == "a page typed every frame" ? TypedEveryFrame(good, new string('x', 1000)) : good.Frames,
            Checkpoints = good.Checkpoints,
            Result = damage == "ship nowhere" ? good.Result with { Ship = new System.Numerics.Vector2(float.NaN, 0f) } : good.Result,
        };
        var folder = Path.Combine(Path.GetTempPath(), "tavrin-game-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var file = Path.Combine(folder, "bad.replay");
            File.WriteAllBytes(file, bad.Encode());
            // Main blocks its thread, so it runs on the pool under a 60-second limit: a replay
            // that spins for ever fails with a timeout instead of hanging the test run.
            var code = await Task.Run(() => Program.Main(new[] { "--replay", file, "--headless", "--report", Path.Combine(folder, "report.json") }))
                .WaitAsync(TimeSpan.FromSeconds(60));
            Assert.Equal(2, code);
        }
        finally
        {
            TestFolder.Delete(folder);
        }
    }

    // The frames of the replay, each with the text typed in it (a letter of its own in front, so each frame changes it).
    private static byte[] TypedEveryFrame(Replay replay, string text)
    {
        var reader = replay.ReadFrames();
        var writer = new Tavrin.Engine.Replays.FrameWriter(replay.ScreenWidth, replay.ScreenHeight);
        while (!reader.AtEnd)
        {
            var frame = reader.Next();
            // When Read is 27, 27 % 26 is 1 and the letter is 'b'; with the 1000 characters passed
            // in, the frame carries 1001.
            frame.Input.TypedText = (char)('a' + reader.Read % 26) + text;
            // Timing and screen size go through unchanged, leaving the typed text as the only
            // difference from the good frames.
            writer.Append(frame.RealTicks, ref frame.Input, frame.ScreenWidth, frame.ScreenHeight);
        }
        return writer.ToArray();
    }
}
