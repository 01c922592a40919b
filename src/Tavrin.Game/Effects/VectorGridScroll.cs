using System.Numerics;
using Tavrin.Engine.Grid;
using Tavrin.Engine.Scene;

namespace Tavrin.Game.Effects;

/// <summary>Scrolls the background grid on its own object at a steady speed of game time, so it stands still while paused.</summary>
public class VectorGridScroll : Component
{
    public Vector2 m_ScrollSpeed;

    private BackgroundGrid? m_VectorGrid;

    protected override void OnFirstFrame()
    {
        m_VectorGrid = GetComponent<BackgroundGrid>();
    }

    protected override void OnFrame()
    {
        m_VectorGrid?.Scroll(m_ScrollSpeed * Time.DeltaTime);
    }
}
