namespace Tavrin.Engine.Scene;

/// <summary>
/// A component with state beyond its public and serialized fields (engine components with properties) copies it
/// here after its fields. <c>remap</c> points a reference into the copy when it lies inside the copied hierarchy.
/// </summary>
public interface ICopiedComponent
{
    void CopiedFrom(Component source, Func<object?, object?> remap);
}
