using Tavrin.Engine.Scene;

namespace Tavrin.Game.Content;

/// <summary>Builds the game scene: camera, background, ship, managers, panels and every template.</summary>
public static class SceneContent
{
    public static void Build(Scene scene)
    {
        DailyRun.SceneLoading();
        var camera = scene.CreateObject("Main Camera");
        camera.Transform.LocalPosition = new System.Numerics.Vector3(0f, 0f, -10f);
        camera.AddComponent<Tavrin.Engine.Rendering.Camera>();
        RunContent.Build(scene);
        ShipContent.Build(scene);
        // After the run's managers (the statistics must see a run's end before the menus show its numbers) and
        // after the ship, which the start flow and the continue offer are wired to.
        var panels = MenusContent.Build(scene);
        // After the statistics, which must have counted the run before its best is sent.
        OnlineContent.Build(scene);
        var settings = SettingsContent.Build(scene, panels);
        PickupContent.Build(scene);
        BuffHudContent.Build(scene);
        EnemyContent.Build(scene);
        EffectsContent.Build(scene);
        // After the enemies and pickups, whose looks the mission icons take.
        MissionsContent.Build(scene, panels);
        panels.Canvas.GetComponent<FirstScreen>()!.Missions = panels.Missions;
        // Last, so every menu button is there to be given its tick.
        AudioContent.Build(scene);
        SettingsContent.BindLevels(scene, settings);
        if (DailyRun.Active)
        {
            GhostContent.Build(scene);
        }
    }
}
