using System.Collections;
using Microsoft.Extensions.Logging;
using Tavrin.Engine.Scene;
using Tavrin.Engine.Services;
using Tavrin.Engine.Timing;
using Tavrin.Engine.Text;

namespace Tavrin.Game.Run;

/// <summary>
/// The spine of a run: begins and ends runs, owns the run events and the running flag, and counts the run's
/// distance while it runs. One lives in the game scene; callers find it with a scene search.
/// </summary>
public sealed class GameController : Component
{
    public delegate void IntDelegate(int dist);

    // The current world's run events and flag.
    private sealed class State
    {
        // Kept as lists, which joining and leaving do not allocate: the ship's damage joins and leaves the run's end
        // whenever a shield comes and goes.
        public readonly ListenerList GameBegin = new();
        public readonly ListenerList GameEnd = new();
        public IntDelegate? Distance;
        public bool GameRunning;
    }

    private static State Here => WorldState.Of<State>();

    /// <summary>A run begins; raised before <see cref="GameRunning"/> becomes true.</summary>
    public static event Action? GameBegin
    {
        add => Here.GameBegin.Add(value);
        remove => Here.GameBegin.Remove(value);
    }

    /// <summary>A run ended; raised after <see cref="GameRunning"/> is cleared, never while quitting.</summary>
    public static event Action? GameEnd
    {
        add => Here.GameEnd.Add(value);
        remove => Here.GameEnd.Remove(value);
    }

    /// <summary>One distance step (always 1): at once when a run begins, then every 0.2 s of game time.</summary>
    public static event IntDelegate? Distance
    {
        add => Here.Distance += value;
        remove => Here.Distance -= value;
    }

    /// <summary>True from just after <see cref="GameBegin"/> until <see cref="EndGame"/>.</summary>
    public static bool GameRunning
    {
        get => Here.GameRunning;
        set => Here.GameRunning = value;
    }

    public const float DistanceStepSeconds = 0.2f;

    private static readonly Wait distanceStep = Wait.ForSeconds(DistanceStepSeconds);

    private bool isQuitting;

    /// <summary>The online services' application instance, kept once their start-up check succeeded.</summary>
    private ServicesApp? app;

    protected override void OnCreated()
    {
        Time.TargetFrameRate = 60;
        SaveManager.Load();
        CheckOnlineServices();
    }

    // Shutting down disables the controller too, so the progress of the last moments reaches the file.
    protected override void OnDisabled()
    {
        SaveManager.Save();
    }

    /// <summary>
    /// Starts the online services' start-up check; when they are available the anonymous sign-in follows. The task
    /// ends on the main thread with the check's status once it is handled (the settings' Connect says it in words).
    /// </summary>
    public Task<DependencyStatus> CheckOnlineServices()
    {
        if (World.GetService<IServicesPlatform>() is not { } platform)
        {
            return Task.FromResult(DependencyStatus.UnavailableOther);
        }
        var world = World;
        var outcome = new TaskCompletionSource<DependencyStatus>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The check may finish on a worker thread; its outcome is handled on the main thread.
        platform.CheckAndFixDependenciesAsync().ContinueWith(
            task => world.MainThread.Post(() => outcome.SetResult(OnlineServicesChecked(world, platform, task))),
            TaskScheduler.Default);
        return outcome.Task;
    }

    private DependencyStatus OnlineServicesChecked(Tavrin.Engine.World world, IServicesPlatform platform, Task<DependencyStatus> task)
    {
        var status = task.IsCompletedSuccessfully ? task.Result : DependencyStatus.UnavailableOther;
        // Another server was chosen while this check was on its way: the check of that one speaks for it.
        if (!ReferenceEquals(world.GetService<IServicesPlatform>(), platform))
        {
            return status;
        }
        if (status == DependencyStatus.Available)
        {
            app = platform.DefaultInstance;
            world.Log.LogInformation("The online services ({App}) are ready and in use.", app.Name);
            AuthController.AnonymousLogin();
        }
        else
        {
            world.Log.LogError("Could not resolve all online service dependencies: {Status}", status);
        }
        return status;
    }

    protected override void OnQuitting()
    {
        isQuitting = true;
    }

    public void BeginGame()
    {
        // A run owes nothing to the menus before it: whatever they drew (a skipped mission's successor), play draws
        // the same from here on.
        World.Random.Reseed(World.SceneSeed);
        // The run belongs to the player who flies it: its play stream is drawn from their account from here on.
        RunOwner.Of(World).RunBegins(World, DailyRun.Active);
        Here.GameBegin.Invoke();
        GameRunning = true;
        StartRoutine(AddDistance());
    }

    public void EndGame()
    {
        GameRunning = false;
        // Written before anyone hears of the run's end, so the coins and missions of the run are safe whatever they do.
        SaveManager.Save();
        // Nothing may react to a run's end while the application shuts down.
        if (isQuitting)
        {
            return;
        }
        var replays = World.GetService<ReplayLibrary>();
        replays?.HoldRunEnd();
        try
        {
            Here.GameEnd.Invoke();
        }
        finally
        {
            // What the run's end raised is on disk before the game-over screen is ever drawn, in an order a crash
            // cannot turn against the player: the bests, then the high score, then the run's replay (its record).
            SaveManager.Save();
            World.Preferences.Flush();
            replays?.KeepHeld();
        }
    }

    /// <summary>The distance ticker: one step now and one per 0.2 s of game time, until the run is over.</summary>
    public IEnumerator AddDistance()
    {
        while (GameRunning)
        {
            Stats.gameStats["Distance"] = Stats.gameStats["Distance"] + 1;
            Here.Distance?.Invoke(1);
            UIControl.instance!.Distance.Text = NumberText.Of(Stats.gameStats["Distance"]);
            yield return distanceStep;
        }
    }

    public void Pause()
    {
        Time.TimeScale = 0f;
    }

    public void Resume()
    {
        Time.TimeScale = 1f;
    }

    /// <summary>Writes the save file and reads it straight back (the missions' recorded progress starts again).</summary>
    public void RefreshSaveData()
    {
        SaveManager.Save();
        SaveManager.Load();
    }
}
