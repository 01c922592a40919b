using Tavrin.Engine;
using Tavrin.Engine.Hosting;

namespace Tavrin.Game.Tests.Replays;

/// <summary>
/// The game played by the autopilot as a window would play it: frames of uneven real length (a steady 60 a
/// second with jitter and the odd stall) and something drawing every frame. Every run is recorded in its data folder.
/// </summary>
public sealed class RecordedSession : IDisposable
{
    private readonly Random jitter;

    public RecordedSession(int seed)
    {
        GameStatics.Reset();
        jitter = new Random(seed);
        Folder = Path.Combine(Path.GetTempPath(), "tavrin-game-tests", Guid.NewGuid().ToString("N"));
        var pilot = new AutoPilot();
        World = new World(new WorldOptions { DataDirectory = Folder, Seed = seed, Input = pilot });
        pilot.Attach(World);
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

    public void Dispose()
    {
        World.Dispose();
        GameStatics.Reset();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
