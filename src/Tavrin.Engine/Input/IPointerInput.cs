using System.Numerics;

namespace Tavrin.Engine.Input;

/// <summary>The pointer and keyboard as the game reads them during one frame.</summary>
public interface IPointerInput
{
    /// <summary>The primary pointer went down during this frame.</summary>
    bool WentDown { get; }

    /// <summary>The primary pointer is down.</summary>
    bool Held { get; }

    /// <summary>The primary pointer was released during this frame.</summary>
    bool WentUp { get; }

    /// <summary>Pointer position in game-view pixels, (0, 0) at the lower-left.</summary>
    Vector2 Position { get; }

    /// <summary>Characters typed during this frame.</summary>
    string TypedText { get; }

    bool BackspacePressed { get; }

    bool EnterPressed { get; }

    bool EscapePressed { get; }

    /// <summary>Mouse wheel movement this frame; positive scrolls up.</summary>
    float Wheel { get; }
}
