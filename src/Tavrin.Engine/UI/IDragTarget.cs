namespace Tavrin.Engine.UI;

/// <summary>
/// A component that follows a drag: once the pointer moves past the drag threshold after going down, the first live
/// component with this interface on the pressed graphic's object or its ancestors gets begin, then one drag call
/// per frame the pointer moves, then end on release.
/// </summary>
public interface IDragTarget
{
    void OnBeginDrag(in PointerEvent e) { }

    void OnDrag(in PointerEvent e);

    void OnEndDrag(in PointerEvent e) { }
}
