using System.Numerics;

namespace Tavrin.Game.Replays;

/// <summary>
/// How a recorded run came out, as the recording saw it and as a replay must see it again: the frame it ended on,
/// its statistics, where the ship was, and a digest of where everything in play stood.
/// </summary>
/// <param name="Frames">Frames recorded from the scene's load up to and including the one the run ended in.</param>
/// <param name="RunStartFrame">The frame in which the run began.</param>
/// <param name="InPlay">Active objects with a collider at the end (the ship, enemies, shots, pickups).</param>
/// <param name="Positions">A digest of the names and positions of the objects in play, in scene order.</param>
public sealed record ReplayResult(
    ReplayEnding Ending,
    int Frames,
    int RunStartFrame,
    int Distance,
    int Destroyed,
    int Pickups,
    double Seconds,
    Vector2 Ship,
    int InPlay,
    ulong Positions)
{
    /// <summary>What differs between this result and <paramref name="replayed"/>, in words, or null when nothing does.</summary>
    public string? Difference(ReplayResult replayed)
    {
        var parts = new List<string>();
        void Compare<T>(string what, T recorded, T again)
        {
            if (!EqualityComparer<T>.Default.Equals(recorded, again))
            {
                parts.Add($"{what} {again} instead of {recorded}");
            }
        }

        Compare("ended by", Ending, replayed.Ending);
        Compare("ended on frame", Frames - 1, replayed.Frames - 1);
        Compare("began on frame", RunStartFrame, replayed.RunStartFrame);
        Compare("distance", Distance, replayed.Distance);
        Compare("destroyed", Destroyed, replayed.Destroyed);
        Compare("pickups", Pickups, replayed.Pickups);
        Compare("seconds", Seconds, replayed.Seconds);
        Compare("ship at", Ship, replayed.Ship);
        Compare("objects in play", InPlay, replayed.InPlay);
        Compare("positions digest", Positions.ToString("x16"), replayed.Positions.ToString("x16"));
        return parts.Count == 0 ? null : string.Join(", ", parts);
    }
}
