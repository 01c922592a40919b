namespace Tavrin.Desktop.Drawing;

/// <summary>A rectangle of a <see cref="TextureAtlas"/> page: the page's texture and the corners' texture coordinates (v grows downward).</summary>
public readonly record struct AtlasRegion(uint TextureId, float U0, float V0, float U1, float V1, int Width, int Height);
