using System.Numerics;
using Tavrin.Engine.Physics;
using Tavrin.Engine.Scene;

namespace Tavrin.Game.Tests;

/// <summary>Small hand-made objects for the enemy tests: bodies, a stand-in ship, shot templates.</summary>
internal static class EnemyKit
{
    /// <summary>A live object with a rigid body at a place and a rotation about z.</summary>
    public static SceneObject Body(Engine.Scene.Scene scene, string name, Vector2 position, float degrees = 0f)
    {
        var obj = scene.CreateObject(name);
        obj.Transform.LocalPosition = new Vector3(position, 0f);
        obj.Transform.LocalRotation = Rotations.AboutZ(degrees);
        obj.AddComponent<RigidBody>();
        return obj;
    }

    /// <summary>A template with a rigid body, for things that are copied.</summary>
    public static SceneObject BodyTemplate(string name, string tag = "Untagged", float degrees = 0f)
    {
        var template = new SceneObject(name) { Tag = tag };
        template.Transform.LocalRotation = Rotations.AboutZ(degrees);
        template.AddComponent<RigidBody>();
        return template;
    }

    /// <summary>The ship the hunters chase: the scene's own when it has one, otherwise a stand-in.</summary>
    public static SceneObject Ship(Engine.Scene.Scene scene, Vector2 position)
    {
        var ship = scene.FindWithTag("Player") ?? scene.CreateObject("Stand-in Ship");
        ship.Tag = "Player";
        ship.Transform.Position = new Vector3(position, 0f);
        return ship;
    }

    /// <summary>Deactivates every active object tagged "Player".</summary>
    public static void LoseShip(Engine.Scene.Scene scene)
    {
        foreach (var ship in scene.FindAllWithTag("Player"))
        {
            ship.SetActive(false);
        }
    }

    public static float ZDegrees(SceneObject obj) => Rotations.ZDegrees(obj.Transform.Rotation);
}
