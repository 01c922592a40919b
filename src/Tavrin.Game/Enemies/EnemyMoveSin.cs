using System.Numerics;
using Tavrin.Engine.Mathematics;
using Tavrin.Engine.Scene;

namespace Tavrin.Game.Enemies;

/// <summary>
/// Flies along the object's nose and weaves across it on a sine wave. The phase comes from the game clock, so every
/// weaver of one frequency swings in step, which reads as a squadron; it is taken off whole turns before the sine, so
/// the weave stays as smooth an hour into a run as in its first minute.
/// </summary>
public class EnemyMoveSin : Component
{
    public float MoveSpeed = 3f;
    public float frequency = 10f;
    public float magnitude = 0.5f;
    public bool RandomiseDirection;

    private Vector3 axis;
    private Vector3 pos;

    protected override void OnFirstFrame()
    {
        pos = Transform.Position;
        axis = Transform.Right;
        if (RandomiseDirection && Random.Range(0f, 1f) < 0.5f)
        {
            magnitude = -magnitude;
        }
    }

    protected override void OnFrame()
    {
        pos += Transform.Up * Time.DeltaTime * MoveSpeed;
        Transform.Position = pos + axis * PlayMath.Sin(PlayMath.Phase(Time.TimePrecise, frequency)) * magnitude;
    }
}
