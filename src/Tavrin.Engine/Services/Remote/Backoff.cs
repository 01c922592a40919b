namespace Tavrin.Engine.Services.Remote;

/// <summary>Waits between attempts to reach the server: half a second, doubling to a cap, with some spread so many games do not retry in step.</summary>
public static class Backoff
{
    public static readonly TimeSpan First = TimeSpan.FromMilliseconds(500);
    public static readonly TimeSpan Longest = TimeSpan.FromSeconds(15);

    /// <summary>The wait before attempt <paramref name="failures"/> + 1, after that many failures in a row.</summary>
    public static TimeSpan After(int failures)
    {
        var doubled = First.TotalMilliseconds * Math.Pow(2, Math.Min(failures, 10));
        var capped = Math.Min(doubled, Longest.TotalMilliseconds);
        return TimeSpan.FromMilliseconds(capped * (0.75 + Random.Shared.NextDouble() * 0.25));
    }
}
