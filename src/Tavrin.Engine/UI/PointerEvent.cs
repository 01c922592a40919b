using System.Numerics;

namespace Tavrin.Engine.UI;

/// <summary>
/// What the interface system tells a control about the pointer, in screen pixels ((0, 0) lower-left):
/// where it is, how far it moved since the last event, and where it went down.
/// </summary>
public readonly record struct PointerEvent(Vector2 Position, Vector2 Delta, Vector2 PressPosition);
