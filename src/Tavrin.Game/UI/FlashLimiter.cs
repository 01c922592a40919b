namespace Tavrin.Game.UI;

/// <summary>
/// Keeps full-screen flashes under the rate that is known to trouble photosensitive players: at most
/// <see cref="MaxPerSecond"/> in any one second. A flash beyond that is skipped, not delayed.
/// </summary>
public sealed class FlashLimiter
{
    public const int MaxPerSecond = 3;

    // The times of the latest flashes allowed, oldest first.
    private readonly Queue<double> recent = new(MaxPerSecond);

    /// <summary>True, and counted, when a flash at <paramref name="now"/> (seconds) keeps within the limit.</summary>
    public bool TryFlash(double now)
    {
        while (recent.Count > 0 && now - recent.Peek() >= 1.0)
        {
            recent.Dequeue();
        }
        if (recent.Count >= MaxPerSecond)
        {
            return false;
        }
        recent.Enqueue(now);
        return true;
    }
}
