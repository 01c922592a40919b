using Tavrin.Engine.Scene;

namespace Tavrin.Game;

/// <summary>Builds the game scene: camera, background, ship, managers, panels and every template.</summary>
public static class SceneContent
{
    public static void Build(Scene scene)
    {
        scene.CreateObject("Main Camera").Transform.LocalPosition = new System.Numerics.Vector3(0f, 0f, -10f);
        RunContent.Build(scene);
        PickupContent.Build(scene);
    }
}
