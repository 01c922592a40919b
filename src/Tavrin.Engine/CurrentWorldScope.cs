namespace Tavrin.Engine;

/// <summary>While it lasts, a world is its thread's current one; disposing it brings back the one before.</summary>
public readonly struct CurrentWorldScope : IDisposable
{
    private readonly World? before;

    internal CurrentWorldScope(World? before) => this.before = before;

    public void Dispose() => World.Restore(before);
}
