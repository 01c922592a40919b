using Tavrin.Engine.Mathematics;

namespace Tavrin.Engine.Particles;

/// <summary>A value that is either constant or drawn uniformly between two bounds each time it is used.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public static FloatRange Constant(float value) => new(value, value);

    public static FloatRange Between(float min, float max) => new(min, max);

    public static implicit operator FloatRange(float value) => Constant(value);

    public bool IsConstant => Min == Max;

    public float Draw(RandomSource random) => IsConstant ? Min : random.Range(Min, Max);
}
