using Tavrin.Engine.Animation;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Scene;
using Tavrin.Engine.UI;

namespace Tavrin.Game;

/// <summary>
/// The HUD's message feed: each message is a copy of a text template, newest last, that removes itself after one
/// play of its animation. The feed stays inside its own rectangle: when the lines, each as tall as its wrapped
/// text, no longer fit, the oldest leave at once.
/// </summary>
public sealed class Messages : Component
{
    /// <summary>The colour of a completed mission's line.</summary>
    public static readonly Color CompletedColor = Color.FromBytes(255, 255, 0, 255);

    public SceneObject? MessageText;

    protected override void OnEnabled()
    {
        Mission.MissionComplete += MissionMessage;
    }

    protected override void OnDisabled()
    {
        Mission.MissionComplete -= MissionMessage;
    }

    /// <summary>Posts an uncoloured message and returns its label.</summary>
    public Label NewMessage(string message)
    {
        var copy = Instantiate(MessageText!, Transform);
        var label = copy.GetComponent<Label>()!;
        label.Text = message;
        copy.Transform.SetAsLastSibling();
        var lifetime = copy.GetComponent<Animator>()?.GetCurrentStateLength(0) ?? 0f;
        Destroy(copy, lifetime);
        KeepInsideBox();
        return label;
    }

    /// <summary>Counts the lines' heights from the newest up; the older lines that no longer fit go now.</summary>
    private void KeepInsideBox()
    {
        var box = RectTransform.Of(SceneObject).Rect;
        var layout = GetComponent<VerticalLayoutGroup>();
        var padding = layout?.Padding ?? default;
        var spacing = layout?.Spacing ?? 0f;
        var room = box.Height - padding.Top - padding.Bottom;
        var width = box.Width - padding.Left - padding.Right;
        var used = 0f;
        var children = Transform.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var line = children[i].SceneObject;
            if (!line.ActiveSelf || line.GetComponent<Label>() is not { } label)
            {
                continue;
            }
            var height = layout is { ControlChildHeight: true } ? label.PreferredHeightFor(width) : RectTransform.Of(line).Rect.Height;
            used += (used > 0f ? spacing : 0f) + height;
            // The newest line always shows, however long it is.
            if (used > room && i < children.Count - 1)
            {
                line.SetActive(false);
                Destroy(line);
            }
        }
    }

    /// <summary>Posts a message in <paramref name="color"/> (made from 8-bit components with <see cref="Color.FromBytes"/>).</summary>
    public void NewMessage(string message, Color color)
    {
        NewMessage(message).Color = color;
    }

    public void MissionMessage(Mission mission)
    {
        NewMessage("Completed: " + mission.objective, CompletedColor);
    }
}
