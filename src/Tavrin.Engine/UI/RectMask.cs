namespace Tavrin.Engine.UI;

/// <summary>
/// Clips the element's own graphics and all its descendants to its rectangle (axis-aligned in the target space):
/// nothing outside shows and nothing outside can be hit. A scroll view's viewport carries one.
/// </summary>
public sealed class RectMask : Scene.Component
{
}
