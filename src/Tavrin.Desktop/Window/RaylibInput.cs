using System.Numerics;
using System.Text;
using Raylib_cs;
using Tavrin.Engine.Input;

namespace Tavrin.Desktop.Window;

/// <summary>
/// Reads the devices once per frame into the engine's input sample: the left mouse button is the primary pointer
/// (touch screens arrive as mouse input), its position in game-view pixels, the right button, the wheel, typed
/// characters, the keys the game listens to, and the first gamepad that is connected (buttons and left stick).
/// A pad plugged in later is picked up on the frame it appears. A click that came and went between two polls is
/// caught by <see cref="QuickClicks"/> and delivered as a press within the frame.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    private const int MaxPads = 4;

    private static readonly (KeyboardKey Key, InputKeys As)[] keyMap =
    {
        (KeyboardKey.Up, InputKeys.Up), (KeyboardKey.Down, InputKeys.Down),
        (KeyboardKey.Left, InputKeys.Left), (KeyboardKey.Right, InputKeys.Right),
        (KeyboardKey.W, InputKeys.W), (KeyboardKey.A, InputKeys.A), (KeyboardKey.S, InputKeys.S), (KeyboardKey.D, InputKeys.D),
        (KeyboardKey.Space, InputKeys.Space), (KeyboardKey.Enter, InputKeys.Enter), (KeyboardKey.KpEnter, InputKeys.Enter),
        (KeyboardKey.Escape, InputKeys.Escape), (KeyboardKey.Tab, InputKeys.Tab),
        (KeyboardKey.LeftShift, InputKeys.Shift), (KeyboardKey.RightShift, InputKeys.Shift),
        (KeyboardKey.P, InputKeys.P), (KeyboardKey.M, InputKeys.M), (KeyboardKey.Backspace, InputKeys.Backspace),
        (KeyboardKey.PageUp, InputKeys.PageUp), (KeyboardKey.PageDown, InputKeys.PageDown),
    };

    private static readonly (GamepadButton Button, PadButtons As)[] padMap =
    {
        (GamepadButton.LeftFaceUp, PadButtons.DpadUp), (GamepadButton.LeftFaceDown, PadButtons.DpadDown),
        (GamepadButton.LeftFaceLeft, PadButtons.DpadLeft), (GamepadButton.LeftFaceRight, PadButtons.DpadRight),
        (GamepadButton.RightFaceDown, PadButtons.A), (GamepadButton.RightFaceRight, PadButtons.B),
        (GamepadButton.RightFaceLeft, PadButtons.X), (GamepadButton.RightFaceUp, PadButtons.Y),
        (GamepadButton.MiddleRight, PadButtons.Start), (GamepadButton.MiddleLeft, PadButtons.Back),
        (GamepadButton.LeftTrigger1, PadButtons.LeftShoulder), (GamepadButton.RightTrigger1, PadButtons.RightShoulder),
    };

    private readonly StringBuilder typed = new();
    private string lastTyped = "";

    // Keys and the pointer's buttons that were down when input started afresh, left out until they are let go.
    private InputKeys heldOver;
    private bool pointerHeldOver;
    private bool secondaryHeldOver;

    /// <summary>Where the game view is in the framebuffer; the host sets it whenever the window changes.</summary>
    public ViewLayout Layout { get; set; }

    /// <summary>Clicks too quick for the window's own button state, where the host could watch for them.</summary>
    public QuickClickWatch? QuickClicks { get; set; }

    /// <summary>
    /// Input starts afresh, as when the game goes on after a replay watched over it: the presses and typing queued
    /// meanwhile are dropped, and a key or button still down from then counts only once it is let go and pressed again.
    /// </summary>
    public void StartAfresh()
    {
        while (Raylib.GetKeyPressed() != 0)
        {
        }
        while (Raylib.GetCharPressed() != 0)
        {
        }
        heldOver = InputKeys.None;
        foreach (var (key, bit) in keyMap)
        {
            if (Raylib.IsKeyDown(key))
            {
                heldOver |= bit;
            }
        }
        pointerHeldOver = Raylib.IsMouseButtonDown(MouseButton.Left);
        secondaryHeldOver = Raylib.IsMouseButtonDown(MouseButton.Right);
        QuickClicks?.Poll(pointerHeldOver, secondaryHeldOver, false);
    }

    public InputSample Sample()
    {
        var mouse = Raylib.GetMousePosition();
        // The host has the mouse report framebuffer pixels, except on macOS, where it comes in points and a
        // high-DPI framebuffer has more pixels than that.
        var scaleX = 1f;
        var scaleY = 1f;
        if (OperatingSystem.IsMacOS())
        {
            scaleX = Raylib.GetRenderWidth() / (float)Math.Max(Raylib.GetScreenWidth(), 1);
            scaleY = Raylib.GetRenderHeight() / (float)Math.Max(Raylib.GetScreenHeight(), 1);
        }
        var held = Raylib.IsMouseButtonDown(MouseButton.Left);
        var secondaryHeld = Raylib.IsMouseButtonDown(MouseButton.Right);
        var (quick, quickSecondary) = QuickClicks?.Poll(held, secondaryHeld, Raylib.IsWindowFocused() && Raylib.IsCursorOnScreen()) ?? (false, false);
        var sample = new InputSample
        {
            Held = held,
            Pressed = quick || Raylib.IsMouseButtonPressed(MouseButton.Left),
            SecondaryPressed = quickSecondary || Raylib.IsMouseButtonPressed(MouseButton.Right),
            Position = Layout.ToView(mouse.X * scaleX, mouse.Y * scaleY),
            TypedText = Typed(),
            Backspace = Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace),
            Wheel = Raylib.GetMouseWheelMove(),
            HasFocus = Raylib.IsWindowFocused(),
        };
        foreach (var (key, bit) in keyMap)
        {
            if (Raylib.IsKeyDown(key))
            {
                sample.Keys |= bit;
            }
        }
        // The key queue keeps presses that were already let go by the time the frame looked (a quick tap).
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            sample.KeysPressed |= Mapped((KeyboardKey)key);
        }
        ReadPad(ref sample);
        if (heldOver != InputKeys.None)
        {
            heldOver &= sample.Keys;
            sample.Keys &= ~heldOver;
        }
        pointerHeldOver &= sample.Held;
        secondaryHeldOver &= secondaryHeld;
        if (pointerHeldOver)
        {
            sample.Held = false;
            sample.Pressed = false;
        }
        if (secondaryHeldOver)
        {
            sample.SecondaryPressed = false;
        }
        return sample;
    }

    private static InputKeys Mapped(KeyboardKey key)
    {
        foreach (var (k, bit) in keyMap)
        {
            if (k == key)
            {
                return bit;
            }
        }
        return InputKeys.None;
    }

    private static void ReadPad(ref InputSample sample)
    {
        for (var pad = 0; pad < MaxPads; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad))
            {
                continue;
            }
            sample.PadConnected = true;
            foreach (var (button, bit) in padMap)
            {
                if (Raylib.IsGamepadButtonDown(pad, button))
                {
                    sample.Pad |= bit;
                }
                if (Raylib.IsGamepadButtonPressed(pad, button))
                {
                    sample.PadPressed |= bit;
                }
            }
            // The pad reports down as positive; the game has up positive.
            sample.LeftStick = new Vector2(
                Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX),
                -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
            return;
        }
    }

    private string Typed()
    {
        typed.Clear();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c >= 32 && c != 127)
            {
                typed.Append(char.ConvertFromUtf32(c));
            }
        }
        // Most frames type nothing; keep the one empty string instead of making a new one.
        lastTyped = typed.Length == 0 ? "" : typed.ToString();
        return lastTyped;
    }
}
