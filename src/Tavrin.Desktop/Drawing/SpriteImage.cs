namespace Tavrin.Desktop.Drawing;

/// <summary>
/// A sprite turned into texels: where it sits in the atlas and the rectangle it covers in the sprite's local
/// units (its own rectangle grown by the room its baked glow needs).
/// </summary>
public readonly record struct SpriteImage(AtlasRegion Region, Engine.Mathematics.Rect LocalRect);
