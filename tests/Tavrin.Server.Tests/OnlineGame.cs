using System.Diagnostics;
using System.Numerics;
using Tavrin.Engine;
using Tavrin.Engine.Hosting;
using Tavrin.Engine.Services;
using Tavrin.Engine.Services.Remote;
using Tavrin.Engine.UI;
using Tavrin.Game;

namespace Tavrin.Server.Tests;

/// <summary>The real game, headless, on a data folder of its own, playing against a server through a test network.</summary>
public sealed class OnlineGame : IDisposable
{
    public const string LeaderboardButton = "Canvas/SafeArea/Start Menu/Leaderboard Button";
    public const string ScoresContent = "Canvas/SafeArea/Leaderboard/Scores/Content";

    public OnlineGame(HttpMessageHandler network, string folder)
    {
        Folder = folder;
        Host = HeadlessHost.Create(folder);
        RemoteServices.Install(World, new ServiceOptions { DatabaseUrl = "http://tavrin.test/" }, network);
        TavrinGame.Start(World);
    }

    /// <summary>The game as a player starts it: it picks its services itself (the server chosen in its settings, over real sockets).</summary>
    public OnlineGame(string folder)
    {
        Folder = folder;
        Host = HeadlessHost.Create(folder);
        TavrinGame.Start(World);
    }

    public string Folder { get; }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    /// <summary>The networked services in use (the last installed).</summary>
    public RemoteServices Services => World.GetService<RemoteServices>()!;

    public RemoteRealtimeDatabase Database => Services.Database;

    public static string NewFolder() => Path.Combine(Path.GetTempPath(), "tavrin-online-tests", Guid.NewGuid().ToString("N"));

    /// <summary>Runs frames until <paramref name="condition"/> holds, giving the network real time; fails the test after 20 s.</summary>
    public void Settle(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "Still waiting: " + what);
            Host.Frames(1);
            Thread.Sleep(2);
        }
    }

    public void SignIn() => Settle(() => AuthController.UID is not null, "the game signs in");

    /// <summary>The player names a pilot and sends a new best, as the game does at a run's end.</summary>
    public void SendBest(string name, int best)
    {
        World.Preferences.SetInt(DatabaseManager.HiScoreKey, best);
        DatabaseManager.UpdateNameInDatabase(name);
    }

    /// <summary>Taps the middle of the interface element at <paramref name="path"/> and lets two frames pass.</summary>
    public void Click(string path)
    {
        Host.Tap(RectTransform.Of(World.Scene!.FindPath(path)!).GetScreenRect().Center);
        Host.Frames(2);
    }

    /// <summary>True while the panel named <paramref name="panel"/> is showing.</summary>
    public bool Showing(string panel) => World.Scene!.FindPath("Canvas/SafeArea/" + panel)?.ActiveSelf == true;

    private const double SweepSeconds = 4.5;

    /// <summary>
    /// Flies the run for <paramref name="seconds"/> and leaves it as a player leaves it, by input alone (so its replay
    /// holds all that happened): from the pause menu, or by letting the continue offer go when the ship is down.
    /// </summary>
    public void FlyAndLeave(double seconds)
    {
        // A run's enemies follow from the account the server gave, which differs from one test run to the next: in a
        // flight of some length the ship first sweeps the field, firing, so it surely meets some.
        if (seconds >= SweepSeconds * 2)
        {
            Host.Input.HoldKey(Tavrin.Engine.Input.InputKeys.Left);
            Host.GameSeconds(SweepSeconds / 3);
            Host.Input.ReleaseKey(Tavrin.Engine.Input.InputKeys.Left);
            Host.Input.HoldKey(Tavrin.Engine.Input.InputKeys.Right);
            Host.GameSeconds(SweepSeconds * 2 / 3);
            Host.Input.ReleaseKey(Tavrin.Engine.Input.InputKeys.Right);
            seconds -= SweepSeconds;
        }
        Host.GameSeconds(seconds);
        if (Showing("Continue Menu"))
        {
            Host.Frames(30);
            Click("Canvas/SafeArea/Continue Menu/End Button");
        }
        else
        {
            Host.Input.TapKey(Tavrin.Engine.Input.InputKeys.Escape);
            Host.Frames(2);
            Click("Canvas/SafeArea/Pause Menu/Quit Button");
        }
        Settle(() => !GameController.GameRunning, "the run ends");
    }

    public void OpenLeaderboard()
    {
        var button = World.Scene!.FindPath(LeaderboardButton)!;
        Host.Tap(RectTransform.Of(button).GetScreenRect().Center);
        Host.Frames(2);
    }

    /// <summary>The rows the leaderboard shows, "rank name score", the player's own marked with "*".</summary>
    public string[] Lines() =>
        World.Scene!.FindPath(ScoresContent)!.Transform.Children.Where(c => c.SceneObject.ActiveSelf).Select(c =>
        {
            var entry = c.SceneObject.GetComponent<LeaderboardEntry>()!;
            var own = c.SceneObject.Name.StartsWith("My ", StringComparison.Ordinal) ? "*" : "";
            return $"{entry.Rank!.Text} {entry.DisplayName!.Text} {entry.Score!.Text}{own}";
        }).ToArray();

    public bool OfflineNoticeShown => World.Scene!.FindPath("Canvas/SafeArea/Leaderboard/Offline Notice")?.ActiveSelf == true;

    public void Dispose()
    {
        World.GetService<RemoteServices>()?.Dispose();
        World.Dispose();
    }
}
