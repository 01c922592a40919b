using Tavrin.Engine.Mathematics;

namespace Tavrin.Engine.Animation;

/// <summary>
/// One keyed property of a clip: the object at <see cref="Path"/> below the animated object ("" for the object
/// itself, "Panel/Title" for a grandchild, by child names) and the curve its property follows over the clip's time.
/// </summary>
public sealed record AnimationTrack(string Path, AnimatedProperty Property, EasingCurve Curve);
