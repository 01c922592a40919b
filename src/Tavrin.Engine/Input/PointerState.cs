using System.Numerics;

namespace Tavrin.Engine.Input;

/// <summary>The frame's input, with went-down and went-up derived from the previous frame's held state.</summary>
public sealed class PointerState : IPointerInput
{
    public bool WentDown { get; private set; }

    public bool Held { get; private set; }

    public bool WentUp { get; private set; }

    public Vector2 Position { get; private set; }

    public string TypedText { get; private set; } = "";

    public bool BackspacePressed { get; private set; }

    public bool EnterPressed { get; private set; }

    public bool EscapePressed { get; private set; }

    public float Wheel { get; private set; }

    internal void Apply(InputSample sample)
    {
        WentDown = sample.Held && !Held;
        WentUp = !sample.Held && Held;
        Held = sample.Held;
        Position = sample.Position;
        TypedText = sample.TypedText ?? "";
        BackspacePressed = sample.Backspace;
        EnterPressed = sample.Enter;
        EscapePressed = sample.Escape;
        Wheel = sample.Wheel;
    }
}
