using Tavrin.Engine.Scene;

namespace Tavrin.Engine;

/// <summary>
/// An engine service that takes part in the frame loop (physics, visibility). Systems are called in the order
/// they were added; every member is optional.
/// </summary>
public interface IWorldSystem
{
    /// <summary>A component became live (enabled on an active object) or stopped being live.</summary>
    void ComponentLive(Component component, bool live) { }

    /// <summary>One physics step, after the components' physics-step handlers: integrate bodies, deliver contacts.</summary>
    void PhysicsStep(float step) { }

    /// <summary>The pointer went down this frame (before the frame handlers): deliver taps.</summary>
    void PointerDown() { }

    /// <summary>After the frame's updates: decide renderer visibility.</summary>
    void AfterUpdates() { }

    /// <summary>The scene was unloaded; forget everything of it.</summary>
    void SceneUnloaded() { }
}
