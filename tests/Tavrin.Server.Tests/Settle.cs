namespace Tavrin.Server.Tests;

/// <summary>Waits for what instances hear from each other over the store's channels, which comes a moment after a write.</summary>
public static class Settle
{
    /// <summary>Asks <paramref name="read"/> until it gives <paramref name="expected"/> or ten seconds pass; returns the last answer.</summary>
    public static async Task<T> UntilAsync<T>(Func<Task<T>> read, T expected)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            var value = await read();
            if (EqualityComparer<T>.Default.Equals(value, expected) || DateTime.UtcNow > deadline)
            {
                return value;
            }
            await Task.Delay(50);
        }
    }
}
