using Tavrin.Engine.Particles;
using Tavrin.Engine.Scene;

namespace Tavrin.Game.Effects;

/// <summary>Lets an effect emit only while a run is going: silent on the menus, on with each run, off at its end.</summary>
public class EnableParticlesOnGameStart : Component
{
    protected override void OnEnabled()
    {
        GameController.GameBegin += Enable;
        GameController.GameEnd += Disable;
    }

    protected override void OnDisabled()
    {
        GameController.GameBegin -= Enable;
        GameController.GameEnd -= Disable;
    }

    protected override void OnFirstFrame()
    {
        Disable();
    }

    /// <summary>Starts the effect and its child effects emitting.</summary>
    public void Enable()
    {
        GetComponent<ParticleEmitter>()?.Play(withChildren: true);
    }

    /// <summary>Stops new particles here and in the child effects; those already out live their time.</summary>
    public void Disable()
    {
        GetComponent<ParticleEmitter>()?.Stop(withChildren: true);
    }
}
