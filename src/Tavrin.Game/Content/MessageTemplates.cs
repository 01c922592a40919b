using Tavrin.Engine.Animation;
using Tavrin.Engine.Mathematics;
using Tavrin.Engine.Scene;
using Tavrin.Engine.UI;

namespace Tavrin.Game.Content;

/// <summary>
/// The message feed's line template, whose one animation (rise and fade) is also its lifetime, and the banner's
/// "textAnimation" clip.
/// </summary>
public static class MessageTemplates
{
    public const float LineWidth = HudContent.FeedWidth;
    public const float LineHeight = 56f;

    /// <summary>Seconds a message line lives: one play of its animation.</summary>
    public const float MessageSeconds = 2f;
    public const float MessageFadeFrom = 1.4f;
    public const float MessageRise = 36f;

    public const string BannerClip = "textAnimation";
    public const float BannerSeconds = 2.2f;

    public static SceneObject MessageLine()
    {
        var line = new SceneObject("Message") { Pooled = true };
        RectTransform.Of(line).SizeDelta = UiKit.At(LineWidth, LineHeight);
        UiKit.Text(line, "", HudContent.MessageSize, UiKit.Ink, Alignment.MiddleLeft);
        var controller = new AnimatorController();
        var rise = new AnimationClip("Rise")
            .Ease("", AnimatedProperty.PositionY, 0f, 0f, MessageSeconds, MessageRise)
            .Add("", AnimatedProperty.ColorA, new EasingCurve(
                new Keyframe(0f, 0f), new Keyframe(0.15f, 1f), new Keyframe(MessageFadeFrom, 1f), new Keyframe(MessageSeconds, 0f)));
        controller.BaseLayer.DefaultState = controller.BaseLayer.AddState("Rise", rise);
        line.AddComponent<Animator>().Controller = controller;
        return line;
    }

    /// <summary>The banner pops in, holds, and fades out.</summary>
    public static void AddBannerClip(SceneObject banner)
    {
        var clip = new AnimationClip(BannerClip)
            .Add("", AnimatedProperty.ColorA, new EasingCurve(
                new Keyframe(0f, 0f), new Keyframe(0.2f, 1f), new Keyframe(BannerSeconds - 0.5f, 1f), new Keyframe(BannerSeconds, 0f)))
            .Ease("", AnimatedProperty.ScaleX, 0f, 1.3f, 0.25f, 1f)
            .Ease("", AnimatedProperty.ScaleY, 0f, 1.3f, 0.25f, 1f);
        banner.AddComponent<ClipPlayer>().AddClip(clip);
    }
}
