using System.Numerics;

namespace Tavrin.Engine.Input;

/// <summary>The pointer, keyboard and gamepad as the game reads them during one frame.</summary>
public interface IPointerInput
{
    /// <summary>The primary pointer went down during this frame.</summary>
    bool WentDown { get; }

    /// <summary>The primary pointer is down.</summary>
    bool Held { get; }

    /// <summary>The primary pointer was released during this frame.</summary>
    bool WentUp { get; }

    /// <summary>The secondary pointer button went down during this frame.</summary>
    bool SecondaryWentDown { get; }

    /// <summary>Pointer position in game-view pixels, (0, 0) at the lower-left.</summary>
    Vector2 Position { get; }

    /// <summary>Characters typed during this frame.</summary>
    string TypedText { get; }

    /// <summary>Backspace went down or repeated during this frame.</summary>
    bool BackspacePressed { get; }

    bool EnterPressed { get; }

    bool EscapePressed { get; }

    /// <summary>Mouse wheel movement this frame; positive scrolls up.</summary>
    float Wheel { get; }

    /// <summary>True when any of <paramref name="keys"/> is down.</summary>
    bool IsDown(InputKeys keys);

    /// <summary>True when any of <paramref name="keys"/> went down during this frame.</summary>
    bool WasPressed(InputKeys keys);

    bool PadConnected { get; }

    /// <summary>The gamepad was connected last frame and is gone now.</summary>
    bool PadLost { get; }

    /// <summary>The game's window had the focus last frame and has lost it now.</summary>
    bool FocusLost { get; }

    /// <summary>True when any of <paramref name="buttons"/> is down on the gamepad.</summary>
    bool IsDown(PadButtons buttons);

    /// <summary>True when any of <paramref name="buttons"/> went down during this frame.</summary>
    bool WasPressed(PadButtons buttons);

    /// <summary>The left stick with its dead zone taken out: zero inside it, rising from zero at its edge to length 1.</summary>
    Vector2 Stick { get; }
}
