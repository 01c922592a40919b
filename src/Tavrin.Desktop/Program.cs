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
        // One log for the whole session: the game opened again after a replay was watched goes on in the same file.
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
        OnlineServer.CommandLineAddress = options.Server;
        PanelManager.OpenOnLoad = options.Open;
        TavrinGame.Start(world, options.Daily);
        report.Daily = DailyRun.Current;
        var code = HeadlessRunner.Run(options, world, host, report, () => signals.Requested);
        Quit(world, options, report, signals);
        return code;
    }

    private static int RunWindowed(LaunchOptions options, string dataDir, QuitSignals signals, IReadOnlyList<ILoggerProvider> outputs)
    {
        var input = new RaylibInput();
        // The copy plans of the scene's components, the interface's font and the sound effects are made on workers
        // while the window opens. A copy plan not ready when the scene needs it is made there too; the font and the
        // sounds are waited for.
        CopyPlans.PrepareOnWorker(typeof(World).Assembly, typeof(TavrinGame).Assembly);
        ThreadPool.UnsafeQueueUserWorkItem(static _ => _ = StrokeFont.Default, null);
        ThreadPool.UnsafeQueueUserWorkItem(static _ => _ = SoundBank.Shared, null);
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
        int code;
        AudioOutput audio;
        // Asked for on the command line, the daily run begins the session; a game reopened after a replay starts on its menu.
        var daily = options.Daily;
        var opensOn = options.Open;
        DateTime? reopened = null;
        while (true)
        {
            // What the command line asked for is the session's: each game world the session opens takes it.
            OnlineServer.CommandLineAddress = options.Server;
            PanelManager.OpenOnLoad = opensOn;
            world.Screen.Width = window.Layout.Width;
            world.Screen.Height = window.Layout.Height;
            pilot?.Attach(world);
            audio = AudioOutput.Open(world.Log);
            world.Audio.Output = audio;
            TavrinGame.Start(world, daily);
            if (daily)
            {
                report.Daily = DailyRun.Current;
                daily = false;
            }
            code = options.Bench ? DrawBenchmark.Run(window, world, renderer) : window.Run(world, renderer, report, () => signals.Requested, reopened);
            var watch = world.GetService<ReplayLibrary>()?.TakeWatchRequest();
            if (watch is null || options.Bench || signals.Requested)
            {
                break;
            }
            // One game runs at a time: the player's game closes (saving as on quit) while the replay plays, and
            // starts afresh after it, with the session's runs kept for the report.
            world.Quit();
            var runs = RunHistory.Runs.ToList();
            var watchedFrom = world.GetService<ReplayLibrary>()?.WatchedFrom ?? OpeningScreen.StartMenu;
            var missions = RunHistory.MissionsCompleted;
            world.Dispose();
            audio.Dispose();
            if (ReplayRunner.Load(watch) is { } replay)
            {
                ReplayRunner.Watch(replay, renderer, options.ForWatching(), outputs);
            }
            reopened = DateTime.Now;
            world = GameWorld(options, dataDir, input, outputs, out pilot);
            opensOn = watchedFrom;
            runs.ForEach(RunHistory.Add);
            RunHistory.MissionsCompleted = missions;
        }
        Quit(world, options, report, signals);
        audio.Dispose();
        return code;
    }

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
