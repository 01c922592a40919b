using System.Numerics;

namespace Tavrin.Engine.Input;

/// <summary>What a host read from its devices for one frame.</summary>
public struct InputSample
{
    public bool Held;
    public Vector2 Position;
    public string TypedText;
    public bool Backspace;
    public bool Enter;
    public bool Escape;
    public float Wheel;
}
