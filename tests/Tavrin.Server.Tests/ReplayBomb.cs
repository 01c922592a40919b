using Tavrin.Engine.Timing;
using Tavrin.Game;

namespace Tavrin.Server.Tests;

/// <summary>
/// A hostile replay a few hundred bytes long whose body unpacks to sixty megabytes of nothing, under a head that is
/// whole, sealed, and names the sender's own account: it passes every check of the head and reaches the checker.
/// </summary>
public static class ReplayBomb
{
    public const int DestroyedClaimed = 5;

    public static byte[] For(string player, DateOnly? day = null) => new Replay
    {
        Build = ReplayBuild.Current,
        Player = player,
        RecordedAt = DateTime.UtcNow,
        SceneSeed = day is { } d ? DailyRun.Seed(d) : 1,
        Clock = new GameClock().Capture(),
        ScreenWidth = 540,
        ScreenHeight = 960,
        FrameCount = 600,
        Frames = new byte[60 * 1024 * 1024],
        DailyDay = day,
        Result = new ReplayResult(ReplayEnding.RunEnded, 600, 10, 50, DestroyedClaimed, 0, 8.5, System.Numerics.Vector2.Zero, 3, 42),
    }.Encode();
}
