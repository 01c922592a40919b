using System.Numerics;
using Tavrin.Engine.Input;

namespace Tavrin.Engine.Hosting;

/// <summary>
/// Pointer, keys and gamepad set by a script (a test, the autoplay pilot in headless mode); read once per frame.
/// Held things stay down until released; taps and presses are delivered with the next frame only.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private string typed = "";
    private bool backspace;
    private bool pressed;
    private bool secondary;
    private float wheel;
    private InputKeys keysPressed;
    private PadButtons padPressed;

    public bool Held { get; set; }

    public Vector2 Position { get; set; }

    /// <summary>The keys held down.</summary>
    public InputKeys Keys { get; set; }

    public bool PadConnected { get; set; }

    /// <summary>The gamepad buttons held down.</summary>
    public PadButtons Pad { get; set; }

    public Vector2 LeftStick { get; set; }

    /// <summary>Whether the game's window has the focus; false, as with no window, unless set.</summary>
    public bool HasFocus { get; set; }

    public void Press(Vector2 position)
    {
        Position = position;
        Held = true;
    }

    public void Release() => Held = false;

    /// <summary>A press and its release within the next frame, as a quick click or a trackpad tap arrives.</summary>
    public void Click(Vector2 position)
    {
        Position = position;
        pressed = true;
    }

    public void ClickSecondary() => secondary = true;

    /// <summary>Characters to deliver with the next frame.</summary>
    public void Type(string text) => typed += text;

    public void PressBackspace() => backspace = true;

    /// <summary>Keys that go down and up again within the next frame.</summary>
    public void TapKey(InputKeys keys) => keysPressed |= keys;

    public void PressEnter() => TapKey(InputKeys.Enter);

    public void PressEscape() => TapKey(InputKeys.Escape);

    public void HoldKey(InputKeys keys) => Keys |= keys;

    public void ReleaseKey(InputKeys keys) => Keys &= ~keys;

    /// <summary>Gamepad buttons that go down and up again within the next frame.</summary>
    public void TapPad(PadButtons buttons) => padPressed |= buttons;

    public void Scroll(float amount) => wheel += amount;

    public InputSample Sample()
    {
        var sample = new InputSample
        {
            Held = Held,
            Pressed = pressed,
            SecondaryPressed = secondary,
            Position = Position,
            TypedText = typed,
            Backspace = backspace,
            Wheel = wheel,
            Keys = Keys,
            KeysPressed = keysPressed,
            PadConnected = PadConnected,
            Pad = Pad,
            PadPressed = padPressed,
            LeftStick = LeftStick,
            HasFocus = HasFocus,
        };
        typed = "";
        backspace = false;
        pressed = false;
        secondary = false;
        keysPressed = InputKeys.None;
        padPressed = PadButtons.None;
        wheel = 0f;
        return sample;
    }
}
