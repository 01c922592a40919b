using System.Numerics;

namespace Tavrin.Engine.Input;

/// <summary>
/// What a host read from its devices for one frame: a plain value (numbers, flags and one string), so a frame's
/// input can be scripted, stored and played back. Everything the game reacts to arrives through it.
/// </summary>
public struct InputSample
{
    /// <summary>The primary pointer button is down at the end of the frame.</summary>
    public bool Held;

    /// <summary>
    /// The primary button went down during the frame, even if it came up again before the frame ended (a quick
    /// click or a trackpad tap); such a press is seen as down for one frame and up the next.
    /// </summary>
    public bool Pressed;

    /// <summary>The secondary pointer button (the right mouse button) went down during the frame.</summary>
    public bool SecondaryPressed;

    /// <summary>Pointer position in game-view pixels, (0, 0) at the lower-left.</summary>
    public Vector2 Position;

    public string TypedText;

    /// <summary>Backspace went down or repeated during the frame.</summary>
    public bool Backspace;

    public float Wheel;

    /// <summary>The keys down at the end of the frame.</summary>
    public InputKeys Keys;

    /// <summary>The keys that went down during the frame, including any already up again.</summary>
    public InputKeys KeysPressed;

    /// <summary>A gamepad is connected.</summary>
    public bool PadConnected;

    /// <summary>The gamepad buttons down at the end of the frame.</summary>
    public PadButtons Pad;

    /// <summary>The gamepad buttons that went down during the frame.</summary>
    public PadButtons PadPressed;

    /// <summary>The gamepad's left stick, each axis in [-1, 1], up and right positive, before any dead zone.</summary>
    public Vector2 LeftStick;

    /// <summary>The game's window has the keyboard focus; a host without a window leaves it false.</summary>
    public bool HasFocus;
}
