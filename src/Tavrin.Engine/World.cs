using Microsoft.Extensions.Logging;
using Tavrin.Engine.Audio;
using Tavrin.Engine.Input;
using Tavrin.Engine.Logging;
using Tavrin.Engine.Mathematics;
using Tavrin.Engine.Physics;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Replays;
using Tavrin.Engine.Resources;
using Tavrin.Engine.Scene;
using Tavrin.Engine.Storage;
using Tavrin.Engine.Threading;
using Tavrin.Engine.Timing;

namespace Tavrin.Engine;

/// <summary>
/// The frame loop and everything that outlives a scene: clock, input, random source, log, resources,
/// preferences, the main-thread queue and the engine systems. One frame, in order:
/// 1. clocks advance; 2. input is sampled and the main-thread queue drained; 3. fixed physics steps
/// (physics-step handlers, systems, routines waiting for a step); 4. frame handlers; 5. routines and timers;
/// 6. after-frame handlers; 7. systems' after-update pass (visibility); 8. the host draws and the interface
/// pass runs; 9. destructions are committed and a requested scene load happens.
/// </summary>
public sealed class World : IDisposable
{
    private readonly Dictionary<int, Action<Scene.Scene>> sceneBuilders = new();
    private readonly List<IWorldSystem> systems = new();
    private readonly Dictionary<Type, object> services = new();
    private object?[] locals = Array.Empty<object?>();
    private readonly PointerState pointer = new();
    private readonly IInputSource inputSource;
    private readonly ILoggerFactory loggerFactory;
    private readonly Random sceneSeeds;
    private int sceneLoads;
    private int? pendingLoad;
    private int? pendingSeed;
    private bool quitting;

    // Real time over every frame, suspended ones included: the preferences' write delay runs on it.
    private double realElapsed;

    public World(WorldOptions options)
    {
        DataDirectory = options.DataDirectory;
        Directory.CreateDirectory(DataDirectory);
        LogCounts = new LogCounter();
        // Made directly: the builder's way sets up a service container first, some 35 ms on the way to the first frame.
        loggerFactory = new LoggerFactory(
            options.LoggerProviders.Prepend(LogCounts),
            new LoggerFilterOptions { MinLevel = options.MinimumLevel });
        Log = loggerFactory.CreateLogger("Tavrin");
        // Writes cut short by a kill leave temporary files behind; nothing else would ever remove them.
        if (AtomicFile.RemoveLeftoversUnder(DataDirectory) is > 0 and var removed)
        {
            Log.LogInformation("Removed {Count} temporary files left in {Folder} by interrupted writes.", removed, DataDirectory);
        }
        Seed = options.Seed ?? Environment.TickCount;
        sceneSeeds = new Random(Seed);
        SceneSeed = Seed;
        Random = new RandomSource(Seed);
        VisualRandom = new RandomSource(unchecked(Seed * 486187739 + 1));
        Resources = new ResourceRegistry();
        Preferences = new PreferenceStore(Path.Combine(DataDirectory, PreferenceStore.FileName), Log);
        Clock = new GameClock();
        Routines = new RoutineScheduler(this);
        Timers = new TimerScheduler(this);
        MainThread = new MainThreadQueue();
        Screen = new ScreenInfo { Width = options.ScreenWidth, Height = options.ScreenHeight };
        inputSource = options.Input;
        Physics = AddSystem(new PhysicsWorld(this));
        Rendering = AddSystem(new RenderSystem(this));
        Audio = AddSystem(new AudioSystem(this));
        // A world made while another is current (in its frame, or inside its MakeCurrent) leaves that one current
        // between frames: a replay watched over a paused game, a ghost flying beside the player's.
        if (current is null)
        {
            resting.Value = this;
        }
    }

    // The world being stepped, drawn, built or torn down: each thread steps its own world, so each has its own.
    [ThreadStatic]
    private static World? current;

    // Between frames, the world last made by the code that runs (its thread, and the awaits and tasks that follow
    // from it), so a host or a test reaches the game it made however its work hops between threads.
    private static readonly AsyncLocal<World?> resting = new();

    /// <summary>
    /// The world this thread is stepping, drawing, building or tearing down; between frames, the one last made by the
    /// code running (none once that one is disposed). Only static game helpers that the game's design makes static
    /// (the play area, the game's own registries and events) read it; engine code always goes through a component's
    /// or scene's world.
    /// </summary>
    public static World? Current => current ?? resting.Value;

    /// <summary>
    /// Makes this world the thread's current one until the returned scope is disposed, when the one before comes back.
    /// Frames, scene loads and quitting each run inside one; so does a host's drawing of the world.
    /// </summary>
    public CurrentWorldScope MakeCurrent()
    {
        var before = current;
        current = this;
        return new CurrentWorldScope(before);
    }

    internal static void Restore(World? before) => current = before;

    /// <summary>
    /// The world's own instance of <typeparamref name="T"/>, made on first use: how state that the game reaches through
    /// static names (counters, events, registries) belongs to one world, so that worlds side by side never share it.
    /// </summary>
    public T Local<T>() where T : class, new()
    {
        var index = WorldLocalSlot<T>.Index;
        var slots = locals;
        if (index < slots.Length && slots[index] is T found)
        {
            return found;
        }
        return MakeLocal<T>(index);
    }

    private T MakeLocal<T>(int index) where T : class, new()
    {
        if (index >= locals.Length)
        {
            Array.Resize(ref locals, Math.Max(index + 1, locals.Length * 2));
        }
        var made = new T();
        locals[index] = made;
        return made;
    }

    public string DataDirectory { get; }

    public GameClock Clock { get; }

    public IPointerInput Input => pointer;

    /// <summary>The seed the world was made with; every stream of random draws is derived from it.</summary>
    public int Seed { get; }

    /// <summary>
    /// The draws that shape play: spawns, enemy moves, pickups, missions. Reseeded with <see cref="SceneSeed"/> at
    /// every scene load (and by the game as a run begins), so a run depends only on that seed, the player's input
    /// and the frames' times. Nothing that
    /// is only seen or heard may draw from it, or a run would play differently with nothing drawing it.
    /// </summary>
    public RandomSource Random { get; }

    /// <summary>
    /// The draws for what is only seen or heard: particles, trails, visual effects, interface animation, music.
    /// Play never reads it, so visual work may skip itself (headless, off screen) without changing a run.
    /// </summary>
    public RandomSource VisualRandom { get; }

    /// <summary>
    /// False when nothing will draw the frames (a headless run, a replay being checked): work that is only seen then
    /// skips itself (the background grid's springs, particles and their trails). Play never reads what it skips,
    /// so a run plays the same either way. True by default.
    /// </summary>
    public bool DrawsVisuals { get; set; } = true;

    // Go up whenever something the interface's layout reads changes, and whenever only where an element sits does (an
    // animated offset, a transform moved by code), so a frame in which nothing did lays nothing out (see UI.UISystem).
    internal long interfaceVersion;
    internal long interfacePlacementVersion;

    /// <summary>
    /// Whether copies of pooled templates are made from destroyed objects (see <see cref="Scene.SceneObject.Pooled"/>);
    /// a run plays the same either way. True by default; off to measure or to check the difference.
    /// </summary>
    public bool ReusesObjects { get; set; } = true;

    /// <summary>
    /// The calendar clock, in UTC: what the game reads for dates (never for play, which runs on <see cref="Clock"/>).
    /// Hosts keep the system's; tests set one of their own to stand at any moment.
    /// </summary>
    public TimeProvider Utc { get; set; } = TimeProvider.System;

    /// <summary>The seed <see cref="Random"/> took at the last scene load: the world's seed for the first, then one drawn from it per load.</summary>
    public int SceneSeed { get; private set; }

    public ILogger Log { get; }

    public ILoggerFactory LoggerFactory => loggerFactory;

    public LogCounter LogCounts { get; }

    public ResourceRegistry Resources { get; }

    public PreferenceStore Preferences { get; }

    public MainThreadQueue MainThread { get; }

    public ScreenInfo Screen { get; }

    public RoutineScheduler Routines { get; }

    public TimerScheduler Timers { get; }

    /// <summary>Rigid bodies, trigger contacts, overlap queries and taps on colliders.</summary>
    public PhysicsWorld Physics { get; }

    /// <summary>Cameras, renderers in drawing order and their visibility.</summary>
    public RenderSystem Rendering { get; }

    /// <summary>Audio sources and the output they play through.</summary>
    public AudioSystem Audio { get; }

    /// <summary>The scene that is running, or null before the first load.</summary>
    public Scene.Scene? Scene { get; private set; }

    /// <summary>Exceptions thrown by handlers, logged with their stack and survived.</summary>
    public int ExceptionCount { get; private set; }

    /// <summary>The most scene objects alive at once, measured at the end of each frame.</summary>
    public int PeakLiveObjects { get; private set; }

    /// <summary>
    /// Suspended worlds take no frames (a full-screen overlay owns the screen, as on a phone): no clock, physics,
    /// handler, routine or timer of the scene advances, real-time waits included. Input is still sampled, the
    /// <see cref="Overlay"/> gets its frames and the host still draws.
    /// </summary>
    public bool Suspended { get; set; }

    /// <summary>What owns the screen while the world is suspended; hosts draw it over the scene when set.</summary>
    public IScreenOverlay? Overlay { get; set; }

    /// <summary>Set once quitting began; no further frames run.</summary>
    public bool IsQuitting => quitting;

    /// <summary>Hears every frame's real time and input and every scene load, to record the session; null records nothing.</summary>
    public IFrameRecorder? Recorder { get; set; }

    /// <summary>Called by hosts between the after-update pass and the interface pass, to draw the world.</summary>
    public Action<World>? Draw { get; set; }

    public T AddSystem<T>(T system) where T : IWorldSystem
    {
        systems.Add(system);
        return system;
    }

    public T? GetSystem<T>() where T : class, IWorldSystem
    {
        foreach (var system in systems)
        {
            if (system is T match)
            {
                return match;
            }
        }
        return null;
    }

    /// <summary>Registers the builder of the scene with <paramref name="index"/>; it fills an empty scene in code.</summary>
    public void RegisterScene(int index, Action<Scene.Scene> builder) => sceneBuilders[index] = builder;

    /// <summary>Asks for the scene to be loaded at the end of the current frame.</summary>
    public void LoadScene(int index)
    {
        if (!sceneBuilders.ContainsKey(index))
        {
            throw new ArgumentException($"No scene is registered with index {index}.", nameof(index));
        }
        pendingLoad = index;
        pendingSeed = null;
    }

    /// <summary>Asks for the scene to be loaded at the end of the current frame, its play draws seeded with <paramref name="seed"/>.</summary>
    public void LoadScene(int index, int seed)
    {
        LoadScene(index);
        pendingSeed = seed;
    }

    /// <summary>
    /// Loads a scene now: every object of the current scene is destroyed (disabled and destroyed handlers run),
    /// the builder fills a new scene, and created and enabled run for its active objects.
    /// </summary>
    public Scene.Scene LoadSceneNow(int index)
    {
        using var scope = MakeCurrent();
        if (!sceneBuilders.TryGetValue(index, out var builder))
        {
            throw new ArgumentException($"No scene is registered with index {index}.", nameof(index));
        }
        pendingLoad = null;
        var chosenSeed = pendingSeed;
        pendingSeed = null;
        if (Scene is not null)
        {
            Recorder?.SceneEnding(this, quitting: false);
        }
        UnloadScene();
        // The draw from the seed sequence happens either way, so a chosen seed leaves the loads after it as they were.
        var drawn = sceneLoads++ == 0 ? Seed : sceneSeeds.Next();
        SceneSeed = chosenSeed ?? drawn;
        Random.Reseed(SceneSeed);
        Recorder?.SceneLoading(this, index);
        var scene = new Scene.Scene(this, index);
        Scene = scene;
        scene.BeginLoad();
        builder(scene);
        scene.EndLoad();
        return scene;
    }

    /// <summary>As <see cref="LoadSceneNow(int)"/>, with the new scene's play draws seeded with <paramref name="seed"/>.</summary>
    public Scene.Scene LoadSceneNow(int index, int seed)
    {
        pendingSeed = seed;
        return LoadSceneNow(index);
    }

    private void UnloadScene()
    {
        if (Scene is null)
        {
            return;
        }
        Scene.Unload();
        Routines.Clear();
        Timers.Clear();
        foreach (var system in systems)
        {
            system.SceneUnloaded();
        }
        Scene = null;
    }

    /// <summary>
    /// Runs one frame of <paramref name="realDelta"/> seconds of real time, rounded to whole clock ticks. The frame is
    /// played on its rounded time and its normalized input sample, which is what a recording keeps.
    /// </summary>
    public void Frame(double realDelta)
    {
        if (quitting)
        {
            return;
        }
        using var scope = MakeCurrent();
        var ticks = GameClock.ToTicks(realDelta);
        var sample = inputSource.Sample();
        InputSampleCodec.Normalize(ref sample);
        Recorder?.Frame(this, ticks, sample);
        realElapsed += realDelta;
        if (Suspended)
        {
            SuspendedFrame(ticks / (double)GameClock.TicksPerSecond, sample);
            return;
        }
        var scene = Scene;
        Clock.Advance(ticks);
        pointer.Apply(sample);
        MainThread.Drain(this);
        if (scene is not null)
        {
            scene.FlushFirstFrames();
            var step = Clock.PhysicsStep;
            var guard = 0;
            while (Clock.PhysicsTime + step <= Clock.TimePrecise + GameClock.Tolerance && guard++ < 64)
            {
                Clock.PhysicsTime += step;
                Clock.PhysicsStepCount++;
                Clock.InPhysicsStep = true;
                try
                {
                    scene.RunPhysicsHandlers();
                    RunSystems(SystemCall.PhysicsStep, step);
                    Routines.ResumePhysics();
                }
                finally
                {
                    Clock.InPhysicsStep = false;
                }
                scene.FlushFirstFrames();
            }
            if (pointer.WentDown)
            {
                RunSystems(SystemCall.PointerDown, 0f);
            }
            scene.FlushFirstFrames();
            scene.RunFrameHandlers();
            Routines.ResumeFrame();
            Timers.Fire();
            scene.RunAfterFrameHandlers();
            RunSystems(SystemCall.AfterUpdates, 0f);
        }
        Draw?.Invoke(this);
        scene?.RunInterfaceHandlers();
        scene?.CommitDestructions();
        if (scene is not null && scene.LiveObjectCount > PeakLiveObjects)
        {
            PeakLiveObjects = scene.LiveObjectCount;
        }
        if (pendingLoad is { } index)
        {
            LoadSceneNow(index);
        }
        Preferences.Tick(realElapsed);
    }

    private void SuspendedFrame(double realDelta, InputSample sample)
    {
        pointer.Apply(sample);
        if (Overlay is { } overlay)
        {
            try
            {
                overlay.Frame(realDelta, pointer);
            }
            catch (Exception e)
            {
                ReportException(e, null);
            }
        }
        Draw?.Invoke(this);
        Preferences.Tick(realElapsed);
    }

    /// <summary>Registers the platform service the game reaches by <typeparamref name="T"/> (adverts, sign-in); the last one wins.</summary>
    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;

    /// <summary>Forgets the service registered for <typeparamref name="T"/>, if any.</summary>
    public void RemoveService<T>() where T : class => services.Remove(typeof(T));

    /// <summary>The service registered for <typeparamref name="T"/>, or null.</summary>
    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out var service) ? (T)service : null;

    /// <summary>Quitting: components hear it, then the scene is torn down (disabled and destroyed run) and logs flush.</summary>
    public void Quit()
    {
        if (quitting)
        {
            return;
        }
        using var scope = MakeCurrent();
        if (Scene is not null)
        {
            Recorder?.SceneEnding(this, quitting: true);
        }
        Scene?.NotifyQuitting();
        quitting = true;
        UnloadScene();
        Preferences.Flush();
    }

    internal void ComponentLive(Component component, bool live)
    {
        for (var i = 0; i < systems.Count; i++)
        {
            systems[i].ComponentLive(component, live);
        }
    }

    internal void ReportException(Exception e, Component? component)
    {
        ExceptionCount++;
        Log.LogError(e, "Unhandled exception in {Component}", component?.ToString() ?? "the frame loop");
    }

    private enum SystemCall
    {
        PhysicsStep,
        PointerDown,
        AfterUpdates,
    }

    // One call on every system, each guarded; no delegate is made, so the frame loop allocates nothing here.
    // By index: a handler may add a system (the first canvas brings the interface system).
    private void RunSystems(SystemCall call, float step)
    {
        for (var i = 0; i < systems.Count; i++)
        {
            try
            {
                switch (call)
                {
                    case SystemCall.PhysicsStep: systems[i].PhysicsStep(step); break;
                    case SystemCall.PointerDown: systems[i].PointerDown(); break;
                    default: systems[i].AfterUpdates(); break;
                }
            }
            catch (Exception e)
            {
                ReportException(e, null);
            }
        }
    }

    public void Dispose()
    {
        Quit();
        loggerFactory.Dispose();
        if (current == this)
        {
            current = null;
        }
        if (resting.Value == this)
        {
            resting.Value = null;
        }
    }
}
