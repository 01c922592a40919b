namespace Tavrin.Game.Run;

/// <summary>
/// The screen a freshly loaded scene opens on: the start menu, or the screen the player was on before the scene
/// had to start again (the settings after a wipe; the leaderboard, today's board or the statistics a replay was
/// watched from; any of them, the online settings and the missions too, when the command line's --open asks). A recording keeps it, so its replay opens where the run's scene opened.
/// </summary>
public enum OpeningScreen
{
    StartMenu,
    Settings,
    Leaderboard,
    DayBoard,
    Statistics,
    Online,
    Missions,
}
