using System.Numerics;
using Tavrin.Engine.Input;
using Tavrin.Engine.Mathematics;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Scene;

namespace Tavrin.Game.Ship;

/// <summary>
/// Relative steering: the ship moves by as much as the finger has moved since it touched down, measured from
/// where the ship was at that moment, eases toward that point inside the play area, and the camera slides
/// sideways after it. The arrows, WASD, the D-pad and the gamepad's left stick steer too: they move that same
/// target point at a steady speed (the play area's width in <see cref="KeyCrossSeconds"/>), and the ship eases after
/// it as it does after a drag, so it starts and stops softly. A finger down takes over from the keys, and the keys
/// from a lifted finger. Switched on when a run begins.
/// </summary>
public class ShipMove : Component
{
    private static readonly Vector3 StartPosition = new(0f, -1f, 0f);
    private const float CameraDistance = -10f;
    private const float CameraSmoothTime = 0.4f;

    /// <summary>Seconds the keys take to carry the ship across the whole play area.</summary>
    public const float KeyCrossSeconds = 0.5f;

    public int speed;

    private Vector3 target;
    private Vector3 moveStartInput;
    private Vector3 moveStartPos;
    private bool moving;
    private bool keySteering;
    private Vector2 velocity = Vector2.Zero;
    private Vector3 bounds;
    private Camera? gamecamera;

    protected override void OnEnabled()
    {
        Transform.Position = StartPosition;
        // On the very first enable the camera is not known yet and keeps its place in the scene.
        if (gamecamera is not null)
        {
            gamecamera.Transform.Position = new Vector3(0f, 0f, CameraDistance);
        }
    }

    protected override void OnFirstFrame()
    {
        // The extent is taken once, with the camera where it stands now, and kept for the whole scene.
        var extent = Bounds.Get();
        bounds = new Vector3(extent.X, extent.Y, 0f);
        target = Transform.Position;
        gamecamera = CurrentScene.FindFirst<Camera>();
    }

    protected override void OnFrame()
    {
        if (!Input.Held)
        {
            moving = false;
            SteerWithKeys();
            return;
        }
        keySteering = false;
        var camera = Camera.Main(World)!;
        if (!moving)
        {
            // Each new touch anchors at the ship's current screen position, so lifting and touching again never jumps.
            moveStartInput = new Vector3(Input.Position, 0f);
            moveStartPos = camera.WorldToScreenPoint(Transform.Position);
            moving = true;
        }
        var screenPoint = new Vector3(Input.Position, 0f) - moveStartInput + moveStartPos;
        target = camera.ScreenToWorldPoint(screenPoint);
        EaseToTarget();
    }

    /// <summary>
    /// Keys and stick move the target; the ship eases after it until it has arrived. With neither a finger nor a key,
    /// nothing eases: ship and camera freeze where they are.
    /// </summary>
    private void SteerWithKeys()
    {
        var steer = Steering(Input);
        if (steer != Vector2.Zero)
        {
            if (!keySteering)
            {
                // Keys begin from where the ship is, not from where a lifted finger last aimed.
                target = Transform.Position;
                keySteering = true;
            }
            var speed = 2f * bounds.X / KeyCrossSeconds;
            target += new Vector3(steer * speed * Time.DeltaTime, 0f);
        }
        if (!keySteering)
        {
            return;
        }
        EaseToTarget();
        if (steer == Vector2.Zero && Vector3.Distance(target, Transform.Position) < 1e-3f)
        {
            keySteering = false;
        }
    }

    /// <summary>The steering the keys, the D-pad and the stick ask for, at most length 1.</summary>
    public static Vector2 Steering(IPointerInput input)
    {
        var x = 0f;
        var y = 0f;
        if (input.IsDown(InputKeys.Right | InputKeys.D) || input.IsDown(PadButtons.DpadRight))
        {
            x += 1f;
        }
        if (input.IsDown(InputKeys.Left | InputKeys.A) || input.IsDown(PadButtons.DpadLeft))
        {
            x -= 1f;
        }
        if (input.IsDown(InputKeys.Up | InputKeys.W) || input.IsDown(PadButtons.DpadUp))
        {
            y += 1f;
        }
        if (input.IsDown(InputKeys.Down | InputKeys.S) || input.IsDown(PadButtons.DpadDown))
        {
            y -= 1f;
        }
        var steer = new Vector2(x, y) + input.Stick;
        var length = steer.Length();
        return length > 1f ? steer / length : steer;
    }

    private void EaseToTarget()
    {
        target.X = Math.Clamp(target.X, -bounds.X, bounds.X);
        target.Y = Math.Clamp(target.Y, -bounds.Y, bounds.Y);

        var position = Transform.Position;
        var f = Math.Clamp(Time.DeltaTime * speed, 0f, 1f);
        position += (target - position) * f;
        Transform.Position = position;

        FollowWithCamera(position.X);
    }

    private void FollowWithCamera(float shipX)
    {
        if (gamecamera is null)
        {
            return;
        }
        var cameraPosition = gamecamera.Transform.Position;
        // The camera aims to move by as much as the ship still has to go.
        var desired = cameraPosition.X + (target.X - shipX);
        var x = Smoothing.SmoothDamp(cameraPosition.X, desired, ref velocity.X, CameraSmoothTime, Time.DeltaTime);
        x = Math.Clamp(x, -bounds.X, bounds.X);
        gamecamera.Transform.Position = new Vector3(x, cameraPosition.Y, cameraPosition.Z);
    }
}
