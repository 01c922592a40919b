using System.Collections;
using System.Numerics;
using Tavrin.Engine.Mathematics;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Scene;
using Tavrin.Engine.Timing;

namespace Tavrin.Game.Effects;

/// <summary>
/// Jolts the picture on every kill: the camera's view jitters on all three axes with smooth noise, easing out over
/// the shake, harder the nearer the kill was to the ship, and scaled by the player's shake setting. Position and
/// projection shakes are there too, started by the test switches for trying the feel out. A shake moves only what is
/// drawn (the camera's shake turn, offset and projection slide): steering, what counts as seen and everything else in
/// play see the camera at rest, so neither a shake nor the setting for it changes a run. Every shake puts back what it
/// moved when it ends.
/// </summary>
public class CameraShake : Component
{
    // Kills closer than this shake as hard as one at this distance, so a kill on top of the ship stays bounded.
    private const float MinDistance = 1f;

    public float duration = 2f;
    public float speed = 20f;
    public float magnitude = 2f;
    public EasingCurve? damper = new(
        new Keyframe(0f, 1f, 0f, 0f),
        new Keyframe(0.9f, 0.33f, -2f, -2f),
        new Keyframe(1f, 0f, -5.65f, -5.65f));
    public bool testPosition;
    public bool testRotation;
    public bool testProjection;

    private Transform? ship;
    private Camera? shaken;

    // The rotation shakes that have been started, each handed out again once it has run its course.
    private readonly RoutineBodies<RotationShake> rotationShakes;

    public CameraShake() => rotationShakes = new RoutineBodies<RotationShake>(() => new RotationShake(this));

    protected override void OnEnabled()
    {
        Enemy.Death += StartShake;
    }

    protected override void OnDisabled()
    {
        Enemy.Death -= StartShake;
        // The routines end with the component; the picture they moved comes back to rest with them.
        if (shaken is { Exists: true })
        {
            shaken.ShakeRotation = Quaternion.Identity;
            shaken.ShakeOffset = Vector3.Zero;
            shaken.ShakeProjectionOffset = Vector2.Zero;
        }
    }

    protected override void OnFrame()
    {
        if (Shaken() is not { } camera)
        {
            return;
        }
        if (testPosition)
        {
            testPosition = false;
            StopAllRoutines();
            StartRoutine(ShakePosition(camera, duration, speed, magnitude, damper));
        }
        else if (testRotation)
        {
            testRotation = false;
            StopAllRoutines();
            StartRotationShake(magnitude);
        }
        else if (testProjection)
        {
            testProjection = false;
            StopAllRoutines();
            StartRoutine(ShakeCameraProjection(camera, duration, speed, magnitude, damper));
        }
    }

    /// <summary>A kill: a rotation shake, weaker the farther it was from the ship. Earlier shakes keep running.</summary>
    public void StartShake(string name, Vector3 pos)
    {
        // A shake is only seen: while nothing is drawn (headless, the server's check) kills do not start one.
        if (!World.DrawsVisuals || Shaken() is null)
        {
            return;
        }
        if (ship is null || !ship.SceneObject.Exists)
        {
            ship = CurrentScene.FindWithTag(GameTags.Player)?.Transform;
        }
        if (ship is null)
        {
            // Without a ship there is no distance to scale by; the kill simply does not shake.
            return;
        }
        var shipPosition = ship.Position;
        var d = Vector2.Distance(new Vector2(shipPosition.X, shipPosition.Y), new Vector2(pos.X, pos.Y));
        StartRotationShake(magnitude / MathF.Max(d, MinDistance));
    }

    private void StartRotationShake(float strength)
    {
        if (Shaken() is { } camera)
        {
            rotationShakes.Start(this, rotationShakes.Free().Begin(camera, duration, speed, strength, damper));
        }
    }

    // The camera on this object, whose picture the shakes move.
    private Camera? Shaken()
    {
        if (shaken is null || !shaken.Exists)
        {
            shaken = GetComponent<Camera>();
        }
        return shaken;
    }

    /// <summary>Jitters the drawn viewpoint about the camera's place for the shake, then puts it back.</summary>
    public IEnumerator ShakePosition(Camera camera, float duration, float speed, float magnitude, EasingCurve? damper)
    {
        var elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Time.DeltaTime;
            var m = Strength(elapsed, duration, magnitude, damper);
            var t = Time.Time * speed;
            camera.ShakeOffset = new Vector3(Offset(m, t, 0f), Offset(m, 0f, t), 0f);
            yield return null;
        }
        camera.ShakeOffset = Vector3.Zero;
    }

    /// <summary>
    /// Jitters the drawn view on all three axes (the roll at half the rate), a step a frame, then puts it back: a
    /// routine the shake starts again for a later kill rather than making one per kill.
    /// </summary>
    private sealed class RotationShake : IEnumerator
    {
        private readonly CameraShake owner;
        private Camera? camera;
        private float duration;
        private float speed;
        private float magnitude;
        private EasingCurve? damper;
        private float elapsed;

        public RotationShake(CameraShake owner) => this.owner = owner;

        public object? Current => null;

        public RotationShake Begin(Camera shaken, float length, float rate, float strength, EasingCurve? easing)
        {
            camera = shaken;
            duration = length;
            speed = rate;
            magnitude = strength;
            damper = easing;
            elapsed = 0f;
            return this;
        }

        public bool MoveNext()
        {
            if (elapsed < duration)
            {
                elapsed += owner.Time.DeltaTime;
                var m = Strength(elapsed, duration, magnitude, damper);
                var t = owner.Time.Time * speed;
                camera!.ShakeRotation = Rotations.FromEulerDegrees(new Vector3(
                    Offset(m, t, 0f),
                    Offset(m, 0f, t),
                    Offset(m, 0.5f, t * 0.5f)));
                return true;
            }
            camera!.ShakeRotation = Quaternion.Identity;
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }

    /// <summary>Slides the camera's picture sideways and up and down through its projection, then gives it back its own.</summary>
    public IEnumerator ShakeCameraProjection(Camera camera, float duration, float speed, float magnitude, EasingCurve? damper)
    {
        var elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Time.DeltaTime;
            var m = Strength(elapsed, duration, magnitude, damper);
            var t = Time.Time * speed;
            // The height of the view at the near plane turns a shift in world units into one of the projection.
            var h = 2f * camera.NearClip * PlayMath.Tan(camera.FieldOfView * 0.5f * PlayMath.PI / 180f);
            camera.ShakeProjectionOffset = new Vector2(Offset(m, t, 0f) * 2f / (h * camera.Aspect), Offset(m, 0f, t) * 2f / h);
            yield return null;
        }
        camera.ShakeProjectionOffset = Vector2.Zero;
    }

    // The player's shake setting applies frame by frame, so moving it shows on a shake already running.
    private static float Strength(float elapsed, float duration, float magnitude, EasingCurve? damper) =>
        (damper is null ? magnitude : magnitude * damper.Evaluate(elapsed / duration)) * ComfortSettings.ShakeScale;

    // Noise in about [0, 1] turned into an offset centred on zero, about ±m/2.
    private static float Offset(float m, float x, float y) => m * PerlinNoise.Sample(x, y) - m * 0.5f;
}
