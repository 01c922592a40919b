using System.Numerics;
using System.Text;
using Raylib_cs;
using Tavrin.Engine.Input;

namespace Tavrin.Desktop;

/// <summary>
/// Reads the mouse and keyboard once per frame: the left button is the primary pointer (touch screens arrive as
/// mouse input), its position in game-view pixels; typed characters, Backspace, Enter, Escape and the wheel.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    private readonly StringBuilder typed = new();
    private string lastTyped = "";

    /// <summary>Where the game view is in the framebuffer; the host sets it whenever the window changes.</summary>
    public ViewLayout Layout { get; set; }

    public InputSample Sample()
    {
        var mouse = Raylib.GetMousePosition();
        // Mouse positions come in window units; with high DPI the framebuffer has more pixels than that.
        var screenW = Math.Max(Raylib.GetScreenWidth(), 1);
        var screenH = Math.Max(Raylib.GetScreenHeight(), 1);
        var scaleX = Raylib.GetRenderWidth() / (float)screenW;
        var scaleY = Raylib.GetRenderHeight() / (float)screenH;
        typed.Clear();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c >= 32 && c != 127)
            {
                typed.Append(char.ConvertFromUtf32(c));
            }
        }
        // Most frames type nothing; keep the one empty string instead of making a new one.
        if (typed.Length == 0)
        {
            lastTyped = "";
        }
        else
        {
            lastTyped = typed.ToString();
        }
        return new InputSample
        {
            Held = Raylib.IsMouseButtonDown(MouseButton.Left),
            Position = Layout.ToView(mouse.X * scaleX, mouse.Y * scaleY),
            TypedText = lastTyped,
            Backspace = Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace),
            Enter = Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter),
            Escape = Raylib.IsKeyPressed(KeyboardKey.Escape),
            Wheel = Raylib.GetMouseWheelMove(),
        };
    }
}
