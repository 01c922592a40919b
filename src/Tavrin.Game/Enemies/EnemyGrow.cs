using System.Numerics;
using Tavrin.Engine.Mathematics;
using Tavrin.Engine.Scene;

namespace Tavrin.Game.Enemies;

/// <summary>Pulses the object's size between two scales on the game clock.</summary>
public class EnemyGrow : Component
{
    public float Speed;
    public Vector2 MinMax;

    protected override void OnFrame()
    {
        var t = (PlayMath.Sin(PlayMath.Phase(Time.TimePrecise, Speed)) + 1f) * 0.5f;
        var s = MinMax.X + (MinMax.Y - MinMax.X) * t;
        Transform.LocalScale = new Vector3(s, s, 0f);
    }
}
