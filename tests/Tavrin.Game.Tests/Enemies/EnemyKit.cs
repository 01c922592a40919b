using System.Numerics;
using Tavrin.Engine.Particles;
using Tavrin.Engine.Physics;
using Tavrin.Engine.Rendering;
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

    public static readonly Color EnemyColor = new(0.9f, 0.4f, 0.1f, 0.8f);

    /// <summary>An enemy template: tag, a half-unit sprite in <see cref="EnemyColor"/>, trigger circle, body, hit points and a burst.</summary>
    public static SceneObject EnemyTemplate(string name, int health, bool healthBar = false)
    {
        var template = BodyTemplate(name, "Enemy");
        var renderer = template.AddComponent<SpriteRenderer>();
        renderer.Sprite = new Sprite(name, new Vector2(0.5f, 0.5f));
        renderer.Color = EnemyColor;
        template.AddComponent<CircleCollider>().Radius = 0.25f;
        var enemy = template.AddComponent<Enemy>();
        enemy.Health = health;
        enemy.ShowHeathBar = healthBar;
        var burst = new SceneObject("Test Burst");
        burst.AddComponent<ParticleEmitter>();
        burst.AddComponent<DestroyAfterTime>().lifeTime = 1f;
        enemy.DestroyEffect = burst;
        return template;
    }

    /// <summary>A player shot sitting still at a place: it touches whatever lies there on the next physics step.</summary>
    public static SceneObject Bullet(Engine.Scene.Scene scene, Vector2 position, string tag = "PlayerFire", bool spentOnHit = false)
    {
        var bullet = Body(scene, tag, position);
        bullet.Tag = tag;
        bullet.AddComponent<CircleCollider>().Radius = 0.05f;
        if (spentOnHit)
        {
            bullet.AddComponent<SpentOnHit>();
        }
        return bullet;
    }

    /// <summary>Goes with the first enemy it touches, as a real bullet does, so it cannot hit what a hit releases.</summary>
    internal sealed class SpentOnHit : Component
    {
        protected override void OnContactBegin(Collider other)
        {
            if (other.Tag == "Enemy")
            {
                Destroy(SceneObject);
            }
        }
    }

    /// <summary>Runs frames until a physics step has passed (a frame of 1/60 s does not always hold one).</summary>
    public static void PhysicsStep(GameHarness game)
    {
        var steps = game.World.Clock.PhysicsStepCount;
        while (game.World.Clock.PhysicsStepCount == steps)
        {
            game.Frames(1);
        }
    }
}
