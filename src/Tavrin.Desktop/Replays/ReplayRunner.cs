using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Raylib_cs;
using Tavrin.Engine;
using Tavrin.Engine.Replays;
using Tavrin.Engine.Storage;
using Tavrin.Game;

namespace Tavrin.Desktop.Replays;

/// <summary>
/// Plays replays: without a window as fast as the machine allows (checking that the run comes out as recorded),
/// or in the window at 1×, 2× or 4× with a pause, a progress bar and Escape to leave, the recorded pointer shown
/// as a ring. Playing a replay never touches the player's own files.
/// </summary>
public static class ReplayRunner
{
    /// <summary>The replay in <paramref name="path"/>, or null after a message saying why it cannot be played.</summary>
    public static Replay? Load(string path)
    {
        // Format, I/O and access errors become a message on standard error and a null result;
        // other exceptions pass through to the caller.
        try
        {
            return Replay.Load(path);
        }
        catch (ReplayFormatException e)
        {
            Console.Error.WriteLine($"Tavrin: cannot play '{path}': {e.Message}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Tavrin: cannot read '{path}': {e.Message}");
        }
        return null;
    }

    /// <summary>Plays every frame headless; 0 when the run came out as recorded, 1 when it did not, 2 for a file that cannot be played.</summary>
    public static int RunHeadless(LaunchOptions options, string path)
    {
        // Load has already printed the reason, so only the exit code is left to give.
        if (Load(path) is not { } replay)
        {
            return 2;
        }
        ReplayPlayback playback;
        try
        {
            // A file that parses can still be refused here, which counts as unplayable just like a
            // failed Load.
            playback = ReplayPlayback.Start(replay, new ILoggerProvider[] { new ConsoleErrorLoggerProvider() });
        }
        catch (ReplayFormatException e)
        {
            Console.Error.WriteLine($"Tavrin: cannot play '{path}': {e.Message}");
            return 2;
        }
        using (playback)
        {
            // The report takes its wall-clock start and collection counts on construction, so
            // creating it here leaves loading and start-up out of its figures.
            var report = new SessionReport();
            var stopwatch = new Stopwatch();
            var wall = Stopwatch.StartNew();
            try
            {
                // Without a frame limit the loop runs to the end of the recording; a limit of 100
                // stops it after 100 frames, or sooner if the replay is shorter.
                while (!playback.Finished && (options.Frames is not { } limit || playback.FramesPlayed < limit))
                {
                    // The stopwatch covers Step alone, so the report's own bookkeeping does not
                    // count toward a frame's cost.
                    stopwatch.Restart();
                    playback.Step();
                    stopwatch.Stop();
                    report.AddFrame(stopwatch.Elapsed.TotalMilliseconds, playback.World);
                }
            }
            catch (ReplayFormatException e)
            {
                // Bad data met midway ends the run with 2 and no report; the using block still
                // disposes the playback.
                Console.Error.WriteLine($"Tavrin: cannot play '{path}': {e.Message}");
                return 2;
            }
            var divergence = playback.Divergence();
            // The report is filled and written before the exit code is chosen, so a run that
            // diverged or was cut short by the limit leaves one too.
            report.Replay = Describe(playback, divergence);
            if (options.Report is { } reportPath)
            {
                report.Write(reportPath, playback.World, Coins.Get);
            }
            var result = playback.Outcome;
            // A run stopped by the frame limit has no ending to compare, so it returns 0 without
            // being judged.
            if (!playback.Finished)
            {
                Console.WriteLine($"Replay stopped after {playback.FramesPlayed} of {playback.FrameCount} frames.");
                return 0;
            }
            if (divergence is not null)
            {
                Console.Error.WriteLine($"Tavrin: the replay does not play out as it was recorded: {divergence}.");
                return 1;
            }
            // Outcome is taken to be set once the playback has finished. The invariant culture
            // keeps the decimal point the same on every machine.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Replay plays out as recorded: distance {result!.Distance}, destroyed {result.Destroyed}, pickups {result.Pickups}, {result.Seconds:F2} s; {playback.FrameCount} frames in {wall.Elapsed.TotalSeconds:F2} s."));
            return 0;
        }
    }

    /// <summary>Opens a window and plays the replay in it until the player leaves.</summary>
    public static int RunWindowed(LaunchOptions options, string path, string dataDir)
    {
        if (Load(path) is not { } replay)
        {
            return 2;
        }
        // The window opens where the player left it; the replay writes nothing back.
        var preferences = new PreferenceStore(Path.Combine(dataDir, PreferenceStore.FileName), NullLogger.Instance);
        // A watched replay is heard: its sounds are made on a worker while the window opens.
        ThreadPool.UnsafeQueueUserWorkItem(static _ => SoundBank.Shared.Prepare(), null);
        using var window = WindowHost.Open(options, new RaylibInput(), preferences);
        if (window is null)
        {
            return 1;
        }
        using var renderer = new GameRenderer(glow: !options.NoGlow);
        return Watch(replay, renderer, options, out _, screenshots: new ScreenshotKey(dataDir)) ? 0 : 2;
    }

    /// <summary>
    /// Plays <paramref name="replay"/> in the open window until Escape, the bar's way out, the end of a frame
    /// limit or the window closing; false when it could not be played at all. It logs to <paramref name="logs"/> (the
    /// session's log when watched from the menus), else to standard error, and plays its sound through
    /// <paramref name="audio"/> when given (the game's own, watched over it), else through a device of its own.
    /// <paramref name="closing"/> is true when the window was asked to close while it played.
    /// </summary>
    public static bool Watch(Replay replay, GameRenderer renderer, LaunchOptions options, out bool closing,
        IReadOnlyList<ILoggerProvider>? logs = null, AudioOutput? audio = null, ScreenshotKey? screenshots = null)
    {
        closing = false;
        var ownAudio = audio is null;
        ReplayPlayback playback;
        try
        {
            playback = ReplayPlayback.Start(replay, logs ?? new ILoggerProvider[] { new ConsoleErrorLoggerProvider() }, world =>
            {
                world.DrawsVisuals = true;
                audio ??= AudioOutput.Open(world.Log);
                world.Audio.Output = audio;
            });
        }
        catch (ReplayFormatException e)
        {
            Console.Error.WriteLine($"Tavrin: cannot play the replay: {e.Message}");
            if (ownAudio)
            {
                audio?.Dispose();
            }
            return false;
        }
        try
        {
            closing = View(playback, renderer, options, screenshots);
        }
        catch (ReplayFormatException e)
        {
            Console.Error.WriteLine($"Tavrin: the replay stopped: {e.Message}");
        }
        finally
        {
            playback.Dispose();
            if (ownAudio)
            {
                audio?.Dispose();
            }
        }
        return true;
    }

    // True when the window was asked to close.
    private static bool View(ReplayPlayback playback, GameRenderer renderer, LaunchOptions options, ScreenshotKey? screenshots)
    {
        var world = playback.World;
        var controls = new ReplayControls();
        renderer.InterfacePass.ReplayControls = controls;
        var clock = Stopwatch.StartNew();
        var previous = 0.0;
        var owed = 0.0;
        long shown = 0;
        Raylib.SetTargetFPS(60);
        try
        {
            while (!(options.Frames is { } limit && shown >= limit))
            {
                if (Raylib.WindowShouldClose())
                {
                    return true;
                }
                var (layout, strip) = ReplayControls.Arrange(Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), world.Screen.Width, world.Screen.Height);
                if (Raylib.IsKeyPressed(KeyboardKey.Escape))
                {
                    break;
                }
                var snap = screenshots is not null && ScreenshotKey.Pressed;
                if (Raylib.IsKeyPressed(KeyboardKey.Space) || Raylib.IsKeyPressed(KeyboardKey.P))
                {
                    controls.Paused = !controls.Paused;
                }
                if (Raylib.IsKeyPressed(KeyboardKey.One) || Raylib.IsKeyPressed(KeyboardKey.Kp1))
                {
                    controls.Speed = 1;
                }
                if (Raylib.IsKeyPressed(KeyboardKey.Two) || Raylib.IsKeyPressed(KeyboardKey.Kp2))
                {
                    controls.Speed = 2;
                }
                if (Raylib.IsKeyPressed(KeyboardKey.Four) || Raylib.IsKeyPressed(KeyboardKey.Kp4))
                {
                    controls.Speed = 4;
                }
                if (Raylib.IsKeyPressed(KeyboardKey.Right))
                {
                    controls.NextSpeed();
                }
                if (Raylib.IsMouseButtonPressed(MouseButton.Left))
                {
                    var mouse = Raylib.GetMousePosition();
                    var scale = Raylib.GetRenderWidth() / (float)Math.Max(1, Raylib.GetScreenWidth());
                    controls.Click(strip.ToView(mouse.X * scale, mouse.Y * scale), out var leave);
                    if (leave)
                    {
                        break;
                    }
                }
                var now = clock.Elapsed.TotalSeconds;
                var wallDelta = shown == 0 ? 0.0 : now - previous;
                previous = now;
                owed = controls.Paused || playback.Finished ? 0.0 : owed + Math.Min(wallDelta, 0.25) * controls.Speed;
                renderer.BeginFrame(layout, world);
                var drawn = false;
                for (var steps = 0; owed > 0 && !playback.Finished && steps < 32; steps++)
                {
                    // Only the frame that ends this step of the wall clock is drawn.
                    var last = owed - Math.Max(playback.LastFrameSeconds, 1e-3) <= 0;
                    world.Draw = last ? renderer.DrawWorld : null;
                    playback.Step();
                    drawn |= last;
                    owed -= playback.LastFrameSeconds;
                }
                world.Draw = null;
                if (!drawn)
                {
                    renderer.DrawWorld(world);
                }
                controls.Progress = playback.FrameCount == 0 ? 1f : playback.FramesPlayed / (float)playback.FrameCount;
                controls.Pointer = playback.LastInput.Position;
                controls.PointerHeld = playback.LastInput.Held;
                controls.Status = Status(playback);
                renderer.DrawInterface(world);
                renderer.DrawReplayBar(controls, strip);
                if (options.Screenshot is { } path && options.Frames is { } frames && shown == frames - 1)
                {
                    // The whole window: the view and the bar under it.
                    var window = new ViewLayout(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                    WindowHost.WriteScreenshot(GameRenderer.CaptureView(window, window.Height), path, world);
                }
                if (snap)
                {
                    var window = new ViewLayout(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                    screenshots!.Keep(GameRenderer.CaptureView(window, window.Height), world);
                }
                renderer.EndFrame();
                shown++;
            }
            return false;
        }
        finally
        {
            renderer.InterfacePass.ReplayControls = null;
        }
    }

    private static string Status(ReplayPlayback playback)
    {
        // The verdict is asked for only after the last frame, since a run still under way has no
        // final result to compare.
        if (!playback.Finished)
        {
            return $"{Clock(playback.SecondsPlayed)} / {Clock(playback.TotalSeconds)}";
        }
        return playback.Divergence() is null ? "The end, as recorded" : "Not as recorded";
    }

    private static string Clock(double seconds)
    {
        // Fractions are cut off, not rounded: 75.9 s becomes 75 and shows as 1:15. Minutes run on
        // past 59, as there is no hours field.
        var whole = (int)seconds;
        return string.Create(CultureInfo.InvariantCulture, $"{whole / 60}:{whole % 60:00}");
    }

    private static JsonObject Describe(ReplayPlayback playback, string? divergence)
    {
        var recorded = playback.Replay.Result;
        return new JsonObject
        {
            ["build"] = playback.Replay.Build,
            ["frames"] = playback.FrameCount,
            ["frames_played"] = playback.FramesPlayed,
            ["ending"] = recorded.Ending.ToString(),
            ["as_recorded"] = playback.Finished && divergence is null,
            ["difference"] = divergence,
            ["parted_at"] = playback.PartedAt is { } parted ? new JsonObject { ["second"] = parted.Second, ["frame"] = parted.Frame } : null,
            ["recorded"] = Result(recorded),
            ["replayed"] = playback.Outcome is { } outcome ? Result(outcome) : null,
        };
    }

    /// <summary>
    /// Shared by the recorded and replayed results so that their fields line up. Positions is
    /// written as 16 hex digits in a string, because many JSON readers hold numbers as doubles and
    /// lose exactness above 2^53.
    /// </summary>
    private static JsonObject Result(ReplayResult result) => new()
    {
        ["distance"] = result.Distance,
        ["destroyed"] = result.Destroyed,
        ["pickups"] = result.Pickups,
        ["seconds"] = Math.Round(result.Seconds, 3),
        ["ship"] = new JsonArray(result.Ship.X, result.Ship.Y),
        ["in_play"] = result.InPlay,
        ["positions"] = result.Positions.ToString("x16", CultureInfo.InvariantCulture),
    };
}
