using Tavrin.Engine.Mathematics;
using Tavrin.Engine.Rendering;

namespace Tavrin.Engine.Particles;

/// <summary>A start colour that is either one colour or drawn between two (each channel by the same random factor).</summary>
public readonly record struct ColorRange(Color Min, Color Max)
{
    public static ColorRange Constant(Color color) => new(color, color);

    public static ColorRange Between(Color min, Color max) => new(min, max);

    public static implicit operator ColorRange(Color color) => Constant(color);

    public bool IsConstant => Min == Max;

    /// <summary>The single colour, or the upper colour of a range.</summary>
    public Color Color => Max;

    public Color Draw(RandomSource random) => IsConstant ? Min : Color.LerpUnclamped(Min, Max, random.Value);
}
