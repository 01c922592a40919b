namespace Tavrin.Game.Replays;

/// <summary>
/// Where play stood as a second of a recording's real time ran out: a digest of the clock, the run's counts and
/// the names, positions and rotations of everything in play at the end of <paramref name="Frame"/>, the frame in
/// which the recording reached <paramref name="Second"/> seconds (counted from the scene's load). A replay keeps one
/// for every second from its run's start (the first right after the frame the run began in), so one that does not
/// play out as recorded can say where it parted.
/// </summary>
public readonly record struct ReplayCheckpoint(int Second, int Frame, ulong Digest);
