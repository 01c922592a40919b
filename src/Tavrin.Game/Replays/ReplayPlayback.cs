using Microsoft.Extensions.Logging;
using Tavrin.Engine;
using Tavrin.Engine.Replays;
using Tavrin.Engine.Services;
using Tavrin.Engine.Storage;
using Tavrin.Engine.Timing;
using Tavrin.Engine.UI;

namespace Tavrin.Game.Replays;

/// <summary>
/// Plays a <see cref="Replay"/> again in a world of its own: the game's state is put back to a fresh start, the
/// save file and preferences the run started from go into a scratch folder (the player's own files are never
/// touched), the clock and the play seed are set as they were, and then each recorded frame runs with its
/// recorded real time, view size and input. A recorder watches the replayed run as one watched the original (for its
/// checkpoints and its end, with no tape of its own), so at the end the two results can be compared: any difference means the replay did not play out as recorded.
/// The playback's world is its own: the player's game can wait under it (a replay watched from the menus) or fly beside
/// it (the daily run's ghost) untouched.
/// </summary>
public sealed class ReplayPlayback : IDisposable
{
    private readonly FrameReader frames;
    private readonly ReplayInput input;
    private readonly ReplayRecorder recorder;
    private readonly string folder;
    private string? divergence;
    private int checkpointsCompared;

    private ReplayPlayback(Replay replay, FrameReader frames, ReplayInput input, World world, ReplayRecorder recorder, string folder, double totalSeconds)
    {
        TotalSeconds = totalSeconds;
        Replay = replay;
        this.frames = frames;
        this.input = input;
        World = world;
        this.recorder = recorder;
        this.folder = folder;
    }

    public Replay Replay { get; }

    public World World { get; }

    public int FrameCount => frames.Count;

    public int FramesPlayed => frames.Read;

    /// <summary>The recorded real time of every frame, added up.</summary>
    public double TotalSeconds { get; }

    /// <summary>The recorded real time of the frames played so far.</summary>
    public double SecondsPlayed { get; private set; }

    /// <summary>The recorded real time of the last frame played.</summary>
    public double LastFrameSeconds { get; private set; }

    /// <summary>The input the last frame played with.</summary>
    public Engine.Input.InputSample LastInput => input.Next;

    /// <summary>True once the last frame ran, or the replayed run ended before it.</summary>
    public bool Finished { get; private set; }

    /// <summary>How the replayed run came out, once it ended.</summary>
    public ReplayResult? Outcome => recorder.Last?.Result;

    /// <summary>The first of the recording's checkpoints that the replayed run did not meet, or null while they all agree.</summary>
    public ReplayCheckpoint? PartedAt { get; private set; }

    /// <summary>
    /// Sets up the replay's world and loads its scene. <paramref name="configure"/> runs on the world before the
    /// scene loads (a window gives it sound and has it draw its looks); <paramref name="logs"/> are its log outputs.
    /// </summary>
    public static ReplayPlayback Start(Replay replay, IReadOnlyList<ILoggerProvider>? logs = null, Action<World>? configure = null)
    {
        // Every frame is read once before anything plays, so a damaged stream is turned down at the start.
        var check = replay.ReadFrames();
        long ticks = 0;
        while (!check.AtEnd)
        {
            ticks += check.Next().RealTicks;
        }
        var folder = Path.Combine(Path.GetTempPath(), "tavrin-replay", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, SaveManager.FolderName));
        if (replay.Save.Length > 0)
        {
            File.WriteAllBytes(Path.Combine(folder, SaveManager.FolderName, SaveManager.FileName), replay.Save);
        }
        if (replay.Preferences.Length > 0)
        {
            File.WriteAllBytes(Path.Combine(folder, PreferenceStore.FileName), replay.Preferences);
        }
        var input = new ReplayInput();
        var world = new World(new WorldOptions
        {
            DataDirectory = folder,
            Seed = replay.SceneSeed,
            Input = input,
            LoggerProviders = logs ?? Array.Empty<ILoggerProvider>(),
            ScreenWidth = replay.ScreenWidth,
            ScreenHeight = replay.ScreenHeight,
        });
        world.Clock.Restore(replay.Clock);
        // Nothing is drawn unless the host says so (a window): what is only seen skips itself, and the run must not care.
        world.DrawsVisuals = false;
        TavrinGame.InstallAdverts(world, replay.Adverts);
        // A replay plays offline, with no sign-in: nothing it does reaches the high-score table, and nothing
        // online may steer it. A table of its own in the scratch folder keeps the leaderboard screen working.
        world.SetService<IRealtimeDatabase>(new LocalRealtimeDatabase(world));
        // The run plays under the account it was flown under, whoever watches it.
        RunOwner.Replaying(world, replay.Player);
        var recorder = ReplayRecorder.Watch(world);
        PanelManager.BeginRunOnLoad = replay.BeginRunOnLoad;
        PanelManager.OpenOnLoad = replay.OpenOnLoad;
        DailyRun.Pending = replay.DailyDay;
        var start = new ReplayedRunStart(replay.Result.RunStartFrame);
        world.SetService(start);
        configure?.Invoke(world);
        TavrinGame.Start(world);
        UISystem.Of(world).TakesInput = false;
        return new ReplayPlayback(replay, replay.ReadFrames(), input, world, recorder, folder, ticks / (double)GameClock.TicksPerSecond);
    }

    /// <summary>Plays the next recorded frame; false when there is none left (or the replayed run is over).</summary>
    public bool Step()
    {
        if (Finished)
        {
            return false;
        }
        ref readonly var frame = ref frames.Next();
        World.GetService<ReplayedRunStart>()!.Playing = frames.Read - 1;
        World.Screen.Width = frame.ScreenWidth;
        World.Screen.Height = frame.ScreenHeight;
        input.Next = frame.Input;
        LastFrameSeconds = frame.RealTicks / (double)GameClock.TicksPerSecond;
        SecondsPlayed += LastFrameSeconds;
        World.Frame(LastFrameSeconds);
        CompareCheckpoints();
        if (frames.AtEnd)
        {
            if (Replay.Result.Ending == ReplayEnding.Quit)
            {
                World.Quit();
            }
            Finished = true;
        }
        else if (recorder.Last is not null)
        {
            Finished = true;
        }
        return true;
    }

    private void CompareCheckpoints()
    {
        var replayed = recorder.Checkpoints;
        var recorded = Replay.Checkpoints;
        while (PartedAt is null && checkpointsCompared < replayed.Count && checkpointsCompared < recorded.Count)
        {
            var index = checkpointsCompared++;
            if (replayed[index] != recorded[index])
            {
                PartedAt = recorded[index];
            }
        }
    }

    /// <summary>Plays every frame left, as fast as the machine allows.</summary>
    public void PlayToEnd()
    {
        while (Step())
        {
        }
    }

    /// <summary>
    /// Null when the replayed run came out as recorded (or has not parted from it yet), else where it parted and
    /// what differed at its end. The replay is then of another build or altered, and what it shows is not the
    /// recorded run.
    /// </summary>
    public string? Divergence()
    {
        if (!Finished)
        {
            return PartedAt is { } parted ? Where(parted) : null;
        }
        if (divergence is not null)
        {
            return divergence;
        }
        var end = Outcome is not { } outcome
            ? $"the run did not end where the recording ends (frame {FrameCount - 1})"
            : Replay.Result.Difference(outcome);
        // A run that ended before its recording did parts from it at the first second it no longer reached.
        if (PartedAt is null && end is not null && checkpointsCompared < Replay.Checkpoints.Count)
        {
            PartedAt = Replay.Checkpoints[checkpointsCompared];
        }
        divergence = PartedAt is { } at ? end is null ? Where(at) : $"{Where(at)}; at its end, {end}" : end;
        return divergence;
    }

    private static string Where(ReplayCheckpoint parted) =>
        $"it parts from the recording in second {parted.Second} (by the end of frame {parted.Frame})";

    /// <summary>
    /// Plays until the end, or until the run parts from the recording, and throws a <see cref="ReplayFormatException"/>
    /// unless the run came out as recorded.
    /// </summary>
    public ReplayResult Verify()
    {
        while (PartedAt is null && Step())
        {
        }
        if (Divergence() is { } difference)
        {
            throw new ReplayFormatException($"The replay does not play out as it was recorded: {difference}.");
        }
        return Outcome!;
    }

    public void Dispose()
    {
        World.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
