namespace Tavrin.Engine.Input;

/// <summary>
/// The buttons of a gamepad in the usual layout (A at the bottom of the four face buttons, B at the right), one bit
/// each, so a frame's pad fits in one plain number.
/// </summary>
[Flags]
public enum PadButtons : uint
{
    None = 0,
    DpadUp = 1u << 0,
    DpadDown = 1u << 1,
    DpadLeft = 1u << 2,
    DpadRight = 1u << 3,
    A = 1u << 4,
    B = 1u << 5,
    X = 1u << 6,
    Y = 1u << 7,
    Start = 1u << 8,
    Back = 1u << 9,
    LeftShoulder = 1u << 10,
    RightShoulder = 1u << 11,

    Dpad = DpadUp | DpadDown | DpadLeft | DpadRight,
}
