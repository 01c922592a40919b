namespace Tavrin.Engine.UI;

/// <summary>
/// A component that takes presses: the interface system gives the pointer to the first live component with this
/// interface on the hit graphic's object or its ancestors. Down comes when the pointer goes down on it, up when the
/// pointer is released (wherever it is), click after up when it is released over the same target and no drag was
/// handed to another target meanwhile.
/// </summary>
public interface IPointerTarget
{
    void OnPointerDown(in PointerEvent e) { }

    void OnPointerUp(in PointerEvent e) { }

    void OnPointerClick(in PointerEvent e) { }
}
