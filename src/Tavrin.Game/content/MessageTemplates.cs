/*
 * Makes a new 600 by 56 line object on each call, without adding it to a scene and with empty
 * text, so callers share no instance.
 */
using Tavrin.Engine.Scene;
using Tavrin.Engine.UI;

namespace Tavrin.Game;

/// <summary>The message feed's line template.</summary>
public static class MessageTemplates
{
    public const float LineWidth = 600f;
    public const float LineHeight = 56f;

    public static SceneObject MessageLine()
    {
        var line = new SceneObject("Message");
        RectTransform.Of(line).SizeDelta = UiKit.At(LineWidth, LineHeight);
        UiKit.Text(line, "", HudContent.MessageSize, UiKit.Ink, Alignment.MiddleLeft);
        return line;
    }
}
