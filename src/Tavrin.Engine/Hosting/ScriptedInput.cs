using System.Numerics;
using Tavrin.Engine.Input;

namespace Tavrin.Engine.Hosting;

/// <summary>Pointer and keys set by a script (a test, the autoplay pilot in headless mode); read once per frame.</summary>
public sealed class ScriptedInput : IInputSource
{
    private string typed = "";
    private bool backspace;
    private bool enter;
    private bool escape;
    private float wheel;

    public bool Held { get; set; }

    public Vector2 Position { get; set; }

    public void Press(Vector2 position)
    {
        Position = position;
        Held = true;
    }

    public void Release() => Held = false;

    /// <summary>Characters to deliver with the next frame.</summary>
    public void Type(string text) => typed += text;

    public void PressBackspace() => backspace = true;

    public void PressEnter() => enter = true;

    public void PressEscape() => escape = true;

    public void Scroll(float amount) => wheel += amount;

    public InputSample Sample()
    {
        var sample = new InputSample
        {
            Held = Held,
            Position = Position,
            TypedText = typed,
            Backspace = backspace,
            Enter = enter,
            Escape = escape,
            Wheel = wheel,
        };
        typed = "";
        backspace = false;
        enter = false;
        escape = false;
        wheel = 0f;
        return sample;
    }
}
