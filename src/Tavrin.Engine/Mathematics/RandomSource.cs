namespace Tavrin.Engine.Mathematics;

/// <summary>The game's one seedable source of random draws.</summary>
public sealed class RandomSource
{
    private Random random;

    public RandomSource(int seed)
    {
        Seed = seed;
        random = new Random(seed);
    }

    public int Seed { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        random = new Random(seed);
    }

    /// <summary>An integer in [<paramref name="min"/>, <paramref name="max"/>); <paramref name="min"/> when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : random.Next(min, max);

    /// <summary>A real in [<paramref name="min"/>, <paramref name="max"/>], both ends included; reversed bounds draw between them.</summary>
    public float Range(float min, float max)
    {
        // Draw on [0, 1] inclusive so both ends can come up.
        var t = (float)(random.Next(0, int.MaxValue) / (double)(int.MaxValue - 1));
        return min + (max - min) * Math.Min(t, 1f);
    }

    /// <summary>A real in [0, 1].</summary>
    public float Value => Range(0f, 1f);

    /// <summary>A point inside the unit circle.</summary>
    public System.Numerics.Vector2 InsideUnitCircle()
    {
        var angle = Range(0f, PlayMath.Tau);
        var radius = MathF.Sqrt(Value);
        var (sin, cos) = PlayMath.SinCos(angle);
        return new System.Numerics.Vector2(cos * radius, sin * radius);
    }
}
