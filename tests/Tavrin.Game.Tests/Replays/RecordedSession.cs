using System.Numerics;
using Tavrin.Engine;
using Tavrin.Engine.Hosting;
using Tavrin.Engine.Input;
using Tavrin.Engine.UI;
using Tavrin.Testing;

namespace Tavrin.Game.Tests.Replays;

/// <summary>
/// The game played by the autopilot as a window would play it: frames of uneven real length (a steady 60 a
/// second with jitter and the odd stall) and something drawing every frame. A test can take the pointer from the
/// pilot for a click. Every run is recorded in its data folder.
/// </summary>
public sealed class RecordedSession : IDisposable
{
    private readonly Random jitter;
    private readonly Hand hand;

    public RecordedSession(int seed)
    {
        jitter = new Random(seed);
        Folder = Path.Combine(Path.GetTempPath(), "tavrin-game-tests", Guid.NewGuid().ToString("N"));
        hand = new Hand();
        World = new World(new WorldOptions { DataDirectory = Folder, Seed = seed, Input = hand });
        hand.Pilot.Attach(World);
        World.DrawsVisuals = true;
        World.Draw = _ => { };
        TavrinGame.Start(World);
        Library = World.GetService<ReplayLibrary>()!;
    }

    public string Folder { get; }

    public World World { get; }

    public ReplayLibrary Library { get; }

    /// <summary>A frame of about 1/60 s, sometimes much longer, as a busy desktop gives them.</summary>
    public void Frame()
    {
        var delta = HeadlessHost.FrameSeconds * (0.6 + 0.8 * jitter.NextDouble());
        if (jitter.Next(200) == 0)
        {
            delta += 0.05 + 0.3 * jitter.NextDouble();
        }
        World.Frame(delta);
    }

    /// <summary>Plays until <paramref name="runs"/> runs ended or the frames run out.</summary>
    public void PlayRuns(int runs, int maxFrames)
    {
        for (var i = 0; i < maxFrames && RunHistory.Runs.Count < runs; i++)
        {
            Frame();
        }
    }

    /// <summary>Plays until the run has gone on for <paramref name="seconds"/> of game time.</summary>
    public void PlayIntoRun(double seconds)
    {
        for (var i = 0; i < 60 * 600 && !(GameController.GameRunning && RunSeconds() >= seconds); i++)
        {
            Frame();
        }
    }

    /// <summary>A click, by the test's hand, in the middle of the interface element at <paramref name="path"/>.</summary>
    public void Click(string path)
    {
        var element = World.Scene!.FindPath(path) ?? throw new ArgumentException($"No element at '{path}'.", nameof(path));
        var centre = RectTransform.Of(element).GetScreenRect().Center;
        // Let go of whatever the pilot held first, so the press is a fresh one.
        hand.Script.Enqueue(new InputSample { Held = false, Position = centre, TypedText = "" });
        hand.Script.Enqueue(new InputSample { Held = true, Position = centre, TypedText = "" });
        hand.Script.Enqueue(new InputSample { Held = false, Position = centre, TypedText = "" });
        Frame();
        Frame();
        Frame();
    }

    private double RunSeconds() => Stats.gameStats.TryGetValue("Distance", out var steps) ? steps * GameController.DistanceStepSeconds : 0;

    public void Dispose()
    {
        World.Dispose();
        TestFolder.Delete(Folder);
    }

    private sealed class Hand : IInputSource
    {
        public AutoPilot Pilot { get; } = new();

        public Queue<InputSample> Script { get; } = new();

        public InputSample Sample() => Script.Count > 0 ? Script.Dequeue() : Pilot.Sample();
    }
}
