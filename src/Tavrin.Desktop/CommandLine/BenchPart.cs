namespace Tavrin.Desktop.CommandLine;

/// <summary>What the drawing bench times: both the game and the replay of its frames in one process, or one of them alone.</summary>
public enum BenchPart
{
    Both,
    /// <summary>The game's own blocks only; no frame is replayed.</summary>
    Game,
    /// <summary>The replays only; the game's blocks are updated without drawing, so the run goes the same way.</summary>
    Replay,
}
