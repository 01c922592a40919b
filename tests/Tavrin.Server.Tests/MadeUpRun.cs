using Tavrin.Engine.Timing;
using Tavrin.Game;

namespace Tavrin.Server.Tests;

/// <summary>Replays made up for a test: readable and agreeing with themselves, though no one flew them.</summary>
public static class MadeUpRun
{
    /// <summary>The replay of a finished daily run of <paramref name="day"/> that <paramref name="player"/> flew and destroyed <paramref name="destroyed"/> in.</summary>
    public static byte[] For(Player player, DateOnly? day, int destroyed, int? seed = null, ReplayEnding ending = ReplayEnding.RunEnded, ulong positions = 42) => new Replay
    {
        Player = player.Id,
        Build = ReplayBuild.Current,
        RecordedAt = DateTime.UtcNow,
        SceneSeed = seed ?? (day is { } d ? DailyRun.Seed(d) : 12345),
        Clock = new GameClock().Capture(),
        ScreenWidth = 540,
        ScreenHeight = 960,
        FrameCount = 600,
        Frames = new byte[600],
        DailyDay = day,
        Result = new ReplayResult(ending, 600, 10, 50, destroyed, 1, 8.5, System.Numerics.Vector2.Zero, 3, positions),
    }.Encode();
}
