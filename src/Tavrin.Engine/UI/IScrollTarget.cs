namespace Tavrin.Engine.UI;

/// <summary>A component that takes the mouse wheel when the pointer is over it (nearest to the hit graphic).</summary>
public interface IScrollTarget
{
    /// <summary><paramref name="amount"/> is in wheel notches; positive scrolls up.</summary>
    void OnScroll(float amount, in PointerEvent e);
}
