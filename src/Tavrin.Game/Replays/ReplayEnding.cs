namespace Tavrin.Game.Replays;

/// <summary>How a recorded run came to its end.</summary>
public enum ReplayEnding
{
    /// <summary>The run ended as runs end: the ship was lost for good, or the player left it from the pause menu.</summary>
    RunEnded = 1,

    /// <summary>The scene was loaded again while the run went on.</summary>
    SceneLeft = 2,

    /// <summary>The game was closed while the run went on.</summary>
    Quit = 3,
}
