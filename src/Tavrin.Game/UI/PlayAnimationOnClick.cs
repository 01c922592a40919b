using Tavrin.Engine.Animation;
using Tavrin.Engine.Scene;

namespace Tavrin.Game.UI;

/// <summary>Plays its object's animation again when the object is tapped.</summary>
public sealed class PlayAnimationOnClick : Component
{
    private Animator? animator;

    protected override void OnFirstFrame()
    {
        animator = GetComponent<Animator>();
    }

    protected override void OnTapped()
    {
        // Hash 0 is the current state; without a time it keeps its place, or replays once it has finished.
        animator?.Play(0, 0);
    }
}
