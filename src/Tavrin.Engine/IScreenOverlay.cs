using Tavrin.Engine.Input;

namespace Tavrin.Engine;

/// <summary>
/// Something that owns the whole screen while the world is suspended (a full-screen advert). The world keeps
/// calling it with real time and the pointer although the scene takes no frames; the host draws it over the
/// frozen scene.
/// </summary>
public interface IScreenOverlay
{
    /// <summary>Called once per host frame while the world is suspended, with the frame's real time and pointer.</summary>
    void Frame(double realDelta, IPointerInput pointer);
}
