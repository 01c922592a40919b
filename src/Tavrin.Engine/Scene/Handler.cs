namespace Tavrin.Engine.Scene;

/// <summary>The engine calls a component may override; used to index components by the calls they take.</summary>
[Flags]
public enum Handler
{
    None = 0,
    Created = 1 << 0,
    Enabled = 1 << 1,
    Disabled = 1 << 2,
    FirstFrame = 1 << 3,
    Frame = 1 << 4,
    PhysicsStep = 1 << 5,
    AfterFrame = 1 << 6,
    ContactBegin = 1 << 7,
    ContactStay = 1 << 8,
    ContactEnd = 1 << 9,
    BecameVisible = 1 << 10,
    BecameInvisible = 1 << 11,
    ChildrenChanged = 1 << 12,
    Tapped = 1 << 13,
    Quitting = 1 << 14,
    InterfacePass = 1 << 15,
    Destroyed = 1 << 16,
}
