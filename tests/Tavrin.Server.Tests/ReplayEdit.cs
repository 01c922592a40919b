using Tavrin.Game;

namespace Tavrin.Server.Tests;

/// <summary>A replay edited as a cheat would edit it: its account or its frames changed, and the file sealed again with a fresh checksum.</summary>
public static class ReplayEdit
{
    public static byte[] Sealed(Replay original, string? player = null, (int Count, byte[] Bytes)? frames = null) => new Replay
    {
        Build = original.Build,
        RecordedAt = original.RecordedAt,
        SceneIndex = original.SceneIndex,
        SceneSeed = original.SceneSeed,
        Clock = original.Clock,
        ScreenWidth = original.ScreenWidth,
        ScreenHeight = original.ScreenHeight,
        Adverts = original.Adverts,
        Save = original.Save,
        Preferences = original.Preferences,
        BeginRunOnLoad = original.BeginRunOnLoad,
        OpenOnLoad = original.OpenOnLoad,
        FrameCount = frames?.Count ?? original.FrameCount,
        Frames = frames?.Bytes ?? original.Frames,
        Checkpoints = original.Checkpoints,
        Result = original.Result,
        DailyDay = original.DailyDay,
        Player = player ?? original.Player,
    }.Encode();
}
