using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Tavrin.Engine;
using Tavrin.Engine.Hosting;
using Tavrin.Engine.Input;
using Tavrin.Engine.Logging;
using Tavrin.Engine.Scene;
using Tavrin.Engine.Storage;
using Tavrin.Engine.Text;
using Tavrin.Game;

namespace Tavrin.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        LaunchOptions options;
        try
        {
            options = LaunchOptions.Parse(args);
        }
        catch (LaunchOptionsException e)
        {
            Console.Error.WriteLine($"Tavrin: {e.Message}");
            Console.Error.WriteLine(LaunchOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(LaunchOptions.Usage);
            return 0;
        }
        var dataDir = DataDirectory.Resolve(options.DataDir);
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Tavrin: cannot use the data folder '{dataDir}': {e.Message}");
            return 2;
        }
        if (options.Replay is { } replay)
        {
            return options.Headless ? ReplayRunner.RunHeadless(options, replay) : ReplayRunner.RunWindowed(options, replay, dataDir);
        }
        using var signals = QuitSignals.Listen(EndUntaken);
        // One log for the whole session, replays watched from the menus included.
        var outputs = LogOutputs(dataDir);
        try
        {
            return options.Headless ? RunHeadless(options, dataDir, signals, outputs) : RunWindowed(options, dataDir, signals, outputs);
        }
        finally
        {
            foreach (var output in outputs)
            {
                output.Dispose();
            }
        }
    }

    private static IReadOnlyList<ILoggerProvider> LogOutputs(string dataDir) => new ILoggerProvider[]
    {
        new FileLoggerProvider(Path.Combine(dataDir, LogFileName)),
        new ConsoleErrorLoggerProvider(),
    };

    /// <summary>The session's log in the data folder; the one before it is kept beside it.</summary>
    public const string LogFileName = "tavrin.log";

    /// <summary>A log file that could not be opened is said once, as a warning, and the game goes on without it.</summary>
    private static void ReportLogProblem(World world, IReadOnlyList<ILoggerProvider> outputs)
    {
        foreach (var output in outputs)
        {
            if (output is FileLoggerProvider { Problem: { } problem })
            {
                world.Log.LogWarning("{Problem}", problem);
            }
        }
    }

    /// <summary>
    /// A quit signal the program did not take up in time: the frame loop is stuck (or never started), so nothing it
    /// holds can be written safely from here. The log has every line already (it flushes each one); the process ends.
    /// </summary>
    private static void EndUntaken(PosixSignal signal)
    {
        Console.Error.WriteLine($"Tavrin: {signal} was not taken up within {QuitSignals.DefaultGrace.TotalSeconds:F0} s; the program ends now.");
        Console.Error.Flush();
        Environment.Exit(QuitSignals.ExitCode(signal));
    }

    /// <summary>The quit path every ending shares, a closed window, a frame limit or a signal: the save, the preferences, the report.</summary>
    private static void Quit(World world, LaunchOptions options, SessionReport report, QuitSignals signals)
    {
        signals.TakeUp();
        if (signals.Requested)
        {
            world.Log.LogInformation("{Signal} received: quitting as when the window closes.", signals.Signal);
        }
        world.Quit();
        if (options.Report is { } path)
        {
            report.Write(path, world, Coins.Get);
        }
        world.Dispose();
    }

    private static int RunHeadless(LaunchOptions options, string dataDir, QuitSignals signals, IReadOnlyList<ILoggerProvider> outputs)
    {
        var input = new ScriptedInput();
        var world = GameWorld(options, dataDir, input, outputs, out var pilot);
        ReportLogProblem(world, outputs);
        pilot?.Attach(world);
        // Nothing draws a headless run, so what is only seen skips itself.
        world.DrawsVisuals = false;
        var host = new HeadlessHost(world, input);
        var report = new SessionReport();
        StartGame(world, options, report);
        var code = HeadlessRunner.Run(options, world, host, report, () => signals.Requested);
        Quit(world, options, report, signals);
        return code;
    }

    /// <summary>Starts the game with the command line's server, panel and daily run, the run's day noted in <paramref name="report"/>.</summary>
    private static void StartGame(World world, LaunchOptions options, SessionReport report)
    {
        OnlineServer.CommandLineAddress = options.Server;
        PanelManager.OpenOnLoad = options.Open;
        TavrinGame.Start(world, options.Daily);
        report.Daily = DailyRun.Current;
    }

    private static int RunWindowed(LaunchOptions options, string dataDir, QuitSignals signals, IReadOnlyList<ILoggerProvider> outputs)
    {
        var input = new RaylibInput();
        // The copy plans of the scene's components, the interface's font and the sound effects are made on workers
        // while the window opens. A copy plan not ready when the scene needs it is made there too, and a sound played
        // before its samples are made waits for them; the font is waited for.
        CopyPlans.PrepareOnWorker(typeof(World).Assembly, typeof(TavrinGame).Assembly);
        ThreadPool.UnsafeQueueUserWorkItem(static _ => _ = StrokeFont.Default, null);
        ThreadPool.UnsafeQueueUserWorkItem(static _ => SoundBank.Shared.Prepare(), null);
        // The world comes first: the window opens where the preferences say it was left.
        var world = GameWorld(options, dataDir, input, outputs, out var pilot);
        ReportLogProblem(world, outputs);
        using var window = WindowHost.Open(options, input, world.Preferences);
        if (window is null)
        {
            world.Dispose();
            return 1;
        }
        using var renderer = new GameRenderer(glow: !options.NoGlow);
        var report = new SessionReport();
        window.Screenshots = new ScreenshotKey(dataDir, world.Log);
        world.Screen.Width = window.Layout.Width;
        world.Screen.Height = window.Layout.Height;
        pilot?.Attach(world);
        var audio = AudioOutput.Open(world.Log);
        world.Audio.Output = audio;
        StartGame(world, options, report);
        var watching = options.ForWatching();
        var code = options.Bench
            ? DrawBenchmark.Run(window, world, renderer, options.BenchPart)
            : window.Run(world, renderer, report, () => signals.Requested, path => Watch(world, path, renderer, watching, outputs, audio, window.Screenshots));
        Quit(world, options, report, signals);
        audio.Dispose();
        return code;
    }

    /// <summary>
    /// Plays the replay at <paramref name="path"/> in the window over the player's game, which waits where it is, its
    /// sound held, and goes on from there afterwards; true when the window was asked to close meanwhile.
    /// </summary>
    private static bool Watch(World world, string path, GameRenderer renderer, LaunchOptions options, IReadOnlyList<ILoggerProvider> outputs,
        AudioOutput audio, ScreenshotKey? screenshots)
    {
        var screen = ScreenName(world);
        if (ReplayRunner.Load(path) is not { } replay)
        {
            world.Log.LogWarning("The replay {Path} cannot be played; the game stays on {Screen}", path, screen);
            return false;
        }
        world.Log.LogInformation("Watching the replay {Path}; the game waits on {Screen}", path, screen);
        audio.HoldAll();
        var closing = false;
        // The replay's world is current while it plays; the player's is again after it.
        using var current = world.MakeCurrent();
        try
        {
            if (!ReplayRunner.Watch(replay, renderer, options, out closing, WatchedReplayLog.Over(outputs), audio, screenshots))
            {
                world.Log.LogWarning("The replay {Path} cannot be played", path);
            }
        }
        finally
        {
            audio.ResumeHeld();
        }
        world.Log.LogInformation("Back from the replay to {Screen}", ScreenName(world));
        return closing;
    }

    // The name of the panel showing, as the log says where the player is.
    private static string ScreenName(World world) => world.Scene?.FindFirst<PanelManager>()?.CurrentPanel?.SceneObject.Name ?? "no screen";

    /// <summary>The game's world on the data folder, read by the pilot when it flies, else by <paramref name="input"/>.</summary>
    private static World GameWorld(LaunchOptions options, string dataDir, IInputSource input, IReadOnlyList<ILoggerProvider> outputs, out AutoPilot? pilot)
    {
        pilot = options.Autoplay ? new AutoPilot() : null;
        var world = new World(new WorldOptions
        {
            DataDirectory = dataDir,
            Seed = options.Seed,
            Input = pilot ?? input,
            LoggerProviders = outputs,
            ScreenWidth = options.Width ?? 540,
            ScreenHeight = options.Height ?? 960,
        });
        return world;
    }
}
