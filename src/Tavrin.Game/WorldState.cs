using Tavrin.Engine;

namespace Tavrin.Game;

/// <summary>
/// How the game's static names (<c>Coins</c>, <c>Enemy.Death</c>, <c>Stats</c>, ...) reach their state: each is kept by
/// the world the current thread is stepping, so every world has its own and worlds side by side share none.
/// </summary>
internal static class WorldState
{
    /// <summary>The current world's <typeparamref name="T"/>, made fresh with the world.</summary>
    public static T Of<T>() where T : class, new() =>
        (World.Current ?? throw new InvalidOperationException("The game's state belongs to a world, and no world is current on this thread.")).Local<T>();
}
