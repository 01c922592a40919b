using Tavrin.Engine.Scene;

namespace Tavrin.Game.Content;

/// <summary>The run's managers: the game controller and the statistics counter.</summary>
public static class RunContent
{
    public static void Build(Scene scene)
    {
        var controller = scene.CreateObject("Game Controller");
        controller.AddComponent<GameController>();
        controller.AddComponent<Stats>();
        controller.AddComponent<RunRecorder>();
    }
}
