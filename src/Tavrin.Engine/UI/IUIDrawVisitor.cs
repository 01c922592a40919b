namespace Tavrin.Engine.UI;

/// <summary>
/// Receives the graphics of the live root canvases in draw order (<see cref="UISystem.Walk"/>): canvases by sort
/// order, inside a canvas depth first in hierarchy order, so later items draw over earlier ones.
/// </summary>
public interface IUIDrawVisitor
{
    void BeginCanvas(Canvas canvas) { }

    void Visit(in UIDrawItem item);

    void EndCanvas(Canvas canvas) { }
}
