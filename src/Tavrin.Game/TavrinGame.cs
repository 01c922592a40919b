using Tavrin.Engine;

namespace Tavrin.Game;

/// <summary>Installs the game into a world: its resources, its scene builder and the record of runs.</summary>
public static class TavrinGame
{
    /// <summary>The index of the game scene (the only one).</summary>
    public const int GameSceneIndex = 0;

    /// <summary>Registers the game scene with <paramref name="world"/> and loads it.</summary>
    public static void Start(World world)
    {
        world.RegisterScene(GameSceneIndex, scene => SceneContent.Build(scene));
        world.LoadSceneNow(GameSceneIndex);
    }
}
