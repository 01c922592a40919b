using Tavrin.Engine.Scene;

namespace Tavrin.Engine.Physics;

/// <summary>
/// A trigger shape on a scene object. Contacts are found each physics step between pairs of colliders where at
/// least one side's object carries a <c>RigidBody</c>; both objects' components then receive the contact handlers.
/// </summary>
public abstract class Collider : Component
{
}
