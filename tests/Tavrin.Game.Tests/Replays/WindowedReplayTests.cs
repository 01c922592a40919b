using System.Diagnostics;
using Tavrin.Engine.Replays;
using Tavrin.Testing;

namespace Tavrin.Game.Tests.Replays;

/// <summary>Replays watched in the real game's window, on a virtual display of the test's own.</summary>
public class WindowedReplayTests
{
    private const long AllowanceBytes = 64L * 1024 * 1024;

    [DisplayFact]
    public void AReplayOfTheLargestViewIsWatchedInTheWindowsUsualMemory()
    {
        var recorded = ReplayFileTests.ShortRun;
        // As a headless session with --size 16384x16384 records it: every frame of that view.
        var reader = recorded.ReadFrames();
        var writer = new FrameWriter(FrameReader.MaxScreenSide, FrameReader.MaxScreenSide);
        while (!reader.AtEnd)
        {
            var frame = reader.Next();
            writer.Append(frame.RealTicks, ref frame.Input, FrameReader.MaxScreenSide, FrameReader.MaxScreenSide);
        }
        var large = ReplayFileTests.Rebuilt(recorded, frames: writer.ToArray(), screenSide: FrameReader.MaxScreenSide);
        var folder = Path.Combine(Path.GetTempPath(), "tavrin-game-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            using var display = VirtualDisplay.Start();
            var usual = PeakBytes(display, folder, recorded, "usual");
            var largest = PeakBytes(display, folder, large, "largest");
            Assert.True(largest < usual + AllowanceBytes,
                $"{largest / (1024 * 1024)} MiB at peak for the largest view against {usual / (1024 * 1024)} MiB for the usual one");
        }
        finally
        {
            TestFolder.Delete(folder);
        }
    }

    // The game's peak memory watching the replay for 120 frames in its window; it must end by itself, cleanly.
    private static long PeakBytes(VirtualDisplay display, string folder, Replay replay, string name)
    {
        var file = Path.Combine(folder, name + Replay.Extension);
        File.WriteAllBytes(file, replay.Encode());
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Tavrin.dll"), "--replay", file, "--frames", "120", "--data-dir", Path.Combine(folder, "data") })
        {
            start.ArgumentList.Add(arg);
        }
        start.Environment["DISPLAY"] = display.Name;
        using var game = Process.Start(start)!;
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        long peak = 0;
        var watch = Stopwatch.StartNew();
        while (!game.WaitForExit(50))
        {
            try
            {
                game.Refresh();
                peak = Math.Max(peak, game.PeakWorkingSet64);
            }
            catch (InvalidOperationException)
            {
                // It ended between the wait and the look: the loop's wait sees it next.
            }
            if (watch.Elapsed > TimeSpan.FromMinutes(2))
            {
                game.Kill();
                Assert.Fail($"The {name} replay was still playing after two minutes.");
            }
        }
        Assert.Equal(0, game.ExitCode);
        return peak;
    }
}
