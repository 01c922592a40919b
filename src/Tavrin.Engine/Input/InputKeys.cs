namespace Tavrin.Engine.Input;

/// <summary>The keyboard keys the game listens to, one bit each, so a frame's keys fit in one plain number.</summary>
[Flags]
public enum InputKeys : uint
{
    None = 0,
    Up = 1u << 0,
    Down = 1u << 1,
    Left = 1u << 2,
    Right = 1u << 3,
    W = 1u << 4,
    A = 1u << 5,
    S = 1u << 6,
    D = 1u << 7,
    Space = 1u << 8,
    Enter = 1u << 9,
    Escape = 1u << 10,
    Tab = 1u << 11,
    Shift = 1u << 12,
    P = 1u << 13,
    M = 1u << 14,
    Backspace = 1u << 15,
    PageUp = 1u << 16,
    PageDown = 1u << 17,

    /// <summary>The arrow keys.</summary>
    Arrows = Up | Down | Left | Right,
}
