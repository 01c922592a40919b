using Tavrin.Engine.Grid;
using Tavrin.Engine.Particles;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Scene;
using Tavrin.Engine.Timing;

namespace Tavrin.Game.Effects;

/// <summary>
/// Shoves the background grid outward around an explosion and tints it in the explosion's colour. The shove is
/// given every frame for a short spell of game time, so a paused game holds the bulge until play resumes.
/// </summary>
public class VectorGridExplosion : Component
{
    public float m_ForceScale = 1f;
    public float m_Radius = 1f;
    public float duration = 0.4f;

    private BackgroundGrid? m_VectorGrid;
    private Color m_Color;
    private double endsAt;

    protected override void OnFirstFrame()
    {
        m_VectorGrid = CurrentScene.FindFirst<BackgroundGrid>();
        // The owner tints the burst right after making it, before this first frame, so this is the final colour.
        var particles = GetComponent<ParticleEmitter>();
        if (particles is not null)
        {
            m_Color = particles.StartColor.Color;
        }
        endsAt = Time.TimePrecise + duration;
    }

    protected override void OnFrame()
    {
        // With reduced motion the grid only takes the explosion's colour, without the ripple.
        m_VectorGrid?.ApplyRadialForce(ComfortSettings.GridRipples ? m_ForceScale : 0f, Transform.Position, m_Radius, m_Color);
        // The spell ends on the first frame at or after its length, once that frame's shove is given.
        if (endsAt <= Time.TimePrecise + GameClock.Tolerance)
        {
            Enabled = false;
        }
    }
}
