using Tavrin.Engine.Animation;
using Tavrin.Engine.Scene;

namespace Tavrin.Game.Content;

/// <summary>
/// The menus' opening animation: a panel waits invisible in "Closed" and, once "IsOpen" is set, fades in while
/// growing to full size. It runs in real time, so the pause panel (time scale 0) and the continue offer (0.25)
/// open as quickly as the others.
/// </summary>
public static class PanelAnimation
{
    public const string Parameter = "IsOpen";
    public const float OpenSeconds = 0.25f;
    public const float StartScale = 0.94f;

    public static Animator AddTo(SceneObject panel)
    {
        var controller = new AnimatorController().AddBool(Parameter);
        var layer = controller.BaseLayer;
        var closed = layer.AddState("Closed", new AnimationClip("Closed").Linear("", AnimatedProperty.GroupAlpha, 0f, 0f, 0f, 0f));
        var open = layer.AddState("Open", new AnimationClip("Open")
            .Ease("", AnimatedProperty.GroupAlpha, 0f, 0f, OpenSeconds, 1f)
            .Ease("", AnimatedProperty.ScaleX, 0f, StartScale, OpenSeconds, 1f)
            .Ease("", AnimatedProperty.ScaleY, 0f, StartScale, OpenSeconds, 1f));
        layer.DefaultState = closed;
        closed.AddTransition(open).When(Parameter, true);
        open.AddTransition(closed).When(Parameter, false);
        var animator = panel.AddComponent<Animator>();
        animator.Controller = controller;
        animator.UseRealTime = true;
        return animator;
    }
}
