namespace Tavrin.Engine.Rendering;

/// <summary>A colour at a point of a <see cref="ColorGradient"/>, its time between 0 and 1.</summary>
public readonly record struct GradientKey(float Time, Color Color);
