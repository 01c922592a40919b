using System.Numerics;

namespace Tavrin.Engine.Input;

/// <summary>
/// The frame's input, with went-down and went-up derived from the previous frame's held state. A press that came
/// and went within one sample is held for this frame and released on the next, so every part of the frame sees it.
/// </summary>
public sealed class PointerState : IPointerInput
{
    /// <summary>How far the stick must lean before it counts, as a fraction of its full travel.</summary>
    public const float StickDeadZone = 0.25f;

    private InputKeys keys;
    private InputKeys keysPressed;
    private PadButtons pad;
    private PadButtons padPressed;
    private bool releaseNext;

    public bool WentDown { get; private set; }

    public bool Held { get; private set; }

    public bool WentUp { get; private set; }

    public bool SecondaryWentDown { get; private set; }

    public Vector2 Position { get; private set; }

    public string TypedText { get; private set; } = "";

    public bool BackspacePressed { get; private set; }

    public bool EnterPressed => WasPressed(InputKeys.Enter);

    public bool EscapePressed => WasPressed(InputKeys.Escape);

    public float Wheel { get; private set; }

    public bool PadConnected { get; private set; }

    public bool PadLost { get; private set; }

    public bool FocusLost { get; private set; }

    private bool hasFocus;

    public Vector2 Stick { get; private set; }

    public bool IsDown(InputKeys any) => (keys & any) != 0;

    public bool WasPressed(InputKeys any) => (keysPressed & any) != 0;

    public bool IsDown(PadButtons any) => (pad & any) != 0;

    public bool WasPressed(PadButtons any) => (padPressed & any) != 0;

    internal void Apply(InputSample sample)
    {
        var held = sample.Held;
        if (releaseNext)
        {
            // Last frame showed a press that had already ended: this frame is its release, whatever came after.
            releaseNext = false;
            held = false;
        }
        else if (sample.Pressed && !sample.Held && !Held)
        {
            held = true;
            releaseNext = true;
        }
        WentDown = held && !Held;
        WentUp = !held && Held;
        Held = held;
        SecondaryWentDown = sample.SecondaryPressed;
        Position = sample.Position;
        TypedText = sample.TypedText ?? "";
        BackspacePressed = sample.Backspace;
        Wheel = sample.Wheel;
        keysPressed = sample.KeysPressed | (sample.Keys & ~keys);
        keys = sample.Keys;
        PadLost = PadConnected && !sample.PadConnected;
        FocusLost = hasFocus && !sample.HasFocus;
        hasFocus = sample.HasFocus;
        PadConnected = sample.PadConnected;
        var padNow = sample.PadConnected ? sample.Pad : PadButtons.None;
        padPressed = sample.PadConnected ? sample.PadPressed | (padNow & ~pad) : PadButtons.None;
        pad = padNow;
        Stick = sample.PadConnected ? WithoutDeadZone(sample.LeftStick) : Vector2.Zero;
    }

    /// <summary>The stick's lean past the dead zone, rescaled so the edge of the zone is 0 and full travel is 1.</summary>
    public static Vector2 WithoutDeadZone(Vector2 stick)
    {
        if (!float.IsFinite(stick.X) || !float.IsFinite(stick.Y))
        {
            return Vector2.Zero;
        }
        var length = stick.Length();
        if (length <= StickDeadZone)
        {
            return Vector2.Zero;
        }
        var scaled = Math.Min(1f, (length - StickDeadZone) / (1f - StickDeadZone));
        return stick / length * scaled;
    }
}
