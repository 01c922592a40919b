using System.Numerics;
using Microsoft.Extensions.Logging;
using Tavrin.Engine;
using Tavrin.Engine.Input;
using Tavrin.Engine.Physics;
using Tavrin.Engine.Replays;
using Tavrin.Engine.Services;
using Tavrin.Engine.Storage;
using Tavrin.Engine.Timing;

namespace Tavrin.Game.Replays;

/// <summary>
/// Records every run of a world: from each scene load it keeps every frame's real time and input, and the save and
/// preferences as they stand when the run begins (what was bought or set in the menus before it included), and when
/// the run comes to its end (it ends, the scene is loaded again, or the game closes) it hands the finished
/// <see cref="Replay"/> on. A scene load in which no run began records nothing.
/// </summary>
public sealed class ReplayRecorder : IFrameRecorder
{
    private static readonly string[] countedStats = { "Distance", "Destroyed", "Pickups" };

    private readonly Action<Replay> finished;
    private readonly bool keepsTape;
    private Recording? current;

    private ReplayRecorder(Action<Replay> finished, bool keepsTape)
    {
        this.finished = finished;
        this.keepsTape = keepsTape;
    }

    /// <summary>Starts recording <paramref name="world"/>, from its next scene load; each finished run goes to <paramref name="finished"/>.</summary>
    public static ReplayRecorder Attach(World world, Action<Replay> finished) => Attach(world, new ReplayRecorder(finished, keepsTape: true));

    /// <summary>
    /// Watches a replayed run in <paramref name="world"/> for its checkpoints and how it ends, and keeps no tape of its
    /// frames nor the files it started from: the replay being played is the run's record, and nothing keeps another.
    /// </summary>
    public static ReplayRecorder Watch(World world) => Attach(world, new ReplayRecorder(_ => { }, keepsTape: false));

    private static ReplayRecorder Attach(World world, ReplayRecorder recorder)
    {
        world.Recorder = recorder;
        world.SetService(recorder);
        return recorder;
    }

    /// <summary>The last run finished, or null.</summary>
    public Replay? Last { get; private set; }

    /// <summary>Lets go of the last finished run (its progress was wiped): nothing sends or keeps it afterwards.</summary>
    public void Forget() => Last = null;

    /// <summary>Frames recorded since the scene loaded; zero when nothing is being recorded.</summary>
    public int FramesRecorded => current?.FrameCount ?? 0;

    /// <summary>The checkpoints of the scene being recorded so far, or else of the last run finished.</summary>
    public IReadOnlyList<ReplayCheckpoint> Checkpoints =>
        current?.Checkpoints ?? Last?.Checkpoints ?? (IReadOnlyList<ReplayCheckpoint>)Array.Empty<ReplayCheckpoint>();

    void IFrameRecorder.Frame(World world, long realTicks, in InputSample input)
    {
        if (current is not { Done: false } recording)
        {
            return;
        }
        if (recording.FrameCount >= Replay.MaxFrames)
        {
            // Hours on end in one scene: no replay could hold it; the rest of this scene goes unrecorded.
            world.Log.LogWarning("The replay of this run grew past {Frames} frames and is not kept.", Replay.MaxFrames);
            current = null;
            return;
        }
        // The frames before this one took the recording past another whole second: play as it stands now is kept,
        // once the run has begun (a replay plays the menus before it idle, so what they changed is not play).
        if (recording.RunStartFrame >= 0 && recording.Ticks >= recording.NextCheckpoint * GameClock.TicksPerSecond)
        {
            var second = recording.Ticks / GameClock.TicksPerSecond;
            recording.Checkpoints.Add(new ReplayCheckpoint((int)second, recording.FrameCount - 1, Digest(world)));
            recording.NextCheckpoint = second + 1;
        }
        recording.Ticks += realTicks;
        recording.FrameCount++;
        var sample = input;
        recording.Frames?.Append(realTicks, ref sample, world.Screen.Width, world.Screen.Height);
    }

    void IFrameRecorder.SceneEnding(World world, bool quitting)
    {
        if (current is { Done: false, RunStartFrame: >= 0 })
        {
            Finish(world, quitting ? ReplayEnding.Quit : ReplayEnding.SceneLeft, CurrentRun(world));
        }
        current = null;
    }

    void IFrameRecorder.SceneLoading(World world, int sceneIndex)
    {
        current = new Recording
        {
            SceneIndex = sceneIndex,
            SceneSeed = world.SceneSeed,
            Clock = world.Clock.Capture(),
            ScreenWidth = world.Screen.Width,
            ScreenHeight = world.Screen.Height,
            Adverts = (world.GetService<IAdvertService>() as LocalAdvertService)?.Settings ?? new LocalAdvertSettings(),
            Save = keepsTape ? ReadStartFile(world, Path.Combine(world.DataDirectory, SaveManager.FolderName, SaveManager.FileName), SaveFormat.MaxFileBytes) : Array.Empty<byte>(),
            Preferences = keepsTape ? ReadStartFile(world, Path.Combine(world.DataDirectory, PreferenceStore.FileName), PreferenceStore.MaxFileBytes) : Array.Empty<byte>(),
            BeginRunOnLoad = PanelManager.BeginRunOnLoad,
            OpenOnLoad = PanelManager.OpenOnLoad,
            DailyDay = DailyRun.Pending,
            Frames = keepsTape ? new FrameWriter(world.Screen.Width, world.Screen.Height) : null,
        };
    }

    /// <summary>A run began in the frame being played.</summary>
    public void RunBegan(World world)
    {
        if (current is { Done: false } recording && recording.FrameCount > 0)
        {
            recording.RunStartFrame = recording.FrameCount - 1;
            recording.RunStartTime = world.Clock.TimePrecise;
            recording.Player = RunOwner.Of(world).Account;
            if (!keepsTape)
            {
                return;
            }
            // A replay plays the menus before its run idle (see ReplayedRunStart): what they changed comes with it.
            recording.Save = SaveManager.Encode();
            world.Preferences.Flush();
            recording.Preferences = ReadStartFile(world, Path.Combine(world.DataDirectory, PreferenceStore.FileName), PreferenceStore.MaxFileBytes);
        }
    }

    /// <summary>The run ended in the frame being played, with <paramref name="run"/> as its statistics.</summary>
    public void RunEnded(World world, RunRecord run)
    {
        if (current is { Done: false, RunStartFrame: >= 0 })
        {
            Finish(world, ReplayEnding.RunEnded, run);
        }
    }

    private RunRecord CurrentRun(World world)
    {
        Stats.gameStats.TryGetValue("Distance", out var distance);
        Stats.gameStats.TryGetValue("Destroyed", out var destroyed);
        Stats.gameStats.TryGetValue("Pickups", out var pickups);
        return new RunRecord(distance, destroyed, pickups, world.Clock.TimePrecise - current!.RunStartTime);
    }

    private void Finish(World world, ReplayEnding ending, RunRecord run)
    {
        var recording = current!;
        recording.Done = true;
        var (ship, inPlay, positions) = Survey(world);
        // A daily run plays alike under every account (nothing of it is drawn from the account): one begun while the
        // first sign-in was still on its way belongs to the player it signed in, so it can prove the day's best.
        if (recording.Player.Length == 0 && recording.DailyDay is not null && recording.RunStartFrame >= 0)
        {
            recording.Player = RunOwner.Of(world).AccountNow(world);
        }
        var replay = new Replay
        {
            Build = ReplayBuild.Current,
            RecordedAt = DateTime.UtcNow,
            SceneIndex = recording.SceneIndex,
            SceneSeed = recording.SceneSeed,
            Clock = recording.Clock,
            ScreenWidth = recording.ScreenWidth,
            ScreenHeight = recording.ScreenHeight,
            Adverts = recording.Adverts,
            Save = recording.Save,
            Preferences = recording.Preferences,
            BeginRunOnLoad = recording.BeginRunOnLoad,
            OpenOnLoad = recording.OpenOnLoad,
            DailyDay = recording.DailyDay,
            Player = recording.Player,
            FrameCount = recording.FrameCount,
            Frames = recording.Frames?.ToArray() ?? Array.Empty<byte>(),
            Checkpoints = recording.Checkpoints.ToArray(),
            Result = new ReplayResult(ending, recording.FrameCount, recording.RunStartFrame, run.Distance, run.Destroyed,
                run.Pickups, run.Seconds, ship, inPlay, positions),
        };
        Last = replay;
        try
        {
            finished(replay);
        }
        catch (Exception e)
        {
            world.Log.LogError(e, "The replay of the run could not be kept.");
        }
    }

    /// <summary>Where the ship is, how many objects take part in play, and a digest of their names and positions.</summary>
    public static (Vector2 Ship, int InPlay, ulong Positions) Survey(World world)
    {
        if (world.Scene is not { } scene)
        {
            return (Vector2.Zero, 0, 0);
        }
        var ship = scene.FindWithTag(GameTags.Player)?.Transform.Position ?? Vector3.Zero;
        const ulong Prime = 1099511628211;
        var digest = 14695981039346656037;
        var count = 0;
        foreach (var obj in scene.Objects)
        {
            if (!obj.Exists || !obj.ActiveInHierarchy || obj.GetComponent<Collider>() is null)
            {
                continue;
            }
            count++;
            foreach (var c in obj.Name)
            {
                digest = (digest ^ c) * Prime;
            }
            var position = obj.Transform.Position;
            digest = (digest ^ (uint)BitConverter.SingleToInt32Bits(position.X)) * Prime;
            digest = (digest ^ (uint)BitConverter.SingleToInt32Bits(position.Y)) * Prime;
        }
        return (new Vector2(ship.X, ship.Y), count, digest);
    }

    /// <summary>
    /// A digest of play as it stands: the clock, the run's counts, the coins, and the name, position and rotation of
    /// every object in play, in scene order. What is only seen (particles, the grid, the shake) is left out.
    /// </summary>
    public static ulong Digest(World world)
    {
        const ulong Prime = 1099511628211;
        var digest = 14695981039346656037;
        void Mix(ulong value) => digest = (digest ^ value) * Prime;

        Mix(BitConverter.DoubleToUInt64Bits(world.Clock.TimePrecise));
        Mix(BitConverter.DoubleToUInt64Bits(world.Clock.PhysicsTime));
        Mix(BitConverter.SingleToUInt32Bits(world.Clock.TimeScale));
        foreach (var key in countedStats)
        {
            Stats.gameStats.TryGetValue(key, out var count);
            Mix((uint)count);
        }
        Mix((uint)Coins.Get());
        if (world.Scene is not { } scene)
        {
            return digest;
        }
        var objects = scene.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            if (!obj.Exists || !obj.ActiveInHierarchy || obj.GetComponent<Collider>() is null)
            {
                continue;
            }
            foreach (var c in obj.Name)
            {
                Mix(c);
            }
            var transform = obj.Transform;
            var position = transform.Position;
            var rotation = transform.Rotation;
            Mix(BitConverter.SingleToUInt32Bits(position.X) | (ulong)BitConverter.SingleToUInt32Bits(position.Y) << 32);
            Mix(BitConverter.SingleToUInt32Bits(rotation.Z) | (ulong)BitConverter.SingleToUInt32Bits(rotation.W) << 32);
        }
        return digest;
    }

    private static byte[] ReadStartFile(World world, string path, int maxBytes)
    {
        try
        {
            // Read as the save and the preferences are: a regular file only, and no more than they would read.
            return StorageFiles.KindOf(path) == EntryKind.File ? StorageFiles.ReadCapped(path, maxBytes) ?? Array.Empty<byte>() : Array.Empty<byte>();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.LogWarning("The replay could not read {Path} to start from: {Message}", path, e.Message);
            return Array.Empty<byte>();
        }
    }

    private sealed class Recording
    {
        public int SceneIndex;
        public int SceneSeed;
        public Engine.Timing.ClockState Clock;
        public int ScreenWidth;
        public int ScreenHeight;
        public LocalAdvertSettings Adverts = new();
        public byte[] Save = Array.Empty<byte>();
        public byte[] Preferences = Array.Empty<byte>();
        public bool BeginRunOnLoad;
        public OpeningScreen OpenOnLoad;
        public DateOnly? DailyDay;
        public string Player = "";
        // The tape: every frame's real time, input and view; none when only a replayed run is watched.
        public FrameWriter? Frames;
        public int FrameCount;
        public long Ticks;
        public long NextCheckpoint = 1;
        public List<ReplayCheckpoint> Checkpoints = new();
        public int RunStartFrame = -1;
        public double RunStartTime;
        public bool Done;
    }
}
