using Tavrin.Engine.Scene;

namespace Tavrin.Game.Enemies;

/// <summary>
/// A route fixed in world space: where a follower enters, and the way points it flies, back and forth or round in
/// a loop. Followers only read it.
/// </summary>
public class MovementPath : Component
{
    public enum PathTypes
    {
        linear = 0,
        loop = 1,
    }

    public PathTypes PathType;
    public Transform? EntryPoint;
    public Transform[] PathSequence = Array.Empty<Transform>();
}
